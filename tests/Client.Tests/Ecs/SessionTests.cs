using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace Client.Tests.Ecs;

/// <summary>Writes "name:phase" into a shared trace; a network module of the match writes "modules:F".</summary>
public sealed class SessionProbe : IFixedExecuteSystem, IExecuteSystem, ICleanupSystem, IGameCoreModule
{
    private readonly string _name;
    private readonly List<string> _trace;

    public SessionProbe(string name, List<string> trace)
    {
        _name = name;
        _trace = trace;
    }

    public void FixedExecute() => _trace.Add(_name + ":F");
    public void Execute() => _trace.Add(_name + ":E");
    public void Cleanup() => _trace.Add(_name + ":C");
    public bool Init() => true;
    public void Terminate() { }
    void IGameCoreModule.FixedUpdate() => _trace.Add(_name + ":F");
}

[Collection("Engine")]
public sealed class SessionTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _trace = new();

    public SessionTests()
    {
        _host = new HeadlessHost(new HostOptions { TargetFrameRate = 50 });
        Engine.Log.Output = TextWriter.Null;
        GameCoreSchedule.ResetClassClocks();
        EcsSeams.FillRoomInfo = (info, notify) =>
        {
            info.roomID = notify.sceneId;
            info.sceneId = notify.sceneId;
            info.roundBeginTime = notify.roundBeginTime;
            info.gameModeId = notify.sceneTblId;   // the test rows map scene n to game mode n
        };
    }

    public void Dispose()
    {
        EcsSeams.FillRoomInfo = null;
        EcsSeams.EnterSafeZone = null;
        EcsSeams.SendEnterSceneReq = null;
        EcsSeams.RestoreWindowsAfterReconnect = null;
        EcsSeams.UpdateNetwork = EcsSeams.DefaultUpdateNetwork;
        EcsSeams.UnRegisterMsg = EcsSeams.DefaultUnRegisterMsg;
        EcsSeams.CallLuaFunction = null;
        ModuleDiagnostics.lifecycleTrace = null;
        _host.Dispose();
        Engine.Log.Output = Console.Out;
        GameCoreSchedule.ResetClassClocks();
    }

    private static Battle2CRoomInfoNotify Room(long sceneId, int mode = 1, long roundBegin = 0) =>
        new() { sceneId = sceneId, sceneTblId = mode, roundBeginTime = roundBegin };

    private FightGame NewSession()
    {
        var session = new SceneObject("Launcher").AddComponent<FightGame>();
        Assert.True(session.Init());
        return session;
    }

    private FightGame RunningMatch()
    {
        var session = NewSession();
        session.OnEnterFight(Room(11));
        session.StartUp();
        session.world!.systems.Add(new SessionProbe("world", _trace));
        session.aIModule!.systems.Add(new SessionProbe("ai", _trace));
        session.actionModule!.systems.Add(new SessionProbe("action", _trace));
        session.gameCoreModules!.Add(new SessionProbe("modules", _trace));
        _host.Step();                                  // first frame runs the behaviour's start
        _trace.Clear();
        return session;
    }

    [Fact]
    public void Init_creates_world_ai_action_and_starts_ai_action_world()
    {
        ModuleDiagnostics.lifecycleTrace = (m, what) => _trace.Add(what + " " + m.GetType().Name);
        NewSession();
        Assert.Equal(new[]
        {
            "create WorldModule", "create AIModule", "create ActionModule",
            "start AIModule", "start ActionModule", "start WorldModule",
        }, _trace);
    }

    [Fact]
    public void A_running_match_ticks_modules_then_ai_action_world()
    {
        RunningMatch();
        _host.Step();
        Assert.Equal(new[]
        {
            "modules:F", "ai:F", "action:F", "world:F",
            "ai:E", "action:E", "world:E",
            "ai:C", "action:C", "world:C",
        }, _trace);
    }

    public static TheoryData<bool, bool, string[]> PauseCases => new()
    {
        { false, false, new[] { "F", "E", "C" } },
        { true, false, new string[0] },
        { false, true, new[] { "C" } },
        { true, true, new string[0] },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void The_two_pauses_stop_what_they_stop(bool sessionPause, bool schedulePause, string[] phases)
    {
        var session = RunningMatch();
        var network = 0;
        EcsSeams.UpdateNetwork = () => network++;
        new SceneObject("Driver").AddComponent<GameCoreECS>();
        float fixedTime = GameCoreSchedule.fixedTime;
        session.Pause = sessionPause;
        session.coreSchedule!.Pause = schedulePause;
        _host.Step();
        Assert.Equal(phases, _trace.Where(t => t.StartsWith("world:", StringComparison.Ordinal)).Select(t => t[6..]).ToArray());
        Assert.Equal(phases.Contains("F"), GameCoreSchedule.fixedTime > fixedTime);
        Assert.Equal(1, network);                  // the network keeps running during both pauses
    }

    [Fact]
    public void Ending_the_match_destroys_every_entity_but_the_single_entities()
    {
        var session = RunningMatch();
        var actor = session.world!.CreateEntity(3);
        actor.AddComponentByActorType(1);
        session.world.CreateEntity().AddComponent(33);
        session.aIModule!.CreateEntity(3);
        session.actionModule!.CreateEntity();
        session.localPlayer = actor;
        Assert.NotNull(session.GetModule<CharactorModule>());

        session.DestoryAll();
        Assert.Equal(0, session.world.context.count);
        Assert.Equal(0, session.aIModule.context.count);
        Assert.Equal(0, session.actionModule.context.count);
        Assert.True(actor.BeDestory);
        Assert.Equal(new[] { 22, 26, 28, 29, 34 }, session.world.GetSingleEntity().GetComponentIndices());
        Assert.Equal(new[] { 3, 4 }, session.aIModule.GetSingleEntity().GetComponentIndices());
        Assert.Null(session.coreSchedule);
        Assert.Null(session.localPlayer);
        Assert.Null(session.GetModule<CharactorModule>());
        _host.Step();
        Assert.Empty(_trace);
    }

    [Fact]
    public void Match_start_puts_the_room_information_on_the_single_entity_and_enters_the_safe_zone_in_mode_5()
    {
        var entered = new List<(PoisonCircleComponent Zone, long Begin)>();
        var sent = new List<long>();
        var windows = new List<int>();
        EcsSeams.EnterSafeZone = (zone, begin, mode) => entered.Add((zone, begin));
        EcsSeams.SendEnterSceneReq = sent.Add;
        EcsSeams.RestoreWindowsAfterReconnect = windows.Add;
        var session = NewSession();
        session.OnEnterFight(Room(21, mode: 2));
        session.OnEnterFight(Room(22, mode: 5, roundBegin: 1000));   // replaces the pending one
        Assert.Null(session.world!.GetSingleEntity().DrugCircle);
        session.StartUp();
        var single = session.world.GetSingleEntity();
        Assert.Equal(22, single.sceneInfo!.roomID);
        Assert.False(session.isReconnect);
        var zone = single.DrugCircle!;
        var rig = new SceneObject("Rig");
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.SetParent(rig.Transform);
        single.sceneComponent!.mainCamera = camera;

        session.OnEnterFight(Room(23, mode: 5, roundBegin: 2000));  // a reconnect into the running match
        Assert.Null(camera.Transform.Parent);
        Assert.True(session.isReconnect);
        Assert.Equal(23, single.sceneInfo!.roomID);
        Assert.Equal(new[] { (zone, 1000L), (zone, 2000L) }, entered);
        Assert.Equal(new[] { 23L }, sent);
        Assert.Equal(new[] { 5 }, windows);

        session.DestoryAll();
        Assert.False(session.isReconnect);
        Assert.Same(zone, single.DrugCircle);
    }

    [Fact]
    public void Schedule_clocks_start_from_their_defaults_and_updaters_join_on_the_next_tick()
    {
        Assert.Equal(0.034f, GameCoreSchedule.fixedDeltaTime);
        Assert.Equal(0.017f, GameCoreSchedule.frameDeltaTime);
        var schedule = new GameCoreSchedule();
        schedule.Init();
        Assert.Equal(0f, GameCoreSchedule.fixedTime);
        Assert.Equal(Engine.Time.FixedDeltaTime, GameCoreSchedule.fixedDeltaTime);

        var calls = new List<string>();
        Action<float> late = _ => calls.Add("late");
        Action<float> second = _ => calls.Add("second");
        Action<float> first = _ =>
        {
            calls.Add("first");
            schedule.RemoveFixedUpdator(second);       // removed mid-tick: not called, nothing skipped
            schedule.AddFixedUpdator(late);
        };
        Action<float> third = _ => calls.Add("third");
        schedule.AddFixedUpdator(first);
        schedule.AddFixedUpdator(first);               // duplicate refused
        schedule.AddFixedUpdator(null);
        schedule.AddFixedUpdator(second);
        schedule.AddFixedUpdator(third);
        schedule.FixedUpdate();
        Assert.Equal(new[] { "first", "third" }, calls);
        calls.Clear();
        schedule.FixedUpdate();
        Assert.Equal(new[] { "first", "third", "late" }, calls);
        Assert.Equal(2 * Engine.Time.FixedDeltaTime, GameCoreSchedule.fixedTime, 5);

        schedule.Terminate();
        schedule.FixedUpdate();
        schedule.AddFixedUpdator(first);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Driver_pumps_the_network_every_fixed_step_and_opens_the_quit_prompt_on_each_back_key_press()
    {
        var network = 0;
        var prompts = new List<object?[]>();
        var unregistered = new List<int>();
        EcsSeams.UpdateNetwork = () => network++;
        EcsSeams.UnRegisterMsg = unregistered.Add;
        EcsSeams.CallLuaFunction = (name, args) =>
        {
            Assert.Equal("YesOrNoPopup.ShowQuit", name);
            prompts.Add(args);
            return null;
        };
        var driver = new SceneObject("Driver").AddComponent<GameCoreECS>();
        _host.StepFrames(3);
        Assert.Equal(3, network);

        Input.SetKey(Key.Escape, true);
        _host.StepFrames(3);                           // held: one prompt
        Input.SetKey(Key.Escape, false);
        _host.Step();
        Input.TapKey(Key.Escape);
        _host.Step();
        Assert.Equal(2, prompts.Count);
        Assert.Equal(new object?[] { "Quit_Game", null }, prompts[0]);

        EngineObject.DestroyImmediate(driver);
        Assert.Equal(new[] { 258 }, unregistered);
    }

    [Fact]
    public void Destroy_action_before_init_does_nothing()
    {
        var session = new SceneObject("Launcher").AddComponent<FightGame>();
        session.DestroyAction();
        session.StartUp();
        session.DestoryAll();
        Assert.Null(session.GetModule<CharactorModule>());
    }
}
