/*
 * Checks that the built animation content fits what the game code expects of it. One test loads
 * the controllers and compares their parameters, states and clip events by name. The others put a
 * controller on a bare skeleton and step the client, one through an actor's actions and one
 * through the opening cut scene. Each test boots its own client, which has to happen before the
 * assets manager is fetched. ActorEvents sits beside the Animator and counts the events the clips
 * send.
 */
using Common;
using Engine;
using TestSupport;

namespace Client.Tests.AssetLayer;

/// <summary>The built animation content, loaded the way the game loads it, driven on a bare skeleton.</summary>
[Collection("Engine")]
public sealed class AnimationContentTests
{
    /// <summary>
    /// Every avatar is paired with every weapon in names such as AC_Role01_Rifle, so these lists
    /// stand for eight controllers.
    /// </summary>
    private static readonly string[] Avatars = ["Role01", "Role02"];
    private static readonly string[] Weapons = ["Rifle", "Shotgun", "Sniper", "Grenade"];

    /// <summary>
    /// Returns the animator of the loaded template itself, not of an instance, so callers only read
    /// its Controller or hand that to an animator of their own. The name is the assertion message,
    /// which tells a failing loop which asset was at fault.
    /// </summary>
    private static Animator Loaded(AssetsManager assets, string name)
    {
        var template = assets.Load<SceneObject>("Prefab/Avatars/AnimatorController/" + name);
        Assert.True(template != null, name);
        var animator = template!.GetComponent<Animator>();
        Assert.True(animator?.Controller != null, name);
        return animator!;
    }

    [Fact]
    public void Every_controller_the_tables_name_loads_with_the_parameters_and_states_the_game_uses()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var assets = Manager.Get<AssetsManager>()!;
        foreach (var avatar in Avatars)
        {
            foreach (var weapon in Weapons)
            {
                var controller = Loaded(assets, $"AC_{avatar}_{weapon}").Controller!;
                Assert.Equal($"AC_{avatar}_{weapon}", controller.Name);
                // Keyed by name, so a missing parameter or a duplicate name throws here or at the
                // lookups below.
                var kinds = controller.Parameters.ToDictionary(p => p.Name, p => p.Type);
                foreach (var f in new[] { "AxisX", "AxisZ", "ReloadScale", "FirScale" }) Assert.Equal(AnimatorParameterType.Float, kinds[f]);
                foreach (var i in new[] { "Jump", "Dead", "IdleRest", "Grenade" }) Assert.Equal(AnimatorParameterType.Int, kinds[i]);
                foreach (var t in new[] { "Hurt1", "Hurt2", "Fire", "Reload" }) Assert.Equal(AnimatorParameterType.Trigger, kinds[t]);
                // DefaultState is an index into States. The base layer must start in idle and the
                // two layers above it in the empty state, so that they add nothing until
                // triggered.
                Assert.Equal("idle", controller.Layers[0].States[controller.Layers[0].DefaultState].Name);
                Assert.True(controller.Layers[0].FindState("jump03") >= 0);
                Assert.Equal("NoAnimation", controller.Layers[1].States[controller.Layers[1].DefaultState].Name);
                Assert.Equal("NoAnimation", controller.Layers[2].States[controller.Layers[2].DefaultState].Name);
                var events = controller.Clips.SelectMany(c => c.Events).Select(e => e.FunctionName).ToHashSet();
                // The first set is the required minimum; clips may send further events. These
                // names match the methods of ActorEvents.
                Assert.Superset(new HashSet<string> { "OnFootEvent", "OnGround", "OnReloadedEvent" }, events);
            }
        }
        foreach (var name in new[] { "AC_Role01_Lobby", "AC_Role02_Lobby", "AC_Player1_Lobby" })
        {
            var kinds = Loaded(assets, name).Controller!.Parameters.ToDictionary(p => p.Name, p => p.Type);
            foreach (var b in new[] { "Walk", "ToBed", "Idle" }) Assert.Equal(AnimatorParameterType.Bool, kinds[b]);
            Assert.Equal(AnimatorParameterType.Trigger, kinds["Rest1"]);
        }
    }

    [Fact]
    public void An_actor_walks_jumps_lands_reloads_dies_and_rests_and_the_lobby_controller_swaps_in()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var assets = Manager.Get<AssetsManager>()!;
        var model = new SceneObject("ModelNode");
        HumanoidSkeleton.Add(model);
        var listener = model.AddComponent<ActorEvents>();
        var animator = model.AddComponent<Animator>();
        // The controller comes from the loaded template, while the skeleton and the event listener
        // belong to this test's own model.
        animator.Controller = Loaded(assets, "AC_Role01_Rifle").Controller;
        var leg = model.Transform.Find("Root/Hips/LeftUpperLeg")!;
        client.Step();
        Assert.Equal(["idle", "NoAnimation", "NoAnimation"], Names(animator));

        animator.SetFloat("AxisZ", 1f);
        client.Host.StepSeconds(1.2f);
        Assert.Equal("move", animator.GetCurrentStateName(0));
        Assert.True(listener.Feet >= 2, $"{listener.Feet} footsteps");
        // A leg that has turned shows that the clip really moves the bones, beyond the state name
        // having changed.
        Assert.True(leg.LocalRotation != System.Numerics.Quaternion.Identity);

        animator.SetInteger("Jump", 1);
        client.Host.StepSeconds(0.5f);
        Assert.Equal("jump02", animator.GetCurrentStateName(0));
        Assert.True(model.Transform.Find("Root")!.LocalPosition.Y > 0.1f);
        // The forward axis is cleared before landing so that the actor settles in idle; left at 1
        // it would go on to move.
        animator.SetFloat("AxisZ", 0f);
        animator.Play("jump03", 0); // as the animator system does on touching down
        animator.SetInteger("Jump", 2);
        client.Host.StepSeconds(0.8f);
        Assert.Equal(1, listener.Landings);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        // The jump raised the Root bone, so landing has to bring it back to 0, here to four
        // decimals.
        Assert.Equal(0f, model.Transform.Find("Root")!.LocalPosition.Y, 4);

        animator.SetFloat("ReloadScale", 2f);
        animator.SetTrigger("Reload");
        // The limit tests the scale as well: with frames of 20 ms, 0.75 s takes about 38 steps,
        // while the unscaled 1.5 s would need 75 and miss the 60.
        Assert.True(client.StepUntil(() => listener.Reloads == 1, 60)); // 1.5 s at twice the pace
        Assert.True(client.StepUntil(() => animator.IsInState(1, "NoAnimation"), 30));

        animator.SetTrigger("Hurt2");
        client.Step();
        // One step after the trigger the layer may still be blending, in which case hurt2 is the
        // next state; without a blend there is no next state and the current one is read.
        Assert.Equal("hurt2", animator.GetNextStateName(2) ?? animator.GetCurrentStateName(2));

        animator.SetInteger("IdleRest", 1);
        client.Host.StepSeconds(0.5f);
        Assert.Equal("idle_rest1", animator.GetCurrentStateName(0));
        animator.SetInteger("IdleRest", 0);
        // Clearing IdleRest does not have to end the rest at once, so up to 250 steps are allowed
        // for the return to idle.
        Assert.True(client.StepUntil(() => animator.IsInState(0, "idle"), 250));

        animator.SetInteger("Dead", 1);
        client.Host.StepSeconds(1.5f);
        Assert.Equal("die", animator.GetCurrentStateName(0));
        animator.SetTrigger("Fire");
        client.Step(2);
        Assert.Equal("NoAnimation", animator.GetCurrentStateName(1)); // the dead do not fire
        // The dead actor did not use up the trigger, so it is withdrawn before the revival; still
        // pending, it could start the fire animation on the next step.
        animator.ResetTrigger("Fire");
        animator.Play("idle", 0);
        animator.Play("NoAnimation");
        animator.SetInteger("Dead", 0);
        // The Grenade parameter exists on the rifle controller too, but setting it must leave all
        // three layers where they are.
        animator.SetInteger("Grenade", 3);
        client.Step();
        Assert.Equal(["idle", "NoAnimation", "NoAnimation"], Names(animator));

        animator.Controller = Loaded(assets, "AC_Role01_Lobby").Controller;
        // The test has not set Idle, so the true value is the default the new controller brings
        // along.
        Assert.True(animator.GetBool("Idle"));
        animator.SetBool("Walk", true);
        client.Host.StepSeconds(0.5f);
        Assert.Equal("walk", animator.GetCurrentStateName(0));
        // Walk is cleared before ToBed is set, so only one of the two asks for a state.
        animator.SetBool("Walk", false);
        animator.SetBool("ToBed", true);
        client.Host.StepSeconds(1f);
        Assert.Equal("bed", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void The_opening_cut_scene_flies_the_camera_lowers_the_player_and_ends_once()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var assets = Manager.Get<AssetsManager>()!;
        var timeline = assets.Load<TimelineAsset>("Timeline/Battlegrounds_Opening");
        Assert.NotNull(timeline);
        var scene = SceneObject.Instantiate(assets.Load<SceneObject>("Timeline/04_Battlegrounds_2_GameOn")!);
        var director = scene.GetComponent<TimelinePlayer>()!;
        // Both loads must give the same timeline object, so the checks on its tracks below hold
        // for the one being played.
        Assert.Same(timeline, director.Asset);
        // The order counts as well as the names: index 2, Player, is used below to bind the actor.
        Assert.Equal(["Camera", "Descent", "Player", "Land"], director.Outputs.Select(o => o.StreamName));
        Assert.IsType<SetToLandAsset>(Assert.Single(timeline!.FindTrack("Land")!.Clips).Asset);
        var cameraNode = scene.Transform.Find("Camera/Dummy001/Camera")!;
        var anchor = scene.Transform.Find("Player/Bone001/PositionXY/Bone002/SkillActor")!;
        Assert.False(cameraNode.SceneObject.ActiveSelf);
        Assert.NotNull(cameraNode.SceneObject.GetComponent<Camera>());

        var model = new SceneObject("ModelNode");
        HumanoidSkeleton.Add(model);
        var listener = model.AddComponent<ActorEvents>();
        var animator = model.AddComponent<Animator>();
        animator.Controller = Loaded(assets, "AC_Role02_Sniper").Controller;
        // Without keeping its world placement the model takes its place relative to the anchor,
        // and so is carried down with it.
        model.Transform.SetParent(anchor, keepWorldPlacement: false);
        // Binds the actor's animator to the Player output in place of whatever the scene had
        // there, so the track's clips drive this model.
        director.SetBinding(director.Outputs[2].SourceObject!, animator);
        int stops = 0;
        director.Stopped += _ => stops++;

        // The camera node is inactive in the loaded scene, so it is switched on before playing.
        cameraNode.SceneObject.SetActive(true);
        director.Play();
        client.Host.StepSeconds(1f);
        var start = cameraNode.Position;
        Assert.Equal("jump02", animator.GetCurrentStateName(0));
        Assert.True(model.Transform.Position.Y > 10f);
        Assert.True(client.StepUntil(() => director.Time >= director.Duration, 500));
        // The time stops exactly at the duration and does not run past it, although frames need
        // not fall on that moment.
        Assert.Equal(director.Duration, director.Time);
        Assert.Equal(8.0, director.Duration);
        Assert.Equal(0f, model.Transform.Position.Y, 3);
        Assert.True(cameraNode.Position.Y < start.Y - 5f);
        Assert.Equal(1, listener.Landings);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        // Reaching the end does not raise Stopped; the director holds its last moment until Stop
        // is called, which raises the event once and sets the time back to 0.
        Assert.Equal(0, stops);

        director.Stop();
        Assert.Equal(1, stops);
        Assert.Equal(0.0, director.Time);
        client.Step(3);
        // A check of time against duration is how the end was detected above; after Stop it must
        // not come true again.
        Assert.False(director.Time >= director.Duration);
    }

    /// <summary>
    /// One name per layer, in layer order; a layer without a current state gives an empty string.
    /// </summary>
    private static string[] Names(Animator a) => [.. Enumerable.Range(0, a.LayerCount).Select(l => a.GetCurrentStateName(l) ?? "")];
}

/// <summary>Counts the events an actor model's clips send.</summary>
public sealed class ActorEvents : Behaviour
{
    public int Feet { get; private set; }
    public int Landings { get; private set; }
    public int Reloads { get; private set; }

    /// <summary>
    /// The clips call these methods by name, so renaming one would break the link to the content
    /// without a compile error.
    /// </summary>
    public void OnFootEvent() => Feet++;

    public void OnGround() => Landings++;

    public void OnReloadedEvent() => Reloads++;
}
