/*
 * Drives the Animator with small controllers written as JSON and checks its states, blends,
 * events, warnings and allocations. Most tests build a controller, put it on a model with bones
 * and probe objects, set parameters, then advance time and read state names, probe positions or
 * recorded event calls. Time moves in two ways: through the engine fixture, which steps whole
 * frames, or through Evaluate, which advances one animator by an exact amount. Parameter changes
 * take effect at the next step or evaluation, while Play and a new controller act at once. The two
 * counter components at the end receive events where a list of strings would spoil an allocation
 * measurement.
 */
using System.Numerics;
using Engine.Tests.Core;
using TestSupport;
using static Engine.Tests.AnimationLayer.AnimationTestKit;

namespace Engine.Tests.AnimationLayer;

/// <summary>
/// With the actor controller, layer index 0 is Base, 1 is Upper (fire) and 2 is Hurt; the numbers
/// passed to GetCurrentStateName, Play and SetLayerWeight below rely on that order in the JSON.
/// </summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// fixture, and the warning counts checked below are not mixed with those of another test.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Steps the whole engine for the given time, so other components run too; tests that need
    /// exact animation times call Evaluate on the animator instead.
    /// </summary>
    private void Seconds(float seconds) => _engine.Host.StepSeconds(seconds);

    /// <summary>
    /// Walks the base layer through a blended change, an immediate one, an exit time and a change
    /// from any state. The parts depend on each other: each starts in the state where the one
    /// before it ended.
    /// </summary>
    [Fact]
    public void Transitions_follow_their_conditions_exit_times_and_blends()
    {
        var (_, animator, _) = Actor(Controller(ActorController()));
        _engine.Step();
        Assert.Equal(["idle", "NoAnimation", "NoAnimation"], Names(animator));

        // A bool starts a 0.2 s blend; the source stays current until it ends.
        animator.SetBool("Walk", true);
        _engine.Step();
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        Assert.Equal("move", animator.GetNextStateName(0));
        Seconds(0.2f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("move", animator.GetCurrentStateName(0));
        animator.SetBool("Walk", false);
        // The blend back to idle lasts 0.2 s, so 0.3 s leaves room for the frame that starts it.
        Seconds(0.3f);
        Assert.Equal("idle", animator.GetCurrentStateName(0));

        // An integer jumps at once; the take-off leaves at its end (exit time 1, 0.5 s clip).
        animator.SetInteger("Jump", 1);
        _engine.Step();
        Assert.Equal("jump01", animator.GetCurrentStateName(0));
        // The transition to jump01 gives no duration, so there is no blend phase: the target is
        // already the current state after a single step.
        Assert.False(animator.IsInTransition(0));
        int frames = 0;
        Assert.True(_engine.StepUntil(() => { frames++; return animator.IsInState(0, "jump02"); }, 100));
        // At 0.02 s a frame the 0.5 s clip takes 25 frames; the range leaves about two frames
        // either side for the frames in which the state is entered and left.
        Assert.InRange(frames * 0.02f, 0.46f, 0.54f);
        // Still 1: the take-off is not entered again from the fall, which waits for 2.
        Seconds(1f);
        Assert.Equal("jump02", animator.GetCurrentStateName(0));
        // The value 2 lets the fall go on to the landing, and it also keeps idle from jumping
        // again later, because idle leaves for jump01 when Jump equals 1.
        animator.SetInteger("Jump", 2);
        _engine.Step();
        Assert.Equal("jump03", animator.GetCurrentStateName(0));
        // Landing takes 0.4 s and its blend to idle 0.1 s, about 25 frames, so a limit of 60
        // frames fails only if the exit does not happen.
        Assert.True(_engine.StepUntil(() => animator.IsInState(0, "idle"), 60));

        // From any state, once: the state that is already current is not entered again.
        animator.SetInteger("Dead", 1);
        _engine.Step();
        // Dead is 1 and the condition asks for more than 0. The 0.1 s blend has just begun, so die
        // is still the next state and not yet the current one.
        Assert.Equal("die", animator.GetNextStateName(0));
        Seconds(0.5f);
        Assert.Equal("die", animator.GetCurrentStateName(0));
        Assert.False(animator.IsInTransition(0));
        // The die clip is 1 s long, so 0.5 s of play reads as about 0.5. If its time had started
        // only after the 0.1 s blend, it would read about 0.4 and fall outside the range.
        Assert.InRange(animator.GetCurrentStateNormalizedTime(0), 0.45f, 0.55f); // its time ran during the blend
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it_and_waits_until_one_can()
    {
        var (model, animator, _) = Actor(Controller(ActorController()));
        _engine.Step();
        animator.SetTrigger("Hurt1");
        // Setting a trigger twice before a step equals setting it once: it is a flag and not a
        // count, and a single step clears it below.
        animator.SetTrigger("Hurt1");
        Assert.True(animator.GetBool("Hurt1"));
        _engine.Step();
        Assert.Equal("hurt1", animator.GetCurrentStateName(2));
        Assert.False(animator.GetBool("Hurt1"));

        // Set again while hurt1 plays: the transition into hurt1 cannot restart it, so the trigger
        // stays set and plays hurt1 once more as soon as the layer is back at rest.
        animator.SetTrigger("Hurt1");
        // The hurt clip lasts 0.2 s, about 10 frames, so 30 frames are enough to see the layer
        // return to rest by its exit time.
        Assert.True(_engine.StepUntil(() => animator.IsInState(2, "NoAnimation"), 30));
        Assert.True(animator.GetBool("Hurt1"));
        // One step is enough for the waiting trigger to be taken, without another SetTrigger call.
        _engine.Step();
        Assert.Equal("hurt1", animator.GetCurrentStateName(2));
        Assert.False(animator.GetBool("Hurt1"));
        Assert.True(_engine.StepUntil(() => animator.IsInState(2, "NoAnimation"), 30));
        // Half a second is more than twice the clip's length, so a trigger that had not been used
        // up would show as another hurt1 in this time.
        Seconds(0.5f);
        Assert.Equal("NoAnimation", animator.GetCurrentStateName(2));

        // A transition that may restart its state does so, from the start.
        animator.SetTrigger("Fire");
        _engine.Step();
        Assert.Equal("fire", animator.GetCurrentStateName(1));
        Seconds(0.1f);
        // About 0.1 s of the 0.3 s clip has played, so this is near a third. After the restart at
        // most a frame has passed, roughly 0.02 / 0.3 = 0.07, which makes the comparison below
        // clear.
        float before = animator.GetCurrentStateNormalizedTime(1);
        animator.SetTrigger("Fire");
        _engine.Step();
        Assert.True(animator.GetCurrentStateNormalizedTime(1) < before);
        Assert.False(animator.GetBool("Fire"));

        animator.SetTrigger("Hurt1");
        // The reset comes before the next step, so no transition ever sees the trigger; the probe
        // still at 0 confirms that the hurt clip adds nothing to the pose.
        animator.ResetTrigger("Hurt1");
        _engine.Step();
        Assert.Equal("NoAnimation", animator.GetCurrentStateName(2));
        Assert.Equal(0f, Probe(model, "hurt"));
    }

    /// <summary>
    /// Each row holds AxisX, AxisZ and the expected weights, which add up to 1. Example: (0, 0.75)
    /// lies halfway between walk at 0.5 and run at 1, so each gets 0.5. Points beyond the motions
    /// still get full weight: (0, 2) is all run, and (1, 1) is shared by run at (0, 1) and right at
    /// (1, 0).
    /// </summary>
    public static TheoryData<float, float, float[]> BlendCases => new()
    {
        // idle, walk, run, back, left, right
        { 0f, 0f, [1, 0, 0, 0, 0, 0] },
        { 0f, 0.5f, [0, 1, 0, 0, 0, 0] },
        { 0f, 1f, [0, 0, 1, 0, 0, 0] },
        { 0f, 0.75f, [0, 0.5f, 0.5f, 0, 0, 0] },
        { 0f, 0.25f, [0.5f, 0.5f, 0, 0, 0, 0] },
        { 1f, 1f, [0, 0, 0.5f, 0, 0, 0.5f] },
        { -0.5f, 0f, [0.5f, 0, 0, 0, 0.5f, 0] },
        { -1f, -1f, [0, 0, 0, 0.5f, 0.5f, 0] },
        { 0f, 2f, [0, 0, 1, 0, 0, 0] },
    };

    /// <summary>
    /// The order must match both the columns of BlendCases and the motions of the move state in the
    /// controller, because the test uses one index for all three.
    /// </summary>
    private static readonly string[] Motions = ["idle", "walk", "run", "back", "left", "right"];

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void The_blend_shares_its_weight_between_the_neighbouring_clips(float x, float z, float[] expected)
    {
        var (model, animator, _) = Actor(Controller(ActorController()));
        animator.SetBool("Walk", true);
        animator.SetFloat("AxisX", x);
        animator.SetFloat("AxisZ", z);
        // The short evaluation starts the change from idle to move, and the longer one carries it
        // past its 0.2 s blend. Without the second, the idle state being left would still add to
        // the idle probe.
        animator.Evaluate(0.01f);
        animator.Evaluate(0.5f);
        Assert.Equal("move", animator.GetCurrentStateName(0));
        // Each clip holds its probe's x at 1 for its whole length, so the probe reads the clip's
        // weight whatever time the clip has reached.
        for (int i = 0; i < Motions.Length; i++) Assert.Equal(expected[i], Probe(model, Motions[i]), 3);

        // The same weights through the public helper; they add up to 1.
        var motions = animator.Controller!.Layers[0].States[1].Motions;
        var weights = new float[motions.Count];
        BlendWeights.Compute(motions, new Vector2(x, z), weights);
        Assert.Equal(1f, weights.Sum(), 4);
        for (int i = 0; i < weights.Length; i++) Assert.Equal(expected[i], weights[i], 3);
    }

    [Fact]
    public void Rotations_blend_as_rotations_and_upper_layers_override_only_what_they_animate()
    {
        var (model, animator, _) = Actor(Controller(ActorController()));
        var hips = model.Transform.Find("Root/Hips")!;
        var arm = model.Transform.Find(Arm)!;
        var restArm = arm.LocalRotation;
        animator.SetBool("Walk", true);
        animator.SetFloat("AxisZ", 0.25f); // half idle, half walk: half of the walk's 45 degree turn
        animator.Evaluate(0.01f);
        animator.Evaluate(0.5f);
        // The W of a unit quaternion is the cosine of half its angle, hence 2 * acos(W). Clamping
        // keeps a rounding error just above 1 from turning into NaN. Half of 45 degrees is 22.5,
        // inside the range.
        float angle = 2f * MathF.Acos(Math.Clamp(hips.LocalRotation.W, -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(angle, 22f, 23f);
        // A plain average of no turn and a 45 degree turn would have a length of about 0.98, so
        // this catches a blend that is not brought back to unit length.
        Assert.Equal(1f, hips.LocalRotation.Length(), 4);

        animator.SetTrigger("Fire");
        animator.Evaluate(0.01f);
        Assert.Equal("fire", animator.GetCurrentStateName(1));
        // The dot product of two unit quaternions is near 1 when they are the same rotation. The
        // fire transition has no duration, so the arm is fully up after this one evaluation.
        Assert.True(Quaternion.Dot(arm.LocalRotation, ArmUp) > 0.9999f);
        // The fire clip has no curve for the hips, so the base layer's half turn must remain
        // although the upper layer has full weight.
        Assert.InRange(2f * MathF.Acos(Math.Clamp(hips.LocalRotation.W, -1f, 1f)) * MathUtil.Rad2Deg, 22f, 23f);

        // Half the layer's weight: half way up. At the end of the clip the arm is back at rest.
        animator.SetLayerWeight(1, 0.5f);
        animator.Evaluate(0.01f);
        // The dot product with the rest rotation gives the cosine of half the angle between them.
        // The clip raises the arm by 90 degrees, so weight 0.5 should give 45.
        float half = 2f * MathF.Acos(Math.Clamp(Quaternion.Dot(arm.LocalRotation, restArm), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(half, 44f, 46f);
        animator.SetLayerWeight(1, 1f);
        // 0.4 s runs past the end of the 0.3 s clip; the short evaluation after it gives the exit
        // transition a further step in which to complete.
        animator.Evaluate(0.4f);
        animator.Evaluate(0.01f);
        Assert.Equal("NoAnimation", animator.GetCurrentStateName(1));
        Assert.True(Quaternion.Dot(arm.LocalRotation, restArm) > 0.9999f);
    }

    [Fact]
    public void States_are_played_by_name_on_a_layer_or_on_the_first_layer_that_has_them()
    {
        var (_, animator, _) = Actor(Controller(ActorController()));
        // Play changes the state without a transition and without waiting for an evaluation: the
        // names and the normalised time are read straight afterwards.
        animator.Play("fire", 1, 0.5f);
        animator.Play("hurt1", 2, 0f);
        Assert.Equal(["idle", "fire", "hurt1"], Names(animator));
        Assert.Equal(0.5f, animator.GetCurrentStateNormalizedTime(1));

        // -1: the first layer with the name; "NoAnimation" is on layers 1 and 2, so layer 2 keeps hurt1.
        animator.Play("NoAnimation");
        Assert.Equal(["idle", "NoAnimation", "hurt1"], Names(animator));

        // At its end (normalised time 1) a state leaves by its exit time at the next step.
        animator.Play("jump03", 0, 1f);
        animator.Evaluate(0.02f);
        // The transition from jump03 to idle blends for 0.1 s, so 0.02 s later idle is still the
        // next state.
        Assert.Equal("idle", animator.GetNextStateName(0));

        // Without a time, a current state goes on; another one starts at 0.
        animator.Play("die", 0, 0.25f);
        animator.Play("die");
        Assert.Equal(0.25f, animator.GetCurrentStateNormalizedTime(0));
        animator.Play("idle");
        Assert.Equal(0f, animator.GetCurrentStateNormalizedTime(0));

        // Three rounds of the same bad requests show that each warning is given once. They cover a
        // name that no layer has, a name that exists on layer 0 but not on the layer asked for,
        // and a layer index out of range.
        for (int i = 0; i < 3; i++)
        {
            animator.Play("jump04");
            animator.Play("jump03", 2);
            animator.Play("idle", 7);
        }
        // A refused Play leaves the states as they were, and asking for the state of a layer that
        // does not exist gives null instead of an exception.
        Assert.Equal(["idle", "NoAnimation", "hurt1"], Names(animator));
        Assert.Null(animator.GetCurrentStateName(3));
        Assert.Null(animator.GetCurrentStateName(-1));
        Assert.Equal(1, _engine.Count(LogType.Warning, "has no state 'jump04'"));
        Assert.Equal(1, _engine.Count(LogType.Warning, "layer 2 of controller 'AC_Test' has no state 'jump03'"));
        Assert.Equal(1, _engine.Count(LogType.Warning, "(no layer 7)"));
    }

    [Fact]
    public void Events_call_the_named_methods_once_per_pass_with_their_arguments()
    {
        var (model, animator, events) = Actor(Controller(ActorController()));
        animator.SetBool("Walk", true);
        animator.SetFloat("AxisZ", 0.5f); // walk alone: footsteps at 0.25 and 0.75 of each 1 s pass
        // A step of zero length takes the transition into move without using up time, so the times
        // counted below start at exactly 0.
        animator.Evaluate(0f);
        animator.Evaluate(0.2f);
        for (int i = 0; i < 59; i++) animator.Evaluate(0.05f); // 0.2 s of blend, then 2.95 s of walk
        // The walk has run for 0.2 + 2.95 = 3.15 s, which passes the footsteps at 0.25, 0.75,
        // 1.25, 1.75, 2.25 and 2.75 s.
        Assert.Equal(6, events.Count("foot"));
        animator.Evaluate(2.5f); // 3.15 s to 5.65 s: five steps
        // The five new steps are those at 3.25, 3.75, 4.25, 4.75 and 5.25 s.
        Assert.Equal(11, events.Count("foot"));
        animator.Evaluate(4.5f); // one step over four and a half passes: each footstep at most twice
        // From 5.65 s to 10.15 s there are nine footsteps on the clock, but the count rises by
        // three only, from 11 to 14: a very long step does not deliver each pass it skipped.
        Assert.Equal(14, events.Count("foot"));

        // A clip played once calls its event once, however long it holds its end.
        animator.Play("jump03", 0, 0f);
        // This is 0.6 s in all: the 0.4 s clip with its event at 0.1 s, then the exit and its 0.1
        // s blend to idle, none of which may call the event again.
        for (int i = 0; i < 30; i++) animator.Evaluate(0.02f);
        Assert.Equal(1, events.Count("ground:land"));

        // An event at the start is called when the state starts, again when it starts again.
        animator.SetTrigger("Fire");
        animator.Evaluate(0.01f);
        animator.Evaluate(0.01f);
        animator.SetTrigger("Fire");
        animator.Evaluate(0.01f);
        animator.Evaluate(0.01f);
        // The 7 is the int argument that the test kit writes into each event; OnFire receives it
        // because its parameter is an int.
        Assert.Equal(2, events.Count("fire:7"));

        // No receiver: one warning per name, however often.
        model.GetComponent<EventLog>()!.Enabled = false; // a disabled component still receives
        // Removing the component leaves no method for the footsteps to reach.
        EngineObject.DestroyImmediate(events);
        animator.Play("move", 0);
        // 5 s of walking passes about ten footsteps, all without a receiver, for the one warning
        // expected below.
        for (int i = 0; i < 100; i++) animator.Evaluate(0.05f);
        Assert.Equal(1, _engine.Count(LogType.Warning, "Animation event 'OnFootEvent' on 'ModelNode' has no receiver"));
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_other_events_still_arrive()
    {
        _engine.ExpectError("receiver failed");
        // OnFail and OnFootEvent share the time 0.5, with the failing one first, so the test
        // covers an event due at the same moment as the failure as well as later ones.
        var controller = Controller($$"""
            { "name": "Failing", "clips": [ {{Clip("step", 1f, true, null, (0.5f, "OnFail"), (0.5f, "OnFootEvent"), (0.6f, "OnText"), (0.7f, "OnNumber"))}} ],
              "layers": [ { "states": [ { "name": "step", "clip": "step" } ] } ] }
            """);
        var (_, animator, events) = Actor(controller);
        animator.Evaluate(0f);
        // A single step crosses all four events, so the exception is thrown while others are still
        // waiting to be delivered.
        animator.Evaluate(1f);
        // The list also fixes the order of delivery. The receiver's parameter type decides the
        // argument: the string one gets the clip's name, the float one 0.5, and OnFootEvent takes
        // none.
        Assert.Equal(["foot", "text:step", "number:0.5"], events.Calls);
        Assert.Equal(1, _engine.Count(LogType.Exception, "receiver failed"));
    }

    [Fact]
    public void Swapping_the_controller_resets_parameters_states_and_pose()
    {
        var actor = Controller(ActorController());
        var lobby = Controller($$"""
            { "name": "AC_Lobby", "clips": [ {{Clip("idle", 1f, true)}}, {{Clip("walk", 1f, true)}} ],
              "parameters": [ { "name": "Walk", "type": "Bool" }, { "name": "Idle", "type": "Bool", "default": true }, { "name": "Turn", "type": "Float", "default": 0.5 }, { "name": "Wave", "type": "Trigger" } ],
              "layers": [ { "name": "Base", "default": "idle", "states": [
                { "name": "idle", "clip": "idle", "transitions": [ { "to": "walk", "conditions": [ { "parameter": "Walk", "mode": "If" } ] } ] },
                { "name": "walk", "clip": "walk" } ] } ] }
            """);
        var (model, animator, _) = Actor(actor);
        var arm = model.Transform.Find(Arm)!;
        var rest = arm.LocalRotation;
        // Changes an int, a float and a trigger, and moves two layers, so that the swap has
        // values, states and a raised arm to undo.
        animator.SetInteger("Jump", 1);
        animator.SetFloat("FirScale", 3f);
        animator.SetTrigger("Fire");
        animator.Evaluate(0.01f);
        Assert.Equal("jump01", animator.GetCurrentStateName(0));
        Assert.NotEqual(rest, arm.LocalRotation);

        animator.Controller = lobby;
        // There is no Evaluate between the assignment and these checks: parameters, defaults,
        // layers and pose must all be in place when the setter returns.
        Assert.Equal(
            [("Walk", AnimatorParameterType.Bool), ("Idle", AnimatorParameterType.Bool), ("Turn", AnimatorParameterType.Float), ("Wave", AnimatorParameterType.Trigger)],
            animator.Parameters.Select(p => (p.Name, p.Type)));
        Assert.True(animator.GetBool("Idle"));
        Assert.Equal(0.5f, animator.GetFloat("Turn"));
        Assert.Equal(1, animator.LayerCount);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        Assert.Equal(rest, arm.LocalRotation); // what the old controller posed is back at rest
        animator.SetBool("Walk", true);
        animator.Evaluate(0.01f);
        Assert.Equal("walk", animator.GetCurrentStateName(0));

        // Going back to the first controller must not bring old values back: FirScale reads its
        // default 1 and not the 3 set earlier, and Jump reads 0.
        animator.Controller = actor;
        Assert.Equal(0, animator.GetInteger("Jump"));
        Assert.Equal(1f, animator.GetFloat("FirScale"));
        Assert.False(animator.GetBool("Fire"));
        Assert.Equal(["idle", "NoAnimation", "NoAnimation"], Names(animator));

        // Setting the controller it has changes nothing.
        animator.SetInteger("Jump", 5);
        animator.Controller = actor;
        Assert.Equal(5, animator.GetInteger("Jump"));

        // A parameter the controller lacks or of another kind: one warning each, no change.
        animator.SetFloat("Jump", 1f);
        // The repeated call checks that the warning comes once; Jump must still be 5, so the float
        // is not converted and stored.
        animator.SetFloat("Jump", 1f);
        animator.SetBool("IsPressed", true);
        Assert.Equal(5, animator.GetInteger("Jump"));
        Assert.Equal(1, _engine.Count(LogType.Warning, "parameter 'Jump' of controller 'AC_Test' is Int, not Float"));
        Assert.Equal(1, _engine.Count(LogType.Warning, "has no parameter 'IsPressed'"));

        animator.Controller = null;
        Assert.Empty(animator.Parameters);
        Assert.Null(animator.GetCurrentStateName(0));
        // Evaluating without a controller must do nothing; an exception here would fail the test,
        // so no assertion is needed.
        animator.Evaluate(0.1f);
    }

    [Fact]
    public void Rebind_finds_objects_added_after_the_first_binding_and_a_clone_animates_its_own()
    {
        var model = new SceneObject("ModelNode");
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller(ActorController());
        animator.Evaluate(0.01f); // nothing to animate yet
        // The bones arrive after the first evaluation has already looked for them, so the fire
        // state plays below while the arm stays at its rest rotation.
        AddSkeleton(model, ProbeNames);
        animator.SetTrigger("Fire");
        animator.Evaluate(0.01f);
        Assert.Equal(Quaternion.Identity, model.Transform.Find(Arm)!.LocalRotation);
        animator.Rebind();
        // Fire is not set again after Rebind, so the raised arm also shows that the fire state
        // went on through the rebinding.
        animator.Evaluate(0.01f);
        Assert.True(Quaternion.Dot(model.Transform.Find(Arm)!.LocalRotation, ArmUp) > 0.9999f);

        var copy = SceneObject.Instantiate(model);
        var copied = copy.GetComponent<Animator>()!;
        Assert.Same(animator.Controller, copied.Controller);
        // The source is in fire on this layer while its copy starts at rest: the controller object
        // is shared, but the playing states are not.
        Assert.Equal("NoAnimation", copied.GetCurrentStateName(1));
        copied.SetInteger("Jump", 1);
        copied.Evaluate(0.01f);
        Assert.Equal("jump01", copied.GetCurrentStateName(0));
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        // The probes are read on both models to show that the copy moves its own children and
        // leaves those of the source alone.
        Assert.Equal(1f, Probe(copy, "jumpUp"));
        Assert.Equal(0f, Probe(model, "jumpUp"));
    }

    [Fact]
    public void A_steady_frame_of_animators_clip_players_and_timelines_allocates_nothing()
    {
        var controller = Controller(ActorController());
        var animators = new List<Animator>();
        for (int i = 0; i < 4; i++)
        {
            var model = new SceneObject("Actor" + i);
            AddSkeleton(model, ProbeNames);
            // FootCounter only raises a number, whereas EventLog adds to a list and may build
            // strings, which would count as allocations of the frame.
            model.AddComponent<FootCounter>();
            var animator = model.AddComponent<Animator>();
            animator.Controller = controller;
            animator.SetBool("Walk", true);
            animators.Add(animator);
        }
        // A clip player looping a clip with an event, and a timeline looping a camera flight and an animator track.
        var banner = new SceneObject("Banner");
        banner.AddComponent<FootCounter>();
        // The clip plays in a component without a controller; its event at 0.5 s reaches the
        // FootCounter on the same object, as an animator's would.
        var clips = banner.AddComponent<Engine.Animation>();
        clips.AddClip(AnimationContent.ParseClip("""
            { "name": "pulse", "wrap": "Loop", "curves": [ { "path": "", "property": "ScaleX", "keys": [[0, 1], [0.5, 2], [1, 1]] } ],
              "events": [ { "time": 0.5, "function": "OnFootEvent" } ] }
            """, null, out _)!);
        clips.Play();
        var rig = new SceneObject("Rig");
        new SceneObject("Dummy001").Transform.SetParent(rig.Transform, keepWorldPlacement: false);
        var director = rig.AddComponent<TimelinePlayer>();
        director.Asset = TimelineAsset.Parse("""
            { "tracks": [
                { "name": "Camera", "clips": [ { "name": "Fly", "clip": { "name": "fly", "length": 2, "curves": [ { "path": "Dummy001", "property": "PositionZ", "keys": [[0, 0], [2, 8]] } ] } } ] },
                { "name": "Player", "kind": "Animator", "clips": [ { "name": "A", "start": 0, "duration": 1, "state": "idle" }, { "name": "B", "start": 1, "duration": 1, "state": "move" } ] } ] }
            """, null, out _);
        // The asset covers 2 s, but the frames below run for at least 5 s at 0.02 s each; without
        // looping the timeline would be over before anything is measured.
        director.WrapMode = TimelineWrapMode.Loop;
        // Outputs follow the order of the tracks in the JSON: first the camera flight, which moves
        // Dummy001 below the rig, then the track that switches the first animator between idle and
        // move.
        director.SetBinding(director.Outputs[0].SourceObject!, rig);
        director.SetBinding(director.Outputs[1].SourceObject!, animators[0]);
        director.Play();

        // The counter goes on across calls, so the measured frames continue the movement and the
        // trigger rhythm of the warm-up instead of starting again.
        int frame = 0;
        void Frames(int n)
        {
            for (int k = 0; k < n; k++, frame++)
            {
                foreach (var a in animators)
                {
                    // The axes change each frame, AxisX within ±0.3 and AxisZ between 0.5 and 1,
                    // so that the blend weights are worked out anew each time and not just kept.
                    a.SetFloat("AxisX", 0.3f * MathF.Sin(frame * 0.1f));
                    a.SetFloat("AxisZ", 0.75f + 0.25f * MathF.Cos(frame * 0.1f));
                    // Any 50 frames in a row contain at least three multiples of 15 and one of 40,
                    // so each measured run includes new fire and hurt transitions as well as
                    // steady blending.
                    if (frame % 15 == 0) a.SetTrigger("Fire");
                    if (frame % 40 == 0) a.SetTrigger("Hurt1");
                }
                _engine.Step();
            }
        }
        // The first frames may allocate, for example for the one warning that OnFire has no
        // receiver here; 200 frames let all that happen before measuring.
        Frames(200); // warm every path
        long bytes = Allocations.Fewest(() => Frames(50));
        Assert.Equal(0, bytes);
        // Guards against a zero that means nothing ran. The second animator is read because the
        // timeline also drives the first one.
        Assert.True(animators[1].GetComponent<FootCounter>()!.Steps > 3);
        Assert.True(banner.GetComponent<FootCounter>()!.Steps > 3);
        Assert.True(rig.Transform.Find("Dummy001")!.LocalPosition.Z > 0f);
    }

    [Fact]
    public void Copies_of_a_model_warn_play_fire_their_first_event_and_end_a_clip_without_allocating()
    {
        var controller = Controller(ActorController());
        // Three models, each with a clip whose event has its own receiver method, so that every
        // measured copy meets its first event of a kind.
        SceneObject Model(string function)
        {
            var model = new SceneObject("ModelNode");
            AddSkeleton(model, ProbeNames);
            model.AddComponent<StepCounter>();
            model.AddComponent<Animator>().Controller = controller;
            var player = model.AddComponent<Engine.Animation>();
            // The first Play has to fall inside the measured action, so the clip must not start by
            // itself when the engine steps.
            player.PlayAutomatically = false;
            player.AddClip(AnimationContent.ParseClip($$"""
                { "name": "flash", "length": 0.05, "curves": [ { "path": "", "property": "ScaleX", "keys": [[0, 1], [0.05, 2]] } ],
                  "events": [ { "time": 0.02, "function": "{{function}}" } ] }
                """, null, out _)!);
            return model;
        }
        var copies = new List<SceneObject>();
        // The copies are made before measuring because creating objects allocates. There are
        // three, so the measured action can run at most three times.
        foreach (var function in new[] { nameof(StepCounter.StepA), nameof(StepCounter.StepB), nameof(StepCounter.StepC) }) copies.Add(SceneObject.Instantiate(Model(function)));
        // A first copy asks for a parameter the controller lacks and one of another kind: the
        // model's warning texts are made then.
        var first = SceneObject.Instantiate(Model(nameof(StepCounter.StepA))).GetComponent<Animator>()!;
        first.SetTrigger("Dash");
        first.SetBool("Jump", true);
        // Steps once before measuring, so the objects created so far have been through a frame.
        _engine.Step();

        // Each copy's first warnings, first play, first event and first end of a clip played once. The log's
        // own delivery of the warnings is not what is measured: warnings are filtered meanwhile.
        var level = Log.FilterLevel;
        Log.FilterLevel = LogType.Error;
        int measured = 0;
        long bytes;
        try
        {
            bytes = Allocations.Fewest(() =>
            {
                // A first warning, first play and first event happen once per copy, so each run of
                // the action takes the next unused one.
                var copy = copies[measured++];
                copy.GetComponent<Animator>()!.SetTrigger("Dash");
                copy.GetComponent<Animator>()!.SetBool("Jump", true);
                copy.GetComponent<Engine.Animation>()!.Play();
                // 0.1 s passes both the event at 0.02 s and the clip's end at 0.05 s.
                Seconds(0.1f);
            });
        }
        finally
        {
            Log.FilterLevel = level;
        }
        Assert.Equal(0, bytes);
        // Checks only the copies that were used: one event each and a finished clip prove that the
        // measured code did its work.
        for (int i = 0; i < measured; i++)
        {
            Assert.Equal(1, copies[i].GetComponent<StepCounter>()!.Steps);
            Assert.False(copies[i].GetComponent<Engine.Animation>()!.IsPlaying);
        }

        // The warnings are still given once per animator, with the kept text.
        var last = SceneObject.Instantiate(Model(nameof(StepCounter.StepA))).GetComponent<Animator>()!;
        last.SetTrigger("Dash");
        last.SetTrigger("Dash");
        last.SetBool("Jump", true);
        // One warning comes from the first copy and one from the last, whose second Dash is
        // silent. Those of the measured copies were filtered out, so they do not count.
        Assert.Equal(2, _engine.Count(LogType.Warning, "Animator on 'ModelNode(Clone)': controller 'AC_Test' has no parameter 'Dash'."));
        Assert.Equal(2, _engine.Count(LogType.Warning, "parameter 'Jump' of controller 'AC_Test' is Int, not Bool."));
    }

    /// <summary>
    /// Each row pairs faulty JSON with a part of the message that must name the cause. Apart from
    /// the broken JSON in the first row, the rows break one rule each, so that the expected message
    /// cannot be hidden by another error.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": [ ", "bad JSON")]
    [InlineData("{ \"layers\": [] }", "the controller has no layers")]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\", \"states\": [] } ] }", "layer 'Base': the layer has no states")]
    [InlineData("{ \"layers\": [ { \"states\": [ { \"name\": \"a\" }, { \"name\": \"a\" } ] } ] }", "two states are named 'a'")]
    [InlineData("{ \"parameters\": [ { \"name\": \"X\", \"type\": \"Double\" } ], \"layers\": [ { \"states\": [ { \"name\": \"a\" } ] } ] }", "parameter 'X': unknown parameter type 'Double'")]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\", \"states\": [ { \"name\": \"a\", \"transitions\": [ { \"to\": \"nowhere\", \"exitTime\": 1 } ] } ] } ] }", "layer 'Base', state 'a': a transition of state 'a' leads to the unknown state 'nowhere'")]
    [InlineData("{ \"layers\": [ { \"states\": [ { \"name\": \"a\", \"transitions\": [ { \"to\": \"a\", \"conditions\": [ { \"parameter\": \"Ghost\" } ] } ] } ] } ] }", "names the unknown parameter 'Ghost'")]
    [InlineData("{ \"parameters\": [ { \"name\": \"AxisX\", \"type\": \"Float\" } ], \"layers\": [ { \"states\": [ { \"name\": \"a\", \"transitions\": [ { \"to\": \"a\", \"conditions\": [ { \"parameter\": \"AxisX\", \"mode\": \"Equals\" } ] } ] } ] } ] }", "tests 'AxisX' (Float) with Equals")]
    [InlineData("{ \"layers\": [ { \"states\": [ { \"name\": \"a\", \"transitions\": [ { \"to\": \"a\" } ] } ] } ] }", "has neither conditions nor an exit time")]
    [InlineData("{ \"layers\": [ { \"states\": [ { \"name\": \"a\", \"clip\": \"missing\" } ] } ] }", "clip 'missing' is neither in the controller nor an asset")]
    [InlineData("{ \"parameters\": [ { \"name\": \"B\", \"type\": \"Bool\" } ], \"layers\": [ { \"states\": [ { \"name\": \"m\", \"blend\": { \"x\": \"B\", \"y\": \"B\", \"motions\": [ { \"clip\": \"c\" } ] } } ] } ], \"clips\": [ { \"name\": \"c\" } ] }", "blend state 'm' needs the Float parameter, but 'B' is Bool")]
    [InlineData("{ \"clips\": [ { \"name\": \"c\", \"curves\": [ { \"path\": \"\", \"property\": \"Colour\", \"keys\": [[0, 1]] } ] } ], \"layers\": [ { \"states\": [ { \"name\": \"a\" } ] } ] }", "clip 'c': unknown animated property 'Colour'")]
    [InlineData("{ \"clips\": [ { \"name\": \"c\", \"curves\": [ { \"path\": \"\", \"property\": \"PositionX\", \"keys\": [[0, 1, 2]] } ] } ], \"layers\": [ { \"states\": [ { \"name\": \"a\" } ] } ] }", "is not [time, value]")]
    [InlineData("{ \"clips\": [ { \"name\": \"c\", \"length\": 1, \"events\": [ { \"time\": 2, \"function\": \"F\" } ] } ], \"layers\": [ { \"states\": [ { \"name\": \"a\" } ] } ] }", "event 'F' at 2 s lies outside the clip (length 1 s)")]
    [InlineData("{ \"clips\": [ { \"name\": \"c\", \"curves\": [ { \"path\": \"\", \"property\": \"PositionX\", \"keys\": [[1, 0], [0, 1]] } ] } ], \"layers\": [ { \"states\": [ { \"name\": \"a\" } ] } ] }", "Keyframe times must not decrease")]
    [InlineData("{ \"layers\": { \"states\": [] } }", "\"layers\" must be a list")]
    public void Malformed_controller_content_is_refused_with_a_clear_error(string json, string expected)
    {
        // Bad content is reported by a null result and an error text, not by an exception.
        Assert.Null(AnimationContent.ParseController(json, null, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Controllers_and_clips_load_from_bundles_and_a_bad_one_is_logged_without_a_crash()
    {
        // Both messages are announced before loading. The first must carry the asset path and
        // bundle as well as the parser's own text with layer and state.
        _engine.ExpectError("Animator controller 'Assets/Res/Prefab/Bad.controller' in bundle 'anim' cannot be read: layer 'Base', state 'a': a transition of state 'a' leads to the unknown state 'b'");
        _engine.ExpectError("Template 'Assets/Res/Prefab/BadModel.prefab' in bundle 'anim' cannot be read");
        var writer = new AssetBundleWriter("anim");
        Add(writer, "Prefab/Clips/fire.anim", "AnimationClip", Clip("fire", 0.3f, false, (Arm, ArmUp), (0f, "OnFire")));
        // The controller defines no clips and names one by its asset path. It also leaves out the
        // default state and the condition's mode: the layer starts in its first state, and the
        // trigger counts when it is set.
        Add(writer, "Prefab/Good.controller", "AnimatorController", """
            { "name": "Good", "parameters": [ { "name": "Fire", "type": "Trigger" } ],
              "layers": [ { "name": "Base", "states": [ { "name": "NoAnimation" }, { "name": "fire", "clip": "Assets/Res/Prefab/Clips/fire.anim" } ],
                "anyState": [ { "to": "fire", "conditions": [ { "parameter": "Fire" } ] } ] } ] }
            """);
        Add(writer, "Prefab/Bad.controller", "AnimatorController", """{ "layers": [ { "name": "Base", "states": [ { "name": "a", "transitions": [ { "to": "b", "exitTime": 1 } ] } ] } ] }""");
        Add(writer, "Prefab/Model.prefab", "SceneObject", """{ "name": "Model", "components": [ { "type": "Animator", "fields": { "Controller": { "asset": "Assets/Res/Prefab/Good.controller" } } } ] }""");
        Add(writer, "Prefab/BadModel.prefab", "SceneObject", """{ "name": "BadModel", "components": [ { "type": "Animator", "fields": { "Controller": { "asset": "Assets/Res/Prefab/Bad.controller" } } } ] }""");
        var path = Path.Combine(_engine.DataPath, "anim");
        writer.Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;

        var good = bundle.LoadAsset<AnimatorController>("Assets/Res/Prefab/Good.controller")!;
        Assert.Equal("Good", good.Name);
        // The clip inside the controller must be the very object that the bundle returns for that
        // path, not a second copy of it.
        Assert.Same(bundle.LoadAsset<AnimationClip>("Assets/Res/Prefab/Clips/fire.anim"), good.Layers[0].States[1].Clip);
        var template = bundle.LoadAsset<SceneObject>("Assets/Res/Prefab/Model.prefab")!;
        var model = SceneObject.Instantiate(template);
        // The prefab holds only an Animator, so bones, probes and the event receiver are added
        // before the first step, when the animator looks for them.
        AddSkeleton(model, ProbeNames);
        var log = model.AddComponent<EventLog>();
        var animator = model.GetComponent<Animator>()!;
        Assert.Same(good, animator.Controller);
        animator.SetTrigger("Fire");
        _engine.Step(2);
        // The event lies at time 0 of the clip, and two steps must deliver it exactly once.
        Assert.Equal(["fire:7"], log.Calls);

        Assert.Null(bundle.LoadAsset<AnimatorController>("Assets/Res/Prefab/Bad.controller"));
        // The fault carries upwards: a prefab that refers to an unreadable controller is refused
        // as a whole instead of loading with an empty field.
        Assert.Null(bundle.LoadAsset<SceneObject>("Assets/Res/Prefab/BadModel.prefab"));
        bundle.Unload(true);
    }

    /// <summary>
    /// Puts the common folder in front of the path and stores the text as UTF-8 bytes, so the tests
    /// must load assets by the full "Assets/Res/..." path.
    /// </summary>
    private static void Add(AssetBundleWriter writer, string rel, string type, string text) =>
        writer.Add("Assets/Res/" + rel, type, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Gives the current state of each layer in layer order, with an empty string for a null name,
    /// so one comparison covers all layers.
    /// </summary>
    private static string[] Names(Animator a) => [.. Enumerable.Range(0, a.LayerCount).Select(l => a.GetCurrentStateName(l) ?? "")];
}

/// <summary>Counts footsteps without allocating.</summary>
public sealed class FootCounter : Behaviour
{
    public int Steps { get; private set; }

    /// <summary>
    /// Events find this method by its name in the JSON text, so renaming it would cut it off
    /// without a compile error.
    /// </summary>
    public void OnFootEvent() => Steps++;
}

/// <summary>Counts the events of three kinds together without allocating.</summary>
public sealed class StepCounter : Behaviour
{
    /// <summary>
    /// One total for the three methods: a copy whose clip calls just one of them must end at
    /// exactly 1.
    /// </summary>
    public int Steps { get; private set; }

    /// <summary>
    /// The tests pass these three names with nameof, so the JSON follows if a method is renamed.
    /// </summary>
    public void StepA() => Steps++;

    public void StepB() => Steps++;

    public void StepC() => Steps++;
}
