using Engine.Scripting;

namespace Common;

/// <summary>
/// The client's process-wide state in one place. A program runs once per process, so nothing in
/// the client needs this; a process that runs the client several times (the test suites) calls
/// <see cref="Reset"/> between runs, right after the engine's own reset, to start each run as a
/// fresh program would.
/// </summary>
[NoHotfix]
public static class ClientRuntime
{
    /// <summary>Forgets every single instance, cached service, clock offset and static record of the client, and closes its connections.</summary>
    public static void Reset()
    {
        NetManager.Instance.Reset();
        AppParams.OpenDlc = true;
        AppParams.loadFromBundles = false;
        Korvane.GlobalConst.versionData = null;
        Korvane.GlobalConst.Reset();
        Util.ResetState();
        WordsFilter.WordSearch.ResetInstance();
        AssetsPool.ResetInstance();
        Assets.ResetAll();
        Korvane.Manager.TimeManager.Reset();
        Korvane.Manager.LogManager.Reset();
        Korvane.Manager.DataPostManager.Reset();
        VelSDK.Reset();
        CrashReporter.Reset();
        FPS.Reset();
        VersionUpdateUtil.Reset();
        UpdateSettings.Reset();
        StateManagerSingle.Instance.Reset();
        Korvane.ECS.GameCore.GameCoreSchedule.ResetClassClocks();
        UIGraphicExtension.Reset();
        DatePicker.ResetShared();
        Lui.ListKitRuntime.Reset();
        CCActionMgr.instance = null;
        CCCoroutineController.instance = null;
        Korvane.Timeline.TimelineManager.ResetState();
        Korvane.Manager.LocalEventManager.Reset();
        BattleStart.ResetState();
        Korvane.Manager.GameDataManager.ResetState();
        Korvane.ECS.GameCore.BTAction.ResetKeys();
        Korvane.ECS.GameCore.BloodValueManager.ResetState();
        OcclusionMeshRenderMaterial.ClearWhenChangeScene();
    }
}
