namespace Korvane;

/// <summary>Static defaults of the client.</summary>
public static class GlobalConst
{
    /// <summary>Stored-preference key of the graphics quality.</summary>
    public const string PLAYER_PREFS_GRAPHIC = "graphicSetting";

    public const float baseSpeed = 2.6f;
    public const float speedA = 10f;
    public const float CameraMinAngle = -30f;
    public const float CameraMaxAngle = 45f;
    public const float GrenadeCoolDown = 10f;

    /// <summary>Current graphics quality; replaced at game entry by the stored one.</summary>
    public static QualityEnum CurQuality { get; set; } = QualityEnum.LOW;

    /// <summary>The language switched to at game entry, and the one the content update speaks.</summary>
    public static string Language { get; internal set; } = DefaultLanguage;

    /// <summary>The language of a device that stored none.</summary>
    public const string DefaultLanguage = "Chinese";

    /// <summary>
    /// Takes the language stored on the device ("Pref_Localization_Language") as <see cref="Language"/>,
    /// so that the content update, which runs before the game's own texts are read, speaks it too.
    /// The program calls it before the update starts. A stored language whose update texts the
    /// program does not carry is named on the log, and the language stays as it was.
    /// </summary>
    public static void UseStoredLanguage()
    {
        string stored = Engine.Preferences.GetString(Common.LocalizationManager.Pref_Localization_Language, string.Empty);
        if (string.IsNullOrEmpty(stored) || stored == Language) return;
        if (Engine.BuiltinResources.LoadText("Language/" + stored + "/" + VersionUpdateLocalizationConfig.FileName) == null)
        {
            Engine.Log.Warning("The stored language \"" + stored + "\" has no update texts; the update speaks " + Language + ".");
            return;
        }
        Language = stored;
    }

    /// <summary>
    /// The game server the scripts sign in to first (the login server): its host, empty when none is
    /// set. The desktop program sets it to the local servers it starts, or to the one its flag names.
    /// </summary>
    public static string url { get; set; } = string.Empty;

    public static int port { get; set; } = 5051;

    /// <summary>Default user id.</summary>
    public static string user { get; set; } = string.Empty;

    /// <summary>A scene table row id.</summary>
    public static int sceneTblId { get; set; } = 4;

    /// <summary>The start-up and login stage, switched to when the game starts.</summary>
    public static Common.StageManager.StageCreateConfig StartupStage = new("StartupStage", "Common.LuaStage", false);

    /// <summary>The lobby stage.</summary>
    public static Common.StageManager.StageCreateConfig LobbyStage = new("MainStage", "Common.LuaStage", false);

    /// <summary>The battle stage, entered with the scene path and the scene id.</summary>
    public static Common.StageManager.StageCreateConfig BattleStage = new("BattleStage", "Common.LuaStage", false);

    /// <summary>The loading stage, the only forced request.</summary>
    public static Common.StageManager.StageCreateConfig LoadingStage = new("LoadingStage", "Common.LuaStage", true);

    /// <summary>The lobby asks for a match by itself once it shows (a run without anyone at the controls).</summary>
    public static bool autoMatch { get; set; }

    public const int DefaultServerTextMaxLength = 200;
    public const int DefaultServerNameMaxLength = 24;

    /// <summary>
    /// The most characters of a text from a server (a refusal's reason, say) that a window shows: a
    /// longer one is cut there, its end marked, before it reaches the window; 0: no bound.
    /// </summary>
    public static int serverTextMaxLength { get; set; } = DefaultServerTextMaxLength;

    /// <summary>The most characters of a name from a server (a player's or an actor's) that a window shows, cut as above.</summary>
    public static int serverNameMaxLength { get; set; } = DefaultServerNameMaxLength;

    /// <summary>The values scripts and the program may replace, as a fresh program has them.</summary>
    internal static void Reset()
    {
        autoMatch = false;
        Language = DefaultLanguage;
        serverTextMaxLength = DefaultServerTextMaxLength;
        serverNameMaxLength = DefaultServerNameMaxLength;
        CurQuality = QualityEnum.LOW;
        url = string.Empty;
        port = 5051;
        user = string.Empty;
        sceneTblId = 4;
        StartupStage = new("StartupStage", "Common.LuaStage", false);
        LobbyStage = new("MainStage", "Common.LuaStage", false);
        BattleStage = new("BattleStage", "Common.LuaStage", false);
        LoadingStage = new("LoadingStage", "Common.LuaStage", true);
    }

    /// <summary>
    /// The version record of the content in use; none until the hot update stores one. The scripts
    /// read its addresses.
    /// </summary>
    public static VersionData? versionData;
}
