namespace Korvane.ECS.GameCore;

/// <summary>
/// Base of a match's network modules: the module's handlers in registration order, registered
/// with the network manager together and dropped together.
/// </summary>
public class NetNotifyHandle
{
    public List<INotifyEvent>? notifyEvents;

    /// <summary>Makes a handler, initialises it and appends it whatever its initialisation answered.</summary>
    public void RegistNotifyEvent<T>() where T : INotifyEvent, new()
    {
        var handler = new T();
        handler.Init();
        notifyEvents?.Add(handler);
    }

    /// <summary>The first handler that is a T.</summary>
    public T? GetNotifyEvent<T>() where T : class, INotifyEvent
    {
        var list = notifyEvents;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t) return t;
        }
        return null;
    }

    public void RegistNetEvent()
    {
        var list = notifyEvents;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var handler = list[i];
            NetManager.Instance.RegisterMsg(handler.MsgID(), handler.MsgHandle, handler.MsgType());
        }
    }

    public void UnRegistNetEvent()
    {
        var list = notifyEvents;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) NetManager.Instance.UnRegisterMsg(list[i].MsgID());
        list.Clear();
        notifyEvents = null;
    }
}
