using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns pointer input into UI events, once per frame in its update. The mouse is pointer 0
/// (its three buttons each with their own press state) unless a touch with id 0 is injected;
/// touches come from <see cref="SetTouch"/> (hosts and tests), each id being one pointer.
/// <para>
/// Per pointer and frame: the canvases are brought up to date and the topmost raycast target
/// under the pointer is found. A press sends pointer-down to the nearest down handler at or above
/// that object (the nearest click handler takes the press when there is no down handler) and
/// picks the nearest drag handler. Moving the pressed pointer by <see cref="DragThreshold"/> pixels
/// starts the drag (begin-drag), then drag follows every frame the pointer moves; once dragging,
/// a press held by another object than the dragged one gets pointer-up and loses its click. A
/// release sends pointer-up, then click when the click handler under the pointer is the object
/// that took the press, then drop and end-drag. Enter and exit go to every object between the
/// old and new object under the pointer and their common ancestor; a touch enters when pressed
/// and exits when released, the mouse hovers. The wheel scrolls the nearest scroll handler under
/// the mouse.
/// </para>
/// Disabling the component switches UI input off: held presses are released (without clicks)
/// and hovered objects exited. Event data objects are kept per pointer and reused. While the
/// pointer is captured (<see cref="Cursor.Captured"/>) the mouse sends no UI events.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<TouchState> _touches = new();
    private readonly List<int> _releasedTouchIds = new();
    private BaseEventData? _baseData;
    private SceneObject? _selected;
    private bool _selecting;

    private struct TouchState
    {
        public int Id;
        public Vector2 Position;
        public bool Down;
        public bool PressedSinceUpdate;
        public bool ReleasedSinceUpdate;
    }

    /// <summary>The event system in use: the latest one enabled.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the mouse drives pointer 0.</summary>
    public bool UseMouse { get; set; } = true;

    /// <summary>Longest pause between two clicks that still count as one multi-click, in seconds.</summary>
    public float MultiClickInterval { get; set; } = 0.3f;

    public SceneObject? CurrentSelectedObject => _selected;

    private BaseEventData BaseData
    {
        get
        {
            var d = _baseData ??= new BaseEventData(this);
            d.Reset();
            return d;
        }
    }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        foreach (var pair in _pointers) ReleaseWithoutClick(pair.Value);
        _touches.Clear();
        SetSelectedObject(null);
        if (Current == this) Current = null;
    }

    // ---- touches from hosts and tests ----

    /// <summary>
    /// Sets the state of a touch: its screen position (origin bottom-left) and whether it is down.
    /// A press and a release between two updates are both seen, in that order.
    /// </summary>
    public void SetTouch(int pointerId, Vector2 position, bool down)
    {
        if (pointerId < 0)
        {
            Log.Warning($"Touch id {pointerId} ignored: ids are 0 or more.");
            return;
        }
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id != pointerId) continue;
            var t = _touches[i];
            t.Position = position;
            if (down && !t.Down) t.PressedSinceUpdate = true;
            if (!down && t.Down) t.ReleasedSinceUpdate = true;
            t.Down = down;
            _touches[i] = t;
            return;
        }
        if (!down) return; // a touch that was never down has nothing to release
        _touches.Add(new TouchState { Id = pointerId, Position = position, Down = true, PressedSinceUpdate = true });
    }

    /// <summary>The event data of a pointer (button left), or null when the pointer was never seen.</summary>
    public PointerEventData? GetPointerData(int pointerId, PointerButton button = PointerButton.Left) =>
        _pointers.TryGetValue(Key(pointerId, button), out var d) ? d : null;

    /// <summary>Whether the pointer is over a UI object (a raycast target was hit in the latest update).</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        var d = GetPointerData(pointerId);
        return d != null && d.PointerCurrentRaycast.IsValid;
    }

    public void SetSelectedObject(SceneObject? obj)
    {
        if (_selecting || ReferenceEquals(obj, _selected)) return;
        _selecting = true;
        try
        {
            var old = _selected;
            _selected = null;
            if (old != null && !old.IsDestroyed) ExecuteEvents.Execute(old, BaseData, ExecuteEvents.Deselect);
            _selected = obj;
            if (obj != null) ExecuteEvents.Execute(obj, BaseData, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    // ---- per frame ----

    /// <summary>Only the current event system handles input, so a second one never doubles events.</summary>
    protected override void Update()
    {
        if (Current == this) Process();
    }

    /// <summary>Processes pointer input now (the update does this once per frame).</summary>
    public void Process()
    {
        CanvasManager.Update();
        if (_selected != null && _selected.IsDestroyed) _selected = null;
        if (_selected != null) ExecuteEvents.Execute(_selected, BaseData, ExecuteEvents.UpdateSelected);

        bool touchZero = false;
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.Id == 0) touchZero = true;
            var d = Data(t.Id, PointerButton.Left);
            bool pressEdge = t.PressedSinceUpdate;
            bool releaseEdge = t.ReleasedSinceUpdate;
            t.PressedSinceUpdate = false;
            t.ReleasedSinceUpdate = false;
            _touches[i] = t;
            ProcessPointer(d, t.Position, pressEdge, releaseEdge, touch: true, hover: true);
            if (!t.Down) _releasedTouchIds.Add(t.Id);
        }
        for (int i = 0; i < _releasedTouchIds.Count; i++)
        {
            int id = _releasedTouchIds[i];
            for (int j = _touches.Count - 1; j >= 0; j--)
            {
                if (_touches[j].Id == id && !_touches[j].Down) _touches.RemoveAt(j);
            }
        }
        _releasedTouchIds.Clear();

        // A captured pointer points at nothing: the mouse works the UI only while it is free, and
        // what it held when the capture began is let go without a click.
        if (UseMouse && !touchZero && Cursor.Captured)
        {
            for (int b = 0; b < 3; b++)
            {
                if (_pointers.TryGetValue(Key(0, (PointerButton)b), out var held) && (held.Pressed || held.PointerEnter != null)) ReleaseWithoutClick(held);
            }
        }
        else if (UseMouse && !touchZero)
        {
            var pos = Input.MousePosition;
            for (int b = 0; b < 3; b++)
            {
                var d = Data(0, (PointerButton)b);
                bool down = Input.GetMouseButtonDown(b) || (Input.GetMouseButton(b) && !d.Pressed);
                bool up = Input.GetMouseButtonUp(b) || (!Input.GetMouseButton(b) && d.Pressed);
                ProcessPointer(d, pos, down, up, touch: false, hover: b == 0);
            }
            var scroll = Input.ScrollDelta;
            if (scroll != Vector2.Zero)
            {
                var d = Data(0, PointerButton.Left);
                d.ScrollDelta = scroll;
                ExecuteEvents.ExecuteHierarchy(d.PointerCurrentRaycast.SceneObject, d, ExecuteEvents.Scroll);
                d.ScrollDelta = Vector2.Zero;
            }
        }
    }

    private static int Key(int pointerId, PointerButton button) => pointerId * 4 + (int)button;

    private PointerEventData Data(int pointerId, PointerButton button)
    {
        int key = Key(pointerId, button);
        if (!_pointers.TryGetValue(key, out var d))
        {
            d = new PointerEventData(this) { PointerId = pointerId, Button = button };
            _pointers[key] = d;
            _positionSeen[key] = false;
        }
        return d;
    }

    private Dictionary<int, bool> _positionSeen = new();

    private void ProcessPointer(PointerEventData d, Vector2 position, bool pressEdge, bool releaseEdge, bool touch, bool hover)
    {
        d.Reset();
        int key = Key(d.PointerId, d.Button);
        bool seen = _positionSeen[key];
        // A touch jumps to where it lands: no movement on its first frame.
        d.Delta = seen && !(touch && pressEdge) ? position - d.Position : Vector2.Zero;
        d.Position = position;
        _positionSeen[key] = true;
        CanvasManager.Raycast(position, out var hit);
        d.PointerCurrentRaycast = hit;
        var over = hit.SceneObject;

        if (pressEdge)
        {
            if (touch) EnterExit(d, over);
            Press(d, over, hit);
        }
        if (hover && (!touch || d.Pressed)) EnterExit(d, over);
        DragStep(d);
        if (releaseEdge)
        {
            Release(d, over);
            if (touch) EnterExit(d, null);
        }
    }

    private void Press(PointerEventData d, SceneObject? over, RaycastResult hit)
    {
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = hit;
        d.Pressed = true;

        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectTarget, _selected)) SetSelectedObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = (float)Time.UnscaledTime;
        if (pressed != null && ReferenceEquals(pressed, _lastPress.GetValueOrDefault(d)) && now - d.ClickTime < MultiClickInterval) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = over;

        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag != null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    private Dictionary<PointerEventData, SceneObject?> _lastPress = new(ReferenceEqualityComparer.Instance);

    protected internal override void OnCloned(Component source)
    {
        // Pointer state belongs to one event system.
        _pointers = new Dictionary<int, PointerEventData>();
        _positionSeen = new Dictionary<int, bool>();
        _lastPress = new Dictionary<PointerEventData, SceneObject?>(ReferenceEqualityComparer.Instance);
        _touches.Clear();
        _baseData = null;
        _selected = null;
    }

    private void DragStep(PointerEventData d)
    {
        if (!d.Pressed || d.PointerDrag == null) return;
        if (!d.IsPointerMoving) return;
        if (!d.Dragging && (!d.UseDragThreshold || (d.Position - d.PressPosition).LengthSquared() >= DragThreshold * DragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        if (!ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
    }

    private void Release(PointerEventData d, SceneObject? over)
    {
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (d.PointerPress != null && ReferenceEquals(d.PointerPress, clickHandler) && d.EligibleForClick)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClick);
        }
        if (d.PointerDrag != null && d.Dragging) ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.Drop);
        _lastPress[d] = d.PointerPress;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.Pressed = false;
        if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        d.Dragging = false;
        d.PointerDrag = null;
    }

    private void ReleaseWithoutClick(PointerEventData d)
    {
        if (d.Pressed)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        }
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.Pressed = false;
        EnterExit(d, null);
    }

    private static void EnterExit(PointerEventData d, SceneObject? target)
    {
        if (target == null || d.PointerEnter == null)
        {
            var hovered = d.HoveredList;
            for (int i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], d, ExecuteEvents.PointerExit);
            hovered.Clear();
            if (target == null)
            {
                d.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(d.PointerEnter, target)) return;
        var common = CommonRoot(d.PointerEnter, target);
        if (d.PointerEnter != null)
        {
            for (var t = d.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerExit);
                d.HoveredList.Remove(t.SceneObject);
            }
        }
        d.PointerEnter = target;
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (common != null && ReferenceEquals(common.Transform, t)) break;
            ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerEnter);
            d.HoveredList.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        }
        return null;
    }
}
