using Engine.Scripting;

namespace Common;

/// <summary>
/// How the script-driven windows and stages reach the script functions "WindowOnAction" and
/// "StageManager.OnAction": one call by dotted name with an argument array, giving the script's
/// results or null (a missing function is not called). The script host installs its call here
/// when it starts (<c>ScriptCalls.Install(name => …CallLuaFunction…)</c>) and removes it when it
/// is terminated; until then no script is reached.
/// </summary>
public static class ScriptCalls
{
    private static Func<string, object?[], object?[]?>? _call;
    private static Func<string, bool>? _exists;

    /// <summary>Whether a script host is installed (it can be gone while the client shuts down).</summary>
    public static bool HostAvailable => _call != null;

    /// <summary>Installs the host's call and, optionally, its test for a function's existence.</summary>
    public static void Install(Func<string, object?[], object?[]?>? call, Func<string, bool>? exists = null)
    {
        _call = call;
        _exists = call == null ? null : exists;
    }

    /// <summary>Calls the script function; null when there is no host, no such function, or no results.</summary>
    public static object?[]? Call(string name, object?[] args) => _call?.Invoke(name, args);

    /// <summary>Whether the function exists; without a host, or a host that cannot tell, false and true respectively.</summary>
    public static bool Exists(string name) => _call != null && (_exists?.Invoke(name) ?? true);

    /// <summary>A script result as an action: a native action, a script function (called without arguments), else null.</summary>
    public static Action? ToAction(object? value) => value switch
    {
        Action a => a,
        ScriptFunction f => () => f.Call(),
        Delegate d when d.Method.GetParameters().Length == 0 => () => d.DynamicInvoke(),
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
