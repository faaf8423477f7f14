namespace Korvane.ECS.GameCore;

/// <summary>Network module of a match: the handler of another actor's action request (message 274).</summary>
public class ActionInfoModule : NetNotifyHandle, IGameCoreModule
{
    public virtual bool Init()
    {
        notifyEvents = new List<INotifyEvent>();
        RegistNotifyEvent<ActionNotifyEvent>();
        RegistNetEvent();
        return true;
    }

    public virtual void Terminate() => UnRegistNetEvent();

    public virtual void FixedUpdate()
    {
    }
}
