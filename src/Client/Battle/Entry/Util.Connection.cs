using System.Globalization;
using Common;
using Engine;
using Engine.Scripting;
using Korvane;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>The scripts' entries to the network layer, the lobby login record and the stage returns.</summary>
public static partial class Util
{
    /// <summary>
    /// Records the lobby login answer: the server clock offset from <paramref name="serverTime"/> (server
    /// milliseconds), the battle session's local player id and the analytics player id (decimal).
    /// <paramref name="result"/> is not used.
    /// </summary>
    public static void OnLoginLobby(int result, long playerId, long serverTime)
    {
        _ = result;
        TimeManager.SetServerTime(serverTime);
        if (Manager.Get<FightGame>() is { } fight) fight.localPlayerId = playerId;
        DataPostManager.sharedInstance.playerID = playerId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sends an encoded body with its message id on the service; dropped with the network manager's
    /// line when the service is not connected. The bytes are copied into the queued frame.
    /// </summary>
    public static void SendData(int msgId, ScriptBytes? data, int serverType)
    {
        if (data == null) NetManager.Instance.SendData(msgId, (byte[]?)null, (EServiceType)serverType);
        else NetManager.Instance.SendData(msgId, data.Span, (EServiceType)serverType);
    }

    /// <summary>
    /// Connects (or reconnects) the service at the host and port; the outcome reaches the scripts
    /// as a connected or disconnected notice. False when the address cannot be used at all (it is
    /// not tried; the disconnected notice follows as for a failed attempt).
    /// </summary>
    public static bool ConnectServer(int serviceType, string url, int port) =>
        NetManager.Instance.ConnectServer((EServiceType)serviceType, url, port);

    /// <summary>
    /// Whether the service's last connection attempt failed because its address cannot be used
    /// (it names nothing the client can connect to, or does not resolve), so that the scripts can
    /// tell it from a server that did not answer when the disconnected notice comes.
    /// </summary>
    public static bool AddressUnusable(int serviceType) => NetManager.Instance.AddressUnusable((EServiceType)serviceType);

    public static void DisConnect(int tServiceType) => NetManager.Instance.DisConnectService((EServiceType)tServiceType);

    public static void BackToLogin() => Manager.Get<StageManager>()?.SwitchToStage(GlobalConst.StartupStage, []);

    /// <summary>Back to the lobby stage, unless the start-up stage is current (or being prepared).</summary>
    public static void BackToLobby()
    {
        StageManager? stages = Manager.Get<StageManager>();
        if (stages == null || stages.GetCurrentStageName() == "StartupStage") return;
        stages.SwitchToStage(GlobalConst.LobbyStage, []);
    }

    /// <summary>Terminates and drops every application service.</summary>
    public static void BackToVersionUpdate() => Manager.Terminate();

    /// <summary>Destroys the Normal and then the Fixed windows that are not marked for manual destruction.</summary>
    public static void ClearWindow()
    {
        UIManager ui = RequireWindows();
        ui.DestroyWindows(WindowType.Normal);
        ui.DestroyWindows(WindowType.Fixed);
    }

    public static void Quit()
    {
        Engine.Log.Info("Launcher QuitGame");
        Application.Quit();
    }

    /// <summary>The id of every scene row in table order, in decimal.</summary>
    public static List<string> GetSceneList()
    {
        int[] ids = Manager.Get<ProfileManager>()?.GetSceneIDs() ?? [];
        return [.. ids.Select(static id => id.ToString(CultureInfo.InvariantCulture))];
    }

    public static long GetCurStatePing() => 10;
}
