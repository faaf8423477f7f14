namespace Common;

/// <summary>An event of the global bus: a code and its arguments, passed by value.</summary>
public struct Event
{
    public int evtName;
    public object?[]? args;

    public static Event Create(int evtName, object?[]? args) => new() { evtName = evtName, args = args };
}

/// <summary>A handler of the global bus.</summary>
public delegate void EventDelegate(Event evt);
