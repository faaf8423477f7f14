using Engine;

namespace Common;

/// <summary>A listener with per-code lists of handlers held strongly; a failing handler ends the dispatch.</summary>
public sealed class EventListener : IEventListener
{
    private readonly Dictionary<int, List<EventDelegate>> _dic = new();

    public void AddListen(int evtName, EventDelegate cb)
    {
        if (cb == null) return;
        if (!_dic.TryGetValue(evtName, out var list))
        {
            list = new List<EventDelegate>();
            _dic.Add(evtName, list);
        }
        if (!list.Contains(cb)) list.Add(cb);
    }

    public void RemoveListen(int evtName, EventDelegate cb)
    {
        if (cb != null && _dic.TryGetValue(evtName, out var list)) list.Remove(cb);
    }

    public void RemoveListen(int evtName) => _dic.Remove(evtName);

    public void RemoveAll() => _dic.Clear();

    public void HandleEvent(Event evt)
    {
        for (int i = 0; _dic.TryGetValue(evt.evtName, out var list) && i < list.Count; i++)
        {
            list[i](evt);
        }
    }

    /// <summary>
    /// The argument at <paramref name="index"/> as a T; T's default when it is null. A missing
    /// argument or one of another type is logged and gives T's default.
    /// </summary>
    public static T? GetArg<T>(object?[]? args, int index)
    {
        if (args == null || index < 0 || index >= args.Length)
        {
            Log.Warning($"Event argument {index} is missing ({args?.Length ?? 0} given); {typeof(T).Name}'s default is used.");
            return default;
        }
        var value = args[index];
        if (value == null) return default;
        if (value is T t) return t;
        Log.Warning($"Event argument {index} is a {value.GetType().Name}, not a {typeof(T).Name}; {typeof(T).Name}'s default is used.");
        return default;
    }
}
