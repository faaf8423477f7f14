using Engine.UI;

/// <summary>A scroll view that follows the first finger only: drags of later touches are dropped.</summary>
public class SingleTouchScrollRect : ScrollRect
{
    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.PointerId <= 0) base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId <= 0) base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId <= 0) base.OnEndDrag(eventData);
    }
}
