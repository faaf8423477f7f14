namespace Engine.UI;

/// <summary>
/// Listeners of a control's event, called in the order they were added. A listener's exception
/// is logged and the others still run; listeners added or removed during a call take effect from
/// the next call. Controls may derive named event types of their own from it.
/// </summary>
public class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();
    private int _count;

    public int ListenerCount => _count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var copy = new Action[_count + 1];
        Array.Copy(_listeners, copy, _count);
        copy[_count] = listener;
        _listeners = copy;
        _count++;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener, 0, _count);
        if (i < 0) return;
        var copy = new Action[_count - 1];
        Array.Copy(_listeners, copy, i);
        Array.Copy(_listeners, i + 1, copy, i, _count - i - 1);
        _listeners = copy;
        _count--;
    }

    public void RemoveAllListeners()
    {
        _listeners = Array.Empty<Action>();
        _count = 0;
    }

    public void Invoke()
    {
        var snapshot = _listeners;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>An event with one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();
    private int _count;

    public int ListenerCount => _count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var copy = new Action<T>[_count + 1];
        Array.Copy(_listeners, copy, _count);
        copy[_count] = listener;
        _listeners = copy;
        _count++;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener, 0, _count);
        if (i < 0) return;
        var copy = new Action<T>[_count - 1];
        Array.Copy(_listeners, copy, i);
        Array.Copy(_listeners, i + 1, copy, i, _count - i - 1);
        _listeners = copy;
        _count--;
    }

    public void RemoveAllListeners()
    {
        _listeners = Array.Empty<Action<T>>();
        _count = 0;
    }

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
