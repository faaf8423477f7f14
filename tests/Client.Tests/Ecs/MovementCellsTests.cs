using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;
using static Client.Tests.Ecs.ActionTemplateKit;

namespace Client.Tests.Ecs;

/// <summary>
/// Movement cells in a launcher-booted client, one frame of 0.02 s at a time: what each cell does
/// to its owner's velocity, rigid body, control, facing and position while it lives and after.
/// </summary>
[Collection("Engine")]
public sealed class MovementCellsTests : ArenaMatchTests
{
    /// <summary>A role actor whose logic root carries a rigid body without gravity, with the extra components given.</summary>
    private static GameEntity Actor(ulong index, params int[] extra)
    {
        var actor = Session.world!.CreateEntity(index);
        actor.AddComponentByActorType(1);
        var obj = new SceneObject("Actor" + index);
        var body = obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        actor.transformComponent!.SetTransform(obj);
        actor.rigibodyComponent!.rigidbody = body;
        foreach (int c in extra) actor.AddComponent(c);
        return actor;
    }

    private static RigidBody Body(GameEntity actor) => actor.rigibodyComponent!.rigidbody!;

    [Fact]
    public void Push_adds_its_velocity_once_and_pull_pushes_every_frame_until_a_capped_axis_reaches_its_cap()
    {
        Templates(
            (5101, [Cell(0, "{\"direction\":{\"x\":0,\"y\":1,\"z\":0},\"force\":10}", exist: 0.05f)]),
            (5102, [Cell(0, "{\"direction\":{\"x\":0,\"y\":0,\"z\":1},\"force\":1,\"loseCtrl\":true,\"clear\":true}", exist: 0.05f)]),
            (5103, [Cell(29, "{\"direction\":{\"x\":0,\"y\":1,\"z\":0},\"force\":10,\"isMaxSpeedY\":true,\"maxSpeed\":{\"x\":0,\"y\":0.5,\"z\":0}}", start: 2f)]));
        var actor = Actor(8);
        Body(actor).Mass = 2;
        Queue(actor, 5101);
        _client.Step();
        Assert.Equal(new Vector3(0, 5, 0), actor.velocityComponent!.Add_velocity);
        _client.Step(4);
        Assert.Empty(Running(actor));
        Assert.Equal(new Vector3(0, 5, 0), actor.velocityComponent.Add_velocity);

        // Losing control lasts as long as the cell; the body is stopped first and again at the end.
        var player = Actor(9, GameComponentIndex.LocalControl);
        Body(player).Velocity = new Vector3(3, 0, 0);
        Queue(player, 5102);
        _client.Step();
        Assert.False(player.localControlComponent!.Moveable);
        Assert.Equal(new Vector3(0, 0, 1), player.velocityComponent!.Add_velocity);   // mass 1
        _client.Step(4);
        Assert.True(player.localControlComponent.Moveable);
        Assert.Equal(Vector3.Zero, Body(player).Velocity);

        // The pull works from its stage's first frames although it starts at 2 s, and holds back
        // once the vertical speed has reached 0.5.
        var pulled = Actor(10);
        Queue(pulled, 5103);
        _client.Step(3);
        float early = Body(pulled).Velocity.Y;
        Assert.InRange(early, 0.01f, 0.5f);
        _client.Step(30);
        float capped = Body(pulled).Velocity.Y;
        Assert.True(capped >= 0.5f);
        _client.Step(30);
        Assert.Equal(capped, Body(pulled).Velocity.Y);
    }

    /// <summary>
    /// The flight goes from the action's position over the middle point (raised by offsety) to the
    /// destination plus one on every axis, one curve point per 0.02 s frame for a one-second flight,
    /// and then ends its action; a flight of no duration ends at once at the start point.
    /// </summary>
    [Fact]
    public void A_flight_follows_the_curve_point_by_point_and_ends_its_action_at_the_end()
    {
        Templates(
            (5201, [Cell(30, "{\"offsety\":4,\"offsetxpersent\":0.5,\"time\":1}")]),
            (5202, [Cell(30, "{\"time\":0}")]));
        var actor = Actor(8);
        var p1 = new Vector3(0, 0, 0);
        var dest = new Vector3(10, 0, 0);
        var p2 = p1 + new Vector3(5, 4, 0);
        var p3 = dest + Vector3.One;
        Vector3 Curve(int k)
        {
            float t = k / 50f;
            return Vector3.Lerp(Vector3.Lerp(p1, p2, t), Vector3.Lerp(p2, p3, t), t);
        }
        Queue(actor, 5201, mask: 6, position: p1, direction: dest);
        var seen = new List<Vector3>();
        int frames = 0;
        do
        {
            _client.Step();
            frames++;
            seen.Add(actor.transformComponent!.root!.Position);
        }
        while (Running(actor).Count > 0 && frames < 200);
        Assert.InRange(frames, 48, 53);
        Assert.Equal(p1, seen[0]);
        // Each later frame is one point further on; the point of index 0 is never used.
        for (int i = 1; i < 10; i++) Assert.True(Vector3.Distance(Curve(i + 1), seen[i]) < 1e-4f, "frame " + i);
        Assert.True(Vector3.Distance(p3, seen[^1]) < 1e-3f);

        var start = new Vector3(2, 3, 4);
        Queue(actor, 5202, mask: 6, position: start, direction: dest);
        _client.Step(3);
        Assert.Empty(Running(actor));
        Assert.Equal(start, actor.transformComponent!.root!.Position);

        // A flight cut short in the frame it starts, before its curve has come back, leaves nothing
        // behind: the next use of the pooled cell does not fly that curve while it waits for its
        // start, and then follows its own curve from its own start.
        Templates((5203, [Cell(30, "{\"time\":1}"), EndAt(0)]), (5204, [Cell(30, "{\"offsety\":4,\"offsetxpersent\":0.5,\"time\":1}", start: 0.1f)]));
        Queue(actor, 5203, mask: 6, position: new Vector3(-20, 0, 0), direction: new Vector3(-30, 0, 0));
        _client.Step();
        var waiting = new Vector3(7, 7, 7);
        actor.transformComponent.root.Position = waiting;
        Queue(actor, 5204, mask: 6, position: p1, direction: dest);
        _client.Step(3);
        Assert.Equal(waiting, actor.transformComponent.root.Position);
        _client.Step(6);
        var now = actor.transformComponent.root.Position;
        Assert.True(Enumerable.Range(2, 10).Any(k => Vector3.Distance(Curve(k), now) < 1e-4f), "at " + now);
    }

    [Fact]
    public void Transfer_places_and_turns_and_forced_walk_and_speed_last_as_long_as_their_cells()
    {
        Templates(
            (5301, [Cell(21, "{}"), EndAt(0.02f)]),
            (5302, [Cell(38, "{}", exist: 0.1f)]),
            (5303, [Cell(38, "{}", start: 1f), EndAt(0.04f)]),
            (5304, [Cell(37, "{\"value\":0.5}", exist: 0.1f)]),
            (5305, [Cell(37, "{\"value\":0.3}", exist: 0.2f)]));
        var actor = Actor(8, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        Queue(actor, 5301, mask: 6, position: new Vector3(3, 0, 4), direction: new Vector3(0, 90, 0));
        _client.Step();
        Assert.Equal(new Vector3(3, 0, 4), actor.transformComponent!.root!.Position);
        Assert.Equal(new Vector3(0, 90, 0), actor.forwardComponent!.EulerAngle);

        // A standing actor walks along its facing without the joystick, then stands.
        var root = actor.transformComponent.root;
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _client.Step(3);
        Queue(actor, 5302);
        _client.Step();
        var walk = actor.velocityComponent!.Base_velocity;
        Assert.True(Vector3.Distance(Vector3.Normalize(root.Forward), walk) < 1e-4f);
        Assert.False(actor.inputComponent!.enable);
        _client.Step(6);
        Assert.Equal((Vector3.Zero, true), (actor.velocityComponent.Base_velocity, actor.inputComponent.enable));

        // A moving actor keeps its velocity; a cell removed before its start still gives the joystick back.
        actor.velocityComponent.Base_velocity = new Vector3(0, 0, 2);
        Queue(actor, 5302);
        _client.Step();
        Assert.Equal(new Vector3(0, 0, 2), actor.velocityComponent.Base_velocity);
        _client.Step(6);
        actor.inputComponent.enable = false;
        actor.velocityComponent.Base_velocity = new Vector3(1, 0, 0);
        Queue(actor, 5303);
        _client.Step(4);
        Assert.Empty(Running(actor));
        Assert.Equal((Vector3.Zero, true), (actor.velocityComponent.Base_velocity, actor.inputComponent.enable));

        // Overlapping speed cells add up and each takes only its own share away.
        Queue(actor, 5304);
        Queue(actor, 5305);
        _client.Step();
        Assert.Equal(0.8f, actor.velocityComponent.Speed_Skill, 4);
        _client.Step(6);
        Assert.Equal(0.3f, actor.velocityComponent.Speed_Skill, 4);
        _client.Step(6);
        Assert.Equal(0f, actor.velocityComponent.Speed_Skill, 4);
    }

    [Fact]
    public void Facing_and_gravity_switches_undo_only_what_they_changed()
    {
        Templates(
            (5401, [Cell(41, "{\"eulerContaints\":1,\"IsAdd\":true}", exist: 0.04f)]),
            (5402, [Cell(41, "{\"eulerContaints\":2,\"IsAdd\":true}", exist: 0.04f)]),
            (5403, [Cell(41, "{\"eulerContaints\":3,\"IsAdd\":false}", exist: 0.04f)]),
            (5404, [Cell(42, "{\"IsGravity\":false}", exist: 0.04f)]),
            (5405, [Cell(42, "{\"IsGravity\":true}", exist: 0.04f)]));
        var actor = Actor(8);
        var forward = actor.forwardComponent!;
        var seen = new List<(EulerContaints During, EulerContaints After)>();
        foreach (int id in new[] { 5401, 5402, 5403 })
        {
            Queue(actor, id);
            _client.Step();
            var during = forward.constaints;
            _client.Step(4);
            seen.Add((during, forward.constaints));
        }
        // Adding a bit that is there adds and removes nothing; a partial overlap removes every given bit and puts them all back.
        Assert.Equal(
            [(EulerContaints.X, EulerContaints.X), (EulerContaints.X | EulerContaints.Y, EulerContaints.X), ((EulerContaints)0, EulerContaints.X | EulerContaints.Y)],
            seen);

        var rigid = actor.rigibodyComponent!;
        rigid.rigidbody!.UseGravity = true;
        rigid.rigidbody.Velocity = new Vector3(0, -3, 0);
        Queue(actor, 5404);
        _client.Step();
        Assert.Equal((false, Vector3.Zero), (rigid.IsGravity, rigid.rigidbody.Velocity));
        rigid.IsGravity = true;                         // a movement step switching gravity on is ignored under the lock
        Assert.False(rigid.IsGravity);
        _client.Step(4);
        Assert.Equal((true, false), (rigid.IsGravity, rigid.noGravityLock));

        // A cell that switches gravity on leaves it off at its end.
        Queue(actor, 5405);
        _client.Step();
        Assert.True(rigid.IsGravity);
        _client.Step(4);
        Assert.False(rigid.IsGravity);
    }

    /// <summary>
    /// A freeze stops a hosted bot's control and its behaviour tree for its life; with two frozen
    /// spells the first to end frees it. The death stun stops it for good and ends its other actions.
    /// </summary>
    [Fact]
    public void Freeze_stops_control_and_the_bot_until_it_ends_and_the_death_stun_ends_every_other_action()
    {
        Templates(
            (5501, [Cell(15, "{}", exist: 0.1f)]),
            (5502, [Cell(15, "{}", exist: 0.2f)]),
            (5503, [Cell(20, "{\"state\":128}")]),
            (5504, [Cell(2, "{}", start: 0.02f)]),
            (5505, [Cell(15, "{}", start: 1f), EndAt(0.04f)]));
        var bot = Actor(8, GameComponentIndex.LocalControl, GameComponentIndex.Agent);
        var ai = Session.aIModule!.CreateEntity(8);
        ai.SetActive(true);
        var control = bot.localControlComponent!;
        (bool, bool, bool) Free() => (control.Moveable, control.Controllable, ai.isEnabled);

        Queue(bot, 5501);
        Queue(bot, 5502, mask: 0);
        _client.Step();
        Assert.Equal((false, false, false), Free());
        _client.Step(5);
        Assert.Equal((true, true, true), Free());
        _client.Step(6);
        Assert.Empty(Running(bot));

        // A freeze taken down before its start still frees the actor and its bot.
        control.Moveable = control.Controllable = false;
        ai.SetActive(false);
        // An actor that cannot be steered takes only forced commands.
        var forced = bot.actionContexComponent!.AddActionCommand();
        forced.option = ActionCommandOption.Add;
        forced.maejure = true;
        forced.actionRequestData.actionID = 5505;
        _client.Step(4);
        Assert.Empty(Running(bot));
        Assert.Equal((true, true, true), Free());

        bot.velocityComponent!.Base_velocity = new Vector3(1, 0, 0);
        bot.velocityComponent.Add_velocity = new Vector3(2, 3, 4);
        Body(bot).UseGravity = true;
        var board = Assert.IsType<Korvane.ECS.AI.AIContextComponent>(ai.GetComponent(Korvane.ECS.AI.AIComponentIndex.Context));
        board.attackIndex = 5;
        board.canFire = false;
        Queue(bot, 5503);
        _client.Step();
        Queue(bot, 5504);
        _client.Step(3);
        Assert.Equal([5504], Running(bot).Select(a => a.actionID));
        Assert.Equal((false, false, false), Free());
        Assert.Equal((Vector3.Zero, new Vector3(2, 0, 4)), (bot.velocityComponent.Base_velocity, bot.velocityComponent.Add_velocity));
        Assert.False(Body(bot).UseGravity);
        Assert.Equal(GameCoreUtil._deadPlayerLayer, bot.transformComponent!.nodeLayer);
        Assert.False(bot.agentComponent!.isOnNavMesh);
        Assert.Equal((-1, true), (board.attackIndex, board.canFire));   // the stunned bot's blackboard is cleared
    }
}
