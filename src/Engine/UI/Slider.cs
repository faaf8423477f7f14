/*
 * Holds a value between two limits and maps it to anchors on a fill and a handle, and maps pointer
 * positions back to a value. Property writes, presses and drags all end in Set, which clamps,
 * rounds if asked, stores, calls UpdateVisuals and then raises OnValueChanged. NormalizedValue is
 * the bridge between the two sides: UpdateVisuals reads it to place the rectangles, and
 * SetFromPointer writes it from the position along the track.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The side named first is where MinValue sits.
/// </summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle (stretched from the start
/// to the value) and a handle (at the value), set by pressing and dragging along it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1;
    private bool _wholeNumbers;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // The value is fitted to the new limit at once and listeners are told. From the
            // defaults, setting MinValue to 10 and then MaxValue to 20 moves the value from 0 to 1
            // and then to 10, raising two events.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            // The clamped result replaces the stored value, so raising the limit again does not
            // bring it back: 80 cut to 50 stays 50.
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. A minimum above the maximum still
        // works: from 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        // Set may round the result: over 0..10 with whole numbers, writing 0.37 stores 4 and reads
        // back as 0.4.
        set => Value = _min + (_max - _min) * value;
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        // Math.Clamp throws when its lower bound exceeds the upper one, so the limits are sorted
        // first; they can be reversed for good or only between two setter calls.
        float lo = MathF.Min(_min, _max);
        float hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        // Raised last, so a listener finds the value stored and the visuals already moved.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            var amin = FillRect.AnchorMin;
            var amax = FillRect.AnchorMax;
            if (Reversed)
            {
                // A reversed fill grows from the far edge: at 0.3 it spans 0.7 to 1.
                SetAxis(ref amin, axis, 1 - n);
                SetAxis(ref amax, axis, 1);
            }
            else
            {
                SetAxis(ref amin, axis, 0);
                SetAxis(ref amax, axis, n);
            }
            FillRect.SetLayout(amin, amax, FillRect.Pivot, FillRect.SizeDelta, FillRect.AnchoredPosition);
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            var amin = HandleRect.AnchorMin;
            var amax = HandleRect.AnchorMax;
            float at = Reversed ? 1 - n : n;
            // Both anchors meet at one point on this axis, so the handle's length there comes from
            // its SizeDelta, which is left as it was.
            SetAxis(ref amin, axis, at);
            SetAxis(ref amax, axis, at);
            HandleRect.SetLayout(amin, amax, HandleRect.Pivot, HandleRect.SizeDelta, HandleRect.AnchoredPosition);
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or fill's parent, else the slider's own.</summary>
    private RectTransform TrackRect =>
        HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform.Of(SceneObject);

    private void SetFromPointer(PointerEventData e)
    {
        var track = TrackRect;
        // When the pointer cannot be mapped onto the track, the value stays as it is.
        if (!track.ScreenPointToLocal(e.Position, out var local)) return;
        var r = track.Rect;
        // Distance from the track's low edge as a share of its length: with XMin -100 and width
        // 200, a local x of 50 gives 150 / 200 = 0.75. A track with no length gives 0 instead of
        // dividing by zero.
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call selects the control and shows it pressed; the value then jumps to the
        // pointer without waiting for a drag.
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData);
    }

    /// <summary>
    /// Without the threshold, dragging follows the pointer from its first small movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>
    /// A fresh event keeps the source's listeners from being called when the copy's value changes.
    /// </summary>
    protected internal override void OnCloned(Component source) => OnValueChanged = new UIEvent<float>();
}
