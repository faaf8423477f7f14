/*
 * Turns a 0..1 value and a handle size into the handle's anchors, and pointer drags back into a
 * value. Writes to Value, from code or from OnDrag, go through Set, which clamps, calls
 * UpdateVisuals and raises OnValueChanged if the value as read has changed. A drag runs in order:
 * OnInitializePotentialDrag turns the threshold off, OnBeginDrag records where the handle was
 * gripped, and OnDrag uses that offset on each move.
 */
using System.Numerics;

namespace Engine.UI;

public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A handle that covers <see cref="Size"/> of its track at <see cref="Value"/> (0..1), dragged by
/// the pointer; a scroll rect drives it and follows it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Kept clamped but not snapped; the Value getter does the snapping, so changing the step count
    /// loses no precision.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private Vector2 _grabOffset;

    public RectTransform? HandleRect { get; set; }
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Steps the value snaps to (0 or 1: continuous).</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value, true);
        }
    }

    public float Value
    {
        get
        {
            // With 5 steps a raw 0.3 gives round(1.2) / 4 = 0.25. The test for more than one step
            // also keeps the divisor from being zero.
            if (_steps > 1) return MathF.Round(_value * (_steps - 1)) / (_steps - 1);
            return _value;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    private bool Vertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        // Math.Clamp lets NaN through, so it is rejected before it can reach the anchors.
        if (float.IsNaN(value)) return;
        float old = Value;
        _value = Math.Clamp(value, 0f, 1f);
        UpdateVisuals();
        // Compares snapped values: with 5 steps, going from 0.3 to 0.35 stays at 0.25 and raises
        // nothing.
        if (notify && Value != old) OnValueChanged.Invoke(Value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null || HandleRect.IsDestroyed) return;
        float v = Reversed ? 1 - Value : Value;
        // The handle's near edge travels over what the handle leaves free: size 0.2 at value 0.5
        // starts at 0.8 * 0.5 = 0.4 and ends at 0.6.
        float start = (1 - _size) * v;
        var amin = HandleRect.AnchorMin;
        var amax = HandleRect.AnchorMax;
        if (Vertical)
        {
            amin.Y = start;
            amax.Y = start + _size;
        }
        else
        {
            amin.X = start;
            amax.X = start + _size;
        }
        HandleRect.SetLayout(amin, amax, HandleRect.Pivot, HandleRect.SizeDelta, HandleRect.AnchoredPosition);
    }

    private RectTransform Track => HandleRect?.ParentRect ?? RectTransform.Of(SceneObject);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Stays zero when the press missed the handle, which makes OnDrag centre the handle on the
        // pointer.
        _grabOffset = Vector2.Zero;
        if (HandleRect != null && HandleRect.ScreenPointToLocal(eventData.PressPosition, out var local) && HandleRect.Rect.Contains(local))
        {
            _grabOffset = local - HandleRect.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        var track = Track;
        if (!track.ScreenPointToLocal(eventData.Position, out var local)) return;
        var r = track.Rect;
        local -= _grabOffset;
        float length = Vertical ? r.Height : r.Width;
        float handle = length * _size;
        float pos = Vertical ? local.Y - r.YMin : local.X - r.XMin;
        float free = length - handle;
        // Inverse of UpdateVisuals, measured at the handle's centre: on a 200 wide track with size
        // 0.2 the handle is 40 and 160 is free, so position 100 gives (100 - 20) / 160 = 0.5. A
        // handle that fills the track leaves nothing to divide by.
        float t = free > 0 ? Math.Clamp((pos - handle * 0.5f) / free, 0f, 1f) : 0;
        Value = Reversed ? 1 - t : t;
    }

    /// <summary>
    /// Gives the copy its own event, so listeners added to the source do not hear the copy.
    /// </summary>
    protected internal override void OnCloned(Component source) => OnValueChanged = new UIEvent<float>();
}
