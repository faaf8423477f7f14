/*
 * Measures a drag from two points: OnBeginDrag stores the start, and OnEndDrag subtracts it from
 * the end and reports the difference once. Other buttons are ignored at both ends, so they cannot
 * overwrite the stored start.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Reports the whole movement of one primary-button drag, in the listener's local rectangle coordinates.</summary>
[NoHotfix]
public sealed class DragGestureListener : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public delegate void DragDelegate(SceneObject go, Vector2 delta);

    public DragDelegate? onDragFinish;
    private Vector2 beginDragV2;

    public static DragGestureListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<DragGestureListener>() ?? go.AddComponent<DragGestureListener>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        RectTransform.ScreenPointToLocalPointInRectangle(RectTransform.Of(SceneObject), eventData.Position, null, out beginDragV2);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        RectTransform.ScreenPointToLocalPointInRectangle(RectTransform.Of(SceneObject), eventData.Position, null, out var end);
        // A drag from local (-10, 5) to (40, 5) reports (50, 0); movement in between is not
        // reported.
        onDragFinish?.Invoke(SceneObject, end - beginDragV2);
    }
}
