
namespace Engine.UI;

/// <summary>
/// Base of the layout groups: places the active children of its object (those not ignoring
/// layout) inside its rectangle less <see cref="Padding"/>, and reports the size they need.
/// Children are anchored to the top-left corner of the group and moved there.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    protected readonly List<RectTransform> Children = new();

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected override void OnEnable()
    {
        CanvasManager.RegisterLayout(this);
        ReserveChildren();
    }

    /// <summary>
    /// Room for the children the object has, so that the first layout (a pooled copy or a
    /// window first shown in a fight) collects them without growing the list.
    /// </summary>
    internal void ReserveChildren() => ReserveChildren(Transform.ChildCount);

    /// <summary>Room for this many children, for a group whose children come while it is in use (a list that fills).</summary>
    internal virtual void ReserveChildren(int count) => Children.EnsureCapacity(count);

    protected override void OnDisable() => CanvasManager.UnregisterLayout(this);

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

    /// <summary>Where along an axis a block of the given size starts within the free space.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)ChildAlignment;
        if (axis == 0) return (a % 3) * 0.5f;
        return (a / 3) * 0.5f;
    }

    /// <summary>Places a child: <paramref name="pos"/> from the left (x) or top (y) of the group.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, size);
    }

    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos)
    {
        float size = child.Rect.Size[axis];
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, size);
    }

    public abstract float MinWidth { get; }
    public abstract float PreferredWidth { get; }
    public virtual float FlexibleWidth => -1;
    public abstract float MinHeight { get; }
    public abstract float PreferredHeight { get; }
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
