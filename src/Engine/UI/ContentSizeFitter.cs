
/*
 * Resizes its rectangle to the size LayoutUtility reports, taking part in layout through
 * CanvasManager only while enabled. Width is set before height is measured, so a height that
 * depends on the width sees the new one.
 */
namespace Engine.UI;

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
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Differences up to 0.0001 are ignored, so a repeated pass over unchanged content writes
        // nothing.
        if (MathF.Abs(rt.Rect.Size[axis] - size) > 1e-4f) rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }
}
