/*
 * Measures the active children of a layout group along its axis and picks the alignment, anchors,
 * pivot and position of the content by whether they fit the view. Start gathers the state Revise
 * depends on and then runs it, and Place writes the outcome to the transform. Revise is public and
 * can run again after children change, but it goes on using the view size and position captured in
 * Start.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Once, before its first frame: centres the children of a horizontal or vertical layout in the
/// view (the mask's rectangle) when they fit, else aligns them to the start so scrolling begins
/// at the first child.
/// </summary>
[NoHotfix]
public sealed class LayoutAlignmentReviser : Behaviour
{
    public RectMask2D? rectMask;
    private Vector2 originalAnchoredPos;
    private RectTransform? layoutRT;
    private Vector2 viewSize;
    private HorizontalOrVerticalLayoutGroup? layout;

    protected override void Start()
    {
        if (rectMask == null)
        {
            Log.Error("need a rectMask target as view bounds!!!", SceneObject);
            return;
        }
        layoutRT = RectTransform.Of(SceneObject);
        // Read before Place first moves the content, so a later start-aligned pass returns to this
        // position even after a centred pass has written zero.
        originalAnchoredPos = layoutRT.AnchoredPosition;
        viewSize = rectMask.RectTransform.Rect.Size;
        layout = GetComponent<HorizontalOrVerticalLayoutGroup>();
        Revise();
    }

    public void Revise()
    {
        if (rectMask == null)
        {
            Log.Error("need a rectMask target as view bounds!!!", SceneObject);
            return;
        }
        // Until Start has passed its mask check, layoutRT and layout are null and a call ends here
        // without effect.
        if (layout == null || layoutRT == null || Transform.ChildCount == 0) return;
        bool horizontal = layout is HorizontalLayoutGroup;
        int axis = horizontal ? 0 : 1;
        float total = 0;
        int inactive = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
            {
                inactive++;
                continue;
            }
            total += LayoutUtility.GetPreferredSize(RectTransform.Of(child), axis);
        }
        // Gaps lie only between active children: 5 children, 2 of them inactive, with spacing 10
        // add 10 * (5 - 2 - 1) = 20.
        total += MathF.Max(0, layout.Spacing * (Transform.ChildCount - inactive - 1));
        float view = horizontal ? viewSize.X : viewSize.Y;
        Vector2 anchor;
        // The comparison is strict, so content exactly as long as the view is aligned to the
        // start.
        if (view > total)
        {
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            anchor = new Vector2(0.5f, 0.5f);
            Place(anchor, Vector2.Zero);
        }
        else if (horizontal)
        {
            layout.ChildAlignment = TextAnchor.MiddleLeft;
            Place(new Vector2(0, 0.5f), originalAnchoredPos);
        }
        else
        {
            layout.ChildAlignment = TextAnchor.UpperCenter;
            Place(new Vector2(0.5f, 0), originalAnchoredPos);
        }
    }

    private void Place(Vector2 anchor, Vector2 position)
    {
        // Equal minimum and maximum anchors tie the content to one point. The position comes last
        // because it is measured between that anchor and the pivot.
        layoutRT!.AnchorMin = anchor;
        layoutRT.AnchorMax = anchor;
        layoutRT.Pivot = anchor;
        layoutRT.AnchoredPosition = position;
    }
}
