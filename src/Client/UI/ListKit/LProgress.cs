/*
 * Draws a progress bar and a draggable slider on top of it, and turns pointer events into button
 * and pick callbacks. LProgress keeps one value: setValue clamps it and redraws at once, while
 * startProgress only arms a run that Update advances through StepRun. LSlider reuses setValue for
 * drags and also moves its block, using the track width that its Start reads. LButton shares a
 * running flag between a delayed call and Update, and LPickMark hands its object to a table view
 * on press.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

public enum ProgressLabStyle
{
    Normal = 0,
    Value = 1,
}

/// <summary>
/// A progress bar: the value between <see cref="minValue"/> and <see cref="maxValue"/> sizes the
/// clipping mask's rectangle, an optional label shows a percentage or value/maximum, and
/// <see cref="startProgress"/> runs the value towards a target by a step per frame.
/// </summary>
[NoHotfix]
public class LProgress : Behaviour
{
    public float maxValue = 100;
    public float minValue;
    /// <summary>
    /// Nothing is drawn from this starting value until setValue or a run step sizes the mask.
    /// </summary>
    private float _value = 15;
    public RectMask2D? mask;
    public Text? label;
    private bool _isStartProgress;
    /// <summary>
    /// Target of the run as a fraction of the range, the same scale StepRun compares with.
    /// </summary>
    private float _arrivePercentage;
    private float _startProgressStep;
    public Action? onProgress;
    public Action? onProgressEnd;
    public ProgressLabStyle style = ProgressLabStyle.Normal;
    /// <summary>
    /// Filled by LSlider.Start; LProgress itself sizes its mask from the live rectangle instead.
    /// </summary>
    protected float _width;
    protected float _height;

    public bool IsRunning => _isStartProgress;

    /// <summary>
    /// Clamps first, so with a 0 to 100 range 150 is stored as 100 and the mask gets fraction 1.
    /// The range must not be empty, because its length is the divisor.
    /// </summary>
    public virtual void setValue(float value)
    {
        float v = MathF.Min(maxValue, MathF.Max(minValue, value));
        _value = v;
        SizeMask((v - minValue) / (maxValue - minValue));
        mask?.SceneObject.SetActive(v != 0);
        if (label == null) return;
        // With a maximum of 200, a value of 50 reads "50/200" in Value style and "25.0%" in Normal
        // style.
        if (style == ProgressLabStyle.Value) label.Value = ValueText(v);
        else if (style == ProgressLabStyle.Normal) label.Value = (v / maxValue * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
    }

    private string ValueText(float v) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", v, maxValue);

    /// <summary>
    /// Scales the bar's own width: a 200 wide bar at 0.25 gives a 50 wide mask of full height.
    /// </summary>
    private void SizeMask(float fraction)
    {
        if (mask == null) return;
        var own = RectTransform.Of(SceneObject).Rect;
        RectTransform.Of(mask.SceneObject).SizeDelta = new Vector2(own.Width * fraction, own.Height);
    }

    public float getValue() => _value;

    /// <summary>
    /// A fraction rather than a percent figure: 15 in a 0 to 100 range gives 0.15.
    /// </summary>
    public float getPercentage() => (_value - minValue) / (maxValue - minValue);

    public void startProgress(float value, float step)
    {
        if (value <= minValue && value >= maxValue) return;
        _isStartProgress = true;
        // A target of 50 in a 0 to 100 range is kept as 0.5; the current value is left as the
        // starting point.
        _arrivePercentage = (value - minValue) / (maxValue - minValue);
        _startProgressStep = step;
    }

    protected override void Update()
    {
        if (_isStartProgress) StepRun();
    }

    /// <summary>
    /// Adds the step without clamping and ends at the first value on or past the target. From 15
    /// with step 10 towards 50 it shows 25, 35, 45 and 55, then stops.
    /// </summary>
    internal void StepRun()
    {
        _value += _startProgressStep;
        float r = (_value - minValue) / (maxValue - minValue);
        SizeMask(r);
        if (label != null)
        {
            if (style == ProgressLabStyle.Value) label.Value = ValueText(_value);
            else if (style == ProgressLabStyle.Normal) label.Value = (r * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
        }
        if (r >= _arrivePercentage)
        {
            // Cleared before the callback, so an end handler can call startProgress again and the
            // new run survives.
            _isStartProgress = false;
            onProgressEnd?.Invoke();
        }
        else
        {
            onProgress?.Invoke();
        }
    }
}

/// <summary>A progress bar whose value the user drags: the track is its own rectangle, pivoted at its horizontal centre.</summary>
[NoHotfix]
public class LSlider : LProgress, IDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public Image? block;
    public Action<PointerEventData>? onPointerDownHandle;
    public Action<PointerEventData>? onPointerUpHandle;
    public Action? onValueChangeHandle;

    protected override void Start()
    {
        var rect = RectTransform.Of(SceneObject).Rect;
        _width = rect.Width;
        _height = rect.Height;
    }

    /// <summary>
    /// Needs the width from Start to place the block. At width 200 and range 0 to 100, value 75
    /// gives 200 * 75 / 100 - 100 = 50, right of the centre.
    /// </summary>
    public override void setValue(float value)
    {
        base.setValue(value);
        if (block != null)
        {
            float x = _width * (getValue() - minValue) / (maxValue - minValue) - _width / 2;
            block.Transform.LocalPosition = validSlidePoint(new Vector3(x, 0, 0));
        }
        onValueChangeHandle?.Invoke();
    }

    private Vector3 validSlidePoint(Vector3 point) => new(Math.Clamp(point.X, -_width / 2, _width / 2), 0, 0);

    public void OnDrag(PointerEventData eventData) => DragAt(eventData.Position);

    /// <summary>
    /// Takes the screen point as a world point, brings it into the track's space and limits it to
    /// the track ends. On a 200 wide track with range 0 to 100, local x 50 gives 100 * 150 / 200 =
    /// 75.
    /// </summary>
    internal void DragAt(Vector2 screen)
    {
        var local = Transform.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0));
        float x = validSlidePoint(local).X;
        // Raised before the value changes, so its handlers still read the old one;
        // onValueChangeHandle follows with the new one.
        onProgress?.Invoke();
        setValue(maxValue * (x + _width / 2) / _width);
    }

    public void OnPointerDown(PointerEventData eventData) => onPointerDownHandle?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onPointerUpHandle?.Invoke(eventData);
}

/// <summary>A button that reports press, release and leave, and a long press after <see cref="LONGPRESS_TIME"/> seconds with a per-frame callback while it lasts.</summary>
[NoHotfix]
public class LButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float LONGPRESS_TIME = 0.5f;
    public Action? onLongClickHandler;
    public Action? onLongClickUpdate;
    protected bool _isRunning;
    public Action? onPointerDown;
    public Action? onPointerUp;
    public Action? onPointerExit;

    public void OnPointerDown(PointerEventData eventData) => Press();

    public void OnPointerUp(PointerEventData eventData) => Lift(onPointerUp);

    public void OnPointerExit(PointerEventData eventData) => Lift(onPointerExit);

    internal void Press()
    {
        Invoke(executeLongClickHandler, LONGPRESS_TIME);
        onPointerDown?.Invoke();
    }

    /// <summary>
    /// Shared end of a press: cancelling the pending call keeps a release before the delay from
    /// becoming a long press, and clearing the flag stops the per-frame callback before the handler
    /// runs.
    /// </summary>
    internal void Lift(Action? handler)
    {
        _isRunning = false;
        CancelInvoke();
        handler?.Invoke();
    }

    protected void executeLongClickHandler()
    {
        _isRunning = true;
        onLongClickHandler?.Invoke();
    }

    protected override void Update()
    {
        if (_isRunning) onLongClickUpdate?.Invoke();
    }
}

/// <summary>Marks its object (a cell or a part of one) as the object of its table view's pick gesture when pressed.</summary>
[NoHotfix]
public class LPickMark : Behaviour, IPointerDownHandler
{
    public LTableView? tableView;
    public string? param;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (tableView != null) tableView.curPickObj = SceneObject;
    }
}
