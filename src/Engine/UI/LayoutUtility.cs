
/*
 * Answers what size an object wants on an axis, and whether its parent's layout group should leave
 * it out. The size getters all end in Get, which goes through the object's components and settles
 * on one value by priority, then by size. Nothing is stored between calls, so each answer reflects
 * the components as they are at that moment.
 */
namespace Engine.UI;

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
    /// Pass 0 for width; any other axis value is treated as height.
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
        if (!so.ActiveInHierarchy) return true;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            // One enabled LayoutElement with the flag is enough, whatever its priority; a disabled
            // one has no effect.
            if (so.GetComponentAt(i) is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout) return true;
        }
        return false;
    }

    private static float Get(RectTransform rt, int axis, Kind kind)
    {
        var so = rt.SceneObject;
        float best = kind == Kind.Flexible ? 0 : 0;
        int bestPriority = int.MinValue;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var c = so.GetComponentAt(i);
            if (c is not ILayoutElement e) continue;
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
            // Zero is a real answer and can win by priority; negative and NaN values drop out
            // before that comparison.
            if (v < 0 || float.IsNaN(v)) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority)
            {
                bestPriority = p;
                best = v;
            }
            else if (p == bestPriority && v > best)
            {
                // Equal priorities keep the larger value: 30 and 80 give 80 in either component
                // order.
                best = v;
            }
        }
        return best;
    }
}
