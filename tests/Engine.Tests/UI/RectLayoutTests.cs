/*
 * Checks where UI rectangles end up when anchors, pivot, size and position combine, and how a
 * canvas scaler turns screen pixels into canvas units. The tests build objects under the fixture's
 * root canvas, set them with SetLayout or Stretch, then read back Rect, GetWorldCorners and
 * AnchoredPosition. Rect is measured from the object's own pivot with y upwards, while world
 * corners are screen positions here, so a test often compares both. Some tests run frames with
 * Step before reading; others read straight after a change, because a rectangle must be right
 * between frames too.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    // Parent: the 800 x 600 root canvas. Expected: rectangle in own space and world lower-left / upper-right.
    public static TheoryData<float[], float[]> Cases => new()
    {
        // anchorMin.xy, anchorMax.xy, pivot.xy, sizeDelta.xy, anchoredPosition.xy  ->  rect x,y,w,h, world min x,y, world max x,y
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 0, 0 }, new float[] { -50, -25, 100, 50, 350, 275, 450, 325 } },
        { new float[] { 0, 0, 0, 0, 0, 0, 100, 50, 10, 20 }, new float[] { 0, 0, 100, 50, 10, 20, 110, 70 } },
        { new float[] { 1, 1, 1, 1, 1, 1, 100, 50, -10, -20 }, new float[] { -100, -50, 100, 50, 690, 530, 790, 580 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { -400, -300, 800, 600, 0, 0, 800, 600 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, -20, -40, 0, 0 }, new float[] { -390, -280, 780, 560, 10, 20, 790, 580 } },
        { new float[] { 0, 1, 1, 1, .5f, 1, 0, 80, 0, 0 }, new float[] { -400, -80, 800, 80, 0, 520, 800, 600 } },
        { new float[] { .25f, 0, .75f, .5f, 0, 0, 0, 0, 5, 5 }, new float[] { 0, 0, 400, 300, 205, 5, 605, 305 } },
        { new float[] { .5f, .5f, .5f, .5f, 0, 1, 40, 40, 0, 0 }, new float[] { 0, -40, 40, 40, 400, 260, 440, 300 } },
    };

    /// <summary>
    /// The size is the anchor span times the parent plus sizeDelta, and the pivot sits at its
    /// fraction of the anchor area plus anchoredPosition. Fifth case: the full span 800 x 600 with
    /// sizeDelta (-20, -40) gives 780 x 560; the pivot at half puts the own-space corner at (-390,
    /// -280) and the world corner at (400 - 390, 300 - 280) = (10, 20).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotAndSizePlaceTheRectangle(float[] input, float[] expected)
    {
        using var ui = new UIFixture();
        ui.Step();
        var obj = new SceneObject("R");
        obj.Transform.SetParent(ui.Root.Transform, keepWorldPlacement: false);
        var rt = RectTransform.Of(obj);
        rt.SetLayout(new Vector2(input[0], input[1]), new Vector2(input[2], input[3]), new Vector2(input[4], input[5]), new Vector2(input[6], input[7]), new Vector2(input[8], input[9]));

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.Rect);
        // Corner 0 is the lower left, 1 the upper left and 2 the upper right, so 0 and 2 are
        // enough to fix an unrotated rectangle.
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(expected[4], corners[0].X, 3);
        Assert.Equal(expected[5], corners[0].Y, 3);
        Assert.Equal(expected[6], corners[2].X, 3);
        Assert.Equal(expected[7], corners[2].Y, 3);
        // Reading the position back shows that placing the rectangle did not alter the value it
        // was placed from.
        Assert.Equal(new Vector2(input[8], input[9]), rt.AnchoredPosition);
    }

    [Fact]
    public void ChildrenFollowTheirParentWhenItIsResizedAndOffsetsMatchTheEdges()
    {
        using var ui = new UIFixture();
        ui.Step();
        var panel = UIFixture.Rect("Panel", ui.Root.Transform, new Vector2(200, 100));
        var child = RectTransform.Of(new SceneObject("Child"));
        child.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
        // Anchors and pivot all sit at the panel's lower-right corner, so the child keeps 5 units
        // from the right and bottom edges however large the panel becomes.
        child.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(20, 20), new Vector2(-5, 5));
        var stretch = RectTransform.Of(new SceneObject("Stretch"));
        stretch.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
        stretch.Stretch();
        // With stretched anchors the offsets are the distances from the parent's edges: 10 in on
        // each side leaves 200 - 20 = 180 by 100 - 20 = 80, centred on the pivot.
        stretch.OffsetMin = new Vector2(10, 10);
        stretch.OffsetMax = new Vector2(-10, -10);
        Assert.Equal(new Rect(-90, -40, 180, 80), stretch.Rect);

        // Only the panel is changed; the child must move and the stretched one must grow to 380 x
        // 280 without their own layout values being touched.
        panel.SizeDelta = new Vector2(400, 300);
        ui.Step();
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(575, 155, 0), c[0]); // bottom-right corner of the 400 x 300 panel at (600,150), less (5, -5)
        Assert.Equal(new Rect(-190, -140, 380, 280), stretch.Rect);
        Assert.Equal(new Vector2(10, 10), stretch.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), stretch.OffsetMax);

        // Moving the transform directly moves the rectangle: the anchored position reads it back.
        child.Transform.LocalPosition += new Vector3(-7, 0, 0);
        // The local move of -7 is added to the earlier anchored x: -5 - 7 = -12, with y still 5.
        Assert.Equal(new Vector2(-12, 5), child.AnchoredPosition);
    }

    [Fact]
    public void A_rectangle_read_again_follows_every_change_above_it_between_frames()
    {
        // Reads between frames, with no walk of the canvas in between: each change above the leaf
        // must reach it at its next read.
        using var ui = new UIFixture();
        ui.Step();
        var outer = UIFixture.Rect("Outer", ui.Root.Transform, new Vector2(200, 100));
        var other = UIFixture.Rect("Other", ui.Root.Transform, new Vector2(60, 40));
        // A plain transform between two rectangles breaks the chain: the leaf does not look past
        // it to Outer, which is why its first reading is empty.
        var middle = new SceneObject("Middle"); // no rectangle of its own yet
        middle.Transform.SetParent(outer.Transform, keepWorldPlacement: false);
        var leaf = RectTransform.Of(new SceneObject("Leaf"));
        leaf.Transform.SetParent(middle.Transform, keepWorldPlacement: false);
        leaf.Stretch();
        Assert.Equal(new Rect(0, 0, 0, 0), leaf.Rect); // no rectangle above it: an empty parent

        // Giving the middle object a rectangle after the leaf has been read must discard what the
        // leaf knew of its parent. Both stretch, so the leaf takes Outer's full 200 x 100.
        var stretched = RectTransform.Of(middle);
        stretched.Stretch();
        Assert.Equal(new Rect(-100, -50, 200, 100), leaf.Rect);

        // The change is two levels above the leaf, so a check of the direct parent's own settings
        // alone would miss it.
        outer.SizeDelta = new Vector2(300, 80);
        Assert.Equal(new Rect(-150, -40, 300, 80), leaf.Rect);

        // Reparenting keeps the stretch settings, so the leaf now fills Other's 60 x 40 by way of
        // the middle.
        middle.Transform.SetParent(other.Transform, keepWorldPlacement: false);
        Assert.Equal(new Rect(-30, -20, 60, 40), leaf.Rect);

        // The copy hangs under Outer while the original stays under Other. Each leaf must answer
        // from its own chain, 300 x 80 against 60 x 40, so nothing remembered about the parent may
        // be carried over or shared by cloning.
        var copy = SceneObject.Instantiate(middle, outer.Transform);
        Assert.Equal(new Rect(-150, -40, 300, 80), RectTransform.Of(copy.Transform.GetChild(0).SceneObject).Rect);
        Assert.Equal(new Rect(-30, -20, 60, 40), leaf.Rect);

        // This destroys the rectangle component, not the object. The leaf keeps its parent
        // transform but again has no rectangle above it, and falls back to the empty parent.
        SceneObject.DestroyImmediate(stretched);
        Assert.Equal(new Rect(0, 0, 0, 0), leaf.Rect);
    }

    [Fact]
    public void ClonesUnderAParentKeepTheirAnchoringAndWorldMovesKeepThePlace()
    {
        using var ui = new UIFixture();
        ui.Step();
        var template = SceneObject.CreateTemplate("Corner");
        var rt = RectTransform.Of(template);
        // Anchors and pivot at (0, 1) measure from the parent's upper-left corner, so (10, -10)
        // means 10 right and 10 down.
        rt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, 20), new Vector2(10, -10));

        var clone = SceneObject.Instantiate(template, ui.Root.Transform);
        var crt = clone.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(10, -10), crt.AnchoredPosition);
        Span<Vector3> c = stackalloc Vector3[4];
        crt.GetWorldCorners(c);
        Assert.Equal(new Vector3(10, 590, 0), c[1]); // the upper-left corner, 10 in from the screen's

        // Moved under a panel keeping its world placement: it stays put on the screen.
        var panel = UIFixture.Rect("Panel", ui.Root.Transform, new Vector2(200, 200));
        // Keeping the world placement forces the anchored position to be recomputed against the
        // new parent. The panel's upper-left corner is (300, 400), so the same screen point
        // becomes (-290, 190).
        crt.Transform.SetParent(panel.Transform, keepWorldPlacement: true);
        crt.GetWorldCorners(c);
        Assert.Equal(new Vector3(10, 590, 0), c[1]);
        Assert.Equal(new Vector2(10 - 300, 590 - 400), crt.AnchoredPosition); // from the panel's upper-left corner (300, 400)

        // Moved keeping its local values: the anchoring holds in the new parent.
        crt.Transform.SetParent(ui.Root.Transform, keepWorldPlacement: false);
        // Here the local values win and the screen position gives way: (-290, 190) from the
        // screen's upper-left corner (0, 600) lands at (-290, 790).
        Assert.Equal(new Vector2(-290, 190), crt.AnchoredPosition);
        crt.GetWorldCorners(c);
        Assert.Equal(new Vector3(-290, 790, 0), c[1]);
    }

    [Fact]
    public void NonFiniteLayoutValuesAreRefused()
    {
        using var ui = new UIFixture();
        var rt = UIFixture.Rect("R", ui.Root.Transform, new Vector2(10, 10));
        // One bad component refuses the whole vector: the valid 5 is not taken either, and the old
        // size stays while the refusal is logged.
        rt.SizeDelta = new Vector2(float.NaN, 5);
        Assert.Equal(new Vector2(10, 10), rt.SizeDelta);
        Assert.Contains(ui.Logs, l => l.Message.Contains("not a finite number"));
    }

    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421354f)]
    [InlineData(400, 600, 1f, 1f)]
    public void CanvasScalerMatchesWidthOrHeightOnALogScale(int width, int height, float match, float expected)
    {
        // The width and height ratios to the reference are blended by their logarithms. For 1600 x
        // 600 they are 2 and 1; a match of 0.5 gives 2^0.5 * 1^0.5 = 1.414, where a plain average
        // would give 1.5. Match 0 uses the width alone and match 1 the height alone.
        using var ui = new UIFixture();
        var scaler = ui.Root.SceneObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;
        // The size replaces the fixture's 800 x 600 and must be set before the step, since the
        // scale is read after that frame.
        Screen.SetActualSize(width, height);
        ui.Step();
        Assert.Equal(expected, ui.Root.ScaleFactor, 4);
        // The canvas is measured in scaled units, pixels divided by the factor: at scale 2, a 1600
        // x 1200 screen is an 800 x 600 canvas.
        var size = ui.Root.RectTransform.Rect.Size;
        Assert.Equal(width / expected, size.X, 2);
        Assert.Equal(height / expected, size.Y, 2);

        // A full-size child covers the screen exactly, whatever the scale.
        var full = RectTransform.Of(new SceneObject("Full"));
        full.Transform.SetParent(ui.Root.Transform, keepWorldPlacement: false);
        full.Stretch();
        Assert.Equal(new Rect(0, 0, width, height), Round(full.WorldBounds));
    }

    [Fact]
    public void ExpandAndShrinkKeepTheReferenceInsideOrAround()
    {
        // The ratios are 1280 / 1136 = 1.127 and 1024 / 640 = 1.6. Expand takes the smaller, so
        // the canvas is at least as large as the reference on both axes (1136 x 908.8); Shrink
        // takes the larger, so it is at most that large (800 x 640).
        using var ui = new UIFixture();
        var scaler = ui.Root.SceneObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1136, 640);
        Screen.SetActualSize(1280, 1024);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        ui.Step();
        Assert.Equal(1280f / 1136f, ui.Root.ScaleFactor, 4);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        ui.Step();
        Assert.Equal(1024f / 640f, ui.Root.ScaleFactor, 4);
    }

    /// <summary>
    /// Rounds to hundredths so that rectangles scaled by an inexact factor such as 1.41421354 can
    /// be compared with whole pixels by equality.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
