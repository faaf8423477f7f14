namespace Korvane.ECS;

/// <summary>Base of the world-bound network events; the client defines none.</summary>
public abstract class NetMsgEvent<TModule, TMsgType> : IMsgEvent where TModule : class, IModule
{
    private readonly Type _msgType = typeof(TMsgType);
    private TModule? _module;

    public TModule? module => _module;

    public Type GetMsgType() => _msgType;

    public void Init(IModule module)
    {
        _module = (TModule)module;
    }

    public abstract void MsgHandle(PbProtocol.EServiceType serviceType, object message);
}
