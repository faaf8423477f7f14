namespace Korvane.ECS.GameCore;

/// <summary>A message paired with its handler; only the scripts use it.</summary>
public class MessageData
{
    public System.Action<object?>? msgHandle;
    public object? Msg;
}
