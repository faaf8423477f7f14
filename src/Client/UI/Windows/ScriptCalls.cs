using Engine.Scripting;

namespace Common;

/// <summary>
/// How the script-driven windows and stages reach the script functions "WindowOnAction" and
/// "StageManager.OnAction": the script host's call by dotted name with an argument array,
/// giving the script's results or null (a missing function is not called). Tests install their
/// own call in its place.
/// </summary>
public static class ScriptCalls
{
    private static Func<string, object?[], object?[]?>? _call;
    private static Func<string, bool>? _exists;

    /// <summary>Whether a script host is there (it can be gone while the client shuts down).</summary>
    public static bool HostAvailable => _call != null || Manager.Get<LuaManager>() != null;

    /// <summary>Puts a call in place of the script host's (null goes back to the host).</summary>
    internal static void Install(Func<string, object?[], object?[]?>? call, Func<string, bool>? exists = null)
    {
        _call = call;
        _exists = call == null ? null : exists;
    }

    /// <summary>Calls the script function; null when there is no host, no such function, or no results.</summary>
    public static object?[]? Call(string name, object?[] args)
    {
        if (_call != null) return _call(name, args);
        return Manager.Get<LuaManager>()?.CallLuaFunction(name, args);
    }

    /// <summary>Whether the script function exists (false without a host).</summary>
    public static bool Exists(string name)
    {
        if (_call != null) return _exists?.Invoke(name) ?? true;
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
