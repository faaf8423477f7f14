using Engine;
using Engine.UI;

/// <summary>
/// The pointer and selection listener a screen gets (or adds) on a UI object: the screen assigns
/// the callback of the event it wants, which replaces whatever was there; an empty callback does
/// nothing. Pointer callbacks get the object, drag callbacks the pointer's movement of that event.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    /// <summary>A callback with the scene object that carries the listener.</summary>
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public Action<float, float>? onDrag;
    public Action<float, float>? onBeginDrag;
    public Action<float, float>? onEndDrag;

    /// <summary>The listener on <paramref name="go"/>, added when the object has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData.Delta.X, eventData.Delta.Y);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData.Delta.X, eventData.Delta.Y);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData.Delta.X, eventData.Delta.Y);
}
