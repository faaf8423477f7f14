/*
 * Scrolls a content rectangle by writing its anchored position, from drags, the wheel, scroll bars
 * and the normalised setters. GetBounds measures view and content in the viewport's space,
 * CalculateOffset derives the correction that closes a gap at an edge, and ViewToContentParent
 * converts it for the anchored position. OnBeginDrag records the starting points from which OnDrag
 * places the content. LateUpdate samples the velocity during a drag; otherwise it uses that
 * velocity to glide or spring back. It then refreshes the scroll bars and raises OnValueChanged if
 * the normalised position changed.
 */
using System.Numerics;

namespace Engine.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// Moves its <see cref="Content"/> inside its <see cref="Viewport"/> by dragging and by the
/// wheel, horizontally and/or vertically. Released with speed, the content glides on and slows
/// by <see cref="DecelerationRate"/> per second (with <see cref="Inertia"/>); pulled past an edge,
/// an elastic scroll rect resists and springs back in about <see cref="Elasticity"/> seconds, a
/// clamped one stops at the edge. Normalised positions are 0 at the left/bottom and 1 at the
/// right/top. The drag handlers are virtual so variants can change them.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// In units of the content's anchored position per second, not per frame.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag; OnDrag measures from these two
    /// instead of adding up steps.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has stored a position, so no velocity is computed from an unset one.
    /// </summary>
    private bool _hasPrev;
    /// <summary>
    /// The pointer that owns the drag, or -1 for none, since 0 is a real pointer.
    /// </summary>
    private int _dragPointer = -1;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// The share of speed left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Shows the horizontal position; dragging it scrolls the content.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        // The delegate is created once and kept, so that RemoveListener later gets the same
        // instance that was added.
        set => Rebind(ref _horizontalScrollbar, value, _onHorizontalBar ??= v => SetNormalized(v, 0));
    }

    /// <summary>Shows the vertical position; dragging it scrolls the content.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => Rebind(ref _verticalScrollbar, value, _onVerticalBar ??= v => SetNormalized(v, 1));
    }

    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    private Action<float>? _onHorizontalBar;
    private Action<float>? _onVerticalBar;

    private static void Rebind(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        // Assigning the same bar again does nothing, so its listener is not added twice.
        if (ReferenceEquals(field, value)) return;
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        value?.OnValueChanged.AddListener(listener);
    }
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport ?? RectTransform.Of(SceneObject);

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>View and content bounds in the viewport's own space.</summary>
    private void GetBounds(out Rect view, out Rect content)
    {
        var vr = ViewRect;
        view = vr.Rect;
        // Without content, or with a view matrix that cannot be inverted, the content counts as
        // equal to the view, which leaves nothing to scroll or correct.
        content = view;
        if (Content == null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        if (!Matrix4x4.Invert(vr.Transform.LocalToWorldMatrix, out var inv)) return;
        // Minimum and maximum over the four corners, because rotation or negative scale can change
        // which corner is lowest.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        content = Rect.FromMinMax(min, max);
        // Content smaller than the view keeps to its pivot side, so there is nothing to scroll.
        var pivot = Content.Pivot;
        if (content.Width < view.Width)
        {
            // With a view of 0 to 100 and content of 0 to 60 with pivot 1, extra is 40 and the
            // bounds become -40 to 60. Lining those up with the view then holds the content at the
            // right edge.
            float extra = view.Width - content.Width;
            content = new Rect(content.X - extra * pivot.X, content.Y, view.Width, content.Height);
        }
        if (content.Height < view.Height)
        {
            float extra = view.Height - content.Height;
            content = new Rect(content.X, content.Y - extra * pivot.Y, content.Width, view.Height);
        }
    }

    /// <summary>How far the content must move (in view space) to bring it within the view's edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        GetBounds(out var view, out var content);
        // Applies a move that has not happened yet, so callers can test a position before setting
        // it; LateUpdate passes zero to test the current one.
        content = new Rect(content.X + delta.X, content.Y + delta.Y, content.Width, content.Height);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // For a view of 0 to 100, content at 10 to 210 gives -10 and content at -150 to 50
            // gives 50. GetBounds makes the content at least as large as the view, so a gap can
            // open at one side at a time.
            if (content.XMin > view.XMin) offset.X = view.XMin - content.XMin;
            else if (content.XMax < view.XMax) offset.X = view.XMax - content.XMax;
        }
        if (Vertical)
        {
            if (content.YMin > view.YMin) offset.Y = view.YMin - content.YMin;
            else if (content.YMax < view.YMax) offset.Y = view.YMax - content.YMax;
        }
        return offset;
    }

    /// <summary>Content movement in its parent's space for a movement in the view's space.</summary>
    private Vector2 ViewToContentParent(Vector2 viewDelta)
    {
        if (Content?.Transform.Parent == null) return viewDelta;
        // TransformNormal leaves out translation, as this is a movement and not a point.
        var world = Vector3.TransformNormal(new Vector3(viewDelta, 0), ViewRect.Transform.LocalToWorldMatrix);
        var local = Vector3.TransformNormal(world, Content.Transform.Parent.WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        // An axis that is switched off keeps its present value, whatever the caller worked out for
        // it.
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position != Content.AnchoredPosition) Content.AnchoredPosition = position;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (_dragging) return; // one pointer drives the content at a time
        // The pointer is measured in the parent's space, where the anchored position lives and
        // which stays still while the content moves.
        var parent = Content.ParentRect ?? Content;
        // If the point cannot be converted, _dragging stays false and OnDrag ignores the moves
        // that follow.
        if (!parent.ScreenPointToLocal(eventData.Position, out _pointerStartLocal)) return;
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
        _dragPointer = eventData.PointerId;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.PointerId != _dragPointer || eventData.Button != PointerButton.Left || Content == null) return;
        var parent = Content.ParentRect ?? Content;
        if (!parent.ScreenPointToLocal(eventData.Position, out var local)) return;
        // Computed from the start of the drag, so the resistance applied below does not build up
        // from one event to the next.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        var contentOffset = ViewToContentParent(offset);
        // Puts the content exactly at the edge; an elastic rect then gives back part of the pull.
        position += contentOffset;
        if (MovementType == MovementType.Elastic)
        {
            GetBounds(out var view, out _);
            // The offset points back towards the edge, so subtracting lets the content past it. A
            // pull of 100 in a view 100 wide shows 100 * (1 - 1 / 1.55), about 35.5, and the
            // result stays below the view's size however far the pull goes.
            if (contentOffset.X != 0) position.X -= RubberDelta(contentOffset.X, view.Width);
            if (contentOffset.Y != 0) position.Y -= RubberDelta(contentOffset.Y, view.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _dragPointer || eventData.Button != PointerButton.Left) return;
        // The velocity is kept, and LateUpdate carries on from it.
        _dragging = false;
        _dragPointer = -1;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var delta = eventData.ScrollDelta;
        // The wheel scrolls the one axis there is; up moves the content down to show what is above.
        if (Vertical && !Horizontal)
        {
            // The stronger wheel axis drives the one that scrolls: a delta of (3, 1) scrolls
            // vertically by 3.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        delta.Y = -delta.Y;
        // With a sensitivity of 1, one wheel unit moves the content by 20.
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * 20f;
        // Only a clamped rect is corrected here; an elastic one may pass the edge and is pulled
        // back by LateUpdate.
        if (MovementType == MovementType.Clamped) position += ViewToContentParent(CalculateOffset(position - Content.AnchoredPosition));
        SetContentAnchoredPosition(position);
    }

    /// <summary>How much a pull of <paramref name="overStretching"/> shows, for a view of <paramref name="viewSize"/>.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag OnDrag owns the position, so neither the spring nor the glide may move it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var contentOffset = ViewToContentParent(offset);
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? contentOffset.X : contentOffset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                // Past an edge the spring takes over from the glide, axis by axis, and starts with
                // the glide's velocity, so the motion has no jump.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    float target = pos + off;
                    pos = SmoothDamp(pos, target, ref vel, Elasticity, dt);
                    // The spring only nears its target, so the last hundredth is closed at once to
                    // let it end.
                    if (MathF.Abs(target - pos) < 0.01f)
                    {
                        pos = target;
                        vel = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising to the power of dt makes the slowdown independent of the frame rate:
                    // two half-second steps of about 0.367 multiply to 0.135.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would not reach zero, so a speed below 1 unit per second counts
                    // as standing still.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else
                {
                    vel = 0;
                }
                if (axis == 0)
                {
                    position.X = pos;
                    _velocity.X = vel;
                }
                else
                {
                    position.Y = pos;
                    _velocity.Y = vel;
                }
            }
            // Checked before the position is written, so a glide does not show the content past
            // the edge.
            if (MovementType == MovementType.Clamped) position += ViewToContentParent(CalculateOffset(position - Content.AnchoredPosition));
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var current = Content.AnchoredPosition;
            if (_hasPrev)
            {
                var newVelocity = (current - _prevPosition) / dt;
                // Blends towards the latest speed, by 0.2 at a dt of 0.02 and fully from 0.1 up.
                // One uneven frame then counts for little, and holding the pointer still before
                // release lets the speed die away.
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
            }
        }
        // Stored outside drags too, so the first frame of a drag has a recent position to measure
        // from.
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;
        UpdateScrollbars();
        var normalized = NormalizedPosition;
        if (normalized != _lastNormalized)
        {
            _lastNormalized = normalized;
            OnValueChanged.Invoke(normalized);
        }
    }

    /// <summary>
    /// NaN equals nothing, so the first LateUpdate with content raises OnValueChanged.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);

    /// <summary>
    /// A damped spring step in which exp approximates e^-x. From 0 to 10 at rest, with smoothTime
    /// 0.1 and dt 0.05, omega is 20, x is 1 and exp about 0.368, which gives a result near 2.63.
    /// The velocity goes back to the caller for the next frame.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps a zero or negative time from breaking the division below.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Both sides agree when the step crossed the target: from 0 to 10 with a result of 11, or
        // from 12 to 10 with a result of 9. The step then ends on the target.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    private void UpdateScrollbars()
    {
        GetBounds(out var view, out var content);
        if (HorizontalScrollbar != null)
        {
            // The handle shows the visible share and shrinks during a pull: a view of 100 over
            // content of 200 gives 0.5, but 0.4 when pulled 20 past an edge.
            HorizontalScrollbar.Size = content.Width > 0 ? Math.Clamp((view.Width - Overshoot(view.XMin - content.XMin, view.XMax - content.XMax)) / content.Width, 0f, 1f) : 1;
            // Set without notifying, since the bar's listener is SetNormalized, which would move
            // the content and stop its glide.
            HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar != null)
        {
            VerticalScrollbar.Size = content.Height > 0 ? Math.Clamp((view.Height - Overshoot(view.YMin - content.YMin, view.YMax - content.YMax)) / content.Height, 0f, 1f) : 1;
            VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>
    /// A gap at the low edge makes low negative and one at the high edge makes high positive; the
    /// other signs mean hidden content and count as 0.
    /// </summary>
    private static float Overshoot(float low, float high) => MathF.Max(0, -low) + MathF.Max(0, high);

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var content);
            // With no hidden width the division below would be by zero, so the answer is one end
            // or the other.
            if (content.Width <= view.Width) return view.XMin > content.XMin ? 1 : 0;
            // A view starting at 0 and 100 wide over content starting at -50 and 300 wide gives 50
            // / 200, or 0.25. Pulled past an edge, the value leaves 0..1.
            return (view.XMin - content.XMin) / (content.Width - view.Width);
        }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var content);
            if (content.Height <= view.Height) return view.YMin > content.YMin ? 1 : 0;
            return (view.YMin - content.YMin) / (content.Height - view.Height);
        }
        set => SetNormalized(value, 1);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null || float.IsNaN(value)) return;
        GetBounds(out var view, out var content);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // Inverts the getter: with 200 hidden and a view starting at 0, a value of 0.5 wants the
        // content to start at -100. The value is not clamped, so one outside 0..1 places the
        // content past an edge.
        float want = (axis == 0 ? view.XMin : view.YMin) - value * hidden;
        float have = axis == 0 ? content.XMin : content.YMin;
        float delta = want - have;
        // Differences this small are ignored, which also leaves the velocity untouched.
        if (MathF.Abs(delta) < 1e-4f) return;
        var move = ViewToContentParent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
        var ap = Content.AnchoredPosition + move;
        Content.AnchoredPosition = ap;
        // Ends any glide, which would otherwise carry the content away from the position just set.
        _velocity = Vector2.Zero;
    }

    protected internal override void OnCloned(Component source)
    {
        // The clone starts with an event of its own, without listeners.
        OnValueChanged = new UIEvent<Vector2>();
        // The clone listens to its own scroll bars (the cloned references), not the source's.
        var h = _horizontalScrollbar;
        var v = _verticalScrollbar;
        // The fields are emptied first, or Rebind would find the same bar and return without
        // adding a listener. Emptying the delegates makes the setters create new ones bound to
        // this clone.
        _horizontalScrollbar = _verticalScrollbar = null;
        _onHorizontalBar = _onVerticalBar = null;
        HorizontalScrollbar = h;
        VerticalScrollbar = v;
    }
}
