/*
 * Checks the tween actions by running them on scene objects and advancing the client a frame at a
 * time. Where frames are needed, a test creates a ClientTestHost, hands actions to the manager
 * through RunAction or a CCFunction factory, calls Step so that a manager pass advances them, and
 * then reads the transform, text, canvas group or material they write to. Where an exact ratio
 * matters, OnUpdate is called by hand instead. The manager, Time.TimeScale and the global action
 * scale are static state, so a test that changes a scale sets it back to 1 before going on. The
 * frame length of 0.02 s is behind the step counts and expected values.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.UI.Tween;

/// <summary>The action base, the manager's pass, delays, spawns and the concrete actions' step values.</summary>
[Collection("Engine")]
public sealed class ActionTests
{
    private const float Dt = 0.02f; // the test host's frame at 50 frames per second

    /// <summary>
    /// Adds only a RectTransform, so a test can see for itself whether an action creates the
    /// CanvasGroup or AudioSource it needs, and adds a Text where one is wanted.
    /// </summary>
    private static SceneObject UIElement(string name = "Element")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    // Records the hook calls of the base step.
    private sealed class Probe : CCAction
    {
        /// <summary>
        /// Holds hook names and ratios in call order and is not cleared between steps, so expected
        /// lists cover everything since the probe was made.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>
        /// Sets the inherited duration directly, which lets a test give the base step zero or a
        /// negative value.
        /// </summary>
        public Probe(float duration) => _duration = duration;

        public override void StartRun() => Calls.Add("start");

        /// <summary>
        /// Two decimals hide float noise, so 0.02 / 0.1 is recorded as "0.2"; the invariant culture
        /// keeps the decimal point whatever the machine's locale.
        /// </summary>
        public override void OnUpdate(float ratio) => Calls.Add(ratio.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));

        public override void EndRun() => Calls.Add("end");
    }

    /// <summary>
    /// With a duration of 0.1 and frames of 0.02, each step adds 0.2 to the ratio. The first step
    /// makes two updates, one with 0 right after the start hook and one with 0.02 / 0.1 = 0.2, so
    /// four steps record five ratios up to 0.8.
    /// </summary>
    [Fact]
    public void The_first_step_starts_updates_twice_and_a_zero_or_negative_duration_ends_at_once_with_ratio_one()
    {
        using var host = new ClientTestHost();
        var target = new SceneObject("T").Transform;

        var probe = new Probe(0.1f);
        probe.OnComplete = () => probe.Calls.Add("complete");
        target.RunAction(probe);
        Assert.Empty(probe.Calls); // nothing before the next pass
        host.Step();
        Assert.Equal(["start", "0", "0.2"], probe.Calls);
        host.Step(3);
        Assert.Equal(["start", "0", "0.2", "0.4", "0.6", "0.8"], probe.Calls);
        // The fifth step should reach 0.1, but a sum of floats may fall just short. The limit of 3
        // steps, and looking only at the last three entries, allow for one extra update near 1.
        Assert.True(host.StepUntil(() => probe.IsEnd, 3));
        Assert.Equal(["1", "end", "complete"], probe.Calls[^3..]);
        Assert.DoesNotContain(probe, CCActionMgr.Instance.actionList);

        // A duration of 0 with a frame delta of 0 would divide 0 by 0; it gives ratio 1.
        foreach (float duration in new[] { 0f, -1f })
        {
            var zero = new Probe(duration);
            target.RunAction(zero);
            // A time scale of 0 makes the frame delta 0. It is static, so it goes back to 1
            // straight after the step, before the next duration or another test runs.
            Time.TimeScale = 0f;
            host.Step();
            Time.TimeScale = 1f;
            Assert.Equal(["start", "0", "1", "end"], zero.Calls);
        }
    }

    [Fact]
    public void Time_scales_pause_stop_and_the_running_list()
    {
        using var host = new ClientTestHost();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;

        // Own scale 0 right after running: the first step still takes the raw delta.
        var frozen = CCMove.Create(Vector3.Zero, new Vector3(10, 0, 0), 1f);
        a.RunAction(frozen);
        frozen.TimeScale = 0f;
        host.Step(5);
        // Five frames add up to a single Dt: the first step counts 0.02 and the other four are
        // multiplied by the action's own scale of 0.
        Assert.Equal(Dt, frozen.Elapsed, 5);

        // Global scale reaches only actions that ask for it.
        var global = CCMove.Create(Vector3.Zero, Vector3.One, 10f);
        var own = CCMove.Create(Vector3.Zero, Vector3.One, 10f);
        b.RunAction(global);
        b.RunAction(own);
        global.isTimeScale = true;
        // The manager applies this factor before an action sees the delta, so even the first step,
        // which ignores the action's own scale, counts threefold: 2 × 3 × 0.02 = 0.12 for global
        // against 0.04 for own.
        CCExtension.SetGlobalTimeScale(3f);
        host.Step(2);
        Assert.Equal(6 * Dt, global.Elapsed, 4); // the manager hands it 3 × Dt on both steps
        Assert.Equal(2 * Dt, own.Elapsed, 4);
        CCExtension.SetGlobalTimeScale(1f);

        // SetTimeScale(s, k) rescales all but those on s; SetPartScale only the first on each listed transform.
        a.SetTimeScale(0.5f);
        // The call was made on a, yet a's own action keeps its 0 while own, which runs on b, gets
        // 0.5: the transform names the one to leave out, not the one to change.
        Assert.Equal(0f, frozen.TimeScale);
        Assert.Equal(0.5f, own.TimeScale);
        // Both global and own run on b, and global was started first, so it alone gets the 2. The
        // second transform has no actions and shows that such an entry does no harm.
        b.SetPartScale([b, new SceneObject("none").Transform], 2f);
        Assert.Equal(2f, global.TimeScale);
        Assert.Equal(0.5f, own.TimeScale);

        // Pause keeps the elapsed time; Resume goes on; Stop ends without end hook or completion.
        float before = own.Elapsed;
        own.Pause();
        host.Step(3);
        Assert.Equal(before, own.Elapsed);
        own.Resume();
        host.Step();
        Assert.True(own.Elapsed > before);
        bool completed = false;
        own.OnComplete = () => completed = true;
        own.Stop();
        host.Step();
        Assert.False(completed);
        // The list is read after a further step, so the test does not rely on Stop taking the
        // action out at once.
        Assert.DoesNotContain(own, CCActionMgr.Instance.actionList);

        // StopAllAction on one transform leaves the others running.
        b.StopAllAction();
        host.Step();
        Assert.DoesNotContain(global, CCActionMgr.Instance.actionList);
        Assert.Contains(frozen, CCActionMgr.Instance.actionList);

        // Disabling the host's updater stops everything and the next manager is a fresh one.
        var mgr = CCActionMgr.Instance;
        // Frozen is the action still running here, and its IsEnd is read without another step, so
        // disabling the updater has to end it directly. The old manager is kept in a variable
        // beforehand because reading Instance afterwards gives the new one.
        SceneObject.Find(CCActionMgr.HostName)!.GetComponent<CCUpdate>()!.Enabled = false;
        Assert.True(frozen.IsEnd);
        Assert.NotSame(mgr, CCActionMgr.Instance);
        Assert.Empty(CCActionMgr.Instance.Actions);
    }

    /// <summary>
    /// The first probe lasts 0.01 s, less than a frame, so it completes in its first step and its
    /// callback adds the second while the pass is under way. The second's ratio of 0.02 / 1 shows
    /// it was reached in that pass, so the manager's loop has to cope with its list growing as it
    /// runs.
    /// </summary>
    [Fact]
    public void An_action_started_from_a_completion_gets_its_first_step_in_the_same_pass_and_a_run_twice_action_steps_twice()
    {
        using var host = new ClientTestHost();
        var t = new SceneObject("T").Transform;
        var second = new Probe(1f);
        var first = new Probe(0.01f) { OnComplete = () => t.RunAction(second) };
        t.RunAction(first);
        host.Step();
        Assert.Equal(["start", "0", "0.02"], second.Calls);

        var twice = CCScale.Create(Vector3.One, Vector3.One, 0.1f);
        t.RunAction(twice);
        t.RunAction(twice);
        host.Step();
        Assert.Equal(2 * Dt, twice.Elapsed, 4); // re-armed, then stepped twice in one pass
        // At two steps a pass the elapsed time grows by 0.04, so the 0.1 s run out in about three
        // passes. Contains turns false only when both entries of the action are gone.
        Assert.True(host.StepUntil(() => !CCActionMgr.Instance.actionList.Contains(twice), 10));
    }

    /// <summary>
    /// The three callbacks of a delay run in a fixed order, and the array passed last reaches the
    /// handler as its second argument, here giving "x".
    /// </summary>
    [Fact]
    public void A_delay_calls_its_action_then_its_handler_then_its_completion_and_a_stopped_one_none()
    {
        using var host = new ClientTestHost();
        var target = new SceneObject("T");
        var order = new List<string>();
        var delay = CCFunction.Delay(target.Transform, () => order.Add("MyAction"), (tr, p) => order.Add("MyOnAction " + tr!.Name + " " + p![0]), 0f, ["x"])!;
        delay.OnComplete = () => order.Add("OnComplete");
        Assert.Empty(order); // a 0-second delay fires in the next pass, not during the call
        host.Step();
        Assert.Equal(["MyAction", "MyOnAction T x", "OnComplete"], order);

        bool fired = false;
        CCFunction.Delay(target.Transform, () => fired = true, 0.1f);
        target.Transform.StopAllAction();
        // Ten frames are 0.2 s, twice the delay, so a delay that had not been stopped would have
        // fired by now.
        host.Step(10);
        Assert.False(fired);

        // A delay never touches its target: it still fires once the target is gone.
        var doomed = new SceneObject("Doomed");
        CCFunction.Delay(doomed, () => fired = true, 0.05f);
        EngineObject.Destroy(doomed);
        host.Step(5);
        Assert.True(fired);
    }

    /// <summary>
    /// A spawn lasts as long as its longest child, here 0.2 s. After 6 steps (0.12 s) the short
    /// child has ended and its own completion has run; after 11 steps (0.22 s) the spawn has ended
    /// too. Code that must react to the end needs a child's OnComplete, since the spawn's is not
    /// called.
    /// </summary>
    [Fact]
    public void A_spawn_steps_its_children_ends_with_the_longest_and_never_calls_its_own_completion()
    {
        using var host = new ClientTestHost();
        var t = new SceneObject("T").Transform;
        var shortChild = CCMove.Create(Vector3.Zero, Vector3.One, 0.1f);
        var longChild = CCScale.Create(Vector3.One, new Vector3(2, 2, 2), 0.2f);
        bool shortDone = false, spawnDone = false;
        shortChild.OnComplete = () => shortDone = true;
        var spawn = CCSpawn.Create([shortChild, longChild]);
        spawn.OnComplete = () => spawnDone = true;
        Assert.Equal(0.2f, spawn.Duration);
        t.RunAction(spawn);
        host.Step(6);
        Assert.True(shortDone);
        Assert.Equal(Vector3.One, t.Position);
        Assert.False(spawn.IsEnd);
        host.Step(5);
        Assert.True(spawn.IsEnd);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Assert.False(spawnDone);
        Assert.DoesNotContain(spawn, CCActionMgr.Instance.actionList);

        // With no children there is nothing to wait for, so one step is enough to end it.
        var empty = CCSpawn.Create([]);
        t.RunAction(empty);
        host.Step();
        Assert.True(empty.IsEnd);
    }

    /// <summary>
    /// The first column picks the case in the test's switch. A new kind needs a case of its own
    /// there, because the default branch runs anything it doesn't know as a jump.
    /// </summary>
    public static TheoryData<string, float, float, float> StepValues => new()
    {
        // action kind; value at ratio 0, at 0.5 and at the end
        { "move", 0f, 5f, 10f },
        { "scale", 1f, 2f, 3f },
        { "rotation", 350f, 180f, 10f },
        { "alpha", 1f, 0.5f, 0f },
        { "bezier2", 0f, 0.5f, 0f },
        { "jump", 0f, -2f, 0f },
    };

    /// <summary>
    /// One real step runs the start hook, which some kinds need before they can write. Ratios 0 and
    /// 0.5 are then passed in by hand to read exact values, and the frames that follow carry the
    /// action to its end, where the completion must have run as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(StepValues))]
    public void Each_action_kind_starts_passes_the_middle_and_ends_exactly(string kind, float start, float middle, float end)
    {
        using var host = new ClientTestHost();
        var obj = UIElement();
        var t = obj.Transform;
        Func<float> read;
        CCAction action;
        switch (kind)
        {
            case "move":
                action = CCFunction.Move(t, Vector3.Zero, new Vector3(10, 0, 0), 1f)!;
                read = () => t.Position.X;
                break;
            case "scale":
                action = CCFunction.Scale(t, Vector3.One, new Vector3(3, 3, 3), 1f)!;
                read = () => t.LocalScale.Y;
                break;
            case "rotation": // no wrapping: 350 to 10 turns back through 180
                action = CCFunction.Rotation(t, new Vector3(0, 0, 350), new Vector3(0, 0, 10), 1f)!;
                // Brings a negative reading into the range 0 to 360, so that -10 counts as 350,
                // and leaves 350 as it is (710 % 360).
                read = () => (t.EulerAngles.Z + 360f) % 360f;
                break;
            case "alpha":
                action = CCFunction.UIAlpha(t, 1f, 0f, 1f)!;
                // The group is looked up on each read because it does not exist yet when this
                // delegate is made; the action adds it once it runs.
                read = () => obj.GetComponent<CanvasGroup>()!.Alpha;
                break;
            case "bezier2": // (0,0) to (4,0), control raised 1 above the middle: half its height halfway
                t.Position = new Vector3(0, 0, 5);
                action = CCFunction.BezierMove(t, Vector2.Zero, new Vector2(4, 0), true, 1f)!;
                read = () => t.Position.Y;
                break;
            default: // one hop of height 2 dips 2 below the line at the middle; z stays
                t.Position = new Vector3(0, 0, 7);
                action = CCFunction.Jump(t, new Vector2(6, 0), 2f, 1, 1f)!;
                read = () => t.Position.Y;
                break;
        }
        bool completed = false;
        action.OnComplete = () => completed = true;
        host.Step(); // the first step runs the start hook
        action.OnUpdate(0f);
        Assert.Equal(start, read(), 3);
        action.OnUpdate(0.5f);
        Assert.Equal(middle, read(), 3);
        Assert.True(host.StepUntil(() => action.IsEnd, 100));
        Assert.True(completed);
        Assert.Equal(end, read(), 3);
        // The two path moves treat depth differently: the bezier started at z 5 and ends at 0,
        // while the jump keeps its 7.
        if (kind == "bezier2") Assert.Equal(0f, t.Position.Z);
        if (kind == "jump") Assert.Equal(new Vector3(6, 0, 7), t.Position);
    }

    /// <summary>
    /// The move adds velocity × frame time to the current position rather than writing a point on
    /// the line, so the first step gives 100 × 0.02 = 2. That is why the foreign 30 in y survives
    /// the next ten steps. The end writes the end point itself, which drops the 30 and any
    /// rounding.
    /// </summary>
    [Fact]
    public void A_ui_move_accumulates_its_velocity_and_ends_on_its_end_whatever_moved_it_between()
    {
        using var host = new ClientTestHost();
        var obj = UIElement();
        var rect = obj.GetComponent<RectTransform>()!;
        CCFunction.UIMove(rect, Vector2.Zero, new Vector2(100, 0), 1f);
        host.Step();
        Assert.Equal(2f, rect.AnchoredPosition.X, 3); // start, nothing for 0, one velocity step
        rect.AnchoredPosition += new Vector2(0, 30); // someone else moves it
        host.Step(10);
        Assert.Equal(30f, rect.AnchoredPosition.Y, 3);
        host.Step(50);
        Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);

        // UIMoveZ leaves it where it stands and still runs out its time.
        bool done = false;
        CCFunction.UIMoveZ(rect, 0, 5, 0.1f)!.OnComplete = () => done = true;
        host.Step(6);
        Assert.True(done);
        Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void Array_curves_take_the_last_point_twice()
    {
        var bezier = new CCBezier();
        // Two points: (1-t)^2 p0 + (1-(1-t)^2) p1, three quarters of the way at the middle.
        Assert.Equal(new Vector3(3, 0, 0), bezier.GetV3Bezies([Vector3.Zero, new Vector3(4, 0, 0)], 0.5f));
        // Three points equal the cubic over p0, p1, p2, p2; evaluating twice gives the same point.
        Vector2[] path = [Vector2.Zero, new Vector2(100, 100), new Vector2(200, 0)];
        foreach (float t in new[] { 0f, 0.25f, 0.5f, 0.8f, 1f })
        {
            float u = 1 - t;
            // The cubic with its last two control points equal, written out as the reference. At t
            // = 0.5 the weights are 0.125, 0.375, 0.375 and 0.125, giving x = 37.5 + 75 + 25 =
            // 137.5 and y = 37.5.
            Vector2 cubic = u * u * u * path[0] + 3 * u * u * t * path[1] + 3 * u * t * t * path[2] + t * t * t * path[2];
            Vector2 first = bezier.GetV2Bezies(path, t);
            Assert.Equal(first, bezier.GetV2Bezies(path, t));
            Assert.Equal(cubic.X, first.X, 3);
            Assert.Equal(cubic.Y, first.Y, 3);
        }
        // A single point has no curve, so the point itself comes back whatever the ratio.
        Assert.Equal(new Vector2(7, 7), bezier.GetV2Bezies([new Vector2(7, 7)], 0.3f));
    }

    [Fact]
    public void Alpha_adds_a_canvas_group_once_and_reuses_it()
    {
        using var host = new ClientTestHost();
        var obj = UIElement();
        CCFunction.UIAlpha(obj.Transform, 1f, 0f, 2f);
        // Making the action does not touch the object; the group appears only when the action
        // runs. After 50 frames, 1 s of the 2 s has passed and alpha is halfway at 0.5.
        Assert.Null(obj.GetComponent<CanvasGroup>());
        host.Step(50);
        Assert.Equal(0.5f, obj.GetComponent<CanvasGroup>()!.Alpha, 2);
        host.Step(51);
        Assert.Equal(0f, obj.GetComponent<CanvasGroup>()!.Alpha);
        CCFunction.UIAlpha(obj.Transform, 0f, 1f, 0.1f);
        host.Step(10);
        Assert.Single(obj.GetComponents<CanvasGroup>());
        Assert.Equal(1f, obj.GetComponent<CanvasGroup>()!.Alpha);

        // Derived forms on a text without a group start from alpha 1; UIAlpha(s, target, ...) fades target.
        var other = UIElement("Other");
        var text = other.AddComponent<Text>();
        var action = (CCUIAlpha)CCFunction.UIAlpha(text, 0f, 1f)!;
        Assert.Equal(1f, action.StartAlpha);
        var faded = UIElement("Faded");
        // The first transform runs the action and the second is the one faded. Start and end are
        // both 0.5, so the result does not depend on the frame it is read in.
        CCFunction.UIAlpha(obj.Transform, faded.Transform, 0.5f, 0.5f, 0.1f);
        host.Step(10);
        Assert.Equal(0.5f, faded.GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// Both renderers start on the same material. The blend must go to a's own instance, read
    /// through Material, so that b's SharedMaterial stays white; writing to the shared one would
    /// recolour every object that uses it.
    /// </summary>
    [Fact]
    public void A_colour_blends_all_channels_of_its_renderers_own_material()
    {
        using var host = new ClientTestHost();
        var shared = new Material { Color = Color.White };
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.AddComponent<MeshRenderer>().SharedMaterial = shared;
        b.AddComponent<MeshRenderer>().SharedMaterial = shared;
        CCFunction.Color(a.Transform, Color.White, new Color(1, 0, 0, 0), 1f);
        host.Step(60);
        Assert.Equal(new Color(1, 0, 0, 0), a.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(Color.White, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(new Color(0.6f, 0.7f, 0.8f, 0.9f), CCColor.Plus(new Color(0.1f, 0.2f, 0.3f, 0.4f), new Color(0.5f, 0.5f, 0.5f, 0.5f)));

        // Channel forms keep the other channels as read at the call.
        var c = new SceneObject("C");
        c.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.2f, 0.3f, 0.4f, 1f) };
        // Start 0, end 1 and duration 2 apply to red only. The material's red of 0.2 is replaced
        // at both ends, while 0.3, 0.4 and 1 are carried over from it.
        var red = (CCColor)CCFunction.ColorR(c.Transform, 0, 1, 2)!;
        Assert.Equal(new Color(0, 0.3f, 0.4f, 1f), red.StartColor);
        Assert.Equal(new Color(1, 0.3f, 0.4f, 1f), red.EndColor);
    }

    [Fact]
    public void Number_rolls_truncate_toward_zero_and_end_exactly()
    {
        using var host = new ClientTestHost();
        var obj = UIElement();
        var text = obj.AddComponent<Text>();
        var writes = new List<string>();
        var roll = CCNumberTurn.Create(10, 0, 1f);
        // The target and start hook are set by hand and the action never reaches the manager, so
        // no frame time mixes with the ratios chosen below.
        roll.AssignTarget(obj.Transform);
        roll.StartRun();
        Assert.Equal("10", text.Value);
        roll.OnUpdate(0.05f);
        Assert.Equal("9", text.Value); // 10 - 0.5 = 9.5 truncated

        var negative = CCNumberTurn.Create(0, -5, 1f);
        negative.AssignTarget(obj.Transform);
        negative.OnUpdate(0.1f);
        Assert.Equal("0", text.Value); // -0.5 truncates to 0

        // Rolling 0 to 10 writes rising values and ends on 10.
        CCFunction.Turn(obj.Transform, 0, 10, 1f);
        string last = "";
        // Sixty frames outlast the 50 that the roll takes, so its final write is included. Only
        // changes are kept, and the empty starting value makes sure the first "0" is among them.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            if (text.Value != last) writes.Add(last = text.Value);
        }
        Assert.Equal("0", writes[0]);
        Assert.Equal("10", writes[^1]);
        // Compared as numbers, because sorting as text would put "10" before "2".
        Assert.Equal(writes.Select(int.Parse).OrderBy(v => v), writes.Select(int.Parse));
    }

    /// <summary>
    /// The interval is the duration divided by the number of characters, 2 / 4 = 0.5 s. The first
    /// character comes with the first step and each later one an interval after it: 26 frames (0.52
    /// s) show "ab" and 76 frames (1.52 s) show all four.
    /// </summary>
    [Fact]
    public void A_typewriter_reveals_a_unit_per_interval_goes_on_after_its_end_and_stops_on_stop()
    {
        using var host = new ClientTestHost();
        var obj = UIElement();
        var text = obj.AddComponent<Text>();
        var action = (CCUITypewriting)CCFunction.Typewriting(text, "abcd", 2f)!;
        Assert.Equal(0.5f, action.Interval);
        host.Step();
        Assert.Equal("a", text.Value);
        Assert.NotNull(obj.GetComponent<AudioSource>()); // added also without a click sound
        host.Step(25);
        Assert.Equal("ab", text.Value);
        host.Step(50);
        Assert.Equal("abcd", text.Value);

        // Stopping halfway through (through its target) leaves the text as far as it got.
        var other = UIElement("Other");
        var half = other.AddComponent<Text>();
        CCFunction.Typewriting(other.Transform, half, "wxyz", 2f);
        host.Step(30);
        Assert.Equal("wx", half.Value);
        half.Transform.StopAllAction();
        host.Step(100);
        Assert.Equal("wx", half.Value);
    }

    [Fact]
    public void Actions_without_what_they_write_to_log_once_run_out_their_time_and_a_failing_callback_holds_up_nothing()
    {
        using var host = new ClientTestHost();
        host.ExpectError("CCUITypewriting: no content to write");
        host.ExpectError("has no Text");
        host.ExpectError("has no RectTransform");
        host.ExpectError("callback failed");
        var obj = UIElement();
        var text = obj.AddComponent<Text>();
        text.Value = "kept";
        var plain = new SceneObject("Plain").Transform;
        var typing = CCFunction.Typewriting(text, null, 0.1f)!;
        var roll = CCFunction.Turn(plain, 0, 5, 0.1f)!;
        // Created and run by hand because plain has no RectTransform to pass to CCFunction.UIMove.
        var move = CCUIMove.Create(Vector2.Zero, Vector2.One, 0.1f);
        plain.RunAction(move);
        var failing = CCFunction.Scale(plain, Vector3.One, Vector3.One, 0.02f)!;
        // This action lasts one frame and was started before other, so an exception that escaped
        // the pass would keep other from being stepped. That other still reaches its end shows the
        // failure stays with its own callback.
        failing.OnComplete = () => throw new InvalidOperationException("callback failed");
        var other = CCFunction.Move(plain, Vector3.Zero, Vector3.One, 0.1f)!;
        Assert.True(host.StepUntil(() => typing.IsEnd && roll.IsEnd && move.IsEnd && other.IsEnd, 20));
        Assert.Equal("kept", text.Value);
        Assert.Equal(Vector3.One, plain.Position);
        // The roll is updated over several frames without a Text, yet the message must appear
        // once, not once per frame.
        Assert.Equal(1, host.Count(LogType.Error, "has no Text"));
        Assert.Empty(CCActionMgr.Instance.actionList);
    }
}
