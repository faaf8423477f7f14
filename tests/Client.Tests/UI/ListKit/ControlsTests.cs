/*
 * Drives the UI controls of Lui one at a time and checks what each reports and where it puts its
 * parts. Every test opens its own ClientTestHost, builds a few scene objects by hand, attaches the
 * control and wires its parts and callbacks. It then either calls the control's input methods
 * directly or steps the host so that time passes. Callbacks write into local lists and counters,
 * so the assertions see the order and number of calls. Expected times follow from the number of
 * steps and the host's frame rate, so changing one means recalculating the other.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lui;
using TestSupport;

namespace Client.Tests.UI.ListKit;

/// <summary>Joystick, button, progress bar, slider, HUD sort, keyboard lift, frame animation and atlas label.</summary>
[Collection("Engine")]
public sealed class ControlsTests
{
    [Fact]
    public void The_joystick_clamps_reports_unit_directions_and_springs_back_to_report_zero_finished()
    {
        // At 50 frames a second a step lasts 0.02 s, so the 30 steps after the release cover 0.6
        // s, just over the 0.5 s return.
        using var client = new ClientTestHost(frameRate: 50);
        var control = new SceneObject("joystick").AddComponent<LControlView>();
        var stick = new SceneObject("stick");
        stick.Transform.SetParent(control.Transform, false);
        control.joyStick = stick;
        var reports = new List<(float X, float Y, bool Finish)>();
        var presses = new List<bool>();
        control.onControlHandler = (x, y, f) => reports.Add((x, y, f));
        control.onControlChangeHandler = presses.Add;

        control.PressAt(new Vector2(200, 200), null); // beside the stick: no report, but a press
        Assert.Empty(reports);
        control.DragAt(new Vector2(300, 0));
        // The drag to 300 leaves the stick at 150, the edge of its travel, while the reported
        // direction is still exactly (1, 0).
        Assert.Equal(new Vector3(150, 0, 0), stick.Transform.LocalPosition);
        control.DragAt(new Vector2(30, 40));
        Assert.Equal((1f, 0f, false), reports[0]);
        // The drag to (30, 40) lies inside the travel, 50 from the centre, and is still reported
        // at unit length: 30 / 50 = 0.6 and 40 / 50 = 0.8.
        Assert.Equal(0.6f, reports[1].X, 4);
        Assert.Equal(0.8f, reports[1].Y, 4);
        control.Release();
        client.Step(30); // the 0.5 s return
        Assert.Equal((0f, 0f, true), reports[^1]);
        // Leaves out the two drag reports and the closing one. Whatever is sent while the stick
        // travels back must not be marked finished, so a listener sees the finish flag once, at
        // rest.
        Assert.All(reports.Skip(2).SkipLast(1), r => Assert.False(r.Finish));
        Assert.Equal(Vector3.Zero, stick.Transform.LocalPosition);
        Assert.Equal(new[] { true, false }, presses);
    }

    [Fact]
    public void A_button_reports_a_long_press_after_half_a_second_and_updates_every_frame_until_release()
    {
        using var client = new ClientTestHost(frameRate: 50);
        var button = new SceneObject("button").AddComponent<LButton>();
        var calls = new List<string>();
        int updates = 0;
        button.onPointerDown = () => calls.Add("down");
        button.onPointerUp = () => calls.Add("up");
        button.onLongClickHandler = () => calls.Add("long");
        button.onLongClickUpdate = () => updates++;
        button.Press();
        client.Step(15); // 0.3 s
        button.Lift(button.onPointerUp);
        // Another 0.6 s goes by after the early release, long enough for a long press that was not
        // cancelled to show up in the calls.
        client.Step(30);
        Assert.Equal(new[] { "down", "up" }, calls);

        calls.Clear();
        button.Press();
        client.Step(50); // 1 s
        button.Lift(button.onPointerUp);
        client.Step(5);
        Assert.Equal(new[] { "down", "long", "up" }, calls);
        // Of the 50 frames held, about 25 pass before the long press and about 25 after it, with
        // one frame of tolerance either way. The counter is not reset between the presses and also
        // runs through the 5 frames after release, so updates from the short press or after
        // letting go would break the range.
        Assert.InRange(updates, 24, 26);
    }

    [Fact]
    public void A_progress_run_steps_to_its_target_and_a_slider_maps_its_track_onto_the_range()
    {
        using var client = new ClientTestHost();
        var bar = new SceneObject("bar").AddComponent<LProgress>();
        RectTransform.Of(bar.SceneObject).SizeDelta = new Vector2(200, 20);
        var mask = new SceneObject("mask");
        mask.Transform.SetParent(bar.Transform, false);
        bar.mask = mask.AddComponent<RectMask2D>();
        bar.label = new SceneObject("label").AddComponent<Text>();
        bar.setValue(150);
        Assert.Equal(100, bar.getValue());
        bar.setValue(-5);
        Assert.False(mask.ActiveSelf);
        bar.setValue(33);
        Assert.Equal("33.0%", bar.label.Value);
        // The mask takes 33% of the bar's width of 200, which is 66, and keeps the full height.
        Assert.Equal(new Vector2(66, 20), RectTransform.Of(mask).SizeDelta);

        bar.setValue(15);
        int progress = 0, ended = 0;
        bar.onProgress = () => progress++;
        bar.onProgressEnd = () => ended++;
        bar.startProgress(80, 5);
        // The run is stepped by hand, with no frame in between, so the count is exact: from 15 to
        // 80 in steps of 5 takes 13 steps. The first 12 call onProgress and the last calls
        // onProgressEnd instead.
        for (int i = 0; i < 13; i++) bar.StepRun();
        Assert.Equal((12, 1), (progress, ended));
        Assert.Equal(80, bar.getValue());
        Assert.False(bar.IsRunning);

        var slider = new SceneObject("slider").AddComponent<LSlider>();
        RectTransform.Of(slider.SceneObject).SizeDelta = new Vector2(200, 20);
        var knob = new SceneObject("knob");
        knob.Transform.SetParent(slider.Transform, false);
        slider.block = knob.AddComponent<Image>();
        client.Step();
        slider.DragAt(new Vector2(50, 0));
        // Positions count from the middle of the track, which runs from -100 to 100, so 50 gives
        // (50 + 100) / 200 = 75%.
        Assert.Equal(75, slider.getValue());
        Assert.Equal(50, knob.Transform.LocalPosition.X);
        // A drag past the end stops at the track's edge, for the value and the knob alike.
        slider.DragAt(new Vector2(400, 0));
        Assert.Equal(100, slider.getValue());
        Assert.Equal(100, knob.Transform.LocalPosition.X);
    }

    [Fact]
    public void Hud_elements_sort_by_depth_before_the_other_children()
    {
        using var client = new ClientTestHost();
        var sort = new SceneObject("hud").AddComponent<LHUDSort>();
        // Added first and without an LHUDView, so its last place in the result can only come from
        // the sort.
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(sort.Transform, false);
        var depths = new[] { 10f, 5.5f, 5.5004f };
        foreach (var z in depths)
        {
            var e = new SceneObject("z" + z);
            e.AddComponent<LHUDView>();
            e.Transform.SetParent(sort.Transform, false);
            e.Transform.Position = new Vector3(0, 0, z);
        }
        client.Step();
        var order = Enumerable.Range(0, sort.Transform.ChildCount).Select(i => sort.Transform.GetChild(i).SceneObject.Name).ToArray();
        Assert.Equal("z10", order[2]);
        Assert.Equal("plain", order[3]);
        // These two depths differ by only 0.0004, and the test leaves their order open: the names
        // are sorted before the comparison. It only requires both to come before the deeper z10.
        Assert.Equal(new[] { "z5.5", "z5.5004" }, order.Take(2).Order());
    }

    [Fact]
    public void An_input_field_rises_above_the_keyboard_the_platform_reports_and_comes_back_down()
    {
        using var client = new ClientTestHost();
        Screen.SetActualSize(720, 1600);
        var obj = new SceneObject("input");
        // The components are attached while the object is off, so switching it on finds both in
        // place.
        obj.SetActive(false);
        var field = obj.AddComponent<InputField>();
        var lift = obj.AddComponent<LInputfield>();
        obj.SetActive(true);
        obj.Transform.Position = new Vector3(100, 500, 0);
        client.Step();

        // No keyboard (the desktop's answer): a click changes nothing.
        Assert.Equal(0, LInputfield.GetKeyboardHeight());
        Assert.Equal(Screen.Height, new Engine.Platform().VisibleDisplayHeight);
        lift.OnPointerClick(new PointerEventData(null!));
        client.Step(3);
        Assert.Equal(500, obj.Transform.Position.Y);

        // A keyboard of 600 pixels shows: the input rises to 130 above its top, once.
        client.Platform.DisplayFrameHeight = 1000;
        // The keyboard's height is what the visible frame lacks of the screen: 1600 - 1000 = 600.
        Assert.Equal(600, LInputfield.GetKeyboardHeight());
        client.Step();
        // 600 + 130 = 730, reached without a second click after the one made before the keyboard
        // appeared.
        Assert.Equal(730, obj.Transform.Position.Y);
        client.Platform.DisplayFrameHeight = 900;
        client.Step();
        // The keyboard is now 700 high, which would ask for 830, but an input already raised is
        // not moved again.
        Assert.Equal(730, obj.Transform.Position.Y);
        field.ActivateInputField();
        field.DeactivateInputField();
        Assert.Equal(500, obj.Transform.Position.Y);

        // High enough already: it stays, and the end of editing moves nothing either.
        client.Platform.DisplayFrameHeight = 1000;
        obj.Transform.Position = new Vector3(100, 800, 0);
        lift.OnPointerClick(new PointerEventData(null!));
        client.Step();
        field.ActivateInputField();
        field.DeactivateInputField();
        // 800 is already above the 730 needed. The end of editing must not bring back the 500
        // remembered from the earlier lift.
        Assert.Equal(800, obj.Transform.Position.Y);
    }

    private static void WritePng(string folder, string name, int w, int h)
    {
        Directory.CreateDirectory(folder);
        // Four zero bytes per pixel: the tests look only at the names and sizes of these images,
        // not at their content.
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), ImageCodec.EncodePng(w, h, new byte[w * h * 4]));
    }

    [Fact]
    public void Frames_are_numbered_sprites_up_to_the_first_gap_and_atlas_glyphs_stand_on_the_pivot()
    {
        string builtin = Path.Combine(Path.GetTempPath(), "lkit-builtin-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try block, so the client is disposed before the finally block
            // deletes the folder it reads from.
            using var client = new ClientTestHost(frameRate: 60, builtinFolder: builtin);
            // The plain "coin" has no number and "coin05" comes after the missing 04, so only 01
            // to 03 count as frames.
            foreach (var n in new[] { "coin", "coin01", "coin02", "coin03", "coin05" }) WritePng(Path.Combine(builtin, "fx"), n, 8, 8);
            for (int d = 0; d <= 9; d++) WritePng(Path.Combine(builtin, "num"), "num_" + d, 20, 30);

            var clipObject = new SceneObject("clip");
            clipObject.AddComponent<Image>();
            var clip = clipObject.AddComponent<LMovieClip>();
            clip.path = "fx/coin";
            clip.loadTexture();
            Assert.Equal(3, clip.FrameCount);
            clip.play();
            var seen = new List<int>();
            for (int i = 0; i < 12; i++)
            {
                client.Step();
                seen.Add(clip.CurrentIndex);
            }
            // 15 frames a second on a 60 Hz display: each frame shows for four displayed frames, coin05 never.
            Assert.Equal(new[] { 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 0 }, seen);

            // Without an image the frames go to the object's sprite renderer; with both, only to the image.
            var spriteObject = new SceneObject("sprite clip");
            var renderer = spriteObject.AddComponent<SpriteRenderer>();
            var worldClip = spriteObject.AddComponent<LMovieClip>();
            worldClip.path = "fx/coin";
            // Set after the component is attached and with no call to loadTexture or play, so the
            // clip has to load and start by itself once frames run.
            worldClip.isPlayOnwake = true;
            var bothObject = new SceneObject("both");
            var bothImage = bothObject.AddComponent<Image>();
            var bothRenderer = bothObject.AddComponent<SpriteRenderer>();
            var bothClip = bothObject.AddComponent<LMovieClip>();
            bothClip.path = "fx/coin";
            bothClip.isPlayOnwake = true;
            var shown = new List<string?>();
            for (int i = 0; i < 9; i++)
            {
                client.Step();
                shown.Add(renderer.Sprite?.Name);
            }
            // The first step only starts the clip, so here coin01 is recorded four times, and the
            // ninth step reaches coin03.
            Assert.Equal(new[] { "coin01", "coin01", "coin01", "coin01", "coin02", "coin02", "coin02", "coin02", "coin03" }, shown);
            Assert.Equal("coin03", bothImage.Sprite?.Name);
            Assert.Null(bothRenderer.Sprite);

            var label = new SceneObject("label").AddComponent<LLabelAtlas>();
            label.atlas = "num";
            label.prefix = "num_";
            label.text = "120";
            label.lineSpacing = 2;
            label.align = 1;
            label.reload();
            var rect = RectTransform.Of(label.SceneObject);
            // Three glyphs of 20 with two gaps of 2 make 64, and the height is that of one glyph.
            Assert.Equal(new Vector2(64, 30), rect.SizeDelta);
            Assert.Equal(new Vector2(0.5f, 0), rect.Pivot);
            var xs = Enumerable.Range(0, label.Transform.ChildCount).Select(i => label.Transform.GetChild(i)).Where(t => t.SceneObject.ActiveSelf).Select(t => t.LocalPosition.X);
            // With the pivot in the middle the row starts at -64 / 2 = -32, and each glyph follows
            // 20 + 2 = 22 further on. The query runs only here, so it must be compared before the
            // label is reloaded.
            Assert.Equal(new[] { -32f, -10f, 12f }, xs);
            label.text = "1";
            label.reload();
            Assert.Equal(3, label.PoolCount); // the surplus glyphs stay pooled, hidden
            Assert.Equal(1, Enumerable.Range(0, label.Transform.ChildCount).Count(i => label.Transform.GetChild(i).SceneObject.ActiveSelf));
        }
        finally
        {
            EngineTestHost.DeleteFolder(builtin);
        }
    }
}
