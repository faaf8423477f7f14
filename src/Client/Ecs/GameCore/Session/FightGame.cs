using Korvane.ECS.Action;
using Korvane.ECS.AI;

namespace Korvane.ECS.GameCore;

/// <summary>
/// The battle session. It creates the three battle worlds once, at start-up, and keeps them for
/// the whole run; it runs one match at a time with a new schedule and new network modules, and
/// ends a match by destroying every entity of the three worlds. As an engine behaviour on the
/// launcher's object it ticks the running match every fixed step, frame and late frame.
/// </summary>
public class FightGame : Engine.Behaviour, Common.IManager
{
    private const string IngameWindowName = "IngameWindow";
    private const string CoolDownWindowName = "CoolDownWindow";

    internal List<IGameCoreModule>? gameCoreModules;
    public WorldModule? world;
    public AIModule? aIModule;
    public ActionModule? actionModule;
    public GameCoreSchedule? coreSchedule;
    public GameEntity? localPlayer;
    public long localPlayerId;
    private bool _pause;
    private bool isRuning;
    public bool isReconnect;
    private SceneInfoComponent? sceneInfoComponent;

    /// <summary>Stops the session's fixed, frame and late-frame callbacks alike.</summary>
    public bool Pause { get => _pause; set => _pause = value; }

    public bool Init()
    {
        isReconnect = false;
        _pause = false;
        isRuning = false;
        if (world != null) return true;
        world = new WorldModule();
        aIModule = new AIModule();
        actionModule = new ActionModule();
        aIModule.Start();
        actionModule.Start();
        world.Start();
        return true;
    }

    public void Terminate() => DestoryAll();

    /// <summary>Takes the room information of a match; a running match is restarted in place (reconnect).</summary>
    public bool OnEnterFight(PbProtocol.Battle2CRoomInfoNotify battle2CRoomInfoNotify)
    {
        var info = new SceneInfoComponent();
        info.OnBattle2CRoomInfoNotify(battle2CRoomInfoNotify);
        sceneInfoComponent = info;
        if (!isRuning) return true;

        var camera = world?.GetSingleEntity().sceneComponent?.mainCamera;
        if (camera != null && !camera.IsDestroyed) camera.Transform.SetParent(null);
        long roomID = info.roomID;
        DestoryAll();
        sceneInfoComponent = info;
        StartUp();
        RestoreWindowsAfterReconnect(info.gameModeId);
        Util.SendEnterSceneReq(roomID);
        isReconnect = true;
        sceneInfoComponent = null;
        return true;
    }

    // The battle ground has no respawn: its HUD goes and is built again when the actors arrive.
    // Elsewhere the respawn window, when one is open, gives way to the match.
    private static void RestoreWindowsAfterReconnect(int gameModeId)
    {
        var ui = Common.Manager.Get<Common.UIManager>();
        if (ui == null) return;
        if (gameModeId == 5)
        {
            ui.DestroyWindow(IngameWindowName, false);
            return;
        }
        if (ui.GetWindow(CoolDownWindowName) is not CoolDownWindow respawn) return;
        // The HUD was parked off screen at the death; it comes back before the respawn window goes.
        (ui.GetWindow(IngameWindowName) as IngameWindow)?.MoveRoot(System.Numerics.Vector3.Zero);
        respawn.Hide(true);
    }

    /// <summary>Starts the match of the pending room information, if any.</summary>
    public void StartUp()
    {
        var info = sceneInfoComponent;
        if (info == null || world == null) return;
        Launch();
        var single = world.GetSingleEntity();
        single.ReplaceComponent(GameComponentIndex.SceneInfo, info);
        if (info.gameModeId == 5)
        {
            if (!single.HasComponent(GameComponentIndex.PoisonCircle)) single.AddComponent(GameComponentIndex.PoisonCircle);
            single.DrugCircle?.EnterGame(info.roundBeginTime, info.gameModeId);
        }
        sceneInfoComponent = null;
    }

    internal void Launch()
    {
        if (isRuning) DestoryAll();
        coreSchedule = new GameCoreSchedule();
        coreSchedule.Init();
        coreSchedule.AddFixedUpdator(FixedUpdate);
        coreSchedule.AddFrameUpdator(FrameUpdate);
        localPlayer = null;
        _pause = false;
        isRuning = true;
        isReconnect = false;
        gameCoreModules = new List<IGameCoreModule> { new ActionInfoModule(), new CharactorModule(), new SceneInfoModule() };
        for (int i = 0; i < gameCoreModules.Count; i++) gameCoreModules[i].Init();
    }

    /// <summary>Ends the running match: every entity of the three worlds but their single entities is destroyed.</summary>
    public void DestoryAll()
    {
        if (!isRuning) return;
        coreSchedule?.Terminate();
        if (gameCoreModules != null)
        {
            for (int i = 0; i < gameCoreModules.Count; i++) gameCoreModules[i].Terminate();
            gameCoreModules.Clear();
            gameCoreModules = null;
        }
        isReconnect = false;
        _pause = false;
        isRuning = false;
        actionModule?.DestroyAllEntities();
        aIModule?.DestroyAllEntities();
        world?.DestroyAllEntities();
        // The single entity lives for the whole run: its roster of the match's players goes with
        // the match, or the next match of the same room would list a player who left it.
        world?.GetSingleEntity().actorGroupComponent?.actors.Clear();
        sceneInfoComponent = null;
        coreSchedule = null;
        localPlayer = null;
    }

    /// <summary>Destroys every entity of the action world.</summary>
    public void DestroyAction() => actionModule?.DestroyAllEntities();

    /// <summary>The first network module of the running match that is a T.</summary>
    public T? GetModule<T>() where T : class, IGameCoreModule
    {
        var modules = gameCoreModules;
        if (modules == null) return null;
        for (int i = 0; i < modules.Count; i++)
        {
            if (modules[i] is T t) return t;
        }
        return null;
    }

    /// <summary>The schedule's fixed-step updater: network modules, then the AI, action and battle worlds.</summary>
    public void FixedUpdate(float delta)
    {
        var modules = gameCoreModules;
        if (modules != null)
        {
            for (int i = 0; i < modules.Count; i++) modules[i].FixedUpdate();
        }
        aIModule?.FixedUpdate();
        actionModule?.FixedUpdate();
        world?.FixedUpdate();
    }

    /// <summary>The schedule's frame updater: the AI, action and battle worlds.</summary>
    public void FrameUpdate(float delta)
    {
        aIModule?.Update();
        actionModule?.Update();
        world?.Update();
    }

    protected override void FixedUpdate()
    {
        if (isRuning && !_pause) coreSchedule?.FixedUpdate();
    }

    protected override void Update()
    {
        if (isRuning && !_pause) coreSchedule?.FrameUpdate();
    }

    /// <summary>The clean-up tick; the schedule's pause does not stop it.</summary>
    protected override void LateUpdate()
    {
        if (!isRuning || _pause) return;
        aIModule?.Cleanup();
        actionModule?.Cleanup();
        world?.Cleanup();
    }
}
