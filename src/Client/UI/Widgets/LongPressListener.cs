/*
 * Turns pointer events into a timed long press. OnPointerDown arms the timer, Update polls it each
 * frame and fires the callback, and release, exit or destruction all end in Release, which disarms
 * it. The two flags carry the state between these steps: one says a press is being timed, the
 * other that it has already fired.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A press held longer than <see cref="durationThreshold"/> seconds of game time fires
/// <see cref="onLongPress"/> once; release, exit and destruction after that fire
/// <see cref="onLongPressRelease"/>.
/// </summary>
[NoHotfix]
public sealed class LongPressListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public delegate void PressDelegate(SceneObject go, Vector2 pos);
    public delegate void VoidDelegate(SceneObject go);

    public PressDelegate? onLongPress;
    public VoidDelegate? onLongPressRelease;
    public float durationThreshold = 0.01f;

    private bool isPointerDown;
    private bool longPressTriggered;
    private float timePressStarted;
    private Vector2 pos;

    /// <summary>
    /// Reuses the listener already on the object, so repeated calls share one set of callbacks.
    /// </summary>
    public static LongPressListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<LongPressListener>() ?? go.AddComponent<LongPressListener>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = Time.TimeSinceStart;
        isPointerDown = true;
        longPressTriggered = false;
        // Kept because the callback runs later from Update, where no event data is at hand.
        pos = eventData.PressPosition;
    }

    protected override void Update()
    {
        // With a threshold of 0.5 and a press at 10.0, this fires in the first frame later than
        // 10.5.
        if (isPointerDown && !longPressTriggered && Time.TimeSinceStart - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            onLongPress?.Invoke(SceneObject, pos);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        // Disarms a press that is still being timed, so a short tap or leaving early fires neither
        // callback.
        isPointerDown = false;
        if (longPressTriggered) onLongPressRelease?.Invoke(SceneObject);
    }
}
