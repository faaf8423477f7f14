/// <summary>Start-up flags and base paths.</summary>
public static class AppParams
{
    public const string ResBasePath = "Assets/Res/";
    public const string LuaBasePath = "TLua/";

    /// <summary>Whether content comes from the content bundles; the launcher turns it on while preparing the environment.</summary>
    public static bool loadFromBundles { get; set; }

    /// <summary>Whether downloaded content is used (content root in the persistent data folder).</summary>
    public static bool OpenDlc { get; set; } = true;

    public static bool IsDebug => false;
}
