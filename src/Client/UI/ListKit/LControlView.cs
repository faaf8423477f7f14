/*
 * Turns pointer events on one rectangle into a stick position and a stream of direction reports.
 * The pointer handlers pass the screen point to PressAt and DragAt, which convert it to local
 * space; a drag writes the stick's local position, and onExecuteEventHandle reads the direction
 * back from it, or from _lastPoint when there is no stick object. Release may start a return,
 * which Update steps and ends with the closing report. LateUpdate then moves the background disc
 * after the stick.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>
/// An on-screen joystick: presses and drags on its rectangle move a stick clamped to a circle of
/// <see cref="radius"/> around <see cref="centerPoint"/>, every move reports the unit direction,
/// the release springs the stick back (animated over <see cref="MOVE_TIME"/> by default), a
/// background disc trails the stick and a direction indicator turns towards it.
/// </summary>
[NoHotfix]
public class LControlView : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float MOVE_TIME = 0.5f;
    public float BG_FLOW_SPEED = 8;
    public Vector2 centerPoint;
    public int radius = 150;
    public int radiusBg = 140;
    public float flowDis = 65;
    public bool relocateWithAnimation = true;
    public SceneObject? joyStick;
    public SceneObject? joyBg;
    public SceneObject? rotateBg;
    private Vector2 _dragPoint;
    private bool _isDraging;
    private Vector2 _lastPoint;
    public Action<float, float, bool>? onControlHandler;
    public Action<bool>? onControlChangeHandler;

    // The stick's return: a move of its world position stepped every frame.
    private bool _returning;
    private Vector3 _returnFrom;
    private Vector3 _returnTo;
    private float _returnElapsed;

    public void OnPointerDown(PointerEventData eventData) => PressAt(eventData.Position, eventData.PointerEnter);

    public void OnDrag(PointerEventData eventData) => DragAt(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => Release();

    private Vector2 ToLocal(Vector2 screen)
    {
        var p = Transform.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0));
        return new Vector2(p.X, p.Y);
    }

    private Vector2 StickPosition
    {
        get
        {
            var p = joyStick!.Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Halts a running return where the stick is, so the closing report of that return is not sent.
    /// With a stick object the press moves nothing, and it reports a direction only if it landed on
    /// the stick itself.
    /// </summary>
    internal void PressAt(Vector2 screen, SceneObject? entered)
    {
        stopAnimateUpdate();
        var p = ToLocal(screen);
        if (joyStick != null)
        {
            if (ReferenceEquals(entered, joyStick)) onExecuteEventHandle(false);
        }
        else
        {
            _lastPoint = p;
            onExecuteEventHandle(false);
        }
        onControlChangeHandler?.Invoke(true);
    }

    internal void DragAt(Vector2 screen)
    {
        var p = ToLocal(screen);
        float d = Vector2.Distance(centerPoint, p);
        // Scales the offset back onto the circle: with the centre at 0, 0 and radius 150, a
        // pointer at 300, 0 has d = 300 and gives 150, 0.
        if (d >= radius) p = centerPoint + (p - centerPoint) * radius / d;
        if (joyStick != null) joyStick.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
        else _lastPoint = p;
        if (rotateBg != null && joyStick != null)
        {
            rotateBg.SetActive(true);
            var q = StickPosition;
            float dx = centerPoint.X - q.X;
            // Atan covers half a turn, so the sign of dx picks the side: a stick 100 to the right
            // has dx = -100 and gives -90 degrees, one 100 to the left gives 90, and one straight
            // up gives -90 + 90 = 0.
            float angle = MathF.Atan((centerPoint.Y - q.Y) / dx) * 57.29578f + (dx < 0 ? -90 : 90);
            rotateBg.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }
        _isDraging = true;
        _dragPoint = screen;
        onExecuteEventHandle(false);
    }

    internal void Release()
    {
        _isDraging = false;
        if (joyStick == null)
        {
            onExecuteEventHandle(true);
        }
        else if (relocateWithAnimation)
        {
            // The closing report is left to Update, once the stick has arrived;
            // onControlChangeHandler(false) below does not wait for it.
            relocateJoystick(true);
        }
        else
        {
            // Reports before the stick jumps back, while its position still holds the final
            // direction.
            onExecuteEventHandle(true);
            relocateJoystick(false);
        }
        onControlChangeHandler?.Invoke(false);
        rotateBg?.SetActive(false);
    }

    protected void relocateJoystick(bool anim)
    {
        if (joyStick == null) return;
        if (!anim)
        {
            joyStick.Transform.LocalPosition = new Vector3(centerPoint.X, centerPoint.Y, 0);
            return;
        }
        _returning = true;
        _returnFrom = joyStick.Transform.Position;
        _returnTo = Transform.TransformPoint(new Vector3(centerPoint.X, centerPoint.Y, 0));
        _returnElapsed = 0;
    }

    protected void stopAnimateUpdate() => _returning = false;

    private void onExecuteEventHandle(bool isFinish)
    {
        if (onControlHandler == null) return;
        var v = (joyStick != null ? StickPosition : _lastPoint) - centerPoint;
        // Normalising a zero vector would give NaN, so the exact centre is reported as 0, 0.
        v = v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);
        onControlHandler(v.X, v.Y, isFinish);
    }

    protected override void Update()
    {
        if (!_returning || joyStick == null || joyStick.IsDestroyed) return;
        _returnElapsed += Engine.Time.DeltaTime;
        float t = MOVE_TIME <= 0 ? 1 : MathF.Min(1, _returnElapsed / MOVE_TIME);
        // The factor t * (2 - t) starts fast and slows towards the centre: at half the time, t =
        // 0.5, it is already 0.75.
        joyStick.Transform.Position = Vector3.Lerp(_returnFrom, _returnTo, t * (2 - t));
        if (t < 1)
        {
            onExecuteEventHandle(false);
            return;
        }
        _returning = false;
        onExecuteEventHandle(true);
    }

    protected override void LateUpdate()
    {
        if (joyBg == null || joyStick == null) return;
        // The share of the remaining gap closed in this frame: at 60 frames a second, 8 / 60 is
        // about 0.13.
        float gain = Engine.Time.DeltaTime * BG_FLOW_SPEED;
        var bg = joyBg.Transform;
        if (_isDraging)
        {
            var p = ToLocal(_dragPoint);
            float d = Vector2.Distance(centerPoint, p);
            // With the pointer on or beyond radiusBg the disc heads for the point of that circle
            // under the pointer, and rests while closer to it than flowDis.
            if (d >= radiusBg)
            {
                var t = centerPoint + (p - centerPoint) * radiusBg / d;
                var local = bg.LocalPosition;
                if (Vector2.Distance(new Vector2(local.X, local.Y), t) < flowDis) return;
                bg.LocalPosition = local + (new Vector3(t.X, t.Y, 0) - local) * gain;
                return;
            }
        }
        var stick = joyStick.Transform.Position;
        var at = bg.Position;
        float gap = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(stick.X, stick.Y));
        // During a drag the disc tolerates a gap to the stick of up to flowDis; afterwards it
        // closes in to 0.01.
        if (gap < (_isDraging ? flowDis : 0.01f)) return;
        bg.Position = at + (stick - at) * gain;
    }
}
