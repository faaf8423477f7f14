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

    /// <summary>The language switched to at game entry.</summary>
    public static string Language { get; internal set; } = "Chinese";

    /// <summary>Default game-server host.</summary>
    public static string url { get; set; } = "127.0.0.1";

    public static int port { get; set; } = 5051;

    /// <summary>Default user id.</summary>
    public static string user { get; set; } = string.Empty;

    /// <summary>A scene table row id.</summary>
    public static int sceneTblId { get; set; } = 4;

    /// <summary>The version record of the content in use, left by the hot update; the scripts read its addresses.</summary>
    public static VersionData versionData;

    // The stage switch requests StartupStage
    // ("StartupStage"), LobbyStage ("MainStage"), BattleStage ("BattleStage") and LoadingStage
    // ("LoadingStage", forced), all of stage type "Common.LuaStage", join this class with the
    // stage manager that defines their type.
}
