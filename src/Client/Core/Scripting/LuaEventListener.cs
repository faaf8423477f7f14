namespace Common;

/// <summary>
/// Forwards chosen events of the global bus to the script's "LuaEventListener.HandleEvent".
/// Made by scripts; the bus holds its listeners weakly, so a listener keeps receiving events
/// only while the script (or something else) holds it.
/// </summary>
public sealed class LuaEventListener : IEventListener
{
    private const string ScriptHandler = "LuaEventListener.HandleEvent";

    private readonly List<int> _evts = new();
    private readonly string? _objInfo;
    private readonly string? _tag; // kept as given; nothing reads it

    public LuaEventListener(string? objInfo, string? tag)
    {
        _objInfo = objInfo;
        _tag = tag;
    }

    /// <summary>Adds an event code to forward; a code added twice is still forwarded once per event.</summary>
    public void AddListen(int evtName) => _evts.Add(evtName);

    /// <summary>Calls the script with (code, object info, every event argument in order) when the code was added.</summary>
    public void HandleEvent(Event evt)
    {
        if (!_evts.Contains(evt.evtName)) return;
        var args = evt.args;
        int count = args?.Length ?? 0;
        var callArgs = new object?[count + 2];
        callArgs[0] = evt.evtName;
        callArgs[1] = _objInfo;
        if (count > 0) Array.Copy(args!, 0, callArgs, 2, count);
        Manager.Get<LuaManager>()?.CallLuaFunction(ScriptHandler, callArgs);
    }
}
