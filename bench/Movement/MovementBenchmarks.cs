/*
 * Builds a populated arena world once, then drives it by hand one 20 ms step at a time. Setup
 * creates the actors, picks the systems to run and warms everything up through Step, the method
 * that is measured. Each Step advances the clock, feeds samples to remotes, shifts bots, then runs
 * the fixed systems before the frame systems. The clock and step counter carry on from one call to
 * the next, so every step continues the same simulation.
 */
extern alias builder;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using builder::ContentBuilder.Generators.Scenes;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

namespace Bench.Movement;

/// <summary>
/// One fixed step of movement in the arena with the frame that follows it: the local player
/// walking (ground ray, height cap, steering), 31 hosted bots moved by their navigation and
/// sending their samples, 32 remote actors with full receive buffers that get a relayed sample
/// every fifth step each (10 Hz) and are interpolated or dead-reckoned. No battle service is
/// connected, so each movement message is filled and goes back to its pool. Goal: at most
/// 100 µs and 0 bytes per step.
/// </summary>
[MemoryDiagnoser]
public class MovementBenchmarks
{
    private HeadlessHost _host = null!;
    private WorldModule _world = null!;
    private readonly PhysicSyncNotifyEvent _handler = new();
    /// <summary>
    /// Relay refills this one instance for each sample, so feeding the remotes allocates no
    /// message. Its nested objects must exist up front because Relay writes through pos.
    /// </summary>
    private readonly C2BattlePhysicMoveReq _relayed = new() { pos = new vector3(), dir = new quaternion { x = 100, y = 100, z = 100, w = 200 }, velocity = new vector3(), accelerationVelocity = new vector3() };
    private readonly GameEntity[] _bots = new GameEntity[31];
    private readonly GameEntity[] _remotes = new GameEntity[32];
    private ISystem[] _fixed = null!;
    private ISystem[] _frame = null!;
    /// <summary>
    /// Unix time in milliseconds; it drives the platform clock and stamps the relayed samples,
    /// which keeps the two on one timeline.
    /// </summary>
    private long _now = 1_700_000_000_000;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = Physics.SceneSetup.Start(ArenaScene.Name);
        PbProtocolPool.InitPbProtocolPool();
        Time.FixedDeltaTime = 0.02f;
        GameCoreSchedule.frameDeltaTime = 0.02f;
        Tick();
        var fight = new SceneObject("Session").AddComponent<FightGame>();
        fight.Init();
        _world = fight.world!;
        _handler.fightGame = fight;
        var local = Actor(1, new Vector3(0, 0.05f, 0), 7, 8, 12);
        local.inputComponent!.tmpDir = new Vector2(0, 1);
        for (int i = 0; i < _bots.Length; i++) _bots[i] = Actor(100 + i, new Vector3(-20 + (i % 16) * 2.6f, 0.05f, 6 + (i / 16) * 3), 31, 8, 12);
        for (int i = 0; i < _remotes.Length; i++)
        {
            _remotes[i] = Actor(200 + i, new Vector3(-20 + (i % 16) * 2.6f, 0.05f, -6 - (i / 16) * 3), 13);
            // Gives each remote three seconds of history, oldest first: stamps run from _now -
            // 3000 to _now - 100.
            for (int s = 0; s < 30; s++) Relay(_remotes[i], _now - (30 - s) * 100);
        }
        var systems = _world.systems.GetAllSystems();
        // Array order is execution order, and First throws here if a system is missing from the
        // world.
        _fixed = [systems.First(s => s is PhysicSyncReciveSystem), systems.First(s => s is PhysicSyncSendSystem)];
        _frame = [systems.First(s => s is InputSystem), systems.First(s => s is RigibodySystem), systems.First(s => s is SteeringSystem), systems.First(s => s is RenderSyncSystem)];
        // 500 steps are 10 s of simulated time, run before measurement.
        for (int i = 0; i < 500; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Tick()
    {
        // 20 ms must match the 0.02 s deltas set in Setup.
        _now += 20;
        _host.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(_now);
        TimeManager.Update();
    }

    private GameEntity Actor(int index, Vector3 at, params int[] extra)
    {
        var e = _world.CreateEntity((ulong)index);
        // Must come first: the transform and rigid body components are dereferenced below.
        e.AddComponentByActorType(1);
        var obj = new SceneObject("Actor" + index) { Layer = Common.GameLayers.PlayerCollision };
        obj.Transform.Position = at;
        var body = obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        e.transformComponent!.SetTransform(obj);
        e.rigibodyComponent!.rigidbody = body;
        foreach (int c in extra) e.AddComponent(c);
        return e;
    }

    private void Relay(GameEntity remote, long ms)
    {
        var root = remote.transformComponent!.root!.Position;
        _relayed.index = (int)remote.Index;
        // The offset is a sawtooth from the remote's current root: 250 ms into a second gives
        // 0.25, and it drops back to 0 at the next.
        _relayed.pos!.x = MovementMath.ToWire(root.X + (ms % 1000) * 0.001f);
        _relayed.pos.y = MovementMath.ToWire(root.Y);
        _relayed.pos.z = MovementMath.ToWire(root.Z);
        _relayed.timeStamp = ms;
        _handler.MsgHandle(EServiceType.BattleService, _relayed);
    }

    [Benchmark(Description = "movement step, 64 actors (1 local, 31 hosted, 32 remote)")]
    public void Step()
    {
        _step++;
        Tick();
        for (int i = 0; i < _remotes.Length; i++)
        {
            // Staggers the remotes so that six or seven get a sample per step; step 5 serves 0, 5,
            // up to 30.
            if ((_step + i) % 5 == 0) Relay(_remotes[i], _now);
        }
        for (int i = 0; i < _bots.Length; i++)
        {
            var root = _bots[i].transformComponent!.root!;
            // Moves 0.06 per step and reverses every 100 steps, so bots stay within about 6 units
            // of their start.
            root.Position += new Vector3(0, 0, (_step / 100 % 2 == 0 ? 3f : -3f) * 0.02f);
        }
        for (int i = 0; i < _fixed.Length; i++) ((IFixedExecuteSystem)_fixed[i]).FixedExecute();
        for (int i = 0; i < _frame.Length; i++) ((IExecuteSystem)_frame[i]).Execute();
    }
}
