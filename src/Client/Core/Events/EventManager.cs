using Engine;

namespace Common;

/// <summary>The global event bus: a dispatcher service whose first listener is its own <see cref="EasyEventListener"/>.</summary>
public sealed class EventManager : EventDispatcher, IManager
{
    private EasyEventListener? _listener;

    public EasyEventListener? Listener => _listener;

    public bool Init()
    {
        _listener = new EasyEventListener();
        AttachListener(_listener);
        return true;
    }

    public void Terminate()
    {
        _listener = null;
        Clear();
    }

    /// <summary>Adds a handler to the manager's listener; <paramref name="refObj"/> may be null.</summary>
    public void AddListen(int evtName, EventDelegate cb, object? refObj)
    {
        if (_listener == null)
        {
            Log.Warning($"EventManager is not initialised; the handler of event {evtName} was not added.");
            return;
        }
        _listener.AddListen(evtName, cb, refObj);
    }

    public void RemoveListen(int evtName, EventDelegate cb) => _listener?.RemoveListen(evtName, cb);

    public void RemoveListen(int evtName) => _listener?.RemoveListen(evtName);
}
