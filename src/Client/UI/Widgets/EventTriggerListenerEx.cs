using Engine;
using Engine.UI;

/// <summary>The listener variant whose pointer callbacks also receive the event's data; begin and end of a drag keep the base component's entries.</summary>
public class EventTriggerListenerEx : EventTrigger
{
    /// <summary>A callback with the listener's scene object and the pointer event's data.</summary>
    public delegate void EventDataDelegate(SceneObject go, PointerEventData eventData);

    public EventDataDelegate? onClick;
    public EventDataDelegate? onDown;
    public EventDataDelegate? onEnter;
    public EventDataDelegate? onExit;
    public EventDataDelegate? onUp;
    public EventDataDelegate? onDrag;
    public EventTriggerListener.VoidDelegate? onSelect;
    public EventTriggerListener.VoidDelegate? onUpdateSelect;

    public static EventTriggerListenerEx Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListenerEx>() ?? go.AddComponent<EventTriggerListenerEx>();
    }

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject, eventData);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject, eventData);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject, eventData);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject, eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
}
