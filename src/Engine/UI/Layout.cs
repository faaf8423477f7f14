/*
 * Computes sizes and positions of UI rectangles from what the components on each object ask for.
 * Groups and the content size fitter register with CanvasManager while enabled, and their
 * SetLayout does the placing. A row or column group measures its children through LayoutUtility,
 * which reads their ILayoutElement components and so descends into nested groups; a grid gives
 * them its own cell size instead. Size properties and SetLayout refill the same Children list of a
 * group, so its contents must not be kept across a size query. SetLayout reads the group's own
 * rectangle, which therefore needs its size beforehand.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sizes an object asks of a layout group: minimum, preferred and flexible (share of the space
/// left over) per axis. A value below 0 means "no opinion". When several components of an object
/// answer, the highest <see cref="LayoutPriority"/> wins, the largest value among equals.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles in the layout step of the UI update.</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>Overrides the sizes an object reports to layout groups, or keeps it out of them.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Works in two places while the component is enabled: IsIgnored drops the object from its
    /// parent's group, and Get skips the sizes set here.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// The sizes start at -1, so adding this component changes no layout until one of them is set
    /// to 0 or more.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// Above the 0 of the layout groups, so a size set here beats the one a group on the same
    /// object computes.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Reads layout sizes of objects.</summary>
public static class LayoutUtility
{
    private enum Kind
    {
        Min,
        Preferred,
        Flexible,
    }

    /// <summary>
    /// Axis 0 is horizontal; other values are read as vertical.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Min);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, Kind.Min), Get(rt, axis, Kind.Preferred));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Flexible);

    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetMinHeight(RectTransform rt) => GetMinSize(rt, 1);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>Whether an object takes part in its parent's layout group.</summary>
    public static bool IsIgnored(RectTransform rt)
    {
        var so = rt.SceneObject;
        // True leaves the object out, so an inactive child takes neither a slot nor spacing.
        if (!so.ActiveInHierarchy) return true;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout) return true;
        }
        return false;
    }

    private static float Get(RectTransform rt, int axis, Kind kind)
    {
        var so = rt.SceneObject;
        // Remains the result when no component has an opinion, so callers get 0 and not a negative
        // marker.
        float best = kind == Kind.Flexible ? 0 : 0;
        int bestPriority = int.MinValue;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var c = so.GetComponentAt(i);
            if (c is not ILayoutElement e) continue;
            // A disabled behaviour has no say, while an element that is not a Behaviour is
            // counted.
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            float v = (kind, axis) switch
            {
                (Kind.Min, 0) => e.MinWidth,
                (Kind.Min, _) => e.MinHeight,
                (Kind.Preferred, 0) => e.PreferredWidth,
                (Kind.Preferred, _) => e.PreferredHeight,
                (Kind.Flexible, 0) => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so a high-priority component without an
            // opinion does not hide a lower one. With priority 1 answering -1 and priority 0
            // answering 200, the result is 200; had the first answered 50, it would be 50.
            if (v < 0 || float.IsNaN(v)) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority)
            {
                bestPriority = p;
                best = v;
            }
            else if (p == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }
}

/// <summary>
/// Base of the layout groups: places the active children of its object (those not ignoring
/// layout) inside its rectangle less <see cref="Padding"/>, and reports the size they need.
/// Children are anchored to the top-left corner of the group and moved there.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Scratch list, valid only until the next CollectChildren; reading a size property of the
    /// group may refill it.
    /// </summary>
    protected readonly List<RectTransform> Children = new();

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected override void OnEnable() => CanvasManager.RegisterLayout(this);
    protected override void OnDisable() => CanvasManager.UnregisterLayout(this);

    /// <summary>
    /// Refills the list in transform order, which becomes the order of placement. Children without
    /// a RectTransform are passed over.
    /// </summary>
    protected void CollectChildren()
    {
        Children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var rt = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (rt != null && !LayoutUtility.IsIgnored(rt)) Children.Add(rt);
        }
    }

    public abstract void SetLayout();

    /// <summary>Where along an axis a block of <paramref name="size"/> starts within the free space.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        // Reads the anchor as row * 3 + column, so this depends on the numeric order of
        // TextAnchor. Value 5 is column 2, row 1: 1 on the x axis and 0.5 on the y axis.
        int a = (int)ChildAlignment;
        if (axis == 0) return (a % 3) * 0.5f;
        return (a / 3) * 0.5f;
    }

    /// <summary>Places a child: <paramref name="pos"/> from the left (x) or top (y) of the group.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, size);
    }

    /// <summary>
    /// Moves a child without resizing it: the edge call sets position and size together, so the
    /// current size is handed back to it.
    /// </summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos)
    {
        float size = child.Rect.Size[axis];
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, size);
    }

    public abstract float MinWidth { get; }
    public abstract float PreferredWidth { get; }
    /// <summary>
    /// No opinion by default; row and column groups override this with the total of their children.
    /// </summary>
    public virtual float FlexibleWidth => -1;
    public abstract float MinHeight { get; }
    public abstract float PreferredHeight { get; }
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}

/// <summary>
/// Lines children up along one axis with <see cref="Spacing"/>. With child control on an axis the
/// group sets the children's sizes there (preferred, plus a share of the free space for flexible
/// children, or for all with force expand); otherwise children keep their sizes. Left-over space
/// is distributed by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool ForceExpand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// Without control the current size serves as both minimum and preferred, so squeezing cannot
    /// shrink the child. Force expand applies in either case and only raises the flexible share: 0
    /// becomes 1, while 3 stays 3.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = child.Rect.Size[axis];
            flexible = 0;
        }
        if (ForceExpand(axis)) flexible = MathF.Max(flexible, 1);
    }

    private struct ChildSize
    {
        public float Min;
        public float Preferred;
        public float Flexible;
    }

    /// <summary>
    /// Filled by Measure, with indexes matching Children. It is reused between passes, so entries
    /// past Children.Count are stale.
    /// </summary>
    private ChildSize[] _sizes = new ChildSize[8];

    /// <summary>Sizes of the collected children along an axis, then their totals (min, preferred, flexible).</summary>
    private (float Min, float Preferred, float Flexible) Measure(int axis)
    {
        if (_sizes.Length < Children.Count) _sizes = new ChildSize[Math.Max(Children.Count, _sizes.Length * 2)];
        // True when this axis is the one the children are lined up on: x for a row, y for a
        // column.
        bool along = (axis == 1) == IsVertical;
        float pad = PaddingOn(axis);
        float min = pad, pref = pad, flex = 0;
        for (int i = 0; i < Children.Count; i++)
        {
            ChildSizes(Children[i], axis, out float cmin, out float cpref, out float cflex);
            _sizes[i] = new ChildSize { Min = cmin, Preferred = cpref, Flexible = cflex };
            if (along)
            {
                // Spacing goes between children only. With padding 10 in all, spacing 5 and
                // children of 50 and 30, the total is 10 + 50 + 5 + 30 = 95.
                float space = i > 0 ? Spacing : 0;
                min += cmin + space;
                pref += cpref + space;
                flex += cflex;
            }
            else
            {
                // Across the line the largest child decides: the same children give max(10, 60,
                // 40) = 60.
                min = MathF.Max(min, cmin + pad);
                pref = MathF.Max(pref, cpref + pad);
                flex = MathF.Max(flex, cflex);
            }
        }
        return (min, MathF.Max(min, pref), flex);
    }

    /// <summary>
    /// Collects before measuring, because size queries can come at any time, not just from
    /// SetLayout. Nothing is cached, so each query walks the children again, through nested groups
    /// too.
    /// </summary>
    private (float Min, float Preferred, float Flexible) Totals(int axis)
    {
        CollectChildren();
        return Measure(axis);
    }

    public override void SetLayout()
    {
        var size = RectTransform.Rect.Size;
        CollectChildren();
        // Width goes first, so a child whose height depends on its width, such as a grid with
        // flexible columns, is measured for height after its width has been set.
        for (int axis = 0; axis < 2; axis++)
        {
            var totals = Measure(axis);
            bool along = (axis == 1) == IsVertical;
            float available = size[axis] - PaddingOn(axis);
            float startPad = axis == 0 ? Padding.Left : Padding.Top;
            float alignment = AlignmentOnAxis(axis);
            if (along)
            {
                float pos = startPad;
                // Both terms include the padding, so it cancels out. With size 200 and preferred
                // total 140, the surplus is 60.
                float surplus = size[axis] - totals.Preferred;
                float itemFlexMultiplier = 0;
                // Flexible children use up the surplus, so alignment shifts the line only when
                // there are none. A surplus of 60 over a flexible total of 2 adds 30 per unit;
                // with a total of 0 and centre alignment the line starts 30 further in.
                if (surplus > 0 && totals.Flexible > 0) itemFlexMultiplier = surplus / totals.Flexible;
                else if (surplus > 0) pos += surplus * alignment;
                // How far children grow from minimum (0) to preferred (1). It stays 0 when the
                // group is smaller than the minimum total, and the children then run past the far
                // edge.
                float minToPref = 0;
                if (size[axis] < totals.Preferred && totals.Preferred > totals.Min)
                {
                    // With totals of 100 minimum and 200 preferred, a size of 150 gives 0.5, so a
                    // child with minimum 40 and preferred 100 gets 70. The condition above keeps
                    // the divisor above zero.
                    minToPref = Math.Clamp((size[axis] - totals.Min) / (totals.Preferred - totals.Min), 0f, 1f);
                }
                else if (size[axis] >= totals.Preferred)
                {
                    minToPref = 1;
                }
                for (int i = 0; i < Children.Count; i++)
                {
                    var child = Children[i];
                    var cs = _sizes[i];
                    float childSize = cs.Min + (cs.Preferred - cs.Min) * minToPref + cs.Flexible * itemFlexMultiplier;
                    if (Controls(axis)) SetChildAlongAxis(child, axis, pos, childSize);
                    else
                    {
                        // Here childSize is the slot, which force expand can make wider than the
                        // child; the child keeps its size and is aligned inside the slot.
                        float offset = (childSize - child.Rect.Size[axis]) * alignment;
                        SetChildPositionAlongAxis(child, axis, pos + offset);
                    }
                    // Advances by the slot and not by the child's own size, so the positions agree
                    // with the measured totals.
                    pos += childSize + Spacing;
                }
            }
            else
            {
                for (int i = 0; i < Children.Count; i++)
                {
                    var child = Children[i];
                    var cs = _sizes[i];
                    // A flexible child fills the available space, others stop at their preferred
                    // size. With 80 available, minimum 20 and preferred 50, that is 80 or 50; with
                    // 10 available both get 20. The upper bound never drops below the minimum,
                    // since Math.Clamp throws when its bounds are reversed.
                    float childSize = Controls(axis) ? Math.Clamp(available, cs.Min, cs.Flexible > 0 ? MathF.Max(available, cs.Min) : cs.Preferred) : child.Rect.Size[axis];
                    // The difference is negative for a child that is too large, so a centred one
                    // sticks out equally on both sides.
                    float offset = startPad + (available - childSize) * alignment;
                    if (Controls(axis)) SetChildAlongAxis(child, axis, offset, childSize);
                    else SetChildPositionAlongAxis(child, axis, offset);
                }
            }
        }
    }

    /// <summary>
    /// Gives the copy its own scratch array, so that two groups do not write their measurements
    /// into one.
    /// </summary>
    protected internal override void OnCloned(Component source) => _sizes = new ChildSize[8];

    public override float MinWidth => Totals(0).Min;
    public override float PreferredWidth => Totals(0).Preferred;
    public override float FlexibleWidth => Totals(0).Flexible;
    public override float MinHeight => Totals(1).Min;
    public override float PreferredHeight => Totals(1).Preferred;
    public override float FlexibleHeight => Totals(1).Flexible;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The order of the values matters: SetLayout takes the right side from value % 2 and the bottom
/// from value / 2.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places children in cells of <see cref="CellSize"/> with <see cref="Spacing"/>, filling rows
/// (or columns, by <see cref="StartAxis"/>) from <see cref="StartCorner"/>. The number of columns
/// or rows is fixed by <see cref="Constraint"/>, or as many as fit in the rectangle.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read for the two fixed constraints; values below 1 count as 1, which also keeps the
    /// divisions valid.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Divisions round up so that a partly filled line counts: 7 children in 3 columns give (7 + 2)
    /// / 3 = 3 rows.
    /// </summary>
    private void CellCounts(int childCount, out int columns, out int rows)
    {
        var size = RectTransform.Rect.Size;
        int count = Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            columns = count;
            rows = Math.Max(1, (childCount + columns - 1) / columns);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = count;
            columns = Math.Max(1, (childCount + rows - 1) / rows);
        }
        else
        {
            // One extra spacing is added because n cells have only n - 1 gaps: width 320 with
            // cells of 100 and spacing 10 gives 330 / 110 = 3. The small addend keeps an exact fit
            // from being rounded down.
            float w = size.X - Padding.Horizontal + Spacing.X + 0.001f;
            float h = size.Y - Padding.Vertical + Spacing.Y + 0.001f;
            // A step of zero or less would let any number fit, so the count is left unbounded here
            // and capped by the child count below. A rectangle too small for one cell still gets
            // one.
            columns = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor(w / (CellSize.X + Spacing.X)));
            rows = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor(h / (CellSize.Y + Spacing.Y)));
            if (StartAxis == GridAxis.Horizontal)
            {
                columns = Math.Min(columns, Math.Max(1, childCount));
                rows = Math.Max(1, (childCount + columns - 1) / columns);
            }
            else
            {
                rows = Math.Min(rows, Math.Max(1, childCount));
                columns = Math.Max(1, (childCount + rows - 1) / rows);
            }
        }
    }

    public override void SetLayout()
    {
        CollectChildren();
        int n = Children.Count;
        // Needed before the divisions below, which would divide by zero without children.
        if (n == 0) return;
        CellCounts(n, out int columns, out int rows);
        int cornerX = (int)StartCorner % 2;
        int cornerY = (int)StartCorner / 2;
        int cellsX, cellsY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // Narrows the counts to cells in use, so two children in five fixed columns are
            // aligned as a block of two.
            cellsX = Math.Min(columns, n);
            cellsY = Math.Min(rows, (n + cellsX - 1) / cellsX);
        }
        else
        {
            cellsY = Math.Min(rows, n);
            cellsX = Math.Min(columns, (n + cellsY - 1) / cellsY);
        }
        var size = RectTransform.Rect.Size;
        var required = new Vector2(cellsX * CellSize.X + (cellsX - 1) * Spacing.X, cellsY * CellSize.Y + (cellsY - 1) * Spacing.Y);
        float startX = Padding.Left + (size.X - Padding.Horizontal - required.X) * AlignmentOnAxis(0);
        float startY = Padding.Top + (size.Y - Padding.Vertical - required.Y) * AlignmentOnAxis(1);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal)
            {
                // With 3 cells across, child 7 lands in column 1, row 2.
                px = i % cellsX;
                py = i / cellsX;
            }
            else
            {
                px = i / cellsY;
                py = i % cellsY;
            }
            // Starting from the right or bottom mirrors the index inside the used block: column 0
            // of 3 becomes column 2.
            if (cornerX == 1) px = cellsX - 1 - px;
            if (cornerY == 1) py = cellsY - 1 - py;
            SetChildAlongAxis(Children[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(Children[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }

    private Vector2 Preferred()
    {
        CollectChildren();
        int n = Children.Count;
        int columns, rows;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            columns = Math.Max(1, ConstraintCount);
            rows = (n + columns - 1) / columns;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Max(1, ConstraintCount);
            columns = (n + rows - 1) / rows;
        }
        else
        {
            // Aims for a near square without looking at the rectangle: 7 children give 3 columns
            // and 3 rows. No children give 0 columns, hence the guard on the next line.
            columns = (int)MathF.Ceiling(MathF.Sqrt(n));
            rows = columns == 0 ? 0 : (n + columns - 1) / columns;
            if (StartAxis == GridAxis.Horizontal)
            {
                // Filling by rows uses the columns that fit the current width, so the preferred
                // height follows the width the group has now. CellCounts returns at least 1 by 1,
                // so an empty grid reports one cell here.
                CellCounts(n, out columns, out rows);
            }
        }
        // The gap count is held at 0 so that an empty axis does not subtract a spacing.
        return new Vector2(
            Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    /// <summary>
    /// Fixed columns cannot wrap, so their full width is the minimum: three of 100 with spacing 10
    /// need 320 plus padding. Otherwise a single cell is reported.
    /// </summary>
    public override float MinWidth => Constraint == GridConstraint.FixedColumnCount ? Preferred().X : Padding.Horizontal + CellSize.X;
    public override float PreferredWidth => Preferred().X;
    public override float MinHeight => Constraint == GridConstraint.FixedRowCount ? Preferred().Y : Padding.Vertical + CellSize.Y;
    public override float PreferredHeight => Preferred().Y;
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its object to the minimum or preferred size its components report.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected override void OnEnable() => CanvasManager.RegisterLayout(this);
    protected override void OnDisable() => CanvasManager.UnregisterLayout(this);

    public void SetLayout()
    {
        var rt = RectTransform.Of(SceneObject);
        // Width is fitted before height, so a height that depends on the width is read after the
        // change.
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // Asks the object's own components, so a layout group beside the fitter supplies the size
        // of its children. If none has an opinion, the size is 0 and the object collapses on this
        // axis.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The tolerance avoids setting the size again over rounding differences. The cast relies
        // on Axis numbering horizontal 0 and vertical 1.
        if (MathF.Abs(rt.Rect.Size[axis] - size) > 1e-4f) rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }
}
