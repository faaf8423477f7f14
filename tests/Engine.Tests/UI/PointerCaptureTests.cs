using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The desktop pointer: presses the host saw whole between two frames, and the captured pointer
/// that turns a view through the touch path while its buttons stay free.
/// </summary>
public class PointerCaptureTests
{
    private static EventLog Target(UIFixture ui, List<string> journal)
    {
        var image = UIFixture.Add<Image>("B", ui.Root.Transform, new Vector2(100, 50), Vector2.Zero);
        var log = image.SceneObject.AddComponent<EventLog>();
        log.Journal = journal;
        log.Label = "B.";
        return log;
    }

    /// <summary>What the frames show of a button the host moved between them: (down, went down, went up) per frame.</summary>
    public static TheoryData<string, bool[], string> Edges => new()
    {
        // A press and release within one frame: down for one frame, then up.
        { "click", [true, false], "D+ ,U- " },
        // Held over two frames: down, held, up.
        { "hold", [true], "D+ ,D  ,U- " },
        // Released and pressed again within one frame while held: up for one frame, then down again.
        { "re-press", [false, true], "U- ,D+ " },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_button_changed_within_one_frame_shows_every_change_for_a_frame(string name, bool[] changes, string expected)
    {
        using var ui = new UIFixture();
        bool startDown = name == "re-press";
        if (startDown)
        {
            Input.SetMouseButton(0, true);
            Input.SetKey(Key.G, true);
            ui.Step();
        }
        foreach (bool down in changes)
        {
            Input.SetMouseButton(0, down);
            Input.SetKey(Key.G, down);
        }
        var seen = new List<string>();
        var keys = new List<string>();
        int frames = expected.Split(',').Length;
        for (int i = 0; i < frames; i++)
        {
            ui.Step();
            seen.Add(Frame(Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0)));
            keys.Add(Frame(Input.GetKey(Key.G), Input.GetKeyDown(Key.G), Input.GetKeyUp(Key.G)));
            if (name == "hold" && i == 1)
            {
                Input.SetMouseButton(0, false);
                Input.SetKey(Key.G, false);
            }
        }
        Assert.Equal(expected, string.Join(",", seen));
        Assert.Equal(expected, string.Join(",", keys));
        Input.SetMouseButton(0, false);
        Input.SetKey(Key.G, false);

        static string Frame(bool down, bool wentDown, bool wentUp) => (down ? "D" : "U") + (wentDown ? "+" : wentUp ? "-" : " ") + " ";
    }

    [Fact]
    public void A_mouse_click_within_one_frame_clicks_the_button_under_the_pointer()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        Target(ui, journal);
        Input.SetMousePosition(UIFixture.Centre());
        ui.Step();
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        ui.Step(2);
        Assert.Equal(new[] { "B.enter#0", "B.down#0", "B.up#0", "B.click#0" }, journal);
    }

    [Fact]
    public void The_captured_mouse_is_a_finger_on_the_right_half_that_moves_with_it_and_works_no_ui()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        Target(ui, journal);
        Input.SetMousePosition(UIFixture.Centre());
        ui.Step();
        Assert.Equal(new[] { "B.enter#0" }, journal);

        // Asked for in a frame, the capture holds from the next one: the finger begins at its rest.
        Cursor.Capture();
        ui.Step();
        Assert.True(Cursor.Captured);
        Assert.Equal(new[] { "B.enter#0", "B.exit#0" }, journal);   // a captured pointer hovers nothing
        Assert.Equal(1, Touches.touchCount);
        var t = Touches.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vector2(600, 300)), (t.fingerId, t.phase, t.position));

        // The mouse alone moves it, by its own movement, far past the screen's edge.
        Cursor.Capture();
        Input.SetMousePosition(UIFixture.Centre() + new Vector2(900, -20));
        ui.Step();
        t = Touches.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(900, -20), new Vector2(600, 300)), (t.phase, t.deltaPosition, t.position));
        Cursor.Capture();
        ui.Step();
        Assert.Equal(TouchPhase.Stationary, Touches.GetTouch(0).phase);

        // Its buttons are free: a press over the button clicks nothing while captured.
        Cursor.Capture();
        Input.SetMousePosition(UIFixture.Centre());
        Input.SetMouseButton(0, true);
        ui.Step();
        Cursor.Capture();
        Input.SetMouseButton(0, false);
        ui.Step();
        Assert.Equal(1, Touches.touchCount);
        Assert.Equal(new[] { "B.enter#0", "B.exit#0" }, journal);

        // A frame without the request gives the pointer back: the finger lifts, the mouse hovers again.
        ui.Step();
        Assert.False(Cursor.Captured);
        Assert.Equal(TouchPhase.Ended, Touches.GetTouch(0).phase);
        ui.Step();
        Assert.Equal(0, Touches.touchCount);
        Assert.Equal(new[] { "B.enter#0", "B.exit#0", "B.enter#0" }, journal);
    }

    [Fact]
    public void A_pointer_the_host_recentres_when_it_captures_gives_no_turn()
    {
        using var ui = new UIFixture();
        // The pointer was freed and left on a window's button far from the centre.
        Input.SetMousePosition(new Vector2(40, 560));
        ui.Step();
        Cursor.Capture();
        ui.Step();
        Assert.True(Cursor.Captured);
        Assert.Equal(TouchPhase.Began, Touches.GetTouch(0).phase);

        // The host holds the pointer and puts it at the centre of the window: no movement.
        Input.MovePointerByHost(UIFixture.Centre());
        Cursor.Capture();
        ui.Step();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (Touches.GetTouch(0).phase, Touches.GetTouch(0).deltaPosition));

        // What the mouse does after it still turns, by exactly its own movement.
        Input.SetMousePosition(UIFixture.Centre() + new Vector2(7, -3));
        Cursor.Capture();
        ui.Step();
        Assert.Equal((TouchPhase.Moved, new Vector2(7, -3)), (Touches.GetTouch(0).phase, Touches.GetTouch(0).deltaPosition));

        // Freed and captured again after the pointer wandered: the recentring is no turn either.
        ui.Step();
        Input.SetMousePosition(new Vector2(1100, 20));
        ui.Step(2);
        Cursor.Capture();
        ui.Step();
        Input.MovePointerByHost(UIFixture.Centre());
        Cursor.Capture();
        ui.Step();
        Assert.Equal(Vector2.Zero, Touches.GetTouch(0).deltaPosition);
    }
}
