/*
 * Turns polled touch and mouse input into pick callbacks on scene objects. While active is on, the
 * schedule manager calls Update, which sends each press or release that hits a collider to
 * OnPickDown or OnPickUp. The press is stored in the button's PickData; the release is judged
 * against it and becomes a click, a long press or nothing, and OnPick pairs a click with the one
 * before. A release therefore needs its press recorded first, and a pointer over empty space
 * changes no record.
 */
using System.Numerics;
using Common;
using Engine;

/// <summary>What one pointer button has picked: its last press and its last click.</summary>
public class PickData
{
    /// <summary>
    /// World point the press ray hit; OnPickUp measures the release distance from it.
    /// </summary>
    public Vector3 nowPickDownPos;
    /// <summary>Time of the last press, in ticks of 100 ns.</summary>
    public long nowPickDownTime;
    public SceneObject? nowPickDownGO;
    /// <summary>
    /// Object and time of the last single click. A double click empties both, so the click after it
    /// starts a new pair.
    /// </summary>
    public SceneObject? PervPickGO;
    public long PervPickTime;
    public Action<Vector3, SceneObject>? onDoublePick;
    public Action<Vector3, SceneObject>? onPick;
    public Action<Vector3, SceneObject>? onPickDown;
    public Action<Vector3, SceneObject>? onPickUp;
    public Action<Vector3, SceneObject>? onLongPick;
}

/// <summary>
/// Lets scripts pick scene objects with a finger or the mouse: a ray from the main camera
/// through the pointer, and per button (0 left and single finger, 1 right, 2 middle) press,
/// release, click, double click and long press on the object hit. It also forwards the wheel.
/// </summary>
public class PickHelper
{
    /// <summary>
    /// In ticks of 100 ns: 5,000,000 is half a second. A second click exactly that late is no
    /// longer a double.
    /// </summary>
    public long DoublePickIntervalTime = 5_000_000;
    /// <summary>
    /// One second in ticks. A release after exactly this time already counts as long.
    /// </summary>
    public long LongPickIntervalTime = 10_000_000;
    /// <summary>
    /// Largest distance in world units between the hit points of press and release; exactly 0.3
    /// still passes.
    /// </summary>
    public float DownUpDistance = 0.3f;
    private Action<float>? _onMouseWheel;
    public readonly List<PickData> pickDatas = new() { new PickData(), new PickData(), new PickData() };
    public float preDestance;
    private readonly Action<float> _update;

    public PickHelper()
    {
        // Held in a field so that adding and removing the schedule pass the same delegate.
        _update = Update;
    }

    public Action<float>? onMouseWheel { get => _onMouseWheel; set => _onMouseWheel = value; }

    /// <summary>Switches the per-frame step on (every frame, from the schedule manager) or off.</summary>
    public bool active
    {
        set
        {
            var schedules = Manager.Get<SchedularManager>();
            // Without a schedule manager the switch is silently ignored, and setting it again
            // later is up to the caller.
            if (schedules == null) return;
            if (value) schedules.AddFrameSchedule(_update, 1, 0, -1);
            else schedules.RemoveSchedule(_update);
        }
    }

    public Action<Vector3, SceneObject>? onLeftPick { set => pickDatas[0].onPick = value; }
    public Action<Vector3, SceneObject>? onLeftDoublePick { set => pickDatas[0].onDoublePick = value; }
    public Action<Vector3, SceneObject>? onLeftPickDown { set => pickDatas[0].onPickDown = value; }
    public Action<Vector3, SceneObject>? onLeftPickUp { set => pickDatas[0].onPickUp = value; }
    public Action<Vector3, SceneObject>? onLeftLongPick { set => pickDatas[0].onLongPick = value; }
    public Action<Vector3, SceneObject>? onRightPick { set => pickDatas[1].onPick = value; }
    public Action<Vector3, SceneObject>? onRightDoublePick { set => pickDatas[1].onDoublePick = value; }
    public Action<Vector3, SceneObject>? onRightPickDown { set => pickDatas[1].onPickDown = value; }
    public Action<Vector3, SceneObject>? onRightPickUp { set => pickDatas[1].onPickUp = value; }
    public Action<Vector3, SceneObject>? onRightLongPick { set => pickDatas[1].onLongPick = value; }
    public Action<Vector3, SceneObject>? onMiddlePick { set => pickDatas[2].onPick = value; }
    public Action<Vector3, SceneObject>? onMiddleDoublePick { set => pickDatas[2].onDoublePick = value; }
    public Action<Vector3, SceneObject>? onMiddlePickDown { set => pickDatas[2].onPickDown = value; }
    public Action<Vector3, SceneObject>? onMiddlePickUp { set => pickDatas[2].onPickUp = value; }
    public Action<Vector3, SceneObject>? onMiddleLongPick { set => pickDatas[2].onLongPick = value; }

    private static long Now => Platform.Current.UtcNow.Ticks;

    public void Update(float dt)
    {
        // Two or more fingers give no touch picks.
        if (Touches.touchCount == 1)
        {
            var t = Touches.GetTouch(0);
            // The release goes before the press, so that in a frame with both it is judged against
            // the older press before the new one overwrites the record.
            if (t.phase == TouchPhase.Ended && Pick(t.position, out var p, out var o)) OnPickUp(0, p, o!);
            if (t.phase == TouchPhase.Began && Pick(t.position, out p, out o)) OnPickDown(0, p, o!);
        }
        for (int b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonUp(b) && Pick(Input.MousePosition, out var p, out var o)) OnPickUp(b, p, o!);
            if (Input.GetMouseButtonDown(b) && Pick(Input.MousePosition, out p, out o)) OnPickDown(b, p, o!);
        }
        if (_onMouseWheel != null && Input.ScrollDelta.Y != 0) _onMouseWheel(Input.ScrollDelta.Y);
    }

    // The object hit by the ray from the main camera through a screen point: a collider of a rigid
    // body reports the body's object.
    private static bool Pick(Vector2 screen, out Vector3 point, out SceneObject? obj)
    {
        // On a false return the object stays null; callers use it only after true.
        point = default;
        obj = null;
        var camera = Camera.Main;
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0));
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit)) return false;
        point = hit.Point;
        var collider = hit.Collider!;
        obj = collider.AttachedRigidBody?.SceneObject ?? collider.SceneObject;
        return true;
    }

    public void OnPickDown(int button, Vector3 p, SceneObject o)
    {
        var r = pickDatas[button];
        // Runs before the record is written, so a handler that reads pickDatas still sees the
        // previous press.
        r.onPickDown?.Invoke(p, o);
        r.nowPickDownPos = p;
        r.nowPickDownTime = Now;
        r.nowPickDownGO = o;
    }

    public void OnPickUp(int button, Vector3 p, SceneObject o)
    {
        var r = pickDatas[button];
        r.onPickUp?.Invoke(p, o);
        // A release on another object or too far away ends as neither click nor long press, though
        // onPickUp has already been raised.
        if (!ReferenceEquals(o, r.nowPickDownGO) || Vector3.Distance(r.nowPickDownPos, p) > DownUpDistance) return;
        if (Now - r.nowPickDownTime < LongPickIntervalTime) OnPick(button, p, o);
        else r.onLongPick?.Invoke(p, o);
    }

    public void OnPick(int button, Vector3 p, SceneObject o)
    {
        var r = pickDatas[button];
        // The second click of a pair raises onPick too, before onDoublePick. Clicks on one object
        // at 0, 0.3 and 0.6 s give pick, pick with double, pick.
        r.onPick?.Invoke(p, o);
        long now = Now;
        if (ReferenceEquals(r.PervPickGO, o) && now - r.PervPickTime < DoublePickIntervalTime)
        {
            r.onDoublePick?.Invoke(p, o);
            r.PervPickGO = null;
            r.PervPickTime = 0;
            return;
        }
        r.PervPickGO = o;
        r.PervPickTime = now;
    }
}
