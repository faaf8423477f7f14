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
