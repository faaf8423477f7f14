using Engine;
using Engine.UI;

/// <summary>
/// The pointer listener a screen gets (or adds) on a UI object: the screen assigns the callback
/// of the event it wants, and the event system's click on the object calls it with the object.
/// Assigning replaces the previous callback; an empty callback does nothing.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    /// <summary>A callback with the scene object that carries the listener.</summary>
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;

    /// <summary>The listener on <paramref name="go"/>, added when the object has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
}
