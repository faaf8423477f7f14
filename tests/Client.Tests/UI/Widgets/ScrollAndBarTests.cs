/*
 * Checks the scroll and bar widgets by running them in a headless client and reading the resulting
 * positions, fill amounts and active flags. The helpers View and Bar build the scroll view or bar
 * under the fixture's root canvas, and each test then drives it with touches, clock time or direct
 * calls. Objects whose settings are needed on activation are created inactive, configured and only
 * then switched on. Most results are read after stepping frames, since the widgets do part of
 * their work there.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.UI;

namespace Client.Tests.UI.Widgets;

/// <summary>
/// The engine keeps process-wide state such as Time and Manager, and xunit does not run tests of
/// one collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class ScrollAndBarTests
{
    /// <summary>
    /// The content is 600 x 900 in a 300 x 300 viewport, so it can travel 300 units across and 600
    /// down. Inertia is off and movement is clamped so that the content rests where a drag or a
    /// script puts it. Pass active: false when another component has to be configured before the
    /// view starts.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) View<T>(WidgetFixture f, bool active = true) where T : ScrollRect, new()
    {
        var view = f.Rect("View", new Vector2(300, 300), active: active);
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<T>();
        scroll.Viewport = view;
        var content = WidgetFixture.Rect("Content", view.Transform, new Vector2(600, 900));
        scroll.Content = content;
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Clamped;
        return (scroll, content);
    }

    [Fact]
    public void SingleTouchViewFollowsTheFirstFingerOnly()
    {
        using var f = new WidgetFixture();
        var (scroll, content) = View<SingleTouchScrollRect>(f);
        scroll.Horizontal = false;
        // Starting halfway leaves 300 units of travel either way, so an unmoved content cannot be
        // explained by the clamp at an end.
        scroll.VerticalNormalizedPosition = 0.5f;
        f.Step();
        float start = content.AnchoredPosition.Y;
        f.Touch(1, WidgetFixture.At(), true);
        for (int i = 1; i <= 5; i++)
        {
            // A frame runs between touch positions, so the event system sees a drag in steps of 15
            // units instead of one jump.
            f.Step();
            f.Touch(1, WidgetFixture.At(0, 15 * i), true);
        }
        f.Step();
        f.Touch(1, WidgetFixture.At(0, 75), false);
        f.Step();
        Assert.Equal(start, content.AnchoredPosition.Y, 3);

        f.Touch(0, WidgetFixture.At(), true);
        for (int i = 1; i <= 5; i++)
        {
            f.Step();
            f.Touch(0, WidgetFixture.At(0, 15 * i), true);
        }
        f.Step();
        f.Touch(0, WidgetFixture.At(0, 75), false);
        f.Step();
        // The same 75 unit drag with pointer id 0 has to move the content, but by more than 40
        // units only, so the check does not depend on the full distance being passed on.
        Assert.True(content.AnchoredPosition.Y > start + 40);
    }

    [Fact]
    public void AutoSweepFollowsTheClockAndAPressHoldsIt()
    {
        using var f = new WidgetFixture();
        var (scroll, _) = View<ScrollRect>(f);
        var auto = scroll.SceneObject.AddComponent<ScrollRectAutoMove>();
        // A triangle wave with a period of 6 seconds: 0 at 0 s, 0.5 at 1.5 s, 1 at 3 s and back to
        // 0 at 6 s. At 4.5 s, 1.5 % 2 - 1 is 0.5, which gives 0.5 on the way down.
        float Expected() => 1f - MathF.Abs((float)(Time.UnscaledTime / 3.0) % 2f - 1f);
        f.Step();
        Assert.Equal(Expected(), scroll.VerticalNormalizedPosition, 2);
        f.Client.StepUntil(() => Time.UnscaledTime >= 3.0);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.97f, 1f);
        f.Client.StepUntil(() => Time.UnscaledTime >= 6.0);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 0.03f);

        // The handlers are called directly, so no touch has to hit the view. The clock runs on
        // during the hold: pressed near 6 s the position stays near 0, and after release near 7 s
        // it jumps to about 0.33 instead of resuming from where it was held.
        auto.OnPointerDown(new PointerEventData(f.Events));
        float held = scroll.VerticalNormalizedPosition;
        f.Client.Host.StepSeconds(1f);
        Assert.Equal(held, scroll.VerticalNormalizedPosition, 3);
        auto.OnPointerUp(new PointerEventData(f.Events));
        f.Step();
        Assert.Equal(Expected(), scroll.VerticalNormalizedPosition, 2);
    }

    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 0f, 1f)]
    public void DelayedResetHidesTheViewThenReopensItAtItsStartOrEnd(bool revert, float vertical, float horizontal)
    {
        using var f = new WidgetFixture();
        // Built inactive so that the delay and direction are set before activation starts the
        // wait.
        var (scroll, _) = View<ScrollRect>(f, active: false);
        var reset = scroll.SceneObject.AddComponent<WaitResetScrollRectPos>();
        reset.waitSeconds = 0.3f;
        reset.revert = revert;
        scroll.SceneObject.SetActive(true);
        f.Step();
        Assert.False(scroll.SceneObject.ActiveSelf);
        f.Client.Host.StepSeconds(0.2f);
        Assert.False(scroll.SceneObject.ActiveSelf);
        // The two steps add up to about 0.4 s, past the 0.3 s delay, while the first alone stays
        // short of it. The view must therefore reopen between the two checks.
        f.Client.Host.StepSeconds(0.2f);
        Assert.True(scroll.SceneObject.ActiveSelf);
        Assert.Equal(vertical, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(horizontal, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void DraggerCoversItsParentAndPagesAreRecordedOnce()
    {
        using var f = new WidgetFixture();
        var parent = f.Rect("Parent", new Vector2(120, 80));
        var area = WidgetFixture.Rect("Area", parent.Transform, new Vector2(10, 10), new Vector2(5, 5));
        var image = area.SceneObject.AddComponent<Image>();
        area.SceneObject.AddComponent<ScrollViewDragger>();
        // A dragger without a parent or an image has to get through the frame as well.
        var loose = new SceneObject("Loose").AddComponent<ScrollViewDragger>();
        f.Step();
        Assert.Equal(new Vector2(120, 80), area.SizeDelta);
        Assert.Equal(Vector3.Zero, area.Transform.LocalPosition);
        Assert.Equal(0f, image.Color.A);

        var guide = new SceneObject("Guide").AddComponent<GuideScroll>();
        guide.OnClickPage(1);
        guide.OnClickPage(1);
        guide.OnClickPage(7);
        // Page 1 is recorded under key 2, one above its index. The repeated click adds no second
        // key, and page 7 adds none at all.
        Assert.Equal([2], guide.reportDict.Keys);
    }

    /// <summary>
    /// The child named Foreground and its image type are in place before the root is activated,
    /// because the bar is never handed its fill image. The sprite is 60 wide with 20 wide borders
    /// left and right, so each border takes a third of the sprite but only a tenth of the 200 wide
    /// bar.
    /// </summary>
    private static Image Bar(WidgetFixture f, ImageType type, out ProgressBar bar)
    {
        var root = f.Rect("Bar", new Vector2(200, 20), active: false).SceneObject;
        var fill = WidgetFixture.Rect("Foreground", root.Transform, new Vector2(200, 20)).SceneObject.AddComponent<Image>();
        fill.Sprite = new Sprite("bar", new Texture(60, 20) { Name = "bar" }, new Rect(0, 0, 60, 20), new Vector4(20, 0, 20, 0));
        fill.Type = type;
        bar = root.AddComponent<ProgressBar>();
        root.SetActive(true);
        return fill;
    }

    /// <summary>
    /// The fill amount is measured across the sprite, not across the bar. Value 0.05 is 10 units,
    /// half of the left border, so 1/2 of 1/3 = 1/6. Value 0.5 is 100 units: 1/3 + (80 / 160) / 3 =
    /// 1/2. Value 0.95 is 190 units: 2/3 + (10 / 20) / 3 = 5/6. Value 7 is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f / 6f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.95f, 5f / 6f)]
    [InlineData(7f, 1f)]
    public void SlicedBarFillsThroughItsOwnMaterial(float value, float fillAmount)
    {
        using var w = new WidgetFixture(c => c.Add<Common.AssetsManager>());
        var shared = new Material(GameShaders.UIDefault) { Name = "ProgressBar" };
        // The material has to be registered before Bar activates the widget, which takes its copy
        // then.
        Common.Manager.Get<Common.AssetsManager>()!.AddParser(new TestSupport.MemoryParser().Asset(ProgressBar.MaterialPath, shared));
        var fill = Bar(w, ImageType.Sliced, out var bar);
        Assert.NotNull(bar.mtrlForeground);
        // With a copy per bar, setting fillAmount on one does not cut the others that use the same
        // asset.
        Assert.NotSame(shared, bar.mtrlForeground);
        Assert.Same(bar.mtrlForeground, fill.Material);
        // 0.3 differs from all the tested values, so the next assignment is a real change even
        // where the result equals the starting value of 1.
        bar.value = 0.3f;
        bar.value = value;
        Assert.Equal(fillAmount, bar.mtrlForeground!.GetFloat("fillAmount"), 4);
        Assert.Equal(200 * bar.value, bar.CursorOffsetX, 3);
    }

    [Fact]
    public void PlainBarsFillTheImageAndIconsFollowTheSlider()
    {
        using var w = new WidgetFixture();
        var fill = Bar(w, ImageType.Filled, out var bar);
        Assert.Equal(1f, bar.value);
        Assert.Null(bar.mtrlForeground);
        bar.value = -3;
        Assert.Equal(0f, bar.value);
        Assert.Equal(0f, fill.FillAmount);
        bar.value = 0.4f;
        Assert.Equal(0.4f, fill.FillAmount);

        // A sliced bar no wider than its borders does not divide by zero.
        var narrow = Bar(w, ImageType.Sliced, out var narrowBar);
        // 40 is exactly the two 20 wide borders together, which leaves a stretched middle of zero
        // width.
        narrow.RectTransform.SizeDelta = new Vector2(40, 20);
        narrowBar.value = 0.5f;

        var sliderObject = w.Rect("Slider", new Vector2(100, 20), active: false).SceneObject;
        var slider = sliderObject.AddComponent<Slider>();
        var zero = WidgetFixture.Rect("Zero", sliderObject.Transform, new Vector2(5, 5)).SceneObject;
        var normal = WidgetFixture.Rect("Normal", sliderObject.Transform, new Vector2(5, 5)).SceneObject;
        var icons = sliderObject.AddComponent<AutoSetSliderValueTo>();
        icons.m_ZeroIcon = zero;
        icons.m_NormalIcon = normal;
        // Set before activation, so the first icon state has to come from the slider's current
        // value and not from a change event.
        slider.Value = 0;
        sliderObject.SetActive(true);
        w.Step();
        Assert.True(zero.ActiveSelf && !normal.ActiveSelf);
        slider.Value = 0.001f;
        Assert.True(!zero.ActiveSelf && normal.ActiveSelf);
        // Zero is judged with a tolerance: 1e-8 counts as zero while 0.001 above does not. Neither
        // check waits for a frame, so the icons must switch within the call.
        icons.OnValueChange(1e-8f);
        Assert.True(zero.ActiveSelf);

        var anchor = w.Rect("Anchor", new Vector2(100, 20), new Vector2(-50, 0)).SceneObject.AddComponent<Image>();
        var right = w.Rect("Right", new Vector2(40, 20), active: false).SceneObject;
        var attached = right.AddComponent<AttachedWidget>();
        right.AddComponent<Image>();
        attached.mAttachedWidget = anchor;
        var left = w.Rect("Left", new Vector2(40, 20), new Vector2(9, 9), active: false).SceneObject;
        left.AddComponent<Image>();
        var leftAttached = left.AddComponent<AttachedWidget>();
        leftAttached.mAttachedWidget = anchor;
        leftAttached.mHorizontalAttachType = AttachedWidget.HorizontalAttachType.Left;
        right.SetActive(true);
        left.SetActive(true);
        w.Step();
        // Half the anchor's width plus half the widget's own is 50 + 20 = 70, which puts the
        // widget's left edge on the anchor's right edge.
        Assert.Equal(anchor.Transform.LocalPosition.X + 70, right.Transform.LocalPosition.X, 3);
        // With the Left type the widget keeps the x of 9 it was given.
        Assert.Equal(9, left.Transform.LocalPosition.X, 3);
    }
}
