using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A tap on an item inside a scroll view that does not swallow the view's drags: a release within
/// 5 pixels of the press counts as a tap, and every drag event is passed on to the scroll view and
/// then to its page-snap scroller, when its object has one.
/// </summary>
[NoHotfix]
public sealed class PointerUpDownListenerForScrollView : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public const float posDeltaThreshold = 5.0f;

    public ScrollRect? scrollRect;
    public VoidDelegate? onPointerDown;
    public VoidDelegate? onPointerUp_NoDrag;
    public VoidDelegate? onEndDrag;
    private HorizontalScrollSnap? scrollSnap;
    private Vector2 lastPointerDownPos;

    protected override void Awake() => Init();

    protected override void OnEnable() => Init();

    public void Init()
    {
        if (scrollRect == null)
        {
            for (var t = Transform; t != null && scrollRect == null; t = t.Parent) scrollRect = t.SceneObject.GetComponent<ScrollRect>();
        }
        if (scrollRect != null) scrollSnap = scrollRect.GetComponent<HorizontalScrollSnap>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke(SceneObject);
        lastPointerDownPos = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Vector2.Distance(eventData.Position, lastPointerDownPos) <= posDeltaThreshold) onPointerUp_NoDrag?.Invoke(SceneObject);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        scrollRect?.OnBeginDrag(eventData);
        scrollSnap?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        scrollRect?.OnDrag(eventData);
        scrollSnap?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        scrollRect?.OnEndDrag(eventData);
        scrollSnap?.OnEndDrag(eventData);
        onEndDrag?.Invoke(SceneObject);
    }
}
