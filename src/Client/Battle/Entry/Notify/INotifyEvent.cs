
namespace Korvane.ECS.GameCore;

/// <summary>The native handler of one battle notification id.</summary>
public interface INotifyEvent
{
    /// <summary>Caches the session and what the handler needs; false when something is missing.</summary>
    bool Init();

    int MsgID();

    /// <summary>The record type the body is decoded into.</summary>
    System.Type MsgType();

    /// <summary>Handles one decoded message; no record comes for an empty body (every field at its default).</summary>
    void MsgHandle(EServiceType serviceType, object? msg);
}
