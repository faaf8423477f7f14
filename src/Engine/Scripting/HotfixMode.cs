namespace Engine.Scripting;

/// <summary>How a registered script function joins a hooked method.</summary>
public enum HotfixMode : byte
{
    /// <summary>The method runs alone.</summary>
    None = 0,
    /// <summary>The method runs, then the script function.</summary>
    After = 1,
    /// <summary>The script function runs, then the method.</summary>
    Before = 2,
    /// <summary>The script function runs instead of the method.</summary>
    Replace = 4,
    /// <summary>In an overriding method: the base method, then the script function, instead of the method's own body.</summary>
    BaseThenScript = 8,
    /// <summary>In an overriding method: the script function, then the base method, instead of the method's own body.</summary>
    ScriptThenBase = 16,
}
