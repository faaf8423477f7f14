/*
 * Scrolls a container inside a viewport by writing the container's local position, the content
 * offset. Drag events move it directly, while Update advances a timed move held in _move and,
 * after a drag is released, inertia based on scrollDistance. Offsets are checked against minOffset
 * and maxOffset, which updateLimitOffset derives from the view size, content size and direction.
 * Set the container size before choosing an offset, because the limits depend on it. Each offset
 * written by a setter, drag or frame step is followed by onScrolling, which reports the scroll
 * fraction.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

public enum ScrollDirection
{
    HORIZONTAL = 0,
    VERTICAL = 1,
    BOTH = 2,
}

/// <summary>
/// A viewport over its child "container": drags move the content within bounds, a pull past a
/// bound follows the finger at a fifth of its speed and eases back, a released drag coasts with
/// per-frame inertia, and every offset change reaches <see cref="onScrolling"/>. Pivot and anchors
/// of the view and the container sit at the bottom-left corner, so the content offset is the
/// container's local position.
/// </summary>
[NoHotfix]
public class LScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int INVALID_INDEX = -1;
    public const float RELOCATE_DURATION = 0.2f;
    public const float AUTO_RELOCATE_SPPED = 100f;
    public const float INERTANCE_SPEED = 0.96f;
    public const float RESISTANCE_SPEED = 0.8f;

    /// <summary>How far a drag step moves the content while it is past a bound.</summary>
    internal const float DragResistance = 0.2f;

    protected float autoRelocateSpeed = AUTO_RELOCATE_SPPED;
    public bool bounceable = true;
    protected SceneObject? container;
    public ScrollDirection direction = ScrollDirection.BOTH;
    private Vector2 lastMovePoint;
    private Vector2 maxOffset;
    private Vector2 minOffset;
    /// <summary>
    /// The latest drag step, already limited to the scroll direction and damped past a bound; after
    /// release StepInertia uses it as the speed per frame.
    /// </summary>
    protected Vector2 scrollDistance;
    public bool dragable = true;
    private bool _isPicking;
    public bool pickEnable;
    public bool inertanceEnable;
    private float _scrollPerc;
    private bool _isInertanceFinish;
    private bool _isDraging;
    private bool _hasDragBegin;
    public SceneObject? curPickObj;
    public Action? onMoveCompleteHandler;
    public Action<float>? onScrollingHandler;
    public Action? onScrollBeginHandler;
    public Action? onDraggingScrollEndedHandler;
    public Action<SceneObject?>? onPickBeginHandler;
    public Action<Vector3>? onPickIngHandler;
    public Action<SceneObject?>? onPickEndHandler;

    /// <summary>
    /// A mutable struct whose default value means that no move runs. Step has to be called on this
    /// field itself, since a copy would advance its own elapsed time and leave this one standing.
    /// </summary>
    private OffsetTween _move;
    private RectTransform? _viewRect;
    private RectTransform? _containerRect;

    /// <summary>The last scroll fraction reported.</summary>
    public float ScrollPercent => _scrollPerc;

    /// <summary>Whether a timed or eased move is running on the container.</summary>
    public bool IsMoving => _move.Running;

    protected RectTransform ViewRect => _viewRect ??= RectTransform.Of(SceneObject);

    protected RectTransform ContainerRect
    {
        get
        {
            EnsureContainer();
            return _containerRect!;
        }
    }

    protected Vector2 ViewSize => ViewRect.Rect.Size;

    protected Vector2 ContentSize => ContainerRect.Rect.Size;

    protected override void Awake() => EnsureContainer();

    /// <summary>Finds the container and puts pivots and anchors at the bottom-left (once).</summary>
    protected void EnsureContainer()
    {
        // Also looks again when the container has been destroyed, so the cached rectangle is not
        // used after its object is gone.
        if (_containerRect != null && container != null && !container.IsDestroyed) return;
        var found = Transform.Find("container");
        if (found == null)
        {
            // A view without its content child still works on an empty container of its own.
            container = new SceneObject("container");
            container.Transform.SetParent(Transform, false);
        }
        else
        {
            container = found.SceneObject;
        }
        _containerRect = RectTransform.Of(container);
        // Reads _containerRect, which must therefore be assigned before this call.
        updateLimitOffset();
        SetCorner(_containerRect);
        SetCorner(ViewRect);
    }

    private static void SetCorner(RectTransform rect)
    {
        // The rectangle stays where it is; only the reference corner moves to the bottom-left.
        var r = rect.Rect;
        var lp = rect.Transform.LocalPosition;
        var parent = rect.ParentRect;
        var parentMin = parent != null ? parent.Rect.Min : Vector2.Zero;
        // Local position and rectangle are relative to pivots, so both minimum corners enter the
        // sum. A 100 by 100 box centred in a 300 by 300 parent with centred pivots gives 0 - 50 +
        // 150 = 100 on each axis.
        var corner = new Vector2(lp.X, lp.Y) + r.Min - parentMin;
        rect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, r.Size, corner);
    }

    /// <summary>
    /// Puts a node under a parent with its reference corner at the parent's bottom-left, so its
    /// position is in the parent's content coordinates.
    /// </summary>
    protected internal static void PlaceNode(SceneObject node, Transform parent, Vector2 pivot, Vector2 size, Vector2 position, float zScale = 1)
    {
        if (!ReferenceEquals(node.Transform.Parent, parent)) node.Transform.SetParent(parent, false);
        RectTransform.Of(node).SetLayout(Vector2.Zero, Vector2.Zero, pivot, size, position);
        node.Transform.LocalScale = new Vector3(1, 1, zScale);
    }

    // ---- offsets ----

    public Vector2 getContentOffset()
    {
        EnsureContainer();
        var p = container!.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Needs an existing container, so callers run EnsureContainer or check it first. The local z
    /// is set to 0 with each write.
    /// </summary>
    private void WriteOffset(Vector2 offset) => container!.Transform.LocalPosition = new Vector3(offset.X, offset.Y, 0);

    public void setContentOffset(Vector2 offset)
    {
        EnsureContainer();
        validateOffset(ref offset);
        WriteOffset(offset);
        onScrolling();
    }

    public void setContentOffsetWithoutCheck(Vector2 offset)
    {
        EnsureContainer();
        WriteOffset(offset);
        onScrolling();
    }

    public void setContentOffsetToTop()
    {
        if (direction != ScrollDirection.VERTICAL) return;
        // Equals the lower limit on y. With a view of 300 and content of 1000 the offset is -700,
        // which puts the content's top edge at 300, level with the top of the view.
        setContentOffset(new Vector2(0, -(ContentSize.Y - ViewSize.Y)));
    }

    public void setContentOffsetToBottom()
    {
        if (direction != ScrollDirection.VERTICAL) return;
        setContentOffset(maxOffset);
    }

    public void setContentOffsetToLeft()
    {
        if (direction != ScrollDirection.HORIZONTAL) return;
        setContentOffset(maxOffset);
    }

    public void setContentOffsetToRight()
    {
        if (direction != ScrollDirection.HORIZONTAL) return;
        setContentOffset(minOffset);
    }

    public void setContentOffsetInDuration(Vector2 offset, float duration)
    {
        if (bounceable) validateOffset(ref offset);
        setContentOffsetInDurationWithoutCheck(offset, duration);
    }

    public void setContentOffsetInDurationWithoutCheck(Vector2 offset, float duration) => StartMove(offset, duration, TweenEase.OutQuad);

    /// <summary>
    /// The rate has no effect; the curve is InQuad whatever is passed. The target is clamped first.
    /// </summary>
    protected void setContentOffsetEaseIn(Vector2 offset, float duration, float rate)
    {
        _ = rate;
        validateOffset(ref offset);
        setContentOffsetEaseInWithoutCheck(offset, duration);
    }

    protected void setContentOffsetEaseInWithoutCheck(Vector2 offset, float duration) => StartMove(offset, duration, TweenEase.InQuad);

    /// <summary>
    /// Replaces any running move and starts from the current offset. The container stays put until
    /// the next Update, though onScrolling already reports once here.
    /// </summary>
    private void StartMove(Vector2 offset, float duration, TweenEase ease)
    {
        EnsureContainer();
        _move = new OffsetTween(getContentOffset(), offset, duration, ease);
        onScrolling();
    }

    /// <summary>
    /// Starts a move back only if the offset lies outside the bounds; inside them nothing happens.
    /// </summary>
    protected void relocateContainer()
    {
        var offset = getContentOffset();
        if (validateOffset(ref offset)) setContentOffsetEaseInWithoutCheck(offset, RELOCATE_DURATION);
    }

    /// <summary>
    /// Expects a target the caller has already clamped, as EndDrag and StepInertia do.
    /// </summary>
    protected void relocateContainerWithoutCheck(Vector2 offset) => setContentOffsetEaseInWithoutCheck(offset, RELOCATE_DURATION);

    public void setContainerSize(Vector2 size)
    {
        EnsureContainer();
        var view = ViewSize;
        // Drops fractions and keeps the content at least as large as the view, so minOffset does
        // not rise above 0. With a view 300 wide, 250 becomes 300 and 800.9 becomes 800.
        var s = new Vector2(MathF.Max(view.X, MathF.Truncate(size.X)), MathF.Max(view.Y, MathF.Truncate(size.Y)));
        _containerRect!.SizeDelta = s;
        updateLimitOffset();
    }

    /// <summary>
    /// Must run again after a change of size or direction, as the limits are stored. A view of 300
    /// over content of 1000 gives a range from -700 to 0; the axis that does not scroll is pinned
    /// to 0.
    /// </summary>
    protected void updateLimitOffset()
    {
        var view = ViewSize;
        var content = _containerRect != null ? _containerRect.Rect.Size : Vector2.Zero;
        maxOffset = Vector2.Zero;
        minOffset = new Vector2(view.X - content.X, view.Y - content.Y);
        if (direction == ScrollDirection.HORIZONTAL) minOffset.Y = 0;
        else if (direction == ScrollDirection.VERTICAL) minOffset.X = 0;
    }

    /// <summary>Clamps the point into the bounds; true when it was outside.</summary>
    protected bool validateOffset(ref Vector2 point)
    {
        // The upper limit is applied last and wins if content is smaller than the view: with
        // limits 100 and 0, each point ends at 0.
        float x = MathF.Min(MathF.Max(point.X, minOffset.X), maxOffset.X);
        float y = MathF.Min(MathF.Max(point.Y, minOffset.Y), maxOffset.Y);
        bool changed = x != point.X || y != point.Y;
        point = new Vector2(x, y);
        return changed;
    }

    protected bool validateOffsetBounce(Vector2 point)
    {
        // The margin grows with the screen height: 100 at 720 and 150 at 1080. The point itself is
        // not clamped here.
        float m = Screen.Height / 720f * 100f;
        return point.X < minOffset.X - m || point.X > maxOffset.X + m || point.Y < minOffset.Y - m || point.Y > maxOffset.Y + m;
    }

    /// <summary>
    /// The parameter is a copy, so clamping it leaves the caller's point unchanged.
    /// </summary>
    private bool IsOutside(Vector2 point) => validateOffset(ref point);

    // ---- reports ----

    protected virtual void onScrolling()
    {
        _scrollPerc = 0;
        if (direction == ScrollDirection.BOTH)
        {
            onScrollingHandler?.Invoke(0);
            return;
        }
        var offset = getContentOffset();
        float range = direction == ScrollDirection.VERTICAL ? ContentSize.Y - ViewSize.Y : ContentSize.X - ViewSize.X;
        float fraction = range == 0 ? 0 : direction == ScrollDirection.VERTICAL ? -offset.Y / range : -offset.X / range;
        _scrollPerc = fraction;
        onScrollingHandler?.Invoke(fraction);
    }

    protected virtual void onScrollBegin() => onScrollBeginHandler?.Invoke();

    protected virtual void onDraggingScrollEnded() => onDraggingScrollEndedHandler?.Invoke();

    protected void onMoveComplete() => onMoveCompleteHandler?.Invoke();

    // ---- drags ----

    public void OnBeginDrag(PointerEventData eventData) => BeginDragAt(eventData.Position);

    public void OnDrag(PointerEventData eventData) => DragAt(eventData.Position);

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    /// <summary>
    /// Converts into the view's space rather than the container's, because the container moves
    /// during the drag and would shift the reference of the next step.
    /// </summary>
    private Vector2 ToLocal(Vector2 screen)
    {
        var p = Transform.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0));
        return new Vector2(p.X, p.Y);
    }

    internal void BeginDragAt(Vector2 screen)
    {
        // Ignores a second begin while a drag is active, so the reference point and step of the
        // first one stay intact.
        if (_isDraging) return;
        _hasDragBegin = true;
        var point = ToLocal(screen);
        if (dragable)
        {
            lastMovePoint = point;
            _isDraging = true;
            scrollDistance = Vector2.Zero;
            // Cancels a running move, which would otherwise keep overwriting the dragged offset.
            // onMoveComplete is not called for a cancelled move.
            _move = default;
            onScrollBegin();
            onScrolling();
        }
        if (pickEnable) _isPicking = false;
    }

    internal void DragAt(Vector2 screen)
    {
        if (pickEnable && _isPicking)
        {
            onPickIngHandler?.Invoke(new Vector3(screen.X, screen.Y, 0));
            return;
        }
        var point = ToLocal(screen);
        if (!dragable) return;
        var step = point - lastMovePoint;
        scrollDistance = step;
        lastMovePoint = point;
        // With picking enabled, a step that is more vertical than horizontal becomes a pick
        // instead of a scroll. Later drag events then go to onPickIngHandler in screen coordinates
        // until the drag ends.
        if (pickEnable && MathF.Abs(step.Y) > MathF.Abs(step.X))
        {
            _isPicking = true;
            onPickBeginHandler?.Invoke(curPickObj);
            return;
        }
        if (direction == ScrollDirection.HORIZONTAL) scrollDistance.Y = 0;
        else if (direction == ScrollDirection.VERTICAL) scrollDistance.X = 0;
        var offset = getContentOffset();
        // Tests where the full step would lead. At vertical offset 0 a step of 10 would leave the
        // bounds, so it shrinks to 2. With BOTH the step keeps its full length.
        if (IsOutside(offset + scrollDistance))
        {
            if (direction == ScrollDirection.HORIZONTAL) scrollDistance.X *= DragResistance;
            else if (direction == ScrollDirection.VERTICAL) scrollDistance.Y *= DragResistance;
        }
        setContentOffsetWithoutCheck(offset + scrollDistance);
    }

    internal void EndDrag()
    {
        if (dragable)
        {
            _isDraging = false;
            var offset = getContentOffset();
            // Past a bound the content eases back to the clamped offset. Inside the bounds the end
            // is reported now, unless inertia is enabled, in which case StepInertia reports it
            // once the coast is over.
            if (validateOffset(ref offset)) relocateContainerWithoutCheck(offset);
            else if (!inertanceEnable) onDraggingScrollEnded();
        }
        if (pickEnable)
        {
            _isPicking = false;
            // The handler gets the picked object before the field is cleared. It is called at the
            // end of any drag with picking enabled, whether or not a pick began.
            onPickEndHandler?.Invoke(curPickObj);
            curPickObj = null;
        }
    }

    // ---- frames ----

    protected override void Update()
    {
        // The timed move goes first, so inertia adds its step to the offset just written.
        StepMove(Engine.Time.DeltaTime);
        if (_hasDragBegin && !_isDraging && inertanceEnable) StepInertia();
    }

    /// <summary>One frame of inertia: the step shrinks per frame, faster past a bound.</summary>
    internal void StepInertia()
    {
        // Looks one full step ahead. validateOffset then clamps p, which makes it the target for
        // easing back if the coast stops outside.
        var p = getContentOffset() + scrollDistance;
        bool outside = validateOffset(ref p);
        bool moving = MathF.Abs(scrollDistance.X) >= 1 || MathF.Abs(scrollDistance.Y) >= 1;
        if (!moving)
        {
            // This method keeps being called each frame after the coast has ended; the flag makes
            // the ending happen once instead of per frame.
            if (_isInertanceFinish) return;
            _isInertanceFinish = true;
            if (outside) relocateContainerWithoutCheck(p);
            else onDraggingScrollEnded();
            return;
        }
        // Inside the bounds a step of 10 becomes 9.6, then 9.216, and falls below 1 after 57
        // frames; outside, at 0.8 per frame, it takes 11.
        scrollDistance *= outside ? RESISTANCE_SPEED : INERTANCE_SPEED;
        setContentOffsetWithoutCheck(getContentOffset() + scrollDistance);
        _isInertanceFinish = false;
    }

    private void StepMove(float dt)
    {
        if (!_move.Running || container == null || container.IsDestroyed) return;
        bool done = _move.Step(dt, out var at);
        WriteOffset(at);
        onScrolling();
        if (done)
        {
            // Cleared before the callback, so a handler that starts a new move does not have it
            // wiped afterwards.
            _move = default;
            onMoveComplete();
        }
    }

    /// <summary>A move of the content offset over a duration; the view steps it every frame.</summary>
    private struct OffsetTween
    {
        private readonly Vector2 _from;
        private readonly Vector2 _to;
        private readonly float _duration;
        private readonly TweenEase _ease;
        private float _elapsed;

        public OffsetTween(Vector2 from, Vector2 to, float duration, TweenEase ease)
        {
            _from = from;
            _to = to;
            _duration = duration;
            _ease = ease;
            _elapsed = 0;
            Running = true;
        }

        public bool Running { get; private set; }

        /// <summary>
        /// Advances the clock and returns true on the step that reaches the end. A duration of zero
        /// or less finishes on the first step.
        /// </summary>
        public bool Step(float dt, out Vector2 at)
        {
            _elapsed += dt;
            // Frame lengths are single-precision; a little slack lets ten 0.02 s frames finish 0.2 s.
            float t = _duration <= 0 || _elapsed >= _duration - 1e-5f ? 1 : _elapsed / _duration;
            // Halfway through, InQuad has covered a quarter of the distance and OutQuad three
            // quarters.
            float k = _ease switch
            {
                TweenEase.InQuad => t * t,
                TweenEase.OutQuad => t * (2 - t),
                _ => t,
            };
            // The end returns the target itself, so no rounding from the interpolation remains in
            // the final offset.
            at = t >= 1 ? _to : Vector2.Lerp(_from, _to, k);
            if (t >= 1) Running = false;
            return t >= 1;
        }
    }
}
