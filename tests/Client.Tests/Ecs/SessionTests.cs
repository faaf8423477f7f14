/*
 * Follows the FightGame session from the launcher's Init through OnEnterFight and StartUp to
 * DestoryAll, and checks what survives each stage. RunningMatch starts a match and places a
 * SessionProbe in the three worlds and in the module list; the probes write to one shared trace,
 * so the tick order can be compared as a list of strings. Further tests drive a GameCoreSchedule
 * by itself and call a session that was never initialised.
 */
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;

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
    /// <summary>
    /// Implemented explicitly because modules are ticked through this interface and systems through
    /// FixedExecute; both write the same suffix, and the probe's name tells them apart.
    /// </summary>
    void IGameCoreModule.FixedUpdate() => _trace.Add(_name + ":F");
}

/// <summary>The battle session of a booted client over the sample tables (scene 1001: mode 1; scene 1005: mode 5).</summary>
[Collection("Engine")]
public sealed class SessionTests : IDisposable
{
    private readonly ClientTestHost _client = new();
    private readonly List<string> _trace = new();

    public SessionTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Looks up the session the launcher created, so the tests act on the instance that
    /// _client.Step ticks.
    /// </summary>
    private static FightGame Session => Manager.Get<FightGame>()!;

    private static Battle2CRoomInfoNotify Room(long sceneId, int sceneTblId = 1001, long roundBegin = 0) =>
        new() { sceneId = sceneId, sceneTblId = sceneTblId, roundBeginTime = roundBegin };

    private FightGame RunningMatch()
    {
        var session = Session;
        // The room is only held here; StartUp begins the match with it. The probes are added after
        // that, when the match's module list exists.
        session.OnEnterFight(Room(11));
        session.StartUp();
        session.world!.systems.Add(new SessionProbe("world", _trace));
        session.aIModule!.systems.Add(new SessionProbe("ai", _trace));
        session.actionModule!.systems.Add(new SessionProbe("action", _trace));
        session.gameCoreModules!.Add(new SessionProbe("modules", _trace));
        // Drops whatever was traced during set-up, so that a test sees its own steps and nothing
        // earlier.
        _trace.Clear();
        return session;
    }

    [Fact]
    public void The_launcher_initialises_the_session_with_its_three_worlds_once()
    {
        var session = Session;
        var world = session.world!;
        var ai = session.aIModule!;
        var action = session.actionModule!;
        Assert.True(world.isActive && ai.isActive && action.isActive);
        Assert.Equal(new[] { 22, 26, 28, 29, 34 }, world.GetSingleEntity().GetComponentIndices());
        Assert.Equal(5f, world.GetSingleEntity().sceneInfo!.max_heigth);   // handed out by its pool, so reset
        Assert.Null(session.coreSchedule);

        // Both flags are set so that the second Init has something to clear: it resets them but
        // keeps the three worlds it finds.
        session.isReconnect = true;
        session.Pause = true;
        Assert.True(session.Init());
        Assert.Same(world, session.world);
        Assert.Same(ai, session.aIModule);
        Assert.Same(action, session.actionModule);
        Assert.False(session.isReconnect);
        Assert.False(session.Pause);
    }

    [Fact]
    public void A_running_match_ticks_modules_then_ai_action_world()
    {
        RunningMatch();
        // One step gives one fixed tick and one frame here. The phases run in turn across the
        // worlds, not world by world, and the module probe appears once because modules take part
        // in the fixed tick alone.
        _client.Step();
        Assert.Equal(new[]
        {
            "modules:F", "ai:F", "action:F", "world:F",
            "ai:E", "action:E", "world:E",
            "ai:C", "action:C", "world:C",
        }, _trace);
    }

    /// <summary>
    /// A paused session stops all three phases; a paused schedule stops the fixed and frame updates
    /// but lets cleanup run. With both set, the session's pause decides.
    /// </summary>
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
        // The clock is static and may already have advanced, so the check compares with this
        // reading and not with zero.
        float fixedTime = GameCoreSchedule.fixedTime;
        session.Pause = sessionPause;
        session.coreSchedule!.Pause = schedulePause;
        _client.Step();
        // The slice removes the six characters of "world:" and leaves the phase letter.
        Assert.Equal(phases, _trace.Where(t => t.StartsWith("world:", StringComparison.Ordinal)).Select(t => t[6..]).ToArray());
        Assert.Equal(phases.Contains("F"), GameCoreSchedule.fixedTime > fixedTime);
    }

    [Fact]
    public void Ending_the_match_destroys_every_entity_but_the_single_entities()
    {
        var session = RunningMatch();
        // Entities are created in all three worlds, with and without an actor type, so that a
        // world left out of the clean-up would show in its count.
        var actor = session.world!.CreateEntity(3);
        actor.AddComponentByActorType(1);
        session.world.CreateEntity().AddComponent(GameComponentIndex.Bullet);
        session.aIModule!.CreateEntity(3);
        session.actionModule!.CreateEntity();
        session.localPlayer = actor;
        Assert.NotNull(session.GetModule<CharactorModule>());

        session.DestoryAll();
        // A count of 0 while the single entity still answers below means that the single entity is
        // not part of the count.
        Assert.Equal(0, session.world.context.count);
        Assert.Equal(0, session.aIModule.context.count);
        Assert.Equal(0, session.actionModule.context.count);
        Assert.True(actor.BeDestory);
        Assert.Equal(new[] { 22, 26, 28, 29, 34 }, session.world.GetSingleEntity().GetComponentIndices());
        Assert.Equal(new[] { 3, 4 }, session.aIModule.GetSingleEntity().GetComponentIndices());
        Assert.Null(session.coreSchedule);
        Assert.Null(session.localPlayer);
        Assert.Null(session.GetModule<CharactorModule>());
        // The trace was emptied when the match was set up, so an empty trace here shows that the
        // probes are no longer ticked.
        _client.Step();
        Assert.Empty(_trace);
    }

    /// <summary>
    /// The second pending room replaces the first; a mode-5 match puts the safe zone on the single
    /// entity and enters it, and a reconnect restarts the match at once, reusing the zone. The
    /// battle-ground HUD goes with the reconnect.
    /// </summary>
    [Fact]
    public void Match_start_puts_the_room_on_the_single_entity_and_a_reconnect_restarts_the_match_in_place()
    {
        var session = Session;
        session.OnEnterFight(Room(21));
        session.OnEnterFight(Room(22, sceneTblId: 1005, roundBegin: 1000));
        // Receiving a mode 5 room is not enough to create the zone; it appears with StartUp.
        Assert.Null(session.world!.GetSingleEntity().DrugCircle);
        session.StartUp();
        var single = session.world.GetSingleEntity();
        Assert.Equal(22, single.sceneInfo!.roomID);
        Assert.Equal(5, single.sceneInfo.gameModeId);
        Assert.False(session.isReconnect);
        var zone = single.DrugCircle!;
        Assert.Equal(1000, zone.circleLogicStartTime);
        // The camera gets a parent so that the reconnect has something to undo: it must detach the
        // camera from the rig.
        var rig = new SceneObject("Rig");
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.SetParent(rig.Transform);
        single.sceneComponent!.mainCamera = camera;

        // No StartUp follows: with a match already running, OnEnterFight applies the room itself.
        // The round start changing from 1000 to 2000 on the same zone object shows that the zone
        // was entered again, not replaced.
        session.OnEnterFight(Room(23, sceneTblId: 1005, roundBegin: 2000));
        Assert.Null(camera.Transform.Parent);
        Assert.True(session.isReconnect);
        Assert.Equal(23, single.sceneInfo!.roomID);
        Assert.Same(zone, single.DrugCircle);
        Assert.Equal(2000, zone.circleLogicStartTime);

        session.DestoryAll();
        Assert.False(session.isReconnect);
        // Ending the match clears the reconnect flag but leaves the zone component on the single
        // entity.
        Assert.Same(zone, single.DrugCircle);
    }

    [Fact]
    public void Schedule_clocks_start_from_their_defaults_and_updaters_join_on_the_next_tick()
    {
        Assert.Equal(0.034f, GameCoreSchedule.fixedDeltaTime);
        Assert.Equal(0.017f, GameCoreSchedule.frameDeltaTime);
        // The clocks are static, so Init on this separate schedule resets the values that the
        // class itself exposes: the time returns to 0 and the fixed step matches the engine's.
        var schedule = new GameCoreSchedule();
        schedule.Init();
        Assert.Equal(0f, GameCoreSchedule.fixedTime);
        Assert.Equal(Engine.Time.FixedDeltaTime, GameCoreSchedule.fixedDeltaTime);

        var calls = new List<string>();
        Action<float> late = _ => calls.Add("late");
        Action<float> second = _ => calls.Add("second");
        // Changes the list while it is being walked. second is removed before its turn and must
        // not run, third must not be skipped because of the gap, and late has to wait for the
        // following tick.
        Action<float> first = _ =>
        {
            calls.Add("first");
            schedule.RemoveFixedUpdator(second);       // removed mid-tick: not called, nothing skipped
            schedule.AddFixedUpdator(late);
        };
        Action<float> third = _ => calls.Add("third");
        schedule.AddFixedUpdator(first);
        schedule.AddFixedUpdator(first);               // duplicate refused
        // A null updater is ignored; if it were stored, the tick below would fail on calling it.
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
        // The three calls are those of the second tick: after Terminate, neither a tick nor a
        // newly added updater adds another.
        Assert.Equal(3, calls.Count);
    }
}

/// <summary>A session that was never initialised.</summary>
[Collection("Engine")]
public sealed class IdleSessionTests
{
    [Fact]
    public void Destroy_action_before_init_does_nothing()
    {
        // The host is not booted, so no launcher initialises the session created below and its
        // worlds are never set up.
        using var client = new ClientTestHost();
        var session = new SceneObject("Launcher").AddComponent<FightGame>();
        session.DestroyAction();
        // There is neither a world nor a pending room at this point, so StartUp and DestoryAll
        // must return without touching either.
        session.StartUp();
        session.DestoryAll();
        Assert.Null(session.GetModule<CharactorModule>());
    }
}
