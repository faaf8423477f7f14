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
    /// <summary>
    /// Forgets every single instance, run-wide pool, cached service, clock offset, scratch buffer and
    /// static record of the client, and closes its connections. A test holds the client's static
    /// fields after this against those of a freshly loaded client, so a new piece of state that is
    /// not reset here is found.
    /// </summary>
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
        PbProtocol.PbLimits.Reset();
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
        Manager.ResetState();
        UIManager.ResetState();
        Bundles.dataPath = string.Empty;
        Korvane.ECS.AI.AINode.ResetState();
        Korvane.ECS.AI.MoveToNextPosition.ResetState();
        Korvane.ECS.Action.ActionCache.ResetState();
        Korvane.ECS.ECSCache.ResetState();
        Korvane.ECS.GameCore.BloodValueManager.ResetState();
        Korvane.ECS.GameCore.GameCoreUtil.ResetCombineState();
        Korvane.ECS.GameCore.ActionContexComponent.ResetShared();
        KillRecordController.ResetShared();
        Korvane.ECS.GameCore.SpecilContainerComponent.ResetShared();
        RespawnImages.Reset();
        Korvane.ECS.Action.ListeningCells.Reset();
        Korvane.ECS.GameCore.GameCoreUtil.raycastHits = new Engine.RayHit[10];
        Korvane.ECS.GameCore.GameCoreUtil.raycastHitCount = 0;
        Korvane.ECS.GameCore.GameCoreUtil.colliders = new Engine.Collider?[20];
        Korvane.ECS.GameCore.GameCoreUtil.colliderCount = 0;
        Korvane.Bezier.ResetInstance();
        Korvane.ECS.GameCore.GameCoreUtil.ScreenCenter = default;
        OcclusionMeshRenderMaterial.ClearWhenChangeScene();
        BloodUpdate.colorsCache = Array.Empty<Engine.Color>();
        BloodUpdate.uvsCache = Array.Empty<System.Numerics.Vector2>();
        // Last: the run-wide pools and single instances (the network manager closed its connections above).
        ObjectPoolList.Reset();
        Singletons.Reset();
    }
}
