using Engine.Scripting;

namespace Common;

/// <summary>
/// How the script-driven windows and stages reach the script functions "WindowOnAction" and
/// "StageManager.OnAction": through the script host service, by dotted name with an argument
/// array, giving the script's results or null (a missing function is not called).
/// </summary>
public static class ScriptCalls
{
    /// <summary>Whether a script host is there (it can be gone while the client shuts down).</summary>
    public static bool HostAvailable => Manager.Get<LuaManager>() != null;

    /// <summary>Calls the script function; null when there is no host, no such function, or no results.</summary>
    public static object?[]? Call(string name, object?[] args) => Manager.Get<LuaManager>()?.CallLuaFunction(name, args);

    /// <summary>Whether the script function exists (false without a host).</summary>
    public static bool Exists(string name)
    {
        var f = Manager.Get<LuaManager>()?.GetLuaFunc(name);
        if (f == null) return false;
        f.Release();
        return true;
    }

    /// <summary>A script result as an action: a native action, a script function (called without arguments), else null.</summary>
    public static Action? ToAction(object? value) => value switch
    {
        Action a => a,
        ScriptFunction f => () => f.Call(),
        _ => null,
    };

    /// <summary>A script result as an end check: a native bool function, or a script function whose first result is true.</summary>
    public static Func<bool>? ToCheck(object? value) => value switch
    {
        Func<bool> f => f,
        ScriptFunction f => () => f.Call() is { Length: > 0 } r && r[0] is true,
        _ => null,
    };
}
