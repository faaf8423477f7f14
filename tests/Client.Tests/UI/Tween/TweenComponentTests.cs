/*
 * Tests the tween system at three levels: the static CCFunction facade that creates actions, the
 * components that chain such actions into styles, and the CCActionMgr singleton whose list holds
 * the running ones. A test opens a ClientTestHost, starts tweens through the facade or the Tween
 * helper, steps frames and reads the target's transform or the manager's list. One step is 0.02 s,
 * so a 0.5 s run lasts 25 frames, and the sample indexes and step counts depend on that. The
 * manager is shared static state, and the "Engine" collection keeps these classes from running in
 * parallel with each other. The last class plays the same components from a prefab in the built
 * asset bundle.
 */
using System.Numerics;
using System.Reflection;
using Common;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.UI.Tween;

/// <summary>The facade's refusals, the tween components' styles and chains, and the manager's cost.</summary>
[Collection("Engine")]
public sealed class TweenComponentTests
{
    private static SceneObject UIElement(string name = "Element")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    [Fact]
    public void The_facade_has_95_functions_and_each_group_refuses_an_absent_target_with_its_message()
    {
        // Reflection returns one entry per overload, so adding or removing a single overload
        // changes the count of 95 even when no new name appears.
        var functions = typeof(CCFunction).GetMethods(BindingFlags.Public | BindingFlags.Static);
        Assert.Equal(95, functions.Length);

        using var host = new ClientTestHost();
        // The casts on null choose the overload under test, because a bare null would fit several
        // parameter types. The messages differ between groups and are compared as whole strings,
        // trailing spaces included, so they must be copied exactly. An empty point array and a
        // transform without a renderer are refused with the same messages as an absent target.
        var cases = new (Func<object?> Call, string Message)[]
        {
            (() => CCFunction.MoveToX(null, 1, 1), "传入Transform 为空请检查 "),
            (() => CCFunction.UIMoveTo((RectTransform?)null, Vector2.One, 1), "RectTransform 为空请检查 "),
            (() => CCFunction.UIMoveX((Graphic?)null, 0, 1, 1), "传入Transform 为空请检查 "),
            (() => CCFunction.UIBezierMove((RectTransform?)null, Vector2.Zero, Vector2.One, 1), "传入 RectTransform 为空请检查 "),
            (() => CCFunction.UIBezierMove(UIElement().GetComponent<RectTransform>(), Array.Empty<Vector2>(), 1), "传入 RectTransform 为空请检查 "),
            (() => CCFunction.UIBezierMove((Graphic?)null, (RectTransform[]?)null, 1), "传入 Graphic 为空请检查 "),
            (() => CCFunction.BezierMove(new SceneObject().Transform, (Vector3[]?)null, 1), "传入 Transform 为空请检查 "),
            (() => CCFunction.UIAlpha((Text?)null, 0, 1), "传入 Transform 为空请检查 "),
            (() => CCFunction.RotationZ(null, 0, 1), "传入 Transform 为空请检查 "),
            (() => CCFunction.ScaleToY(null, 2, 1), "传入 Transform 为空请检查 "),
            (() => CCFunction.ColorATO(null, 0, 1), "传入 Transform 为空 无法完成颜色渐变"),
            (() => CCFunction.ColorR(new SceneObject("no renderer").Transform, 0, 1, 1), "传入 Transform 为空 无法完成颜色渐变"),
            (() => CCFunction.Jump((SceneObject?)null, Vector2.One, 1, 1, 1), "传入 Transform 为空请检查 "),
            (() => CCFunction.Typewriting((Behaviour?)null, null, "abc", 1), "传入 text 为空请检查 "),
            (() => CCFunction.Delay((Behaviour?)null, () => { }, null, 1), "传入 Transfrom 为空 请检查"),
            (() => CCFunction.Turn(null, 0, 1, 1), "传入 Engin.UI.Text的transform 为空请检查 "),
        };
        foreach (var (call, message) in cases)
        {
            host.ExpectError(message);
            // Several cases share one message and the log keeps growing, so the check is for
            // exactly one more entry than before the call, not for a total of one.
            int before = host.Count(LogType.Error, message);
            Assert.Null(call());
            Assert.Equal(before + 1, host.Logs.Count(l => l.Type == LogType.Error && l.Message == message));
        }
        // A refusal must return null and also leave nothing queued. One stray action from the
        // sixteen calls would show up here.
        Assert.Empty(CCActionMgr.Instance.actionList);
    }

    [Fact]
    public void Derived_forms_read_the_target_at_the_call()
    {
        using var host = new ClientTestHost();
        var t = new SceneObject("T").Transform;
        t.Position = new Vector3(1, 2, 3);
        // Only x comes from the arguments. With the target at (1, 2, 3), the run goes from (0, 2,
        // 3) to (5, 2, 3), so y and z are taken from the position at the moment of the call.
        var move = (CCMove)CCFunction.MoveX(t, 0, 5, 1)!;
        Assert.Equal((new Vector3(0, 2, 3), new Vector3(5, 2, 3)), (move.StartPos, move.EndPos));
        var rect = UIElement().GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(4, 6);
        // The "To" form has no start argument, so the start must be the anchored position (4, 6)
        // that was set just before.
        var ui = (CCUIMove)CCFunction.UIMoveTo(rect, new Vector2(10, 10), 1)!;
        Assert.Equal(new Vector2(4, 6), ui.StartPos);
        t.LocalScale = new Vector3(2, 3, 4);
        // ScaleToZ replaces one axis of the end value: (2, 3, 4) becomes (2, 3, 8), while the
        // start stays the full current scale.
        var scale = (CCScale)CCFunction.ScaleToZ(t, 8, 1)!;
        Assert.Equal((new Vector3(2, 3, 4), new Vector3(2, 3, 8)), (scale.StartScale, scale.EndScale));
    }

    // Builds an element with a tween component configured as a layout would, then starts it.
    private static T Tween<T>(SceneObject obj, Action<T> configure) where T : CCTweener, new()
    {
        // The object is inactive while the component is added and configured, so the component
        // wakes with its fields already filled. Activation itself runs that waking: the marker
        // test below reads V2Pos with no step in between.
        obj.SetActive(false);
        var tween = obj.AddComponent<T>();
        configure(tween);
        obj.SetActive(true);
        return tween;
    }

    [Fact]
    public void Position_tweens_play_once_reversed_and_ping_pong_as_configured()
    {
        using var host = new ClientTestHost();
        // Runs one position tween from (0, 0) to (0, 100) on a fresh element and returns where it
        // stands after the given number of frames. The element is also handed out, so that a
        // caller can go on sampling it.
        Vector2 Play(CCTweener.Style style, bool reverse, int frames, out RectTransform rect)
        {
            var obj = UIElement();
            var r = rect = obj.GetComponent<RectTransform>()!;
            var tween = Tween<CCTweenPosition>(obj, c =>
            {
                // A reversed run must not start by itself as well, so the start flag is set only
                // for forward runs and PlayReverse is called by hand one frame later.
                c.IsStartRun = !reverse;
                c.style = style;
                c.isUI = true;
                c.FormPosition = Vector3.Zero;
                c.ToPosition = new Vector3(0, 100, 0);
                c.MoveTime = 0.5f;
            });
            host.Step();
            if (reverse) tween.PlayReverse();
            host.Step(frames);
            return r.AnchoredPosition;
        }

        // Sixty frames are 1.2 s, more than two runs of 0.5 s, so these styles have come to rest.
        // Once stops on its end value, while Repeatedly rests on (0, 0) when played forward and on
        // (0, 100) when reversed.
        Assert.Equal(new Vector2(0, 100), Play(CCTweener.Style.Once, false, 60, out _));
        Assert.Equal(Vector2.Zero, Play(CCTweener.Style.Repeatedly, false, 60, out _));
        Assert.Equal(new Vector2(0, 100), Play(CCTweener.Style.Repeatedly, true, 60, out _));

        // Ping-pong: from -> to once, then to -> from again and again, each run starting on "to".
        Play(CCTweener.Style.PingPong, false, 0, out var rect);
        // Play has already spent one frame, so seen[i] is the position after i + 2 frames in
        // total.
        var seen = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            seen.Add(rect.AnchoredPosition.Y);
        }
        // Runs of 25 frames: rising in the first, falling in the second, then a jump back up to
        // "to" and falling again.
        Assert.True(seen[20] > 70f);
        Assert.True(seen[30] > seen[35]);
        // Samples 46 and 47 are neighbouring frames, so this pair fixes the very frame of the
        // jump. A different frame time or a start delayed by one frame moves it and fails here.
        Assert.True(seen[46] < 10f && seen[47] > 90f);
        Assert.True(seen[55] > seen[65]);
    }

    [Fact]
    public void Scale_ping_pong_alternates_and_a_loop_restarts_from_its_from_value()
    {
        using var host = new ClientTestHost();
        var pingObj = new SceneObject("P");
        Tween<CCTweenScale>(pingObj, c =>
        {
            c.IsStartRun = true;
            c.style = CCTweener.Style.PingPong;
            c.FormScale = Vector3.One;
            c.ToScale = new Vector3(2, 2, 2);
            c.ScaleTime = 0.2f;
        });
        var loopObj = new SceneObject("L");
        Tween<CCTweenScale>(loopObj, c =>
        {
            c.IsStartRun = true;
            c.style = CCTweener.Style.Loop;
            c.FormScale = Vector3.One;
            c.ToScale = new Vector3(2, 2, 2);
            c.ScaleTime = 0.2f;
        });
        var ping = new List<float>();
        var loop = new List<float>();
        // A run of 0.2 s takes 10 frames, so 45 samples cover four whole runs. The checks compare
        // samples 2 and 8 of each ten, which keeps them clear of the frames where a run ends and
        // the next begins.
        for (int i = 0; i < 45; i++)
        {
            host.Step();
            ping.Add(pingObj.Transform.LocalScale.X);
            loop.Add(loopObj.Transform.LocalScale.X);
        }
        // Cycles of 10 frames: ping-pong goes up, down, up, down; the loop goes up every time.
        Assert.True(ping[8] > ping[2] && ping[18] < ping[12] && ping[28] > ping[22] && ping[38] < ping[32]);
        Assert.True(loop[8] > loop[2] && loop[18] > loop[12] && loop[28] > loop[22] && loop[38] > loop[32]);
        // A growth of 1 over 10 frames is 0.1 per frame, so staying below 1.3 means the second run
        // is less than three frames old and did not carry on from 2.
        Assert.True(loop[11] < 1.3f); // jumped back to the from value

        var lua = new SceneObject("Lua").AddComponent<CCTweenScale>();
        lua.ScaleTime = 0.1f;
        // The script form takes plain numbers in place of FormScale and ToScale. The number
        // reaches x and y only, so the final scale is (2, 2, 0) with z at 0. Ten frames are twice
        // the 0.1 s run.
        lua.PlayForwardByLua(1, 2);
        host.Step(10);
        Assert.Equal(new Vector3(2, 2, 0), lua.Transform.LocalScale);
    }

    [Fact]
    public void An_alpha_tween_adds_one_canvas_group_and_a_path_tween_follows_the_doubled_end_curve()
    {
        using var host = new ClientTestHost();
        var faded = UIElement("Faded");
        Tween<CCTweenAlpha>(faded, c =>
        {
            c.IsStartRun = true;
            c.style = CCTweener.Style.Loop;
            c.StartAlpha = 1f;
            c.EndAlpha = 0f;
            c.durtion = 0.1f;
        });
        // At 0.1 s a loop run lasts 5 frames, so 25 frames restart the fade several times. The
        // element began without a CanvasGroup, and finding a single one shows that restarts reuse
        // the first.
        host.Step(25);
        Assert.Single(faded.GetComponents<CanvasGroup>());

        var walker = UIElement("Walker");
        Tween<CCTweenBezier>(walker, c =>
        {
            c.IsStartRun = true;
            c.usingPos = true;
            c.style = CCTweener.Style.Once;
            c.Duration = 0.5f;
            c.V2Pos.AddRange([Vector2.Zero, new Vector2(100, 100), new Vector2(200, 0)]);
        });
        var rect = walker.GetComponent<RectTransform>()!;
        host.Step();
        var midway = new List<Vector2>();
        // With the step before it, this makes 13 frames of 0.02 s, which is the 0.26 s used in the
        // formula below.
        host.Step(12);
        midway.Add(rect.AnchoredPosition); // elapsed 0.26 of 0.5
        // The total is now 33 frames or 0.66 s, past the 0.5 s duration, so the walker must stand
        // exactly on the last point.
        host.Step(20);
        Assert.Equal(new Vector2(200, 0), rect.AnchoredPosition);
        // At 0.26 of 0.5 seconds: the cubic over (0,0), (100,100), (200,0), (200,0) at t = 0.52.
        float u = 1 - 0.52f, k = 0.52f;
        // The first point is the origin, so its term drops out, and the last point counts twice,
        // as third and fourth control point. With u = 0.48 and k = 0.52, x is about 35.9 + 77.9 +
        // 28.1 = 141.9 and y about 35.9, compared to one decimal place.
        Assert.Equal(3 * u * u * k * 100 + 3 * u * k * k * 200 + k * k * k * 200, midway[0].X, 1);
        Assert.Equal(3 * u * u * k * 100, midway[0].Y, 1);

        // Markers: the path is their positions at creation, in list order.
        var a = UIElement("a");
        var b = UIElement("b");
        a.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(5, 5);
        b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(9, 1);
        var marked = Tween<CCTweenBezier>(UIElement("Marked"), c => c.T3Pos.AddRange([a.Transform, b.Transform]));
        // Moving a marker after activation separates a stored path from one read live: V2Pos must
        // still begin with (5, 5).
        a.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
        Assert.Equal([new Vector2(5, 5), new Vector2(9, 1)], marked.V2Pos);
    }

    [Fact]
    public void A_number_tween_never_starts_from_its_start_flag_rolls_once_by_reverse_and_stops_on_destroy()
    {
        using var host = new ClientTestHost();
        var obj = UIElement();
        var text = obj.AddComponent<Text>();
        text.Value = "-";
        var number = Tween<CCTweenNumber>(obj, c =>
        {
            c.IsStartRun = true;
            c.startNumber = 0;
            c.endNumber = 50;
            c.duration = 1f;
        });
        host.Step(5);
        Assert.Equal("-", text.Value); // the start marked it running before it played forward
        // A forward play changes nothing here either: the label still shows "-" one frame later.
        // Only PlayReverse gets the roll going in this test.
        number.PlayForward();
        host.Step();
        Assert.Equal("-", text.Value);
        number.PlayReverse();
        // Twenty frames are 0.4 s of the 1 s roll, so the label must have left "-" without having
        // reached "50".
        host.Step(20);
        string midway = text.Value;
        Assert.NotEqual("-", midway);
        Assert.NotEqual("50", midway);
        number.PlayReverse(); // rolled once: not again until destroyed
        Assert.NotNull(number.curAction);
        // The action is kept in a local so that its IsEnd can still be read once the component is
        // destroyed.
        var roll = number.curAction!;
        EngineObject.Destroy(number);
        // A hundred frames are 2 s, twice the roll's duration. A roll that outlived its component
        // would have written "50" by then.
        host.Step(100);
        Assert.True(roll.IsEnd);
        Assert.NotEqual("50", text.Value); // stopped where it stood

        var same = Tween<CCTweenNumber>(UIElement("Same"), c => { c.startNumber = 3; c.endNumber = 3; });
        // With start and end both 3 there is nothing to roll, and the call leaves curAction null.
        same.PlayReverse();
        Assert.Null(same.curAction);
    }

    [Fact]
    public void Destroying_the_target_or_the_component_mid_chain_ends_the_chain_without_holding_up_the_others()
    {
        using var host = new ClientTestHost();
        var doomed = new SceneObject("Doomed");
        var looping = Tween<CCTweenScale>(doomed, c =>
        {
            c.IsStartRun = true;
            c.style = CCTweener.Style.Loop;
            c.FormScale = Vector3.One;
            c.ToScale = new Vector3(2, 2, 2);
            c.ScaleTime = 0.1f;
        });
        var survivor = new SceneObject("Survivor").Transform;
        CCFunction.Move(survivor, Vector3.Zero, new Vector3(10, 0, 0), 1f);
        host.Step(12); // into the second run
        EngineObject.Destroy(doomed);
        // The survivor needs 50 frames for its 1 s move and gets 72 in all, so it must arrive
        // exactly. A loop never ends by itself, so empty manager collections show that destroying
        // the target ended it.
        host.Step(60);
        Assert.Equal(new Vector3(10, 0, 0), survivor.Position);
        Assert.Empty(CCActionMgr.Instance.actionList);
        Assert.Empty(CCActionMgr.Instance.Actions);

        // Destroying only the component stops its chain on a living object.
        var kept = new SceneObject("Kept");
        var tween = Tween<CCTweenScale>(kept, c =>
        {
            c.IsStartRun = true;
            c.style = CCTweener.Style.PingPong;
            c.FormScale = Vector3.One;
            c.ToScale = new Vector3(2, 2, 2);
            c.ScaleTime = 0.1f;
        });
        host.Step(15);
        EngineObject.Destroy(tween);
        // One frame passes before the reference scale is read, which lets the destruction take
        // effect. The 30 frames after that would hold six more runs of 0.1 s if the chain were
        // still alive.
        host.Step();
        Vector3 frozen = kept.Transform.LocalScale;
        host.Step(30);
        Assert.Equal(frozen, kept.Transform.LocalScale);
        Assert.Empty(CCActionMgr.Instance.actionList);
    }

    [Fact]
    public void Restarting_the_tweens_of_a_node_restarts_its_tween_components()
    {
        using var host = new ClientTestHost();
        var obj = new SceneObject("Marker");
        Tween<CCTweenScale>(obj, c =>
        {
            c.IsStartRun = true;
            c.FormScale = Vector3.One;
            c.ToScale = new Vector3(3, 3, 3);
            c.ScaleTime = 0.2f;
        });
        // Twenty frames are 0.4 s, twice the tween's length, so it has finished at (3, 3, 3)
        // before the restart is asked for.
        host.Step(20);
        Assert.Equal(new Vector3(3, 3, 3), obj.Transform.LocalScale);
        NodeTween.RestartAll(obj);
        host.Step();
        // The range is 2 over 10 frames, so one frame after a restart the scale is at most about
        // 1.2. The single entry in the list shows that the restart did not stack a second action.
        Assert.True(obj.Transform.LocalScale.X < 1.5f);
        Assert.Single(CCActionMgr.Instance.actionList);
    }

    [Fact]
    public void In_a_booted_client_the_script_delayed_callback_runs_as_a_delay_action_on_the_task_managers_object()
    {
        using var host = new ClientTestHost();
        host.Boot();
        var tasks = Manager.Get<CoroutineManager>()!;
        int calls = 0;
        // Booting may already have started actions, so the count is compared with this value. The
        // new action is then read from the end of the list, where it is appended.
        int before = CCActionMgr.Instance.actionList.Count;
        Util.DelayCallBack(() => calls++, 0.1f);
        var delay = Assert.IsType<CCDelay>(CCActionMgr.Instance.actionList[^1]);
        Assert.Equal(before + 1, CCActionMgr.Instance.actionList.Count);
        Assert.Same(tasks.Transform, delay.GetTarget);
        // The 0.1 s delay takes about 5 frames, so a limit of 10 leaves room without hiding a long
        // hang. The count of exactly one also rules out a repeated callback.
        Assert.True(host.StepUntil(() => calls > 0, 10));
        Assert.True(delay.IsEnd);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Stepping_a_thousand_running_actions_allocates_nothing_and_starting_one_allocates_only_the_action()
    {
        using var host = new ClientTestHost();
        var targets = new Transform[100];
        for (int i = 0; i < targets.Length; i++) targets[i] = UIElement("E" + i).Transform;
        for (int i = 0; i < 1000; i++)
        {
            var t = targets[i % targets.Length];
            // The 100 targets are a multiple of the 5 kinds, so a target gets ten actions of one
            // kind: target 0 has moves only, from i = 0, 100 and so on to 900. The 1000 s
            // durations keep the actions running through the measurement, so no completion is
            // counted in it.
            switch (i % 5)
            {
                case 0: CCFunction.Move(t, Vector3.Zero, Vector3.One, 1000f); break;
                case 1: CCFunction.Scale(t, Vector3.One, Vector3.One * 2, 1000f); break;
                case 2: CCFunction.UIAlpha(t, 1f, 0f, 1000f); break;
                case 3: CCFunction.UIBezierMove(t.SceneObject.GetComponent<RectTransform>(), [Vector2.Zero, Vector2.One, Vector2.UnitX], 1000f); break;
                default: CCFunction.Delay(t, null, 1000f); break;
            }
        }
        var mgr = CCActionMgr.Instance;
        mgr.Update(); // first steps: canvas groups, working lists
        mgr.Update();
        // Ten updates of a thousand actions must allocate zero bytes. This can hold only after the
        // two updates above have done the one-time work.
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 10; i++) mgr.Update();
        }));

        // Starting a move on a transform already known, then one on a transform whose list went spare.
        var known = targets[0];
        var warm = CCFunction.Move(known, Vector3.Zero, Vector3.One, 1f);
        CCAction? started = null;
        // Target 0 already carries actions, so no per-target setup should fall into the measured
        // call. The result goes to an outer variable so that it can be checked afterwards, and the
        // 160 byte ceiling is meant for the action object alone.
        long spent = TestSupport.Allocations.Fewest(() => started = CCFunction.Move(known, Vector3.Zero, Vector3.One, 1f));
        Assert.NotNull(started);
        Assert.True(spent <= 160, $"starting an action allocated {spent} bytes");
        Assert.NotNull(warm);
    }
}

/// <summary>The sample layout from the built content: its tween components play as configured.</summary>
[Collection("Engine")]
public sealed class TweenSampleLayoutTests
{
    [Fact]
    public void The_sample_layout_moves_scales_fades_and_carries_its_elements()
    {
        using var host = new ClientTestHost();
        UIComponentNames.EnsureRegistered();
        // The bundle is read from the built content on disk, so that content must be built before
        // this test can pass. The loader's error text becomes the failure message.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(ClientTestHost.BuiltContent, "AssetBundles", "Linux", "prefabs"), out var error);
        Assert.True(bundle != null, error);
        var template = bundle!.LoadAsset<SceneObject>("Assets/Res/Prefab/UI/Sample/TweenSample.prefab");
        Assert.NotNull(template);
        var sample = SceneObject.Instantiate(template!);
        RectTransform Rect(string path) => sample.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!;
        var mover = Rect("Mover");
        var pulse = Rect("Pulse").Transform;
        var coin = Rect("Coin");
        host.Step(30);
        // The mover covers 300 units in 1.5 s, and 30 frames are 0.6 s, so x is -380 + 120 = -260,
        // compared to the nearest whole unit.
        Assert.Equal(-380f + 300f * 0.6f / 1.5f, mover.AnchoredPosition.X, 0);
        Assert.True(pulse.LocalScale.X > 1.3f);
        Assert.InRange(Rect("Fader").SceneObject.GetComponent<CanvasGroup>()!.Alpha, 0.3f, 0.5f);
        // The coin follows a path, so the test asks only that it has left (-400, -40), not where
        // it is.
        Assert.NotEqual(new Vector2(-400, -40), coin.AnchoredPosition);
        Assert.Empty(host.UnexpectedErrors);
    }
}
