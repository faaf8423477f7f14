using Common;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.UI.Widgets;

/// <summary>The gallery opened in a booted client from the window table: every widget is on it, and its animated frames allocate nothing.</summary>
[Collection("Engine")]
public sealed class WidgetGalleryTests
{
    private static readonly Type[] Kinds =
    [
        typeof(UICustomImageTile), typeof(DatePicker), typeof(DatePickerMove), typeof(GrayAll), typeof(SoftClip), typeof(SoftClipAgent),
        typeof(AnimationText), typeof(ButtonAnimation), typeof(CurrencyCollectAnim), typeof(UI_PosMoveAnim), typeof(UIWindowAnimRegister),
        typeof(UGUI_ImageUVAnimator), typeof(GraphicAlphaController), typeof(GraphicColorController), typeof(GraphicColliderController),
        typeof(CircleClip), typeof(ArtNumText), typeof(LayoutAlignmentReviser), typeof(LayoutConstraintReviser),
        typeof(EventTriggerListener), typeof(EventTriggerListenerEx), typeof(Button_CD), typeof(UISwitch),
        typeof(ClickListener), typeof(LongPressListener), typeof(DragGestureListener), typeof(PointerUpDownListenerForScrollView),
        typeof(InputFieldLengthLimit), typeof(InputFieldValidateLimit), typeof(InputFieldCharacterLimit),
        typeof(SingleTouchScrollRect), typeof(ScrollRectAutoMove), typeof(ScrollViewDragger), typeof(AutoScrollToTop), typeof(WaitResetScrollRectPos), typeof(GuideScroll),
        typeof(HorizontalScrollSnap), typeof(ProgressBar), typeof(ImageProgressBar), typeof(AutoSetSliderValueTo), typeof(AttachedWidget),
    ];

    [Fact]
    public void TheGalleryShowsEveryWidgetAndItsFramesAllocateNothing()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var ui = Manager.Get<UIManager>()!;
        var window = ui.CreateWindow(WidgetGalleryWindow.WindowName, true, null);
        Assert.IsType<WidgetGalleryWindow>(window);
        Assert.True(client.StepUntil(() => window!.IsShowed(), 200));
        var view = window!.gameObject!;
        foreach (var kind in Kinds)
        {
            var found = new List<Component>();
            view.GetComponentsInChildren(found, includeInactive: true);
            Assert.True(found.Exists(c => c.GetType() == kind), kind.Name + " is missing from the gallery");
        }
        client.Host.StepFrames(120);
        // The name limiter cut the sample name to its budget; the tiled image drew its bands.
        Assert.Equal("ABCDEFGHIJKLMN", view.Transform.Find("Gallery/Card11/Nick")!.SceneObject.GetComponent<InputField>()!.Value);
        Assert.True(view.Transform.Find("Gallery/Card0/Bands")!.SceneObject.GetComponent<Image>()!.Mesh.CurrentVertCount > 16);

        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            client.Host.StepFrames(200);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void TheGalleryBarAndSweepDriveTheUIShaderAndAnOverlongNameOpensTheTip()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var ui = Manager.Get<UIManager>()!;
        var window = ui.CreateWindow(WidgetGalleryWindow.WindowName, true, null)!;
        Assert.True(client.StepUntil(() => window.IsShowed(), 200));
        client.Step(2); // the components have started
        var gallery = window.gameObject!.Transform.Find("Gallery")!;

        // The sliced bar draws with its own copy of the content's progress-bar material, whose
        // cut follows the bar's value.
        var bar = gallery.Find("Card13/SlicedBar")!.SceneObject.GetComponent<ProgressBar>()!;
        var fill = bar.mtrlForeground!;
        Assert.Same(fill, bar.foreground!.Material);
        Assert.Equal(Shader.UIDefaultName, Shader.CanonicalName(fill.ShaderName));
        // The UV sweep draws with a material of its own that knows where its sprite lies.
        var sweep = gallery.Find("Card4/Shine")!.SceneObject.GetComponent<UGUI_ImageUVAnimator>()!;
        var shine = sweep.image!.Material;
        Assert.NotSame(Graphic.DefaultMaterial, shine);
        Assert.Equal(new System.Numerics.Vector4(0, 0, 1, 1), shine.GetVector(Shader.UITextureClip));
        var fills = new List<(float Value, float Fill)>();
        var masks = new HashSet<float>();
        var offsets = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            client.Step();
            fills.Add((bar.value, fill.GetFloat(Shader.UIFillAmount)));
            masks.Add(shine.GetFloat(Shader.UIEnableMask));
            offsets.Add(shine.GetFloat(Shader.UIOffsetX));
        }
        Assert.Contains(fills, p => p.Fill < 0.4f);
        Assert.Contains(fills, p => p.Fill > 0.6f);
        Assert.All(fills, p => Assert.True(p.Value < 0.999f ? p.Fill < 1 : p.Fill <= 1, $"value {p.Value} fill {p.Fill}"));
        // A fuller bar is cut further right.
        var ordered = fills.OrderBy(p => p.Value).ToList();
        for (int i = 1; i < ordered.Count; i++) Assert.True(ordered[i].Fill >= ordered[i - 1].Fill - 1e-5f);
        // Only its horizontal axis is set up, so the idle vertical axis keeps the band on; the
        // horizontal offset runs in from the left and across (wrapped below 1).
        Assert.Equal(new HashSet<float> { 1 }, masks);
        Assert.Contains(offsets, o => o < -0.5f);
        Assert.Contains(offsets, o => o is > 0.5f and < 1f);

        // The 10-unit name ends its editing too long: it is cut and the tip says so, then goes.
        var name = gallery.Find("Card11/Name")!.SceneObject.GetComponent<InputField>()!;
        name.ActivateInputField();
        client.Step();
        name.DeactivateInputField();
        Assert.Equal("Korvane名", name.Value);
        Window? tip = null;
        Assert.True(client.StepUntil(() => (tip = ui.GetWindow("TipsWindow")) != null && tip.IsShowed(), 100), "the tip did not open");
        string expected = Manager.Get<LocalizationManager>()!.Get(InputFieldLengthLimit.DefaultTipKey, "Vosket");
        Assert.NotEqual(InputFieldLengthLimit.DefaultTipKey, expected);
        Assert.Equal(expected, tip!.gameObject!.Transform.Find("Panel/Text")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.True(client.StepUntil(() => ui.GetWindow("TipsWindow") == null, 600), "the tip stayed");
        Assert.Empty(client.UnexpectedErrors);
    }
}

#if DEVELOPER_BUILD
/// <summary>The developer console's "widgets" command opens the gallery.</summary>
[Collection("Engine")]
public sealed class WidgetGalleryConsoleTests
{
    [Fact]
    public void TheConsoleCommandOpensTheGallery()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var console = new SceneObject("Console").AddComponent<DebugConsole>();
        console.ExecuteCommand("widgets");
        Assert.True(client.StepUntil(() => Manager.Get<UIManager>()!.GetWindow(WidgetGalleryWindow.WindowName) is { } w && w.IsShowed(), 200));
    }
}
#endif
