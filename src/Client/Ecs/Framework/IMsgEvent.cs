namespace Korvane.ECS;

/// <summary>A network event bound to a world.</summary>
public interface IMsgEvent
{
    Type GetMsgType();
    void Init(IModule module);
    void MsgHandle(PbProtocol.EServiceType serviceType, object message);
}
