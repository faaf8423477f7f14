using Engine;
using Engine.Scripting;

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

    /// <summary>
    /// The script form: adds a callback that calls the script <paramref name="function"/> with the
    /// elements 1, 2, ... of <paramref name="args"/> (none: no arguments).
    /// </summary>
    public void AddListener(string evt, NLua.LuaFunction function, NLua.LuaTable? args)
    {
        if (evt == null || function == null) return;
        var handle = Manager.Get<LuaManager>()?.Adopt(function);
        if (handle == null)
        {
            Log.Error($"UIEventListener: the script callback of {evt} cannot be held without a script host.");
            return;
        }
        AddListener(evt, handle, ToArray(args));
        handle.Release();
    }

    /// <summary>Adds a callback that calls <paramref name="function"/> with <paramref name="args"/> (none: no arguments); the listener keeps its own reference.</summary>
    public void AddListener(string evt, ScriptFunction function, object?[]? args)
    {
        if (evt == null || function == null || !function.IsAlive) return;
        function.AddRef();
        AddListener(evt, () =>
        {
            if (function.IsAlive) function.Call(args);
        });
    }

    // The array part of a script table, up to its first missing element.
    private static object?[]? ToArray(NLua.LuaTable? table)
    {
        if (table == null) return null;
        var values = new List<object?>();
        for (long i = 1; table[i] is { } value; i++) values.Add(value);
        return values.ToArray();
    }

    /// <summary>Runs every callback of <paramref name="evt"/> in the order added; an unknown name does nothing.</summary>
    public void HandleUIEvent(string evt)
    {
        if (evt != null && _actions.TryGetValue(evt, out var action)) action();
    }

    public void Clear() => _actions.Clear();

    protected override void OnDestroy() => Clear();
}
