/*
 * Checks components that act on a whole group of children: controllers that push alpha, colour or
 * pointer hits to the graphics or sprites below them, and revisers that adjust a layout group to
 * the size of its mask. The usual path is to build the tree inactive, assign the fields, activate
 * it and then step a frame before reading the results. The order matters because the controllers
 * collect their targets and the revisers do their work from activation on. List builds the tree
 * for the alignment tests.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UI.Widgets;

/// <summary>
/// The shared collection keeps xUnit from running these classes in parallel, which the static
/// Touches.UICompatibility switch set below relies on.
/// </summary>
[Collection("Engine")]
public sealed class LayoutAndControllerTests
{
    [Fact]
    public void GraphicControllersPushTheirValueOntoTheGraphicsBelow()
    {
        using var f = new WidgetFixture();
        // The panel stays inactive until its children and three controllers exist, so that
        // activation finds the full tree.
        var root = f.Rect("Panel", new Vector2(100, 100), active: false).SceneObject;
        var a = WidgetFixture.Rect("A", root.Transform, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        var hidden = WidgetFixture.Rect("H", root.Transform, new Vector2(10, 10), active: false).SceneObject.AddComponent<Image>();
        var alpha = root.AddComponent<GraphicAlphaController>();
        var colliders = root.AddComponent<GraphicColliderController>();
        var tint = root.AddComponent<GraphicColorController>();
        root.SetActive(true);

        // An animated alpha above 1 is applied and stored as 1; other writes are overwritten next late frame.
        alpha.SetSetting(1.5f);
        f.Step();
        Assert.Equal(1f, alpha.Alpha);
        Assert.Equal(1f, a.CanvasRendererColor.A);
        // A write through the property is checked with no Step in between: it reaches the graphics
        // at once, the inactive one included. SetSetting, by contrast, is followed by a Step
        // before its result is read.
        alpha.Alpha = 0.4f;
        Assert.Equal(0.4f, hidden.CanvasRendererColor.A, 4);
        a.SetAlpha(0.9f);
        f.Step();
        Assert.Equal(0.4f, a.CanvasRendererColor.A, 4);

        // Pointer hits off for every graphic, inactive ones included, and back on.
        colliders.EnableCollider = false;
        Assert.False(a.RaycastTarget || hidden.RaycastTarget);
        colliders.SetSetting(true);
        f.Step();
        Assert.True(a.RaycastTarget && hidden.RaycastTarget);

        // The tint reaches only the graphics that were active when the controller was made.
        tint.SetSetting(new Color(1, 0, 0, 1));
        f.Step();
        // Alpha is levelled to 1 on both sides because the alpha controller still holds these same
        // graphics at 0.4; only the colour channels are compared.
        Assert.Equal(new Color(1, 0, 0, 1), a.CanvasRendererColor.WithAlpha(1));
        Assert.Equal(Color.White.WithAlpha(1), hidden.CanvasRendererColor.WithAlpha(1));

        // A write through the property before the object was ever active collects first.
        var late = f.Rect("Late", new Vector2(10, 10), active: false).SceneObject;
        var lateImage = late.AddComponent<Image>();
        late.AddComponent<GraphicAlphaController>().Alpha = 0.2f;
        Assert.Equal(0.2f, lateImage.CanvasRendererColor.A, 4);
    }

    [Fact]
    public void SpriteAlphaControllerWritesOnlyWhenItsSettingChanges()
    {
        using var f = new WidgetFixture();
        var root = new SceneObject("Sprites");
        root.SetActive(false);
        // The renderer is added after the child's own active flag is set, and all of it happens
        // under an inactive root, so no child is active in the hierarchy before the controller
        // exists.
        SpriteRenderer Child(string name, bool active)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.SetActive(active);
            return o.AddComponent<SpriteRenderer>();
        }
        var red = Child("Red", true);
        red.Color = new Color(1, 0, 0, 1);
        var hidden = Child("Hidden", false);
        var gone = Child("Gone", true);
        var controller = root.AddComponent<SpriteRenderAlphaController>();
        // Adding the controller to an inactive object collects nothing; activation does, and the
        // count of 3 includes the inactive child.
        Assert.Equal(0, controller.Count);
        root.SetActive(true);
        Assert.Equal(3, controller.Count);
        // Destroyed only after it was collected, so the controller still holds a reference to it
        // and must step over it in later writes.
        EngineObject.DestroyImmediate(gone.SceneObject);

        // Clamped to 1, which is what was applied last: nothing is written, so an alpha set by other means stays.
        red.Color = red.Color.WithAlpha(0.3f);
        controller.SetSetting(1.5f);
        f.Step();
        Assert.Equal(1f, controller.Alpha);
        Assert.Equal(0.3f, red.Color.A, 4);

        // A change reaches every collected renderer, the inactive one included, keeping each colour; the destroyed one is skipped.
        controller.SetSetting(0.5f);
        f.Step();
        Assert.Equal(new Color(1, 0, 0, 0.5f), red.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), hidden.Color);
        Assert.Equal(1f, gone.Color.A);
        // No setting has changed since 0.5 was applied, so the frame leaves 0.9 alone.
        // GraphicAlphaController behaves differently and rewrites its value on each late frame.
        red.Color = red.Color.WithAlpha(0.9f);
        f.Step();
        Assert.Equal(0.9f, red.Color.A, 4);
        // The lower end is clamped as well: -2 becomes 0, which differs from the applied 0.5 and
        // is therefore written.
        controller.SetSetting(-2f);
        f.Step();
        Assert.Equal(0f, controller.Alpha);
        Assert.Equal(0f, red.Color.A);

        // A write through the property before the object was ever active collects first.
        var late = new SceneObject("Late");
        late.SetActive(false);
        var lateSprite = late.AddComponent<SpriteRenderer>();
        var lateController = late.AddComponent<SpriteRenderAlphaController>();
        lateController.Alpha = 0.2f;
        Assert.Equal(1, lateController.Count);
        Assert.Equal(0.2f, lateSprite.Color.A, 4);
    }

    [Fact]
    public void UICompatibilitySetsTheGestureSwitch()
    {
        using var f = new WidgetFixture();
        var compat = new SceneObject("Compat").AddComponent<UICompatibility>();
        compat.SetCompatibility(true);
        Assert.True(Touches.UICompatibility);
        // The switch is static and outlives the component, so the test also ends with it off.
        compat.SetCompatibility(false);
        Assert.False(Touches.UICompatibility);
    }

    /// <summary>
    /// Builds a masked view of the given length along the layout axis, with a content object that
    /// holds children of 100 by 100 at a spacing of 10. The mask is assigned before activation, and
    /// the Step gives the reviser a frame to work in before the caller looks.
    /// </summary>
    private static (HorizontalOrVerticalLayoutGroup Layout, RectTransform Content, LayoutAlignmentReviser Reviser) List(WidgetFixture f, bool horizontal, float view, int children, int inactive)
    {
        var viewport = f.Rect("View", new Vector2(horizontal ? view : 200, horizontal ? 200 : view));
        var mask = viewport.SceneObject.AddComponent<RectMask2D>();
        // The start position of (7, 9) is deliberately off centre: it shows whether the reviser
        // moved the content to zero or left it where it was.
        var content = WidgetFixture.Rect("Content", viewport.Transform, new Vector2(50, 50), new Vector2(7, 9), active: false);
        HorizontalOrVerticalLayoutGroup layout = horizontal ? content.SceneObject.AddComponent<HorizontalLayoutGroup>() : content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        for (int i = 0; i < children; i++)
        {
            // The first children are the inactive ones: with 4 children and 1 inactive, C0 is off
            // and C1 to C3 are on.
            var child = WidgetFixture.Rect("C" + i, content.Transform, new Vector2(100, 100), active: i >= inactive);
            var e = child.SceneObject.AddComponent<LayoutElement>();
            e.PreferredWidth = 100;
            e.PreferredHeight = 100;
        }
        var reviser = content.SceneObject.AddComponent<LayoutAlignmentReviser>();
        reviser.rectMask = mask;
        content.SceneObject.SetActive(true);
        f.Step();
        return (layout, content, reviser);
    }

    /// <summary>
    /// The paired rows sit on the boundary: a total of 320 is centred in 321 but not in 320, so the
    /// content must be strictly smaller than the view.
    /// </summary>
    [Theory]
    // Three children of 100 with spacing 10 make 320: centred in a 400 view, start-aligned in a 320 one.
    [InlineData(true, 400, 3, 0, true)]
    [InlineData(true, 320, 3, 0, false)]
    // One of four inactive: three heights and two spacings.
    [InlineData(false, 321, 4, 1, true)]
    [InlineData(false, 320, 4, 1, false)]
    // All inactive: a total of 0, centred in any view.
    [InlineData(true, 1, 2, 2, true)]
    public void AlignmentReviserCentresListsThatFit(bool horizontal, float view, int children, int inactive, bool centred)
    {
        using var f = new WidgetFixture();
        var (layout, content, _) = List(f, horizontal, view, children, inactive);
        if (centred)
        {
            Assert.Equal(TextAnchor.MiddleCenter, layout.ChildAlignment);
            // Centring changes more than the child alignment: anchors and pivot go to the middle
            // and the position to zero, so the content itself sits in the middle of the view.
            Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero), (content.AnchorMin, content.AnchorMax, content.Pivot, content.AnchoredPosition));
        }
        else
        {
            var anchor = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0);
            Assert.Equal(horizontal ? TextAnchor.MiddleLeft : TextAnchor.UpperCenter, layout.ChildAlignment);
            // Anchors and pivot are set in this case too, but the position keeps the (7, 9) it was
            // built with.
            Assert.Equal((anchor, anchor, anchor, new Vector2(7, 9)), (content.AnchorMin, content.AnchorMax, content.Pivot, content.AnchoredPosition));
        }
    }

    /// <summary>
    /// Cells of 100 with gaps of 10 need 320 for three and 430 for four, so a view of 400 takes
    /// three. A view of 1000 has room for nine, yet the count stays 5 because it is only ever
    /// lowered. Where not even one cell fits the result is 1, and a flexible grid keeps its count.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 400, 5, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 1000, 5, 5)]
    [InlineData(GridConstraint.FixedRowCount, 50, 4, 1)]
    [InlineData(GridConstraint.Flexible, 100, 4, 4)]
    public void ConstraintReviserLowersTheCountToWhatFits(GridConstraint constraint, float view, int count, int expected)
    {
        using var f = new WidgetFixture();
        var viewport = f.Rect("View", new Vector2(view, view));
        var grid = WidgetFixture.Rect("Grid", viewport.Transform, new Vector2(10, 10), active: false).SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.SceneObject.AddComponent<LayoutConstraintReviser>().rectMask = viewport.SceneObject.AddComponent<RectMask2D>();
        grid.SceneObject.SetActive(true);
        // Read without a Step, so the count must already be corrected when SetActive returns.
        Assert.Equal(expected, grid.ConstraintCount);
    }

    [Fact]
    public void RevisersWithoutAMaskSayWhatIsMissing()
    {
        using var f = new WidgetFixture();
        // Announced before the reviser is added, so the expectation is in place whether the error
        // comes at once or during the Step.
        f.ExpectError("need a rectMask target as view bounds!!!");
        var obj = f.Rect("NoMask", new Vector2(10, 10)).SceneObject;
        obj.AddComponent<HorizontalLayoutGroup>();
        obj.AddComponent<LayoutAlignmentReviser>();
        f.Step();
        Assert.True(f.Logged(LogType.Error, "need a rectMask target"));
    }
}
