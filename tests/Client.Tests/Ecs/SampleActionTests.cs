using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using static Client.Tests.Ecs.ActionTemplateKit;

namespace Client.Tests.Ecs;

/// <summary>
/// The sample template's dash, leap, frost, warp, banner and mech-form actions, read from the built
/// content, run on the local player of a launcher-booted client.
/// </summary>
[Collection("Engine")]
public sealed class SampleActionTests : ArenaMatchTests
{
    private void RunOut(GameEntity actor) => Assert.True(_client.StepUntil(() => Running(actor).Count == 0, 400), "the action ends");

    [Fact]
    public void The_sample_movement_presentation_item_and_interface_actions_run_on_the_local_player()
    {
        // The battle's pool rows reserve the effect objects before the match.
        foreach (var path in new[] { "Prefab/Effects/Frost", "Prefab/Effects/Warp", "Prefab/Widgets/Banner", "Prefab/Forms/Mech" })
            AssetsPool.Instance.Reserve(path, 2, typeof(SceneObject), null, null);
        var player = PresentationCellsTests.Actor(8, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        var root = player.transformComponent!.root!;
        var render = player.renderTransformComponent!;
        var heard = new List<(int Id, int I, bool B)>();
        LocalEventManager.OnEventHandler listener = (id, p) => heard.Add((id, p!.iParam, p.bParam));
        var events = LocalEventManager.sharedInstance;
        events.AddEventListener(0, 5, listener);
        events.AddEventListener(0, 12, listener);

        // Dash: a forced walk without the joystick, a facing constraint and no ground rule for half a second.
        Queue(player, 6100001);
        _client.Step();
        Assert.Equal((false, true, false), (player.inputComponent!.enable, player.forwardComponent!.HaveEulerContaints(EulerContaints.Y), player.animatorComponent!.needGround));
        RunOut(player);
        Assert.Equal((true, EulerContaints.X, true, Vector3.Zero), (player.inputComponent.enable, player.forwardComponent.constaints, player.animatorComponent.needGround, player.velocityComponent!.Base_velocity));

        // Leap: a flight from the given point to the destination (raised by one), with the middle node's effect.
        var particles = render.MiddleNode!.SceneObject.GetComponent<ParticleSystem>()!;
        Queue(player, 6100002, mask: 6, position: new Vector3(0, 0, 0), direction: new Vector3(6, 0, 2));
        _client.Step(2);
        Assert.True(particles.IsPlaying);
        RunOut(player);
        Assert.True(Vector3.Distance(new Vector3(7, 1, 3), root.Position) < 0.6f, root.Position.ToString());
        Assert.False(particles.IsPlaying);

        // Frost: frozen and blinking for two seconds.
        Queue(player, 6100003);
        _client.Step();
        Assert.False(player.localControlComponent!.Controllable);
        RunOut(player);
        Assert.True(player.localControlComponent.Controllable);

        // Warp: placed at once, a following flash for half a second.
        Queue(player, 6100004, mask: 6, position: new Vector3(-4, 0, 1), direction: new Vector3(0, 45, 0));
        _client.Step();
        Assert.Equal((new Vector3(-4, 0, 1), new Vector3(0, 45, 0)), (root.Position, player.forwardComponent.EulerAngle));
        RunOut(player);

        // Banner: hung on the chest for three seconds.
        var spine = render.ModelNode!.Find("Root/Hips/Spine/Chest")!;
        Queue(player, 6100005);
        _client.Step();
        Assert.NotNull(spine.Find("Banner"));
        RunOut(player);
        Assert.Null(spine.Find("Banner"));

        // Mech form: the variant stands in for the model, the jet, dragon-fly and fly buttons show (the
        // fly for two seconds), and a hit ends the form.
        Queue(player, 6100006);
        Assert.True(_client.StepUntil(() => !render.ModelNode.SceneObject.ActiveSelf, 100), "the variant is shown");
        var hit = events.GetEventParam();
        hit.bParam = false;
        events.TriggerEvent(1, 7, hit);
        RunOut(player);
        Assert.True(render.ModelNode.SceneObject.ActiveSelf);
        events.RemoveEventListener(0, 5, listener);
        events.RemoveEventListener(0, 12, listener);
        Assert.Equal([(5, 3, true), (5, 1, true), (5, 2, true), (12, 0, true), (5, 3, false), (5, 1, false), (5, 2, false), (12, 0, false)], heard);
    }
}
