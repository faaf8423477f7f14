
/*
 * Measures children along one axis at a time and turns the totals into positions and sizes. The
 * subclass's IsVertical decides which axis is the line; on the other axis each child is placed by
 * itself. SetLayout collects the children once, then measures and places them for axis 0 before
 * axis 1. The size properties collect and measure afresh on each read through Totals. Measure
 * leaves the per-child figures in the shared _sizes array, so they must be used before the next
 * measurement replaces them.
 */
namespace Engine.UI;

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

    /// <summary>
    /// Axis 0 is horizontal and 1 is vertical, matching the component index of the size vectors.
    /// </summary>
    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool ForceExpand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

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
            // An uncontrolled child has equal minimum and preferred sizes, so a tight group never
            // counts on shrinking it.
            min = preferred = child.Rect.Size[axis];
            flexible = 0;
        }
        // Applies to uncontrolled children too: they receive a share of the free space as a wider
        // slot while their own size stays.
        if (ForceExpand(axis)) flexible = MathF.Max(flexible, 1);
    }

    private struct ChildSize
    {
        public float Min;
        public float Preferred;
        public float Flexible;
    }

    /// <summary>
    /// Scratch space indexed like Children; entries past Children.Count may be left from an
    /// earlier, longer list.
    /// </summary>
    private ChildSize[] _sizes = new ChildSize[8];

    /// <summary>Sizes of the collected children along an axis, then their totals (min, preferred, flexible).</summary>
    private (float Min, float Preferred, float Flexible) Measure(int axis)
    {
        if (_sizes.Length < Children.Count) _sizes = new ChildSize[Math.Max(Children.Count, _sizes.Length * 2)];
        // True when this axis is the line: axis 1 for a vertical group, axis 0 for a horizontal
        // one.
        bool along = (axis == 1) == IsVertical;
        float pad = PaddingOn(axis);
        float min = pad, pref = pad, flex = 0;
        for (int i = 0; i < Children.Count; i++)
        {
            ChildSizes(Children[i], axis, out float cmin, out float cpref, out float cflex);
            _sizes[i] = new ChildSize { Min = cmin, Preferred = cpref, Flexible = cflex };
            if (along)
            {
                float space = i > 0 ? Spacing : 0;
                // Along the line sizes add up: padding 10, spacing 5 and minimums 20 and 30 give
                // 65. Across it the largest child decides, here 30 + 10 = 40.
                min += cmin + space;
                pref += cpref + space;
                flex += cflex;
            }
            else
            {
                min = MathF.Max(min, cmin + pad);
                pref = MathF.Max(pref, cpref + pad);
                flex = MathF.Max(flex, cflex);
            }
        }
        return (min, MathF.Max(min, pref), flex);
    }

    private (float Min, float Preferred, float Flexible) Totals(int axis)
    {
        CollectChildren();
        return Measure(axis);
    }

    public override void SetLayout()
    {
        var size = RectTransform.Rect.Size;
        CollectChildren();
        // Widths are applied before heights are measured, so a child whose height follows from its
        // width is measured at the new width.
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
                float surplus = size[axis] - totals.Preferred;
                float itemFlexMultiplier = 0;
                // Free space goes to flexible children in proportion: a surplus of 100 over
                // weights 1 and 3 gives 25 and 75. Only when no child is flexible does alignment
                // shift the whole line instead.
                if (surplus > 0 && totals.Flexible > 0) itemFlexMultiplier = surplus / totals.Flexible;
                else if (surplus > 0) pos += surplus * alignment;
                float minToPref = 0;
                if (size[axis] < totals.Preferred && totals.Preferred > totals.Min)
                {
                    // Between the two totals all children grow by the same fraction: size 150 with
                    // minimum 100 and preferred 200 gives 0.5. Below the minimum the clamp gives 0
                    // and the line overflows.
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
                    if (Controls(axis))
                    {
                        SetChildAlongAxis(child, axis, pos, childSize);
                    }
                    else
                    {
                        // For an uncontrolled child the difference is just its flexible share, and
                        // alignment places the child within that slot: a share of 20 at alignment
                        // 0.5 moves it by 10.
                        float offset = (childSize - child.Rect.Size[axis]) * alignment;
                        SetChildPositionAlongAxis(child, axis, pos + offset);
                    }
                    pos += childSize + Spacing;
                }
            }
            else
            {
                for (int i = 0; i < Children.Count; i++)
                {
                    var child = Children[i];
                    var cs = _sizes[i];
                    // Across the line a flexible child fills the available space, while another
                    // stops at its preferred size: with 100 available and 60 preferred, 100
                    // against 60. Neither goes below its minimum, even if it then overflows.
                    float childSize = Controls(axis) ? Math.Clamp(available, cs.Min, cs.Flexible > 0 ? MathF.Max(available, cs.Min) : cs.Preferred) : child.Rect.Size[axis];
                    float offset = startPad + (available - childSize) * alignment;
                    if (Controls(axis)) SetChildAlongAxis(child, axis, offset, childSize);
                    else SetChildPositionAlongAxis(child, axis, offset);
                }
            }
        }
    }

    /// <summary>
    /// The clone gets its own array, so measuring one group cannot overwrite the other's figures.
    /// </summary>
    protected internal override void OnCloned(Component source) => _sizes = new ChildSize[8];

    internal override void ReserveChildren(int count)
    {
        base.ReserveChildren(count);
        // Growing here spares Measure an allocation later, up to this many children; the array is
        // never shrunk.
        if (_sizes.Length < count) _sizes = new ChildSize[count];
    }

    public override float MinWidth => Totals(0).Min;
    public override float PreferredWidth => Totals(0).Preferred;
    public override float FlexibleWidth => Totals(0).Flexible;
    public override float MinHeight => Totals(1).Min;
    public override float PreferredHeight => Totals(1).Preferred;
    public override float FlexibleHeight => Totals(1).Flexible;
}
