namespace Engine.Scripting;

/// <summary>
/// An error raised inside a script call, surfaced in the native caller. Carries the script's
/// own message and the script traceback taken at the point of the error.
/// </summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string luaMessage, string? luaTraceback, Exception? inner = null)
        : base(luaTraceback is { Length: > 0 } ? luaMessage + "\n" + luaTraceback : luaMessage, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    /// <summary>The error value as the script raised it (or the message of a native exception it passed on).</summary>
    public string LuaMessage { get; }

    /// <summary>The script stack at the point of the error ("stack traceback: ...").</summary>
    public string LuaTraceback { get; }
}
