using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Lower-left corners and sizes of the children in the group's own space.</summary>
    private static string Placement(RectTransform group)
    {
        var parts = new List<string>();
        for (int i = 0; i < group.Transform.ChildCount; i++)
        {
            var rt = group.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>()!;
            var lp = rt.Transform.LocalPosition;
            var r = rt.Rect;
            parts.Add($"{lp.X + r.X},{lp.Y + r.Y} {r.Width}x{r.Height}");
        }
        return string.Join(" | ", parts);
    }

    private static RectTransform Group<T>(UIFixture ui, Vector2 size, int children, Vector2 childSize) where T : LayoutGroup, new()
    {
        var group = UIFixture.Rect("Group", ui.Root.Transform, size);
        group.SceneObject.AddComponent<T>();
        for (int i = 0; i < children; i++) UIFixture.Rect("C" + i, group.Transform, childSize);
        return group;
    }

    [Fact]
    public void AHorizontalGroupLinesChildrenUpWithPaddingSpacingAndAlignment()
    {
        using var ui = new UIFixture();
        // Group 300 x 100, so its own space runs from (-150, -50) to (150, 50).
        var group = Group<HorizontalLayoutGroup>(ui, new Vector2(300, 100), 3, new Vector2(40, 20));
        var h = group.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        h.ChildControlWidth = h.ChildControlHeight = false;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        h.Padding = new RectOffset(10, 0, 5, 0);
        h.Spacing = 5;
        ui.Step();
        Assert.Equal("-140,25 40x20 | -95,25 40x20 | -50,25 40x20", Placement(group));

        h.ChildAlignment = TextAnchor.MiddleCenter;
        ui.Step();
        // 130 wide block centred in 290 (after padding) starts at -140 + 80; the 20-high row is centred in
        // the 95 below the top padding: its top 5 + 37.5 below the group's top edge.
        Assert.Equal("-60,-12.5 40x20 | -15,-12.5 40x20 | 30,-12.5 40x20", Placement(group));

        // An inactive child and a child that ignores layout take no place.
        group.Transform.GetChild(0).SceneObject.SetActive(false);
        group.Transform.GetChild(1).SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ui.Step();
        Assert.EndsWith("| -15,-12.5 40x20", Placement(group)); // the one child left is centred alone
    }

    [Fact]
    public void ControlledSizesUsePreferredThenShareTheRestByFlexibility()
    {
        using var ui = new UIFixture();
        var group = Group<HorizontalLayoutGroup>(ui, new Vector2(300, 100), 3, new Vector2(10, 10));
        var h = group.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = true;
        var e0 = group.Transform.GetChild(0).SceneObject.AddComponent<LayoutElement>();
        e0.PreferredWidth = 50;
        var e1 = group.Transform.GetChild(1).SceneObject.AddComponent<LayoutElement>();
        e1.PreferredWidth = 50;
        e1.FlexibleWidth = 1;
        var e2 = group.Transform.GetChild(2).SceneObject.AddComponent<LayoutElement>();
        e2.PreferredWidth = 100;
        e2.FlexibleWidth = 3;
        ui.Step();
        // 100 left over: a quarter to the second, three quarters to the third; heights fill the group.
        Assert.Equal("-150,-50 50x100 | -100,-50 75x100 | -25,-50 175x100", Placement(group));
        Assert.Equal(200, LayoutUtility.GetPreferredWidth(group));
    }

    [Fact]
    public void AVerticalGroupStacksFromTheTopAndASizeFitterWrapsIt()
    {
        using var ui = new UIFixture();
        var group = Group<VerticalLayoutGroup>(ui, new Vector2(100, 500), 3, new Vector2(10, 30));
        var v = group.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        v.ChildControlHeight = false;
        v.ChildForceExpandHeight = false;
        v.Spacing = 10;
        v.Padding = new RectOffset(0, 0, 4, 6);
        var fitter = group.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Step();
        Assert.Equal(4 + 30 * 3 + 10 * 2 + 6, group.Rect.Height); // 120
        // The group is 120 high now: its own space runs from y -60 to 60. Widths fill it (force expand).
        Assert.Equal("-50,26 100x30 | -50,-14 100x30 | -50,-54 100x30", Placement(group));
    }

    [Fact]
    public void AGridFillsRowsFromItsStartCorner()
    {
        using var ui = new UIFixture();
        var group = Group<GridLayoutGroup>(ui, new Vector2(200, 200), 5, new Vector2(1, 1));
        var grid = group.SceneObject.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        ui.Step();
        Assert.Equal("-100,70 40x30 | -50,70 40x30 | 0,70 40x30 | -100,35 40x30 | -50,35 40x30", Placement(group));
        Assert.Equal(3 * 40 + 2 * 10, grid.PreferredWidth);
        Assert.Equal(2 * 30 + 5, grid.PreferredHeight);

        // From the lower-right corner of the block of cells; the block itself stays where the alignment puts it.
        grid.StartCorner = GridCorner.LowerRight;
        ui.Step();
        Assert.Equal("0,35 40x30 | -50,35 40x30 | -100,35 40x30 | 0,70 40x30 | -50,70 40x30", Placement(group));
    }

    [Fact]
    public void TextsReportTheirSizeToFitters()
    {
        using var ui = new UIFixture();
        var text = UIFixture.Add<Text>("Label", ui.Root.Transform, new Vector2(10, 10));
        text.FontSize = 20;
        text.Value = "abcd\n中文";
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Step();
        Assert.Equal(new Vector2(40, 40), text.RectTransform.Rect.Size);
    }
}
