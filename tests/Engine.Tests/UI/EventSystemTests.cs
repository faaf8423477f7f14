/*
 * Checks how pointer input becomes events on interface objects: which object gets them, in what
 * order, and when a press turns into a click or a drag. Many tests place EventLog targets that
 * write to a shared journal, feed in touches or mouse state, run frames with ui.Step(), and
 * compare the whole journal, so an extra event fails as surely as a missing one. An entry holds
 * the name, the event and the pointer id, as in B.down#3, and a drag adds its delta. Other tests
 * count clicks on buttons or ask CanvasManager.Raycast what lies on top.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The Image gives the object an area to hit, and the EventLog on the same object records what
    /// arrives. Targets given the same list show the order of events across all of them, not just
    /// within one.
    /// </summary>
    private static EventLog Target(UIFixture ui, string name, Transform parent, Vector2 size, Vector2 position, List<string> journal)
    {
        var image = UIFixture.Add<Image>(name, parent, size, position);
        var log = image.SceneObject.AddComponent<EventLog>();
        log.Journal = journal;
        log.Label = name + ".";
        return log;
    }

    // A screen worked by touches alone, with one button "B" of 100 x 50 at its centre, stepped once.
    private static UIFixture TouchedButton(out List<string> journal)
    {
        // The fixture goes to the caller, who must dispose it; the tests do so with a using
        // declaration.
        var ui = new UIFixture();
        ui.Events.UseMouse = false;
        journal = new List<string>();
        Target(ui, "B", ui.Root.Transform, new Vector2(100, 50), Vector2.Zero, journal);
        ui.Step();
        return ui;
    }

    /// <summary>
    /// The finger lifts (2, 1) away from where it landed, too little for a drag, so the click still
    /// counts. A lifted touch no longer hovers, hence the exit at the end. The pointer data for id
    /// 3 can still be read after the release.
    /// </summary>
    [Fact]
    public void ATapSendsEnterDownUpClickExitToTheObjectUnderIt()
    {
        using var ui = TouchedButton(out var journal);
        ui.Events.SetTouch(3, UIFixture.Centre(), true);
        ui.Step();
        ui.Events.SetTouch(3, UIFixture.Centre(2, 1), false);
        ui.Step();
        Assert.Equal(new[] { "B.enter#3", "B.down#3", "B.up#3", "B.click#3", "B.exit#3" }, journal);
        Assert.Equal(1, ui.Events.GetPointerData(3)!.ClickCount);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameStillClicks()
    {
        using var ui = TouchedButton(out var journal);
        // Both calls come before the one step. The release must not overwrite the press, or a tap
        // shorter than a frame would be lost.
        ui.Events.SetTouch(0, UIFixture.Centre(), true);
        ui.Events.SetTouch(0, UIFixture.Centre(), false);
        ui.Step();
        Assert.Equal(new[] { "B.enter#0", "B.down#0", "B.up#0", "B.click#0", "B.exit#0" }, journal);
    }

    [Fact]
    public void TwoPointersDragTwoObjectsAtOnceWithTheirOwnDeltas()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var journal = new List<string>();
        Target(ui, "L", ui.Root.Transform, new Vector2(100, 100), new Vector2(-200, 0), journal);
        Target(ui, "R", ui.Root.Transform, new Vector2(100, 100), new Vector2(200, 0), journal);
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(-200), true);
        ui.Events.SetTouch(1, UIFixture.Centre(200), true);
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(-195), true); // below the 10 px threshold
        ui.Events.SetTouch(1, UIFixture.Centre(200, 12), true);
        ui.Step();
        // The left finger is now 15 from its press and begins to drag, but its delta counts from
        // the last frame: -195 to -185 gives 10. The right one goes from 12 to 20 and reports 8.
        ui.Events.SetTouch(0, UIFixture.Centre(-185), true);
        ui.Events.SetTouch(1, UIFixture.Centre(200, 20), true);
        ui.Step();
        // Both fingers lift over the object they pressed. That object took the drag as well as the
        // press, so the click is still sent, between the up and the end of the drag.
        ui.Events.SetTouch(0, UIFixture.Centre(-185), false);
        ui.Events.SetTouch(1, UIFixture.Centre(200, 20), false);
        ui.Step();

        Assert.Equal(new[]
        {
            "L.enter#0", "L.down#0", "R.enter#1", "R.down#1",
            "R.begin#1", "R.drag#1(0,12)",
            "L.begin#0", "L.drag#0(10,0)", "R.drag#1(0,8)",
            "L.up#0", "L.click#0", "L.end#0", "L.exit#0",
            "R.up#1", "R.click#1", "R.end#1", "R.exit#1",
        }, journal);
        // The press position stays where the finger landed, although the pointer has since moved
        // by 20.
        var d = ui.Events.GetPointerData(1)!;
        Assert.Equal(UIFixture.Centre(200), d.PressPosition);
    }

    [Fact]
    public void DraggingAParentTakesThePressFromTheChildAndCancelsItsClick()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var scroll = UIFixture.Add<Image>("Scroll", ui.Root.Transform, new Vector2(300, 300));
        var drags = scroll.SceneObject.AddComponent<DragOnly>();
        var button = UIFixture.Add<Image>("Button", scroll.Transform, new Vector2(100, 40)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        // A small wobble still clicks.
        ui.Events.SetTouch(0, UIFixture.Centre(), true);
        ui.Step();
        // The point (4, 4) is about 5.7 pixels from the press, below the threshold of 10, so no
        // drag begins.
        ui.Events.SetTouch(0, UIFixture.Centre(4, 4), true);
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(4, 4), false);
        ui.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(0, drags.Begun);

        // A real drag goes to the parent and the button gets its pointer-up without a click.
        ui.Events.SetTouch(0, UIFixture.Centre(), true);
        ui.Step();
        Assert.True(button.IsPressed);
        // At 30 pixels the drag begins and goes to the parent. The button is let go in that same
        // frame, while the finger is still down, so the later release cannot click it.
        ui.Events.SetTouch(0, UIFixture.Centre(0, 30), true);
        ui.Step();
        Assert.False(button.IsPressed);
        ui.Events.SetTouch(0, UIFixture.Centre(0, 30), false);
        ui.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(1, drags.Begun);
        Assert.Equal(1, drags.Ended);
    }

    /// <summary>
    /// Takes drags but neither presses nor clicks, which leaves those to the button lying on it.
    /// Counting begins and ends apart shows whether every drag that started was also finished.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Begun;
        public int Ended;
        public void OnBeginDrag(PointerEventData e) => Begun++;
        public void OnDrag(PointerEventData e) { }
        public void OnEndDrag(PointerEventData e) => Ended++;
    }

    /// <summary>
    /// The sorting order of the canvases decides first; within one canvas the later sibling wins,
    /// as it is drawn over the earlier one. The targets all cover the centre, so one point can test
    /// them all.
    /// </summary>
    [Fact]
    public void RaycastsFavourHigherSortingOrderThenLaterSiblings()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        var back = UIFixture.NewCanvas("Back", 5);
        var front = UIFixture.NewCanvas("Front", 10);
        Target(ui, "InBack", back.Transform, new Vector2(100, 100), Vector2.Zero, journal);
        var frontA = Target(ui, "FrontA", front.Transform, new Vector2(100, 100), Vector2.Zero, journal);
        var frontB = Target(ui, "FrontB", front.Transform, new Vector2(100, 100), Vector2.Zero, journal);
        ui.Step();

        Assert.True(CanvasManager.Raycast(UIFixture.Centre(), out var hit));
        Assert.Same(frontB.SceneObject, hit.SceneObject);

        // The first sibling is drawn first, so FrontB now lies behind FrontA.
        frontB.Transform.SetAsFirstSibling();
        ui.Step();
        CanvasManager.Raycast(UIFixture.Centre(), out hit);
        Assert.Same(frontA.SceneObject, hit.SceneObject);

        back.SortingOrder = 20;
        ui.Step();
        CanvasManager.Raycast(UIFixture.Centre(), out hit);
        Assert.Equal("InBack", hit.SceneObject!.Name);
        // The list runs from the lowest sorting order to the highest, and RenderOrder is the index
        // in it: Back, now at 20, comes after Front at 10 and so has index 2.
        Assert.Equal(new[] { "Root", "Front", "Back" }, CanvasManager.SortedCanvases.Select(c => c.Name).ToArray());
        Assert.Equal(2, back.RenderOrder);

        // A nested canvas with override sorting lifts its graphics above the others.
        var nested = UIFixture.NewCanvas("Nested", 30, front.Transform);
        nested.OverrideSorting = true;
        Target(ui, "InNested", nested.Transform, new Vector2(10, 10), Vector2.Zero, journal);
        ui.Step();
        CanvasManager.Raycast(UIFixture.Centre(), out hit);
        Assert.Equal("InNested", hit.SceneObject!.Name);

        // Without a raycaster a canvas is not hit.
        nested.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        back.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        ui.Step();
        CanvasManager.Raycast(UIFixture.Centre(), out hit);
        Assert.Same(frontA.SceneObject, hit.SceneObject);
    }

    /// <summary>
    /// Two buttons of equal size lie on each other, the upper one in a panel with a group, so a tap
    /// shows which of them was hit and whether it clicked. The compared pairs read (below, above).
    /// </summary>
    [Fact]
    public void CanvasGroupsLetHitsThroughAndStopInteraction()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var below = UIFixture.Add<Image>("Below", ui.Root.Transform, new Vector2(200, 200)).SceneObject.AddComponent<Button>();
        var panel = UIFixture.Rect("Panel", ui.Root.Transform, new Vector2(200, 200));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var above = UIFixture.Add<Image>("Above", panel.Transform, new Vector2(200, 200)).SceneObject.AddComponent<Button>();
        above.Transition = Transition.None; // keep colour tints out of the alpha check below
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);
        ui.Step();

        void Tap()
        {
            ui.Events.SetTouch(0, UIFixture.Centre(), true);
            ui.Step();
            ui.Events.SetTouch(0, UIFixture.Centre(), false);
            ui.Step();
        }

        Tap();
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        group.Interactable = false; // still hit, so it still blocks, but does not click
        Tap();
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
        Assert.False(above.IsInteractable());

        group.BlocksRaycasts = false; // hits pass through to what lies below
        Tap();
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        // An inner group that ignores its parents takes back the raycasts.
        var inner = above.SceneObject.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        Tap();
        Assert.Equal((1, 2), (belowClicks, aboveClicks));

        group.Alpha = 0.5f;
        ui.Step();
        // Above is drawn last, so the last vertex belongs to it.
        Assert.Equal(255, ui.Root.DrawList.Vertices[^1].Color.A); // the inner group ignores the parent's alpha
    }

    /// <summary>
    /// Unlike a touch, the mouse keeps hovering after its button is released, so the exit comes
    /// only when it moves away. It starts at (10, 10), off the button, so that the move to the
    /// centre causes the enter.
    /// </summary>
    [Fact]
    public void TheMouseIsPointerZeroAndHovers()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        Target(ui, "B", ui.Root.Transform, new Vector2(100, 50), Vector2.Zero, journal);
        Input.SetMousePosition(new Vector2(10, 10));
        ui.Step();
        Input.SetMousePosition(UIFixture.Centre());
        ui.Step();
        Input.SetMouseButton(0, true);
        ui.Step();
        Input.SetMouseButton(0, false);
        ui.Step();
        Input.AddScroll(new Vector2(0, 1));
        ui.Step();
        Input.SetMousePosition(new Vector2(10, 10));
        ui.Step();
        Assert.Equal(new[] { "B.enter#0", "B.down#0", "B.up#0", "B.click#0", "B.scroll#0", "B.exit#0" }, journal);
        Assert.False(ui.Events.IsPointerOverGameObject(0));
    }

    /// <summary>
    /// Disabling in mid-press sends up and exit but no click, so the object is not left pressed and
    /// nothing is set off. The touch made while disabled adds nothing to the journal.
    /// </summary>
    [Fact]
    public void DisablingTheEventSystemReleasesPressesAndStopsEvents()
    {
        using var ui = TouchedButton(out var journal);
        ui.Events.SetTouch(0, UIFixture.Centre(), true);
        ui.Step();
        ui.Events.Enabled = false;
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(), true);
        ui.Step();
        Assert.Equal(new[] { "B.enter#0", "B.down#0", "B.up#0", "B.exit#0" }, journal);
        Assert.Null(EventSystem.Current);
        // Current follows Enabled at once, without a step.
        ui.Events.Enabled = true;
        Assert.Same(ui.Events, EventSystem.Current);
    }

    /// <summary>
    /// Two taps a few frames apart count as one series; after a pause of a second the next press
    /// starts again at 1. That last count is read before the finger lifts, so it is already set by
    /// the press.
    /// </summary>
    [Fact]
    public void DoubleClicksCountUpWithinTheInterval()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        Target(ui, "B", ui.Root.Transform, new Vector2(100, 50), Vector2.Zero, new List<string>());
        ui.Step();
        for (int i = 0; i < 2; i++)
        {
            ui.Events.SetTouch(0, UIFixture.Centre(), true);
            ui.Step();
            ui.Events.SetTouch(0, UIFixture.Centre(), false);
            ui.Step();
        }
        Assert.Equal(2, ui.Events.GetPointerData(0)!.ClickCount);
        ui.Host.StepSeconds(1);
        ui.Events.SetTouch(0, UIFixture.Centre(), true);
        ui.Step();
        Assert.Equal(1, ui.Events.GetPointerData(0)!.ClickCount);
    }
}

public class EventTriggerTests
{
    /// <summary>
    /// Overrides the click without calling the base method, so the PointerClick entry in Triggers
    /// gets no call while Clicks goes up.
    /// </summary>
    private sealed class ClickTaker : EventTrigger
    {
        public int Clicks;
        public override void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void TriggerEntriesAnswerTheirEventsUnlessASubclassTakesThemOver()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var trigger = UIFixture.Add<Image>("T", ui.Root.Transform, new Vector2(100, 100)).SceneObject.AddComponent<ClickTaker>();
        var seen = new List<string>();
        // An entry writes its event id, followed by the pointer id when the data comes from a
        // pointer; a selection has none and reads plain Select. In a foreach each pass has its own
        // id, so the listeners need no copy of it.
        foreach (var id in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.Select })
        {
            var entry = new EventTrigger.Entry { EventId = id };
            entry.Callback.AddListener(d => seen.Add(id + (d is PointerEventData p ? "#" + p.PointerId : "")));
            trigger.Triggers.Add(entry);
        }
        ui.Step();
        ui.Events.SetTouch(2, UIFixture.Centre(), true);
        ui.Step();
        ui.Events.SetTouch(2, UIFixture.Centre(), false);
        ui.Step();
        ui.Events.SetSelectedObject(trigger.SceneObject);
        Assert.Equal(new[] { "PointerDown#2", "Select" }, seen);
        Assert.Equal(1, trigger.Clicks);
    }
}
