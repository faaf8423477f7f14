/*
 * Builds a fixed set of moving actors and advances them on request, as a repeatable load for the
 * movement systems. The constructor creates the floor, the actors and the remotes' sample history,
 * then looks up the systems that Step calls directly. The caller owns time: it moves the clock
 * forward before each Step, and the crowd only reads it. Step reuses the arrays and the one
 * message made here, because the allocation test measures it and expects zero bytes.
 */
using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace Client.Tests.Movement;

/// <summary>
/// The movement load of a full match: the local player walking, 31 hosted bots moved by their
/// navigation (here: their roots moved each step) and 32 remote actors with full receive buffers
/// that get a relayed sample every fifth step each, over a floor.
/// </summary>
internal sealed class MovementCrowd
{
    private readonly PhysicSyncNotifyEvent _handler = new();
    /// <summary>
    /// One message is refilled for each relay, so the handler must take what it needs before
    /// MsgHandle returns. The rotation is in wire units, (component + 1) × 100, so 100, 100, 100,
    /// 200 is the identity.
    /// </summary>
    private readonly C2BattlePhysicMoveReq _relayed = new() { pos = new vector3(), dir = new quaternion { x = 100, y = 100, z = 100, w = 200 }, velocity = new vector3(), accelerationVelocity = new vector3() };
    private readonly GameEntity[] _bots = new GameEntity[31];
    private readonly GameEntity[] _remotes = new GameEntity[32];
    private readonly ISystem[] _fixed;
    private readonly ISystem[] _frame;
    private int _step;

    public MovementCrowd(WorldModule world, Func<long> clock)
    {
        Clock = clock;
        var floor = new SceneObject("Floor") { Layer = GameLayers.Ground };
        // A box one unit high centred at -0.5 has its top at y = 0, just under the actors, which
        // start at 0.05.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        _handler.Init();
        Local = Actor(world, 1, new Vector3(0, 0.05f, 0), GameComponentIndex.Input, GameComponentIndex.LocalControl, GameComponentIndex.PhysicSyncSend);
        Local.inputComponent!.tmpDir = new Vector2(0, 1);
        for (int i = 0; i < _bots.Length; i++) _bots[i] = Actor(world, 100 + i, new Vector3(-40 + i * 2.5f, 0.05f, 10), GameComponentIndex.Agent, GameComponentIndex.LocalControl, GameComponentIndex.PhysicSyncSend);
        for (int i = 0; i < _remotes.Length; i++)
        {
            _remotes[i] = Actor(world, 200 + i, new Vector3(-40 + i * 2.5f, 0.05f, -10), GameComponentIndex.PhysicSyncRecive);
            // Fills the history oldest first, from 3000 ms to 100 ms before now, because the
            // receive buffer drops samples older than its newest one.
            for (int s = 0; s < 30; s++) Relay(_remotes[i], clock() - (30 - s) * 100);
        }
        var systems = world.systems.GetAllSystems();
        // Both arrays are in execution order. First throws if a system is missing, so a wrong
        // set-up fails here and not in Step.
        _fixed = [Find<PhysicSyncReciveSystem>(systems), Find<PhysicSyncSendSystem>(systems)];
        _frame = [Find<InputSystem>(systems), Find<RigibodySystem>(systems), Find<SteeringSystem>(systems), Find<RenderSyncSystem>(systems)];
    }

    public GameEntity Local { get; }
    public Func<long> Clock { get; }

    private static ISystem Find<T>(List<ISystem> systems) where T : ISystem => systems.First(s => s is T);

    private static GameEntity Actor(WorldModule world, int index, Vector3 at, params int[] extra)
    {
        var e = world.CreateEntity((ulong)index);
        e.AddComponentByActorType(1);
        var obj = new SceneObject("Actor" + index) { Layer = GameLayers.PlayerCollision };
        obj.Transform.Position = at;
        var body = obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        e.transformComponent!.SetTransform(obj);
        e.rigibodyComponent!.rigidbody = body;
        // The extra components are added last, when the root and the rigid body are already in
        // place.
        foreach (int c in extra) e.AddComponent(c);
        if (e.agentComponent is { } agent) agent.entity = e;
        return e;
    }

    private void Relay(GameEntity remote, long ms)
    {
        var root = remote.transformComponent!.root!.Position;
        _relayed.index = (int)remote.Index;
        // Shifts x by the millisecond part of the time: a stamp ending in 250 is sent 0.25 ahead
        // of the root. The samples thus differ and keep the receive side working.
        _relayed.pos!.x = MovementMath.ToWire(root.X + (ms % 1000) * 0.001f);
        _relayed.pos.y = MovementMath.ToWire(root.Y);
        _relayed.pos.z = MovementMath.ToWire(root.Z);
        _relayed.timeStamp = ms;
        _handler.MsgHandle(EServiceType.BattleService, _relayed);
    }

    /// <summary>One fixed step of movement with the frame that follows it (50 Hz, one frame per step).</summary>
    public void Step()
    {
        _step++;
        long now = Clock();
        for (int i = 0; i < _remotes.Length; i++)
        {
            // Staggers the remotes by index, so six or seven of the 32 receive a sample in any
            // step instead of all at once.
            if ((_step + i) % 5 == 0) Relay(_remotes[i], now);
        }
        for (int i = 0; i < _bots.Length; i++)
        {
            var root = _bots[i].transformComponent!.root!;
            // Moves 3 units/s × 0.02 s = 0.06 per step and turns round every 100 steps, which
            // keeps a bot within about 6 units of its start however long the run.
            root.Position += new Vector3(0, 0, (_step / 100 % 2 == 0 ? 3f : -3f) * 0.02f);
        }
        for (int i = 0; i < _fixed.Length; i++) ((IFixedExecuteSystem)_fixed[i]).FixedExecute();
        for (int i = 0; i < _frame.Length; i++) ((IExecuteSystem)_frame[i]).Execute();
    }
}
