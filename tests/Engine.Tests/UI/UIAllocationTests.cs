/*
 * Guards the UI against per-frame garbage: a masked scroll list with buttons and labels, a clock
 * text and a radial bar are driven by moving pointers, and the measured frames must allocate zero
 * bytes. Frame supplies one frame of that activity, first unmeasured to warm up, then inside the
 * measurement.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class UIAllocationTests
{
    [Fact]
    public void SteadyFramesWithMovingPointersAndChangingGraphicsAllocateNothing()
    {
        using var ui = new UIFixture();
        var view = UIFixture.Add<Image>("View", ui.Root.Transform, new Vector2(400, 400));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var list = UIFixture.Rect("List", view.Transform, new Vector2(400, 800));
        scroll.Content = list;
        scroll.Horizontal = false;
        var v = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The group leaves the buttons at their own height of 18 instead of setting it.
        v.ChildControlHeight = false;
        for (int i = 0; i < 20; i++)
        {
            var b = UIFixture.Add<Image>("B" + i, list.Transform, new Vector2(100, 18)).SceneObject.AddComponent<Button>();
            // With no fade, a button's colour change is finished at once and does not run on over
            // later frames.
            b.Colors = ColorBlock.Default with { FadeDuration = 0 };
            UIFixture.Add<Text>("Label", b.Transform, new Vector2(100, 18)).Value = "<color=red>Item</color> " + i;
        }
        var clock = UIFixture.Add<Text>("Clock", ui.Root.Transform, new Vector2(200, 30), new Vector2(0, -250));
        var bar = UIFixture.Add<Image>("Bar", ui.Root.Transform, new Vector2(100, 10), new Vector2(0, 250));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;

        ui.Step(3);
        for (int i = 0; i < 40; i++) Frame(ui, bar, clock, i); // warm every path and grow every buffer
        // Kept outside the lambda so that a further run continues the gesture where the last one
        // stopped. Twenty frames cover two full ten-frame gestures.
        int frame = 0;
        long bytes = Allocations.Fewest(() =>
        {
            for (int i = 0; i < 20; i++) Frame(ui, bar, clock, frame++);
        });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Ready-made strings: building a text in the loop would itself allocate and spoil the count.
    /// They differ, so alternating them changes the clock every frame.
    /// </summary>
    private static readonly string[] Times = { "<color=#ff0000>00:59</color>", "<color=#ffffff>01:00</color> 剩余" };

    private static void Frame(UIFixture ui, Image bar, Text clock, int i)
    {
        clock.Value = Times[i & 1];
        // A touch presses, drags the list over its buttons and lifts; a fill and a text change every frame.
        int phase = i % 10;
        // The touch starts at y 450 and falls 30 a frame to 210 in phase 8, then lifts at 180 in
        // phase 9, while the mouse climbs from 200 to 380.
        var p = UIFixture.Centre(0, 150 - phase * 30);
        ui.Events.SetTouch(1, p, phase < 9);
        Input.SetMousePosition(UIFixture.Centre(0, phase * 20 - 100));
        bar.FillAmount = (i % 7) / 7f;
        ui.Step();
    }
}
