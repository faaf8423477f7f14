/*
 * Start does the whole job once: it copies the other graphic's local position and adds a
 * horizontal offset, so later moves or resizes are not followed.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Places its graphic just to the right of another graphic, once, before its first frame.</summary>
[NoHotfix]
public sealed class AttachedWidget : Behaviour
{
    public enum VerticalAttachType
    {
        Top = 0,
        Middle = 1,
        Buttom = 2,
    }

    public enum HorizontalAttachType
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }

    public VerticalAttachType mVerticalAttachType = VerticalAttachType.Middle;
    public HorizontalAttachType mHorizontalAttachType = HorizontalAttachType.Right;
    public Graphic? mAttachedWidget;
    private Graphic? myWidget;

    protected override void Start()
    {
        myWidget = GetComponent<Graphic>();
        if (mAttachedWidget == null || myWidget == null || mHorizontalAttachType != HorizontalAttachType.Right) return;
        // Half of both widths is the centre distance at which the edges touch, given centred
        // pivots, unit scale and a shared parent: 100 and 40 give 70.
        float offset = (mAttachedWidget.RectTransform.Rect.Width + myWidget.RectTransform.Rect.Width) * 0.5f;
        myWidget.Transform.LocalPosition = mAttachedWidget.Transform.LocalPosition + new Vector3(offset, 0, 0);
    }
}
