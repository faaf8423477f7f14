using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>How a joystick appears: where the template puts it, or under a new touch.</summary>
public enum JoystickType
{
    Dynamic = 0,
    Static = 1,
}

/// <summary>How the joystick's radius is found.</summary>
public enum RadiusBase
{
    Width = 0,
    Height = 1,
    UserDefined = 2,
}

/// <summary>Where a touch may summon a dynamic joystick.</summary>
public enum JoystickArea
{
    UserDefined = 0,
    FullScreen = 1,
    Left = 2,
    Right = 3,
    Top = 4,
    Bottom = 5,
    TopLeft = 6,
    TopRight = 7,
    BottomLeft = 8,
    BottomRight = 9,
}

/// <summary>
/// The movement joystick on the screen object "ThirdPersonController": one finger's drag becomes
/// a unit direction (<see cref="OnDragEvent"/>), its release <see cref="OnUpEvent"/>, and the
/// start and end of the touch are announced. A static joystick stays where the template puts it;
/// a dynamic one shows under a touch that begins in its area. With key simulation on, W/A/S/D
/// drive it as a finger would when no finger holds it.
/// </summary>
public class MyJoystick : Behaviour, IPointerEnterHandler, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    // The event kinds of the touch-control package. Move, direction-key and press events are part
    // of its published surface; this control raises only the touch start and end.
    public sealed class OnMoveStartHandler : UIEvent { }
    public sealed class OnMoveHandler : UIEvent<Vector2> { }
    public sealed class OnMoveSpeedHandler : UIEvent<Vector2> { }
    public sealed class OnMoveEndHandler : UIEvent { }
    public sealed class OnTouchStartHandler : UIEvent { }
    public sealed class OnTouchUpHandler : UIEvent { }
    public sealed class OnDownUpHandler : UIEvent { }
    public sealed class OnDownDownHandler : UIEvent { }
    public sealed class OnDownLeftHandler : UIEvent { }
    public sealed class OnDownRightHandler : UIEvent { }
    public sealed class OnPressUpHandler : UIEvent { }
    public sealed class OnPressDownHandler : UIEvent { }
    public sealed class OnPressLeftHandler : UIEvent { }
    public sealed class OnPressRightHandler : UIEvent { }

    public OnMoveStartHandler onMoveStart = new();
    public OnMoveHandler onMove = new();
    public OnMoveSpeedHandler onMoveSpeed = new();
    public OnMoveEndHandler onMoveEnd = new();
    public OnTouchStartHandler onTouchStart = new();
    public OnTouchUpHandler onTouchUp = new();
    public OnDownUpHandler OnDownUp = new();
    public OnDownDownHandler OnDownDown = new();
    public OnDownLeftHandler OnDownLeft = new();
    public OnDownRightHandler OnDownRight = new();
    // The press events share the direction-key event kinds.
    public OnDownUpHandler OnPressUp = new();
    public OnDownDownHandler OnPressDown = new();
    public OnDownLeftHandler OnPressLeft = new();
    public OnDownRightHandler OnPressRight = new();

    public JoystickType joystickType = JoystickType.Static;
    public bool allowJoystickOverTouchPad;
    public RadiusBase radiusBase = RadiusBase.Width;
    public float radiusBaseValue;
    public RectTransform? thumb;
    public JoystickArea joystickArea = JoystickArea.FullScreen;
    public RectTransform? userArea;
    public Action<Vector2>? OnDragEvent;
    public Action? OnUpEvent;
    public Vector2 thumbPosition;
    public bool isDynamicActif;
    public bool isOnTouch;
    public bool isNoReturnThumb;
    public Vector2 noReturnPosition;
    public Vector2 noReturnOffset;
    public bool isNoOffsetThumb;

    // What the control base keeps: shown and usable flags, the owning pointer, the dragged flag
    // and the key simulation switches.
    private bool _visible = true;
    private bool _activated = true;
    private RectTransform? _rect;
    private Canvas? _rootCanvas;
    private int _pointerId = -1;
    private bool _isDragged;
    private bool _keysHeld;
    public bool enableKeySimulation = true;
    public bool allowSimulationStandalone = true;
    public bool visibleOnStandalone = true;

    public bool IsNoReturnThumb { get => isNoReturnThumb; set => isNoReturnThumb = value; }
    public bool IsNoOffsetThumb { get => isNoOffsetThumb; set => isNoOffsetThumb = value; }

    /// <summary>The pointer that owns the joystick, or -1.</summary>
    public int pointerId => _pointerId;

    public bool isDragged => _isDragged;

    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            SetVisible(true);
        }
    }

    public bool activated
    {
        get => _activated;
        set
        {
            if (_activated == value) return;
            _activated = value;
            SetActivated();
        }
    }

    private RectTransform Rect => _rect ??= RectTransform.Of(SceneObject);

    protected override void Awake()
    {
        _rect = RectTransform.Of(SceneObject);
        _rootCanvas = FindCanvas()?.RootCanvas;
        if (joystickType == JoystickType.Dynamic)
        {
            Rect.AnchorMin = Rect.AnchorMax = new Vector2(0.5f, 0.5f);
            Transform.SetAsLastSibling();
            visible = false;
        }
        if (allowSimulationStandalone && enableKeySimulation && joystickType == JoystickType.Static) SetVisible(visibleOnStandalone);
    }

    protected override void Start()
    {
        // The knob's place on the screen is known once the canvases are laid out; a joystick made
        // this frame has not been yet, and a knob that does not return measures its drags from it.
        if (isNoReturnThumb) CanvasManager.Update();
        if (thumb != null) noReturnPosition = new Vector2(thumb.Transform.Position.X, thumb.Transform.Position.Y);
        _pointerId = -1;
        if (joystickType == JoystickType.Dynamic) visible = false;
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    public float GetRadius() => radiusBase switch
    {
        RadiusBase.Width => Rect.SizeDelta.X * 0.5f,
        RadiusBase.Height => Rect.SizeDelta.Y * 0.5f,
        _ => radiusBaseValue,
    };

    public int GetTouchCount() => Touches.touchCount;

    private float CanvasScale => _rootCanvas != null && _rootCanvas.Transform.LocalScale.X != 0 ? _rootCanvas.Transform.LocalScale.X : 1f;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (joystickType == JoystickType.Dynamic && !isDynamicActif && _activated && _pointerId == -1)
        {
            eventData.PointerDrag = SceneObject;
            eventData.PointerPress = SceneObject;
            isDynamicActif = true;
            _pointerId = eventData.PointerId;
        }
        if (joystickType == JoystickType.Dynamic && !eventData.EligibleForClick) OnPointerUp(eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        onTouchStart.Invoke();
        _pointerId = eventData.PointerId;
        if (isNoOffsetThumb) OnDrag(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId) return;
        Vector2 o;
        if (isNoReturnThumb) o = (eventData.Position - noReturnPosition) / CanvasScale + noReturnOffset;
        else o = eventData.Position - eventData.PressPosition;
        if (isNoOffsetThumb)
        {
            var p = Transform.Position;
            o = (eventData.Position - new Vector2(p.X, p.Y)) / CanvasScale;
        }
        Drag(o);
    }

    // The drag step of a finger's offset from the centre: whole units, the knob kept within the
    // radius, the unit direction reported.
    private void Drag(Vector2 o)
    {
        isOnTouch = true;
        _isDragged = true;
        float r = GetRadius();
        o = new Vector2(MathF.Floor(o.X), MathF.Floor(o.Y));
        var d = Korvane.ECS.GameCore.MovementMath.Normalize(o);
        if (o.Length() > r) o = d * r;
        thumbPosition = o;
        if (thumb != null) thumb.AnchoredPosition = o;
        OnDragEvent?.Invoke(d);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId) return;
        OnUp(true);
    }

    /// <summary>The release step; only a real release announces the end of the touch.</summary>
    public void OnUp(bool real)
    {
        isOnTouch = false;
        _isDragged = false;
        if (isNoReturnThumb)
        {
            if (thumb != null) noReturnPosition = new Vector2(thumb.Transform.Position.X, thumb.Transform.Position.Y);
            noReturnOffset = thumbPosition;
        }
        else
        {
            thumbPosition = Vector2.Zero;
            if (thumb != null) thumb.AnchoredPosition = Vector2.Zero;
        }
        if (joystickType == JoystickType.Dynamic)
        {
            visible = false;
            isDynamicActif = false;
        }
        _pointerId = -1;
        if (real)
        {
            onTouchUp.Invoke();
            OnUpEvent?.Invoke();
        }
    }

    public void SetActivated()
    {
        var group = SceneObject.GetComponent<CanvasGroup>();
        if (group != null) group.BlocksRaycasts = _activated;
        if (!_activated) OnUp(false);
    }

    public void SetVisible(bool v)
    {
        var image = SceneObject.GetComponent<Image>();
        if (image != null) image.Enabled = _visible && v;
        var knob = thumb?.SceneObject.GetComponent<Image>();
        if (knob != null) knob.Enabled = _visible && v;
        var group = SceneObject.GetComponent<CanvasGroup>();
        if (group != null) group.BlocksRaycasts = _activated;
    }

    protected override void Update()
    {
        SimulateKeys();
        if (joystickType != JoystickType.Dynamic) return;
        if (!_visible && _activated && isTouchOverJoystickArea(out var local, out var screen))
        {
            CanvasManager.Raycast(screen, out var hit);
            // The package's touch pads and control areas do not exist here: only a touch over no
            // other element summons the joystick.
            if (!hit.IsValid)
            {
                onTouchStart.Invoke();
                Rect.AnchoredPosition = local;
                visible = true;
            }
        }
        if (_visible && GetTouchCount() == 0) visible = false;
    }

    // W/A/S/D stand in for a finger on the joystick while no pointer owns it: the keys' direction
    // goes through the same drag and release steps as a finger's.
    private void SimulateKeys()
    {
        if (!enableKeySimulation || !allowSimulationStandalone || _pointerId != -1) return;
        float x = (Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.A) ? 1 : 0);
        float y = (Input.GetKey(Key.W) ? 1 : 0) - (Input.GetKey(Key.S) ? 1 : 0);
        if (x != 0 || y != 0)
        {
            if (!_keysHeld) onTouchStart.Invoke();
            _keysHeld = true;
            Drag(new Vector2(x, y) * MathF.Max(GetRadius(), 1f));
        }
        else if (_keysHeld)
        {
            _keysHeld = false;
            OnUp(true);
        }
    }

    public bool isTouchOverJoystickArea(out Vector2 localPosition, out Vector2 screenPosition)
    {
        localPosition = Vector2.Zero;
        screenPosition = Vector2.Zero;
        bool began = false;
        for (int i = 0; i < Touches.touchCount; i++)
        {
            var t = Touches.GetTouch(i);
            if (t.phase == TouchPhase.Began)
            {
                screenPosition = t.position;
                began = true;
            }
            if (began && isScreenPointOverArea(screenPosition, out localPosition)) return true;
        }
        return false;
    }

    public bool isScreenPointOverArea(Vector2 screenPosition, out Vector2 localPosition)
    {
        localPosition = Vector2.Zero;
        if (joystickArea == JoystickArea.UserDefined || _rootCanvas == null) return false;
        if (!_rootCanvas.RectTransform.ScreenPointToLocal(screenPosition, out localPosition)) return false;
        float x = localPosition.X;
        float y = localPosition.Y;
        return joystickArea switch
        {
            JoystickArea.FullScreen => true,
            JoystickArea.Left => x < 0,
            JoystickArea.Right => x > 0,
            JoystickArea.Top => y > 0,
            JoystickArea.Bottom => y < 0,
            JoystickArea.TopLeft => y > 0 && x < 0,
            JoystickArea.TopRight => y > 0 && x > 0,
            JoystickArea.BottomLeft => y < 0 && x < 0,
            JoystickArea.BottomRight => y < 0 && x > 0,
            _ => false,
        };
    }
}
