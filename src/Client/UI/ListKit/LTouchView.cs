/*
 * Turns raw pointer events into callbacks. In LTouchView a press clears _hasCancel, a drag event
 * sets it, and the release reads it to report either the end of a drag or a click. LDragView keeps
 * no state and passes screen positions straight on.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>Tells a tap from a drag on its object: drag steps as deltas, the release as a world point.</summary>
[NoHotfix]
public class LTouchView : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Action<Vector2>? onMoveBeginHandler;
    public Action<Vector2>? onMoveHandler;
    public Action<Vector2>? onMoveEndHandler;
    public Action<SceneObject?>? onClickHandler2D;
    public Action<Vector2>? onClickHandler;
    private Vector2 _lastPoint;
    private object? _lastTarget;
    /// <summary>
    /// True from the first drag event until the next press, so however small the movement, a drag
    /// event rules out a click.
    /// </summary>
    private bool _hasCancel;

    public void OnPointerDown(PointerEventData eventData) => PressAt(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => ReleaseAt(eventData.Position);

    public void OnDrag(PointerEventData eventData) => DragAt(eventData.Position);

    internal void PressAt(Vector2 position)
    {
        _lastPoint = position;
        _lastTarget = null;
        _hasCancel = false;
        onMoveBeginHandler?.Invoke(position);
    }

    internal void DragAt(Vector2 position)
    {
        // The step is measured from the previous event, not the press: a press at x 10 and drags
        // to 14 and 20 report 4 and 6.
        var step = position - _lastPoint;
        _lastPoint = position;
        _hasCancel = true;
        onMoveHandler?.Invoke(step);
    }

    internal void ReleaseAt(Vector2 position)
    {
        _ = _lastTarget;
        var camera = Camera.Main;
        // Without a main camera the screen position is passed on unchanged, so handlers then get
        // screen units instead of world units.
        var world = camera != null ? camera.ScreenToWorldPoint(new Vector3(position.X, position.Y, 0)) : new Vector3(position.X, position.Y, 0);
        var p = new Vector2(world.X, world.Y);
        if (_hasCancel) onMoveEndHandler?.Invoke(p);
        else onClickHandler?.Invoke(p);
    }
}

/// <summary>Forwards the drag events of its object with the pointer's screen position.</summary>
[NoHotfix]
public class LDragView : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public Action<Vector2>? onBeginDrag;
    public Action<Vector2>? onDrag;
    public Action<Vector2>? onEndDrag;

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData.Position);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData.Position);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData.Position);
}
