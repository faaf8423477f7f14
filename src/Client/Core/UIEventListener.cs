using Engine;

namespace Common;

/// <summary>Maps event names of a scene object to callbacks; not connected to the event bus.</summary>
public sealed class UIEventListener : Behaviour
{
    private readonly Dictionary<string, Action> _actions = new(StringComparer.Ordinal);

    /// <summary>Adds a callback after those already under <paramref name="evt"/>; the same callback twice runs twice.</summary>
    public void AddListener(string evt, Action callback)
    {
        if (evt == null || callback == null) return;
        _actions[evt] = _actions.TryGetValue(evt, out var existing) ? existing + callback : callback;
    }

    // The script-function form AddListener(evt, function, args) joins with the script host.

    /// <summary>Runs every callback of <paramref name="evt"/> in the order added; an unknown name does nothing.</summary>
    public void HandleUIEvent(string evt)
    {
        if (evt != null && _actions.TryGetValue(evt, out var action)) action();
    }

    public void Clear() => _actions.Clear();

    protected override void OnDestroy() => Clear();
}
