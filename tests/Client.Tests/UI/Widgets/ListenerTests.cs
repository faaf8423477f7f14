/*
 * Drives the pointer listeners and the controls built on them with simulated touches, and checks
 * which callbacks fire, in what order and with what arguments. Tap and Drag turn a gesture into
 * touch states with a frame stepped after each, since input is only seen when a frame runs.
 * Callbacks mostly write to a journal list or a counter, which the test then compares. Some
 * handlers are also called directly with fresh event data, to reach cases that a real touch would
 * not isolate.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class ListenerTests
{
    /// <summary>
    /// Press and release need a frame each; without the Step between them the press would be
    /// overwritten before a frame had seen it.
    /// </summary>
    private static void Tap(WidgetFixture f, Vector2 at, int id = 0)
    {
        f.Touch(id, at, true);
        f.Step();
        f.Touch(id, at, false);
        f.Step();
    }

    /// <summary>
    /// Moves in equal parts and releases at the end point, so the release adds no distance. From 0
    /// to 30 in three steps gives moves of 10 each.
    /// </summary>
    private static void Drag(WidgetFixture f, Vector2 from, Vector2 to, int id = 0, int steps = 3)
    {
        f.Touch(id, from, true);
        f.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the division in floating point. With integers, 1 / 3 and 2 / 3 would
            // both be 0 and the whole distance would fall into the last step.
            f.Touch(id, Vector2.Lerp(from, to, i / (float)steps), true);
            f.Step();
        }
        f.Touch(id, to, false);
        f.Step();
    }

    [Fact]
    public void TriggerListenersCallTheAssignedCallbackWithTheObjectOrTheEventData()
    {
        using var f = new WidgetFixture();
        var box = f.HitBox("Box", new Vector2(200, 200));
        var go = box.SceneObject;
        // Get adds the listener on the first call and returns that same one afterwards, so
        // repeated calls do not pile up components that would each report the event.
        var listener = EventTriggerListener.Get(go);
        Assert.Same(listener, EventTriggerListener.Get(go));
        Assert.Single(go.GetComponents<EventTriggerListener>());

        // An empty callback does nothing.
        Tap(f, WidgetFixture.At());

        var journal = new List<string>();
        // Callbacks are plain assignments, so the second onClick replaces the first; the journal
        // below holds no "first" entry.
        listener.onClick = o => journal.Add("first " + o.Name);
        listener.onClick = o => journal.Add("click " + o.Name);
        listener.onDown = o => journal.Add("down");
        listener.onUp = o => journal.Add("up");
        listener.onDrag = (x, y) => journal.Add($"drag {x},{y}");
        listener.onBeginDrag = (x, y) => journal.Add("begin");
        listener.onEndDrag = (x, y) => journal.Add("end");
        Tap(f, WidgetFixture.At());
        Assert.Equal(["down", "up", "click Box"], journal);

        journal.Clear();
        Drag(f, WidgetFixture.At(), WidgetFixture.At(30, 0));
        Assert.Contains("begin", journal);
        Assert.Contains("drag 10,0", journal);
        // The end of the drag is the last thing reported, after any "up" that the same release
        // causes.
        Assert.Equal("end", journal[^1]);
        // Fresh event data carries no movement, so the callback gets 0,0. The two numbers are the
        // movement since the last event, not a position.
        listener.OnDrag(new PointerEventData(f.Events));
        Assert.Equal("drag 0,0", journal[^1]);

        // The variant passes the event data to pointer callbacks and only the object to selection.
        var other = f.HitBox("Other", new Vector2(100, 100), new Vector2(250, 0)).SceneObject;
        var ex = EventTriggerListenerEx.Get(other);
        PointerEventData? seen = null;
        SceneObject? selected = null;
        ex.onClick = (o, e) => seen = e;
        ex.onSelect = o => selected = o;
        // Other covers 200 to 300 to the right of the centre and Box ends at 100, so this tap can
        // only hit Other. The touch id 3 has to come through as the PointerId.
        Tap(f, WidgetFixture.At(250, 0), id: 3);
        Assert.NotNull(seen);
        Assert.Equal(3, seen!.PointerId);
        Assert.Equal(WidgetFixture.At(250, 0), seen.PressPosition);
        f.Events.SetSelectedObject(other);
        Assert.Same(other, selected);
    }

    [Fact]
    public void CoolDownButtonLooksAndPercent()
    {
        using var f = new WidgetFixture();
        var button = f.Rect("Skill", new Vector2(80, 80), active: false).SceneObject;
        var cooling = WidgetFixture.Rect("Cooling", button.Transform, new Vector2(10, 10)).SceneObject;
        var ready = WidgetFixture.Rect("Ready", button.Transform, new Vector2(10, 10)).SceneObject;
        var fill = WidgetFixture.Rect("Fill", button.Transform, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        var start = WidgetFixture.Rect("StartFx", button.Transform, new Vector2(10, 10)).SceneObject.AddComponent<Engine.Animation>();
        start.PlayAutomatically = false;
        start.Clip = new AnimationClip("start", 2f, AnimationWrapMode.Once, []);
        var cd = button.AddComponent<Button_CD>();
        // The null entries here and in fillCenter stand for slots left empty in a scene; the calls
        // below must pass over them and still handle the entries beside them.
        cd._startCdActive = [cooling, null];
        cd._startCdDeActive = [ready];
        cd._startCdanimation = [start];
        cd.fillCenter = [fill, null];
        button.SetActive(true);
        f.Step();
        // Both objects were created active, so it is the activation of the button that puts it
        // into its ready look.
        Assert.False(cooling.ActiveSelf);
        Assert.True(ready.ActiveSelf);

        cd.StartCD();
        Assert.True(cooling.ActiveSelf);
        Assert.False(ready.ActiveSelf);
        Assert.True(start.IsPlaying);
        f.Step(20);
        // The clip lasts 2 seconds, so it is still running here, and the check makes sure its time
        // has moved on before the restart below.
        Assert.True(start.Time > 0.3f);
        cd.StartCD();
        // Starting again during a cooldown rewinds the animation to 0 instead of letting it run
        // on.
        Assert.Equal(0f, start.Time);
        cd.EndCD();
        Assert.False(start.IsPlaying);
        Assert.False(cooling.ActiveSelf);
        Assert.True(ready.ActiveSelf);
        cd.SetPercent(0.25f);
        Assert.Equal(0.25f, fill.FillAmount);

        // A button with nothing assigned takes every call.
        var bare = new SceneObject("Bare").AddComponent<Button_CD>();
        bare.StartCD();
        bare.EndCD();
        // The only demand on these three calls is that they don't throw; with no image assigned,
        // the 1.5 has nowhere to show.
        bare.SetPercent(1.5f);
    }

    [Fact]
    public void TwoWaySwitchIgnoresClicksUntilActiveAndRaisesOnlyOnChange()
    {
        using var f = new WidgetFixture();
        // Built inactive so that the targets and contents are all assigned before the switch wakes
        // up and shows its first look, which is left selected.
        var root = f.Rect("Switch", new Vector2(300, 100), active: false).SceneObject;
        var left = f.HitBox("Left", new Vector2(100, 100), new Vector2(-100, 0), root.Transform).SceneObject;
        var right = f.HitBox("Right", new Vector2(100, 100), new Vector2(100, 0), root.Transform).SceneObject;
        SceneObject Content(string n) => WidgetFixture.Rect(n, root.Transform, new Vector2(1, 1)).SceneObject;
        var leftOn = Content("LeftOn");
        var leftOff = Content("LeftOff");
        var rightOn = Content("RightOn");
        var disabled = Content("Disabled");
        var sw = root.AddComponent<UISwitch>();
        sw.m_LeftSelectTarget = left;
        sw.m_RightSelectTarget = right;
        sw.m_LeftActContent = leftOn;
        sw.m_LeftDeactContent = leftOff;
        sw.m_RightActContent = rightOn;
        sw.m_DisableContent = disabled;
        root.SetActive(true);
        Assert.True(leftOn.ActiveSelf);
        Assert.False(leftOff.ActiveSelf || rightOn.ActiveSelf);

        var raised = new List<bool>();
        // The callback's argument tells whether the left side is now selected, so a change to the
        // right is recorded as false.
        sw.m_SelectChangeCallback += raised.Add;
        // Active has not been set to true yet, so this tap on the right side changes neither the
        // selection nor the journal.
        Tap(f, WidgetFixture.At(100, 0));
        Assert.True(sw.m_CurrentSelectLeft);
        Assert.Empty(raised);

        sw.Active = false;
        Assert.True(disabled.ActiveSelf);
        sw.Active = true;
        Assert.False(disabled.ActiveSelf);
        Tap(f, WidgetFixture.At(100, 0));
        Assert.False(sw.m_CurrentSelectLeft);
        Assert.True(rightOn.ActiveSelf && leftOff.ActiveSelf);
        Assert.False(leftOn.ActiveSelf);
        // The right side is already selected, so nothing is raised. The second argument, true in
        // the next call, forces the callback even without a change, which is why a second false
        // appears.
        sw.SetSelect(false, false);
        Assert.Equal([false], raised);
        sw.SetSelect(false, true);
        Assert.Equal([false, false], raised);
    }

    [Fact]
    public void LongPressFiresOnceAfterTheThresholdAndReleasesOnUpExitAndDestroy()
    {
        using var f = new WidgetFixture();
        var box = f.HitBox("Hold", new Vector2(100, 100));
        // The default threshold is replaced by 0.1 so that the test can place its frames just
        // before, on and just after it.
        var press = LongPressListener.Get(box.SceneObject);
        Assert.Same(press, LongPressListener.Get(box.SceneObject));
        press.durationThreshold = 0.1f;
        var journal = new List<string>();
        press.onLongPress = (o, p) => journal.Add($"long {p.X},{p.Y}");
        press.onLongPressRelease = o => journal.Add("release");

        // Released before the threshold: nothing.
        f.Touch(0, WidgetFixture.At(), true);
        f.Step(3);
        f.Touch(0, WidgetFixture.At(), false);
        f.Step();
        // A release is reported only after a long press has fired, so a short press leaves no
        // "release" entry either.
        Assert.Empty(journal);

        // Held exactly the threshold: not yet; one frame later: once.
        f.Touch(0, WidgetFixture.At(), true);
        f.Step();
        // The step above delivers the press and these five bring the hold to exactly 0.1, which
        // makes a frame 0.02. The time has to exceed the threshold, so the sixth frame is the
        // first to fire.
        f.Step(5);
        Assert.Empty(journal);
        f.Step();
        Assert.Equal(["long 400,300"], journal);
        f.Step(10);
        Assert.Single(journal);
        // Each handler reports a release when called by hand. The first call does not clear the
        // state, so the exit that follows is reported as well.
        press.OnPointerUp(new PointerEventData(f.Events));
        press.OnPointerExit(new PointerEventData(f.Events));
        Assert.Equal(["long 400,300", "release", "release"], journal);
        f.Touch(0, WidgetFixture.At(), false);
        f.Step();
        EngineObject.DestroyImmediate(press);
        // Three entries were there before; lifting the real finger and destroying the listener add
        // three more between them.
        Assert.Equal(6, journal.Count);
    }

    [Fact]
    public void ClicksAndDragGestures()
    {
        using var f = new WidgetFixture();
        var box = f.HitBox("Box", new Vector2(300, 300));
        var click = ClickListener.Get(box.SceneObject);
        var journal = new List<string>();
        click.onClick = o => journal.Add("click");
        click.onClickPos = (o, p) => journal.Add($"pos {p.X},{p.Y}");
        Tap(f, WidgetFixture.At(10, 20));
        // One tap calls both callbacks, the plain one first. The position is in screen
        // coordinates: the centre is 400,300, so an offset of 10,20 gives 410,320.
        Assert.Equal(["click", "pos 410,320"], journal);

        // The event system sends drags to objects that handle them; the trigger listener does.
        EventTriggerListener.Get(box.SceneObject);
        var drag = DragGestureListener.Get(box.SceneObject);
        Vector2? moved = null;
        drag.onDragFinish = (o, v) => moved = v;
        Drag(f, WidgetFixture.At(-50, 0), WidgetFixture.At(40, 30));
        // Measured from where the drag began (the first move past the threshold) to where it ended.
        Assert.Equal(new Vector2(60, 20), moved!.Value);
    }

    [Fact]
    public void TapsInsideAScrollViewLeaveItsDragsToTheView()
    {
        using var f = new WidgetFixture();
        var view = f.HitBox("View", new Vector2(300, 300));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = view.RectTransform;
        var content = WidgetFixture.Rect("Content", view.Transform, new Vector2(300, 900));
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the content stops with the finger, so its position after the drag
        // depends on the drag alone.
        scroll.Inertia = false;
        var item = f.HitBox("Item", new Vector2(200, 100), parent: content.Transform);
        var tap = item.SceneObject.AddComponent<PointerUpDownListenerForScrollView>();
        // The listener finds the scroll view among its parents as soon as it is added, with
        // nothing assigned by hand.
        Assert.Same(scroll, tap.scrollRect);
        int taps = 0, downs = 0, ends = 0;
        tap.onPointerUp_NoDrag = o => taps++;
        tap.onPointerDown = o => downs++;
        tap.onEndDrag = o => ends++;

        // Away and back within 5 pixels still counts as a tap (5.01 does not).
        f.Touch(0, WidgetFixture.At(), true);
        f.Step();
        // The offset (4, 3) is exactly 5 long, so it tests the limit itself and not a value inside
        // it.
        f.Touch(0, WidgetFixture.At(4, 3), false);
        f.Step();
        Assert.Equal((1, 1), (taps, downs));
        f.Touch(0, WidgetFixture.At(), true);
        f.Step();
        f.Touch(0, WidgetFixture.At(5.01f, 0), false);
        f.Step();
        Assert.Equal(1, taps);

        // A drag that starts on the item moves the view.
        float before = content.AnchoredPosition.Y;
        Drag(f, WidgetFixture.At(0, 0), WidgetFixture.At(0, 60), steps: 4);
        // The finger travels 60, but part of that may go into starting the drag, so the test asks
        // for more than half rather than an exact distance.
        Assert.True(content.AnchoredPosition.Y > before + 30, $"content at {content.AnchoredPosition.Y}");
        Assert.Equal(1, ends);

        // With no scroll view above it, taps are still reported.
        var lone = f.HitBox("Lone", new Vector2(50, 50), new Vector2(-300, -200));
        var loneTap = lone.SceneObject.AddComponent<PointerUpDownListenerForScrollView>();
        int loneTaps = 0;
        loneTap.onPointerUp_NoDrag = o => loneTaps++;
        Tap(f, WidgetFixture.At(-300, -200));
        Assert.Equal(1, loneTaps);
    }
    [Fact]
    public void APageSnapScrollerSettlesEveryDragOnAPageFromTheViewOrFromAnItem()
    {
        using var f = new WidgetFixture();
        var view = f.HitBox("Pages", new Vector2(300, 200));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = view.RectTransform;
        scroll.Vertical = false;
        scroll.Inertia = false;
        // The snap component is added before the scroll view has any content, so it can't rely on
        // pages that exist at that moment; PageCount is read once they are in place.
        var snap = view.SceneObject.AddComponent<HorizontalScrollSnap>();
        var content = WidgetFixture.Rect("Content", view.Transform, new Vector2(900, 200));
        scroll.Content = content;
        int taps = 0;
        for (int i = 0; i < 3; i++)
        {
            // Pages of 280 in slots of 300: a drag that starts between two reaches the view itself.
            var page = f.HitBox("Page" + i, new Vector2(280, 200), new Vector2(-300 + i * 300, 0), content.Transform);
            // Each page carries its own listener and would otherwise swallow the drag; it has to
            // hand it on to the scroll view for the paging to work.
            page.SceneObject.AddComponent<PointerUpDownListenerForScrollView>().onPointerUp_NoDrag = _ => taps++;
        }
        // Page i is in view when the content stands at 300 - 300 * i, so the resting places are
        // 300, 0 and -300.
        content.AnchoredPosition = new Vector2(300, 0); // the first page in the view
        var reached = new List<int>();
        snap.OnPageChanged.AddListener(reached.Add);
        Assert.Equal(3, snap.PageCount);

        // Snapping runs over several frames. The limit of 200 turns a scroller that never rests
        // into a failed test instead of an endless loop.
        void Settle() => Assert.True(f.Client.StepUntil(() => !snap.IsMoving, 200), "the pages never came to rest");

        // A third of a page to the left, started on a page: the next page.
        Drag(f, WidgetFixture.At(), WidgetFixture.At(-100, 0));
        Settle();
        Assert.Equal(0, content.AnchoredPosition.X, 1);
        Assert.Equal([1], reached);
        Assert.Equal(1, snap.CurrentPage);

        // A tenth of a page goes back to the page it started on, and reports nothing.
        Drag(f, WidgetFixture.At(), WidgetFixture.At(30, 0));
        Settle();
        Assert.Equal(0, content.AnchoredPosition.X, 1);
        Assert.Equal([1], reached);

        // Started between two pages, on the view: the same snapping.
        Drag(f, WidgetFixture.At(150, 0), WidgetFixture.At(30, 0));
        Settle();
        Assert.Equal(-300, content.AnchoredPosition.X, 1);
        Assert.Equal([1, 2], reached);

        // Past the last page there is none to go to; back towards the first, two pages at once.
        Drag(f, WidgetFixture.At(), WidgetFixture.At(-140, 0));
        Settle();
        Assert.Equal(-300, content.AnchoredPosition.X, 1);
        // With the last page shown and no mask added, the middle page covers -440 to -160, so this
        // press lands on that page although it lies outside the view's own rectangle. The drag of
        // 500 crosses more than one slot of 300, and the jump from page 2 to 0 is reported once.
        Drag(f, WidgetFixture.At(-200, 0), WidgetFixture.At(300, 0), steps: 10);
        Settle();
        Assert.Equal(300, content.AnchoredPosition.X, 1);
        Assert.Equal([1, 2, 0], reached);
        // Several of these drags began on a page, and none of them may also count as a tap on it.
        Assert.Equal(0, taps);
    }
}
