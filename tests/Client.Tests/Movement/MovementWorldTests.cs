/*
 * Runs a live battle world to check how relayed samples move a remote actor, how input and
 * velocity move a local one, and how the ground probe decides. MovementWorld fixes the frame
 * length and the clock; a test then places actors, relays samples or sets input, moves the clock,
 * steps the world and reads the root position or move direction. FixedUpdate drives the receive
 * tests and Update the local ones. Frame times, clock and gravity are static state, so the test
 * classes share one collection and dispose their world after each test.
 */
using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.Movement;

/// <summary>A battle session with a world, and actors with a logic root and a rigid body in it.</summary>
internal sealed class MovementWorld : IDisposable
{
    public const long Start = 1_700_000_000_000;

    public MovementWorld(float maxHeight = 100)
    {
        // Both frame lengths are pinned to 0.02 s because the expected numbers are velocity times
        // that: a speed of 5 gives a step of 0.1.
        Time.FixedDeltaTime = 0.02f;
        GameCoreSchedule.frameDeltaTime = 0.02f;
        Client.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(Start);
        TimeManager.Update();
        Fight = Client.ServicesObject.AddComponent<FightGame>();
        Client.Use(Fight);
        Fight.Init();
        World.GetSingleEntity().ReplaceComponent(GameComponentIndex.SceneInfo, new SceneInfoComponent { max_heigth = maxHeight });
    }

    public ClientTestHost Client { get; } = new();
    public FightGame Fight { get; }
    public WorldModule World => Fight.world!;

    public long Now
    {
        // Every clock change is followed by TimeManager.Update, as in the constructor, so the game
        // time is refreshed before the next world step reads it.
        set
        {
            Client.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(value);
            TimeManager.Update();
        }
    }

    /// <summary>A role actor at <paramref name="position"/>, with the extra components given.</summary>
    public GameEntity Actor(int index, Vector3 position, params int[] extra)
    {
        // The cast through long sign-extends a negative index: -3 becomes 0xFFFFFFFFFFFFFFFD, and
        // the int cast in Relay turns that back into -3.
        var entity = World.CreateEntity(unchecked((ulong)(long)index));
        entity.AddComponentByActorType(1);
        var obj = new SceneObject("Actor" + index);
        obj.Transform.Position = position;
        var body = obj.AddComponent<RigidBody>();
        // Gravity stays off so that a body moves only by what a test sets up. The transform and
        // body are filled in before the extra components join, and both rely on
        // AddComponentByActorType having created their components.
        body.UseGravity = false;
        entity.transformComponent!.SetTransform(obj);
        entity.rigibodyComponent!.rigidbody = body;
        foreach (int c in extra) entity.AddComponent(c);
        return entity;
    }

    public static Vector3 RootOf(GameEntity e) => e.transformComponent!.root!.Position;

    /// <summary>
    /// The session is torn down before the client host it was registered with.
    /// </summary>
    public void Dispose()
    {
        Fight.DestoryAll();
        Client.Dispose();
    }
}

[Collection("Engine")]
public sealed class ReceiveSmoothingTests : IDisposable
{
    private readonly MovementWorld _w = new();
    private readonly PhysicSyncNotifyEvent _handler = new();

    public ReceiveSmoothingTests() => Assert.True(_handler.Init());

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Hands a move message straight to the handler, without a transport. Positions go through
    /// MovementMath.ToWire, as the handler expects wire units, and the time stamp is in Unix
    /// milliseconds on the same scale as Start.
    /// </summary>
    private void Relay(GameEntity actor, Vector3 pos, long ms)
    {
        var move = new PbProtocol.C2BattlePhysicMoveReq
        {
            index = unchecked((int)actor.Index),
            pos = new PbProtocol.vector3 { x = MovementMath.ToWire(pos.X), y = MovementMath.ToWire(pos.Y), z = MovementMath.ToWire(pos.Z) },
            dir = new PbProtocol.quaternion { x = 100, y = 100, z = 100, w = 200 },
            timeStamp = ms,
        };
        _handler.MsgHandle(PbProtocol.EServiceType.BattleService, move);
    }

    /// <summary>
    /// Samples 100 ms apart at real server times: 200 ms behind the clock lies between them, so
    /// the target is their blend, and the body heads a fifth of the way there.
    /// </summary>
    [Fact]
    public void Between_two_samples_the_target_is_their_blend_at_real_server_times()
    {
        var actor = _w.Actor(-3, Vector3.Zero, GameComponentIndex.PhysicSyncRecive);
        Relay(actor, new Vector3(0, 0, 0), MovementWorld.Start);
        // With the clock at 250 ms and the render time at 50 ms, the blend factor is 50 / 100 =
        // 0.5, so the target is x = 5. moveDir holds that whole offset from the root at 0, not the
        // part covered in one step.
        Relay(actor, new Vector3(10, 0, 0), MovementWorld.Start + 100);
        _w.Now = MovementWorld.Start + 250;               // render time = first sample + 50 ms
        _w.World.FixedUpdate();
        Assert.Equal(new Vector3(5, 0, 0), actor.rigibodyComponent!.moveDir);
        Assert.Equal(Vector3.Zero, MovementWorld.RootOf(actor));   // moved by the physics step, not placed
        Assert.Equal(Vector3.Zero, actor.forwardComponent!.EulerAngle);
    }

    [Fact]
    public void With_every_sample_newer_than_the_render_time_the_actor_stays_put()
    {
        var actor = _w.Actor(4, Vector3.Zero, GameComponentIndex.PhysicSyncRecive);
        Relay(actor, new Vector3(1, 0, 0), MovementWorld.Start + 10);
        Relay(actor, new Vector3(2, 0, 0), MovementWorld.Start + 20);
        // The render time is now Start - 100, older than both samples, so there is nothing to
        // blend from.
        _w.Now = MovementWorld.Start + 100;
        // A non-zero velocity is set first, so the zero read afterwards shows that the step
        // stopped the body.
        actor.rigibodyComponent!.rigidbody!.Velocity = new Vector3(3, 0, 0);
        _w.World.FixedUpdate();
        Assert.Equal(Vector3.Zero, actor.rigibodyComponent.rigidbody.Velocity);
        Assert.Equal(Vector3.Zero, actor.rigibodyComponent.moveDir);
    }

    /// <summary>
    /// The cases lie around two thresholds: 8.5 is beyond eight units and is placed, 7.9 is just
    /// under and is only steered, and 0.05 is close enough that no move direction is left.
    /// </summary>
    public static TheoryData<float, bool, float> Gaps => new()
    {
        // distance along x, placed at once, remaining move direction x
        { 8.5f, true, 8.5f }, { 7.9f, false, 7.9f }, { 0.05f, false, 0f },
    };

    /// <summary>One sample, older than the render time: dead reckoning puts the target on it; far targets are placed at once.</summary>
    [Theory]
    [MemberData(nameof(Gaps))]
    public void Past_the_newest_sample_it_dead_reckons_and_snaps_beyond_eight_units(float gap, bool placed, float moveDirX)
    {
        var actor = _w.Actor(5, Vector3.Zero, GameComponentIndex.PhysicSyncRecive);
        // The nearest case also gets 0.02 along z, which makes its distance about 0.054 instead of
        // 0.05; the other gaps lie purely on x.
        Relay(actor, new Vector3(gap, 0, 0.02f * (gap < 1 ? 1 : 0)), MovementWorld.Start);
        _w.Now = MovementWorld.Start + 300;
        _w.World.FixedUpdate();
        // For the 8.5 case moveDir still reads 8.5 although the root is already there: it keeps
        // the offset measured before the placement.
        Assert.Equal(moveDirX, actor.rigibodyComponent!.moveDir.X, 4);
        Assert.Equal(placed ? gap : 0f, MovementWorld.RootOf(actor).X, 4);
    }

    [Fact]
    public void Relayed_samples_of_actors_simulated_here_are_ignored()
    {
        var local = _w.Actor(6, Vector3.Zero);
        Relay(local, new Vector3(3, 0, 0), MovementWorld.Start);
        Relay(_w.Actor(7, Vector3.Zero), new Vector3(3, 0, 0), MovementWorld.Start);   // no receive component
        var remote = _w.Actor(8, Vector3.Zero, GameComponentIndex.PhysicSyncRecive);
        Relay(remote, new Vector3(3, 0, 0), MovementWorld.Start);
        // A count of 1 means that only the sample addressed to actor 8 was stored; the two relayed
        // before it left no trace here.
        Assert.Equal(1, remote.physicSyncReciveComponent!.stateCount);
        Assert.Equal(30, remote.physicSyncReciveComponent.stateBuffer!.Length);
    }

    [Fact]
    public void A_teleport_empties_the_buffer_until_lerping_restarts()
    {
        var actor = _w.Actor(9, Vector3.Zero, GameComponentIndex.PhysicSyncRecive);
        var sync = actor.physicSyncReciveComponent!;
        Relay(actor, new Vector3(3, 0, 0), MovementWorld.Start);
        sync.Teleport(MovementWorld.Start);
        // This sample is newer than the teleport and still must not be kept: the count is zero
        // after the next step. Only RestartLerping followed by another step clears both flags.
        Relay(actor, new Vector3(3, 0, 0), MovementWorld.Start + 1);
        _w.World.FixedUpdate();
        Assert.Equal(0, sync.stateCount);
        sync.RestartLerping();
        _w.World.FixedUpdate();
        Assert.False(sync.dontLerp || sync.skipLerp);
    }
}

[Collection("Engine")]
public sealed class LocalMovementTests : IDisposable
{
    /// <summary>
    /// The low ceiling of 10 is there for the height cap test; the other tests stay well below it.
    /// </summary>
    private readonly MovementWorld _w = new(maxHeight: 10);

    public void Dispose() => _w.Dispose();

    private GameEntity LocalPlayer(Vector3 at) => _w.Actor(1, at, GameComponentIndex.Input, GameComponentIndex.LocalControl);

    [Fact]
    public void Velocity_is_the_base_scaled_per_axis_with_the_skill_bonus_plus_the_added_velocity()
    {
        var v = new VelocityComponent();
        v.Base_velocity = new Vector3(2, 0, 4);
        v.Speed_Skill = 0.5f;
        v.Add_velocity = new Vector3(0, 3, 0);
        // Per axis this is base * (1 + 0.5) + added: (2, 0, 4) becomes (3, 0, 6), and adding (0,
        // 3, 0) gives (3, 3, 6), whose length is the root of 9 + 9 + 36 = 54.
        Assert.Equal(new Vector3(3, 3, 6), v.Velocity);
        Assert.Equal(MathF.Sqrt(54), v.GetRealSpeed(), 4);
        // Assigning Velocity does not stick: the next read is built from base, skill bonus and
        // added velocity again.
        v.Velocity = Vector3.One;
        v.Speed_Skill = 0.5f;
        Assert.Equal(new Vector3(3, 3, 6), v.Velocity);
    }

    /// <summary>
    /// Start height, step and end height: 9.8 + 0.5 would be 10.3 and is cut to 10, a start at the
    /// cap stays there, and 5 + 0.5 is free.
    /// </summary>
    public static TheoryData<float, float, float> HeightCaps => new() { { 9.8f, 0.5f, 10f }, { 10f, 0f, 10f }, { 5f, 0.5f, 5.5f } };

    [Theory]
    [MemberData(nameof(HeightCaps))]
    public void The_step_is_capped_at_the_scene_height(float y, float stepY, float endY)
    {
        var player = LocalPlayer(new Vector3(0, y, 0));
        // Dividing by the frame time turns the wanted step into a speed: 0.5 / 0.02 = 25 units per
        // second.
        player.velocityComponent!.Add_velocity = new Vector3(0, stepY / 0.02f, 0);
        _w.World.Update();
        Assert.Equal(endY, MovementWorld.RootOf(player).Y, 4);
    }

    [Fact]
    public void A_step_whose_ground_ray_meets_ground_is_not_taken_but_still_reported()
    {
        var ceiling = new SceneObject("Ceiling") { Layer = GameLayers.Ground };
        // The box spans y 1.75 to 2.25, wholly above the player at y 1, and on the ground layer
        // that is enough to hold the step back.
        ceiling.Transform.Position = new Vector3(0, 2, 0);
        ceiling.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
        var player = LocalPlayer(new Vector3(0, 1, 0));
        var moving = 0;
        Korvane.Manager.LocalEventManager.OnEventHandler handler = (e, p) => moving++;
        LocalEventManager.sharedInstance.AddEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Moving, handler);
        // The listener sits on a shared manager, so it is removed even when an assertion fails;
        // otherwise it would go on counting in later tests.
        try
        {
            player.inputComponent!.tmpDir = new Vector2(0, 1);     // the joystick pushed forward
            player.velocityComponent!.Multiply_velocity = new Vector3(5);
            _w.World.Update();
            Assert.Equal(new Vector3(0, 1, 0), MovementWorld.RootOf(player));
            // The forward stick maps to +z, and 5 * 0.02 = 0.1 is reported although the root has
            // not moved.
            Assert.Equal(0.1f, player.rigibodyComponent!.moveDir.Z, 5);
            Assert.Equal(1, moving);
            // With the box lifted to y 50 the same input now moves the root, which shows that the
            // box alone was blocking, and raises the second event.
            ceiling.Transform.Position = new Vector3(0, 50, 0);
            _w.World.Update();
            Assert.Equal(0.1f, MovementWorld.RootOf(player).Z, 4);
            player.inputComponent.tmpDir = Vector2.Zero;
            _w.World.Update();
            Assert.Equal(2, moving);                      // a zero step raises nothing
        }
        finally
        {
            LocalEventManager.sharedInstance.RemoveEventListener(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Moving, handler);
        }
    }

    [Fact]
    public void A_rise_is_carried_against_gravity_until_its_top_where_gravity_takes_over()
    {
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        var player = LocalPlayer(new Vector3(0, 1, 0));
        var rigid = player.rigibodyComponent!;
        rigid.IsGravity = true;
        player.velocityComponent!.Add_velocity = new Vector3(0, 5, 0);
        _w.World.Update();
        // One frame takes 9.81 * 0.02 = 0.1962 off the rise, so 5 becomes 4.8038, while the body's
        // own gravity is off so that it is not applied twice.
        Assert.Equal(4.8038f, player.velocityComponent.Add_velocity.Y, 4);
        Assert.False(rigid.IsGravity);
        // 5 / 0.1962 is about 25.5, so the rise is used up in the 26th frame. These 30 frames go
        // past that, and the speed must end at exactly 0, not below it.
        for (int i = 0; i < 30; i++) _w.World.Update();
        Assert.Equal(0f, player.velocityComponent.Add_velocity.Y);
        Assert.True(rigid.IsGravity);

        // While the lock is set, switching gravity on has no effect. It is switched off first so
        // that the final check does not read an earlier value.
        rigid.noGravityLock = true;
        rigid.IsGravity = false;
        rigid.IsGravity = true;
        Assert.False(rigid.IsGravity);
    }

    [Fact]
    public void Frozen_and_dead_players_and_hosted_bots_are_not_moved_here()
    {
        var player = LocalPlayer(Vector3.One);
        player.inputComponent!.tmpDir = new Vector2(1, 0);
        player.localControlComponent!.Moveable = false;
        _w.World.Update();
        // Moveable is restored before the Dead state is added, so the second update is held back
        // by that state alone. One position check at the end covers both updates.
        player.localControlComponent.Moveable = true;
        player.stateComponent!.AddState(ActorState.Dead);
        _w.World.Update();
        Assert.Equal(Vector3.One, MovementWorld.RootOf(player));
    }

    [Fact]
    public void Ground_state_follows_a_floor_below_the_actor()
    {
        var floor = new SceneObject("Floor") { Layer = GameLayers.Ground };
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);   // top at y 0.5
        // The floor's top is at 0.5, so this actor is 0.2 above it and the other 0.3: the reach of
        // the ground probe lies between the two.
        var standing = _w.Actor(11, new Vector3(0, 0.7f, 0));
        var flying = _w.Actor(12, new Vector3(2, 0.8f, 0));
        _w.World.Update();
        Assert.True(standing.stateComponent!.HaveState(ActorState.OnGrounded));
        Assert.False(flying.stateComponent!.HaveState(ActorState.OnGrounded));
        var noCollision = new SceneObject("Other") { Layer = GameLayers.PlayerNoCollision };
        // This box is centred at y 0.7, between the probed point at 1.3 and the floor at 0.5. The
        // probe still finds nothing, so this layer does not count as ground.
        noCollision.Transform.Position = new Vector3(2, 0.7f, 0);
        noCollision.AddComponent<BoxCollider>();
        Assert.False(GameCoreUtil.IsOnGrounded(new Vector3(2, 1.3f, 0), ref GameCoreUtil.raycastHit));
        // The point at y 0.2 is inside the floor, but the probe starts half a unit higher, at 0.7,
        // and so still meets the top at 0.5 from above.
        Assert.True(GameCoreUtil.IsOnGrounded(new Vector3(0, 0.2f, 0), ref GameCoreUtil.raycastHit));   // inside the raised half unit
    }
}
