/*
 * Drives the immediate-mode GUI as a user would and checks what it returns and draws. A test puts
 * its controls in GuiProbe.Draw, sets pointer, key or wheel input, and steps the host; the step
 * runs OnGui, and the results land in captured locals or in the GUI's command list. Input has to
 * be set before the step that should see it. Control values live in the test's locals, which Draw
 * passes in and overwrites with the returned value.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Gui;

/// <summary>Runs its drawing in every GUI pass.</summary>
public sealed class GuiProbe : Behaviour
{
    /// <summary>
    /// May be null, in which case the probe draws nothing; each test sets it before its first step.
    /// </summary>
    public Action? Draw;

    protected override void OnGui() => Draw?.Invoke();
}

public sealed class GuiTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly GuiProbe _probe;

    public GuiTests()
    {
        // The GUI is static, so focus, a held press or a colour could carry over between tests; it
        // is reset before and after each one. The name is written in full because a plain `Gui`
        // here would mean the enclosing namespace.
        Engine.Gui.Reset();
        _probe = new SceneObject("gui").AddComponent<GuiProbe>();
    }

    public void Dispose()
    {
        Engine.Gui.Reset();
        _f.Dispose();
    }

    /// <summary>Puts the pointer at GUI coordinates (top-left origin).</summary>
    private static void Pointer(float x, float y, bool down)
    {
        // Input counts Y from the bottom of the screen and the GUI from the top, so a GUI Y of 20
        // goes in as Screen.Height - 20.
        Input.SetMousePosition(new Vector2(x, Screen.Height - y));
        Input.SetMouseButton(0, down);
    }

    /// <summary>
    /// Text commands in drawing order, as left by the latest step.
    /// </summary>
    private static List<GuiCommand> TextRuns() => Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).ToList();

    [Fact]
    public void Button_clicks_on_release_over_it_after_a_press_on_it()
    {
        var clicks = new List<int>();
        _probe.Draw = () =>
        {
            // Draw runs in every GUI pass, so a click reported in more than one pass of a frame
            // would add a second entry and fail Assert.Single.
            if (Engine.Gui.Button(new GuiRect(10, 10, 100, 30), "Go")) clicks.Add(Time.FrameCount);
        };
        Pointer(50, 20, true);
        _f.Host.Step();
        Assert.Empty(clicks);
        // Released at a different point that is still within the button, which spans 10 to 110
        // across and 10 to 40 down, so it counts as a click.
        Pointer(60, 25, false);
        _f.Host.Step();
        Assert.Single(clicks);

        // Released away from the button: no click. Pressed elsewhere and released on it: no click.
        Pointer(50, 20, true);
        _f.Host.Step();
        Pointer(500, 500, false);
        _f.Host.Step();
        Pointer(500, 500, true);
        _f.Host.Step();
        Pointer(50, 20, false);
        _f.Host.Step();
        Assert.Single(clicks);
        Assert.Contains(TextRuns(), c => c.RunText == "Go");
    }

    [Theory]
    [InlineData("<color=red>Error:</color><color=red>boom</color>", new[] { "Error:", "boom" }, new[] { "red", "red" })]
    [InlineData("<color=yellow>Warning:</color>tail", new[] { "Warning:", "tail" }, new[] { "yellow", "style" })]
    [InlineData("<color=#00FF00>ok</color>", new[] { "ok" }, new[] { "green" })]
    [InlineData("a <b> c", new[] { "a <b> c" }, new[] { "style" })]
    [InlineData("<color=nope>x</color>", new[] { "<color=nope>x" }, new[] { "style" })]
    public void Label_colour_tags_become_coloured_runs(string text, string[] runs, string[] colours)
    {
        // Gray differs from the tag colours used, so a run that falls back to the style's own
        // colour can be told apart; "style" in the data stands for it. In the `nope` case the
        // unknown opening tag stays as text while its closing tag is still dropped.
        var style = new GuiStyle { TextColor = Color.Gray };
        _probe.Draw = () => Engine.Gui.Label(new GuiRect(0, 0, 400, 30), text, style);
        _f.Host.Step();
        var got = TextRuns();
        Assert.Equal(runs, got.Select(r => r.RunText).ToArray());
        for (int i = 0; i < colours.Length; i++)
        {
            var expected = colours[i] switch
            {
                "red" => Color.Red,
                "yellow" => Color.Yellow,
                "green" => Color.Green,
                _ => Color.Gray,
            };
            Assert.Equal(expected, got[i].Color);
        }
        // Runs follow each other on the line.
        for (int i = 1; i < got.Count; i++) Assert.True(got[i].Rect.X >= got[i - 1].Rect.XMax - 0.01f);
    }

    [Fact]
    public void Content_colour_tints_text()
    {
        _probe.Draw = () =>
        {
            Engine.Gui.ContentColor = Color.Red;
            Engine.Gui.Label(new GuiRect(0, 0, 100, 20), "tinted");
            // The tint stays in force for whatever is drawn after it, so it is set back before the
            // second label.
            Engine.Gui.ContentColor = Color.White;
            Engine.Gui.Label(new GuiRect(0, 20, 100, 20), "plain");
        };
        _f.Host.Step();
        var runs = TextRuns();
        Assert.Equal(Color.Red, runs.Single(r => r.RunText == "tinted").Color);
        Assert.Equal(Color.White, runs.Single(r => r.RunText == "plain").Color);
    }

    [Fact]
    public void Window_moves_while_its_drag_area_is_dragged_and_controls_follow_it()
    {
        var rect = new GuiRect(100, 100, 300, 200);
        _probe.Draw = () => rect = Engine.Gui.Window(123456, rect, _ =>
        {
            Engine.Gui.Label(new GuiRect(0, 30, 100, 20), "inside");
            // The drag strip is in window coordinates: the top 20 units, and far wider than the
            // window so that it covers the full width.
            Engine.Gui.DragWindow(new GuiRect(0, 0, 10000, 20));
        }, "Console");
        // The press lands 50 across and 10 down inside the window, within the strip. Moving to
        // (190, 140) shifts the window by (40, 30), and the release at (200, 150) adds (10, 10),
        // so it goes from (100, 100) to (150, 140): the movement in the release frame counts too.
        Pointer(150, 110, true);
        _f.Host.Step();
        Pointer(190, 140, true);
        _f.Host.Step();
        Pointer(200, 150, false);
        _f.Host.Step();
        Assert.Equal(new GuiRect(150, 140, 300, 200), rect);
        _f.Host.Step();
        var inside = TextRuns().Single(r => r.RunText == "inside");
        // The label sits at X 0 inside the window, so on screen it starts at the window's new X
        // plus the label's padding.
        Assert.Equal(150 + Engine.Gui.Skin.Label.Padding, inside.Rect.X, 0.01f);
        Assert.Contains(TextRuns(), r => r.RunText == "Console");

        // A press below the title bar does not drag.
        Pointer(200, 250, true);
        _f.Host.Step();
        Pointer(260, 300, false);
        _f.Host.Step();
        Assert.Equal(new GuiRect(150, 140, 300, 200), rect);
    }

    [Fact]
    public void Text_field_takes_typing_after_a_press_on_it_and_slider_follows_the_pointer()
    {
        string text = "ab";
        float value = 0;
        _probe.Draw = () =>
        {
            text = Engine.Gui.TextField(new GuiRect(0, 0, 200, 30), text);
            value = Engine.Gui.HorizontalSlider(new GuiRect(0, 100, 200, 20), value, 0, 10);
        };
        // Typed while nothing has the focus. It must be dropped rather than kept for later, which
        // the "abcd" further down confirms.
        Input.AddText('x');
        _f.Host.Step();
        Assert.Equal("ab", text); // not focused yet

        Pointer(10, 10, true);
        _f.Host.Step();
        Pointer(10, 10, false);
        Input.AddText('c');
        Input.AddText('d');
        _f.Host.Step();
        Assert.Equal("abcd", text);
        Input.TapKey(Key.Backspace);
        _f.Host.Step();
        Assert.Equal("abc", text);

        // 50 of the slider's 200 units is a quarter of the range 0 to 10, hence 2.5.
        Pointer(50, 110, true);
        _f.Host.Step();
        Assert.Equal(2.5f, value, 0.01f);
        // The pointer is now beyond the slider's right end with the button still down: the slider
        // keeps following it, and the value stops at the maximum.
        Pointer(400, 110, true);
        _f.Host.Step();
        Assert.Equal(10f, value, 0.01f);
        Pointer(400, 110, false);
        _f.Host.Step();
        Input.AddText('z');
        _f.Host.Step();
        Assert.Equal("abc", text); // the press on the slider took the keyboard away
    }

    [Fact]
    public void Toggle_flips_on_click()
    {
        bool on = false;
        _probe.Draw = () => on = Engine.Gui.Toggle(new GuiRect(0, 0, 100, 20), on, "加速");
        // Press and release take a step each, as a click needs both. The returned value is fed
        // back in, so a second flip in a later pass would leave it false.
        Pointer(5, 5, true);
        _f.Host.Step();
        Pointer(5, 5, false);
        _f.Host.Step();
        Assert.True(on);
    }

    [Fact]
    public void Flexible_space_takes_what_the_area_leaves_and_scroll_view_clips_its_content()
    {
        Vector2 scroll = default;
        _probe.Draw = () =>
        {
            GuiLayout.BeginArea(new GuiRect(0, 0, 300, 400));
            GuiLayout.Label("top", height: 20);
            GuiLayout.FlexibleSpace();
            GuiLayout.Label("bottom", height: 20);
            GuiLayout.EndArea();

            GuiLayout.BeginArea(new GuiRect(400, 0, 200, 100));
            scroll = GuiLayout.BeginScrollView(scroll, height: 100);
            for (int i = 0; i < 10; i++) GuiLayout.Label("line" + i, height: 20);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        };
        _f.Host.StepFrames(2);
        var bottom = TextRuns().Single(r => r.RunText == "bottom");
        // The labels take 20 each of the area's 400, so the space between them pushes the last one
        // to about 380; the range leaves room for spacing.
        Assert.InRange(bottom.Rect.Y, 370, 400);
        var line0 = TextRuns().Single(r => r.RunText == "line0");
        Assert.Equal(new GuiRect(400, 0, 200, 100), line0.Clip);

        // The wheel acts on the scroll view under the pointer, so the pointer is placed inside it
        // first.
        Pointer(450, 50, false);
        Input.AddScroll(new Vector2(0, -100)); // far down: clamped to the content's end
        _f.Host.Step();
        // Ten rows of 20 with gaps of 2 make 218; less the visible 100, the furthest scroll is
        // 118.
        Assert.Equal(10 * 22 - 2 - 100, scroll.Y, 1f);
    }

    [Fact]
    public void A_steady_pass_allocates_nothing()
    {
        string field = "cmd";
        bool flag = false;
        Vector2 scroll = default;
        var rect = new GuiRect(10, 10, 500, 400);
        // Built once, outside Draw, because a lambda made in each pass would itself be garbage.
        // The texts are constants for the same reason.
        GuiWindowFunction body = _ =>
        {
            scroll = GuiLayout.BeginScrollView(scroll);
            GuiLayout.Label("<color=red>Error:</color>boom");
            GuiLayout.EndScrollView();
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("Clear");
            field = GuiLayout.TextField(field);
            flag = GuiLayout.Toggle(flag, "collapse");
            GuiLayout.EndHorizontal();
            Engine.Gui.DragWindow(new GuiRect(0, 0, 10000, 20));
        };
        _probe.Draw = () => rect = Engine.Gui.Window(1, rect, body, "Console");
        // Warm-up frames, so that one-off costs of the first passes stay out of the measurement.
        _f.Host.StepFrames(5);
        Assert.Equal(0, TestSupport.Allocations.Fewest(() => _f.Host.StepFrames(20)));
    }
}
