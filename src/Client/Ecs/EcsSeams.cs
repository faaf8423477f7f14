namespace Korvane.ECS;

/// <summary>
/// Seams to services that are being built elsewhere. Each one is a delegate that the owning
/// service sets when it starts (and tests set to observe); an unset seam does nothing, or gives
/// the documented neutral answer. When the service is on this branch the call site calls it
/// directly and the seam goes.
/// </summary>
internal static class EcsSeams
{
    /// <summary>Network manager: per session, socket update, parse and dispatch, flush.</summary>
    public static System.Action? UpdateNetwork = DefaultUpdateNetwork;

    /// <summary>Network manager: drop the native handler of a message id.</summary>
    public static System.Action<int>? UnRegisterMsg = DefaultUnRegisterMsg;

    /// <summary>The network manager's own update and handler removal (tests may swap them and put these back).</summary>
    public static void DefaultUpdateNetwork() => NetManager.Instance.Update();

    public static void DefaultUnRegisterMsg(int msgId) => NetManager.Instance.UnRegisterMsg(msgId);

    /// <summary>Script host: call a global script function by dotted name; null when it does not exist. Unset, the script host of the service container is called.</summary>
    public static Func<string, object?[], object?[]?>? CallLuaFunction;

    /// <summary>Localisation: text of (key, file), the key itself when missing. Unset, the localisation service of the service container is asked.</summary>
    public static Func<string, string, string> Localize = DefaultLocalize;

    public static string DefaultLocalize(string key, string file) =>
        Common.Manager.Get<Common.LocalizationManager>()?.Get(key, file) ?? key;

    /// <summary>Control settings: load defaults and limits (start) and save them (destroy).</summary>
    public static System.Action? ControlSettingsStart;
    public static System.Action? ControlSettingsDestroy;

    /// <summary>Hot update: destroy the hot-update object when it still exists.</summary>
    public static System.Action? ClearHotUpdate = DefaultClearHotUpdate;

    /// <summary>Destroys the hot-update driver's object and its screen when it is still there.</summary>
    public static void DefaultClearHotUpdate()
    {
        var updater = VersionUpdateUtil.resUpdateManager;
        if (updater != null && !updater.IsDestroyed) updater.Clear();
    }

    /// <summary>Table store: the buff row of an id, or null. Unset, the table store of the service container is asked.</summary>
    public static Func<int, PbProtocol.BuffInfosData?>? GetBuffDataByID;

    /// <summary>Skin helpers: replace the list with the actor row's default skins; add or swap in one skin.</summary>
    public static System.Action<List<PbProtocol.SkinInfosData>, PbProtocol.ActorInfosData?>? ResetSkinEquips;
    public static System.Action<List<PbProtocol.SkinInfosData>, int, bool>? AddSkinEquip;

    /// <summary>Battle notifications: fill the scene state from the room information record.</summary>
    public static System.Action<GameCore.SceneInfoComponent, PbProtocol.Battle2CRoomInfoNotify>? FillRoomInfo;

    /// <summary>Safe zone: start it for a round (round start in server milliseconds, game mode).</summary>
    public static System.Action<GameCore.PoisonCircleComponent, long, int>? EnterSafeZone;

    /// <summary>Battle entry: send the enter-scene request for a room id.</summary>
    public static System.Action<long>? SendEnterSceneReq;

    /// <summary>Windows after a reconnect (game mode of the new match): HUD and respawn window.</summary>
    public static System.Action<int>? RestoreWindowsAfterReconnect;
}
