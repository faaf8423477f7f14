/*
 * Drives the on-screen joystick, the touch view turning and the movement keys, then checks the
 * direction, velocity and facing that reach the player. Joystick builds the canvas, Finger feeds a
 * touch and runs a client frame, and the input component stores the joystick's direction in
 * tmpDir. A separate World.Update turns that direction into velocity and applies view turning and
 * pitch limits, so tests of those values call it themselves. The screen centre is (640, 360),
 * which is also the centre of the static joystick. Engine input state is process-wide, which is
 * why the class belongs to the Engine collection.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.ECS.GameCore;

namespace Client.Tests.Movement;

/// <summary>The joystick, touch view turning and the keys that stand in for them, through the engine's own input paths.</summary>
[Collection("Engine")]
public sealed class InputTests : IDisposable
{
    private readonly MovementWorld _w = new();
    private readonly EventSystem _events;

    /// <summary>
    /// The field initialiser has already built the movement world when this body runs, so the event
    /// system is created inside it. Mouse input is switched off in both input paths, leaving the
    /// touches a test sets as the only pointers.
    /// </summary>
    public InputTests()
    {
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _events.UseMouse = false;
        Touches.MouseAsTouch = false;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The joystick canvas as the template makes it: a 200-unit joystick in the middle of the screen.</summary>
    private static MyJoystick Joystick(JoystickType type = JoystickType.Static, JoystickArea area = JoystickArea.FullScreen)
    {
        var canvas = new SceneObject("ThirdPersonController");
        RectTransform.Of(canvas);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var obj = new SceneObject("Joystick");
        obj.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(obj).SizeDelta = new Vector2(200, 200);
        obj.AddComponent<Image>();
        obj.AddComponent<CanvasGroup>();
        var thumb = new SceneObject("Thumb");
        thumb.Transform.SetParent(obj.Transform, false);
        var joystick = obj.AddComponent<MyJoystick>();
        // These fields are set after AddComponent but before the first client step, so the
        // joystick's first frame already sees the requested type, area and thumb.
        joystick.joystickType = type;
        joystick.joystickArea = area;
        joystick.thumb = RectTransform.Of(thumb);
        return joystick;
    }

    /// <summary>
    /// Reports the finger to both input paths: the event system delivers pointer events to the
    /// joystick, while Touches is the state that is polled. Feeding only one would leave the two
    /// disagreeing about which fingers are down.
    /// </summary>
    private void Finger(int id, float x, float y, bool down = true)
    {
        _events.SetTouch(id, new Vector2(x, y), down);
        Touches.SetTouch(id, new Vector2(x, y), down);
        _w.Client.Step();
    }

    [Fact]
    public void A_drag_reports_its_unit_direction_to_the_player_whose_base_velocity_follows()
    {
        var joystick = Joystick();
        _w.Client.Step();
        var player = _w.Actor(1, Vector3.Zero, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        player.forwardComponent!.constaints = EulerContaints.X | EulerContaints.Y;
        // No client step lies between making the actor and this check, so the binding has to
        // happen during the Actor call, with the joystick already in the scene.
        Assert.NotNull(joystick.OnDragEvent);                // bound by the input component
        Finger(0, 640, 300);
        Finger(0, 700, 350);
        Finger(0, 940, 700);                               // (300, 400) from the press, radius 100
        // The offset (300, 400) is 500 long and is scaled to the radius: 100 / 500 × (300, 400) =
        // (60, 80). The direction is the same vector at unit length, (0.6, 0.8).
        Assert.True(Vector2.Distance(new Vector2(60, 80), joystick.thumbPosition) < 1e-4f, joystick.thumbPosition.ToString());
        Assert.True(Vector2.Distance(new Vector2(0.6f, 0.8f), player.inputComponent!.tmpDir) < 1e-6f);
        _w.World.Update();
        var v = player.velocityComponent!.Base_velocity;
        Assert.Equal(1f, v.Length(), 4);                  // direction only
        // Screen y becomes world z, so (0.6, 0.8) turns into (0.6, 0, 0.8) while the player faces
        // along the default direction.
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), v) < 1e-5f, v.ToString());
        // Flooring goes toward minus infinity, so a fifth of a pixel downward already counts as a
        // whole pixel and gives a full unit direction. Truncation would give (0, 0) and no
        // direction at all.
        Finger(0, 640, 299.8f);                           // (0, -0.2) floors to (0, -1)
        Assert.Equal(new Vector2(0, -1), player.inputComponent.tmpDir);
        Finger(0, 640, 299.8f, down: false);
        Assert.Equal(Vector2.Zero, player.inputComponent.tmpDir);
        Assert.Equal(Vector2.Zero, joystick.thumbPosition);
        // The release clears tmpDir at once, but the velocity keeps its old value until this
        // update reads the cleared direction.
        _w.World.Update();
        Assert.Equal(Vector3.Zero, player.velocityComponent.Base_velocity);
    }

    [Fact]
    public void A_second_fingers_drag_and_release_leave_the_held_joystick_as_the_first_finger_put_it()
    {
        var joystick = Joystick();
        _w.Client.Step();
        var player = _w.Actor(1, Vector3.Zero, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        Finger(0, 640, 360);
        Finger(0, 670, 400);                                  // (30, 40) from the press
        var knob = joystick.thumbPosition;
        var dir = player.inputComponent!.tmpDir;
        // The offset is 50 long, inside the radius of 100, so the knob takes it unscaled.
        Assert.Equal(new Vector2(30, 40), knob);

        // The other hand turns the view on the right half: its events are not the joystick's.
        Finger(1, 1000, 300);
        // Moves the second finger in five steps from (1000, 300) to (700, 100), crossing no part
        // of the joystick, which covers y from 260 to 460 at x from 540 to 740.
        for (int i = 1; i <= 5; i++) Finger(1, 1000 - 60 * i, 300 - 40 * i);
        Assert.Equal((knob, dir), (joystick.thumbPosition, player.inputComponent.tmpDir));
        // Even handed to the joystick, a drag and a release of that finger change nothing.
        var second = _events.GetPointerData(1)!;
        // The handlers are called directly because normal event routing would not bring this
        // finger to the joystick. They have to compare the event's pointer with pointerId, which
        // stays 0, the finger that pressed first.
        joystick.OnDrag(second);
        joystick.OnPointerUp(second);
        Assert.Equal((knob, dir, 0), (joystick.thumbPosition, player.inputComponent.tmpDir, joystick.pointerId));
        Finger(1, 700, 100, down: false);
        Assert.Equal(knob, joystick.thumbPosition);
        Finger(0, 670, 400, down: false);
        Assert.Equal(Vector2.Zero, player.inputComponent.tmpDir);
    }

    [Fact]
    public void A_knob_that_does_not_return_stays_where_it_was_let_go_and_the_next_drag_goes_on_from_there()
    {
        var joystick = Joystick();
        joystick.IsNoReturnThumb = true;
        _w.Client.Step();
        var player = _w.Actor(1, Vector3.Zero, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        Finger(0, 640, 360);
        Finger(0, 670, 400);
        Finger(0, 670, 400, down: false);
        Assert.Equal(new Vector2(30, 40), joystick.thumbPosition);       // left in place
        Assert.Equal(Vector2.Zero, player.inputComponent!.tmpDir);        // a release all the same
        // A new press anywhere on the joystick: its drag counts from the knob's place and offset.
        Finger(0, 600, 300);
        Finger(0, 700, 400);
        // The drag is measured from the knob's old place (670, 400) plus its offset (30, 40): (700
        // - 670 + 30, 400 - 400 + 40) = (60, 40). Measuring from the new press at (600, 300) would
        // give (100, 100) instead.
        Assert.Equal(new Vector2(60, 40), joystick.thumbPosition);         // where the finger is from the centre
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(60, 40)), player.inputComponent.tmpDir) < 1e-6f);
    }

    [Fact]
    public void Deactivating_a_held_joystick_recentres_its_knob_without_announcing_a_release()
    {
        var joystick = Joystick();
        _w.Client.Step();
        var player = _w.Actor(1, Vector3.Zero, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        var touches = new List<string>();
        joystick.onTouchUp.AddListener(() => touches.Add("up"));
        Finger(0, 640, 360);
        Finger(0, 700, 360);
        // Deactivating resets the joystick's own state only. Listeners hear nothing, so the
        // direction from the last drag, (60, 0) made unit length, remains in tmpDir.
        joystick.activated = false;
        Assert.Equal((Vector2.Zero, -1, false), (joystick.thumbPosition, joystick.pointerId, joystick.isOnTouch));
        Assert.Empty(touches);                                          // no touch-up, no release callback:
        Assert.Equal(new Vector2(1, 0), player.inputComponent!.tmpDir); // the player keeps the last direction
        Assert.False(joystick.SceneObject.GetComponent<CanvasGroup>()?.BlocksRaycasts ?? false);
    }

    [Fact]
    public void W_A_S_D_drive_the_joystick_as_a_finger_would()
    {
        var joystick = Joystick();
        _w.Client.Step();
        var player = _w.Actor(1, Vector3.Zero, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        var touches = new List<string>();
        joystick.onTouchStart.AddListener(() => touches.Add("start"));
        joystick.onTouchUp.AddListener(() => touches.Add("up"));
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.D, true);
        // Both keys are down before this one frame runs, so the joystick sees a single diagonal
        // press: (1, 1) at unit length has √0.5 on each axis. Releasing both before the next frame
        // likewise gives a single touch-up.
        _w.Client.Step();
        var d = player.inputComponent!.tmpDir;
        Assert.Equal(MathF.Sqrt(0.5f), d.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), d.Y, 4);
        Input.SetKey(Key.W, false);
        Input.SetKey(Key.D, false);
        _w.Client.Step();
        Assert.Equal(Vector2.Zero, player.inputComponent.tmpDir);
        Assert.Equal(new[] { "start", "up" }, touches);
    }

    [Fact]
    public void A_dynamic_joystick_shows_under_a_new_touch_in_its_area_and_hides_without_fingers()
    {
        var joystick = Joystick(JoystickType.Dynamic, JoystickArea.Left);
        _w.Client.Step();
        Assert.False(joystick.visible);
        // This test sets Touches alone, because a dynamic joystick finds new touches by polling
        // and not through pointer events. The left area excludes its right edge, so x = 640 is
        // outside.
        Touches.SetTouch(3, new Vector2(640, 100), true);   // on the middle line: outside the left half
        _w.Client.Step();
        Assert.False(joystick.visible);
        Touches.SetTouch(3, new Vector2(640, 100), false);
        // Two frames pass with no finger down, so the touch that follows starts from a clean
        // state.
        _w.Client.Step(2);
        Touches.SetTouch(4, new Vector2(100, 100), true);
        _w.Client.Step();
        Assert.True(joystick.visible);
        // The position is relative to the screen centre: (100 - 640, 100 - 360) = (-540, -260).
        Assert.Equal(new Vector2(-540, -260), RectTransform.Of(joystick.SceneObject).AnchoredPosition);
        Touches.SetTouch(4, new Vector2(100, 100), false);
        _w.Client.Step(2);
        Assert.False(joystick.visible);
    }

    /// <summary>Sensitivity 0.015: 10 pixels turn 3.75 degrees.</summary>
    [Fact]
    public void The_first_finger_on_the_right_half_turns_the_view()
    {
        var player = _w.Actor(1, Vector3.Zero, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        var forward = player.forwardComponent!;
        OperatorController.Instance.horizontalValue = 0.015f;
        // The left finger has the lower id and later moves 50 pixels. If it were taken as the
        // turning finger, the yaw would be 18.75 degrees instead of 3.75.
        Touches.SetTouch(0, new Vector2(100, 300), true);    // left half: never turns
        Touches.SetTouch(1, new Vector2(1000, 300), true);
        _w.Client.Step();
        _w.World.Update();                                   // both began: nothing turns
        Assert.Equal(Vector3.Zero, forward.EulerAngle);
        Touches.SetTouch(0, new Vector2(150, 300), true);
        Touches.SetTouch(1, new Vector2(1010, 310), true);
        _w.Client.Step();
        _w.World.Update();
        Assert.Equal(-3.75f, forward.EulerAngle.X, 4);       // up lowers the pitch
        Assert.Equal(3.75f, forward.EulerAngle.Y, 4);
    }

    /// <summary>
    /// The remainder by 360 is taken first and keeps its sign, so 365 becomes 5 and -365 becomes
    /// -5. Only then is pitch clamped, which is why 350 ends at 60 and is not read as -10. Roll is
    /// set to 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Wraps => new()
    {
        { new(70, 365, 10), new(60, 5, 0) }, { new(-50, -365, 0), new(-45, -5, 0) }, { new(350, 10, 0), new(60, 10, 0) }, { new(-30, 0, 0), new(-30, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Pitch_is_held_between_minus_45_and_60_after_the_remainder(Vector3 facing, Vector3 expected)
    {
        var player = _w.Actor(1, Vector3.Zero, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        player.forwardComponent!.EulerAngle = facing;
        _w.World.Update();
        Assert.Equal(expected, player.forwardComponent.EulerAngle);
    }

    [Fact]
    public void A_dead_player_or_one_under_forced_movement_keeps_velocity_and_facing()
    {
        var player = _w.Actor(1, Vector3.Zero, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        // The starting values are ones an enabled update would change: with no drag the velocity
        // would go to zero, and a pitch of 80 would be clamped to 60. Finding both untouched shows
        // that enable = false skips the whole input step.
        player.velocityComponent!.Base_velocity = new Vector3(1, 0, 0);
        player.forwardComponent!.EulerAngle = new Vector3(80, 0, 0);
        player.inputComponent!.enable = false;
        _w.World.Update();
        Assert.Equal(new Vector3(1, 0, 0), player.velocityComponent.Base_velocity);
        Assert.Equal(80f, player.forwardComponent.EulerAngle.X);
    }
}
