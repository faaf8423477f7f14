namespace Common;

/// <summary>
/// Delivers events to attached listeners in attach order. Listeners are held weakly; those that
/// have gone are dropped while dispatching. A listener attached during a dispatch gets the same
/// event; one detached during a dispatch does not keep the listeners after it from getting it.
/// </summary>
public class EventDispatcher : IEventDispatcher
{
    private sealed class Entry
    {
        public readonly WeakReference Listener;

        public Entry(IEventListener l) => Listener = new WeakReference(l);

        public IEventListener? Alive => WeakTarget.Get(Listener) as IEventListener;
    }

    private readonly List<Entry> _listeners = new();

    /// <summary>Attached entries, live or not yet dropped.</summary>
    public int ListenerCount => _listeners.Count;

    public virtual void AttachListener(IEventListener l)
    {
        ArgumentNullException.ThrowIfNull(l);
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (ReferenceEquals(_listeners[i].Alive, l)) return;
        }
        _listeners.Add(new Entry(l));
    }

    public virtual void DettachListener(IEventListener l)
    {
        if (l == null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (ReferenceEquals(_listeners[i].Alive, l))
            {
                _listeners.RemoveAt(i);
                return;
            }
        }
    }

    public void Dispatch(int evtName, object?[]? args) => Dispatch(Event.Create(evtName, args));

    public virtual void Dispatch(Event evt)
    {
        int i = 0;
        while (i < _listeners.Count)
        {
            var entry = _listeners[i];
            var listener = entry.Alive;
            if (listener == null)
            {
                _listeners.RemoveAt(i);
                continue;
            }
            var next = i + 1 < _listeners.Count ? _listeners[i + 1] : null;
            listener.HandleEvent(evt);
            i = NextIndex(_listeners, i, entry, next);
        }
    }

    /// <summary>Where a walk goes on after the entry at <paramref name="index"/> ran, whatever the call removed.</summary>
    internal static int NextIndex<T>(List<T> list, int index, T current, T? next)
        where T : class
    {
        if (index < list.Count && ReferenceEquals(list[index], current)) return index + 1;
        int at = list.IndexOf(current);
        if (at >= 0) return at + 1;
        if (next != null)
        {
            int n = list.IndexOf(next);
            if (n >= 0) return n;
        }
        // The current entry and its successor are gone: go on from the same position.
        return Math.Min(index, list.Count);
    }

    public void Clear() => _listeners.Clear();

    public bool IsExist(IEventListener l)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (ReferenceEquals(_listeners[i].Alive, l)) return true;
        }
        return false;
    }
}
