using System.Numerics;
using Engine;
using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 7, only on the local player: binds the on-screen joystick to the player. The
/// joystick's drag leaves its direction in <see cref="tmpDir"/>, its release clears it, and the
/// start and end of its touch are announced to the HUD (events 40 and 41).
/// </summary>
public class InputComponent : IComponent
{
    private const string ThirdPersonControllerName = "ThirdPersonController";

    private bool _enable = true;
    private Vector2 _tmpDir;
    private SceneObject? _thirdPersonbj;
    private MyJoystick? _joystick;
    private readonly System.Action _onTouchStart;
    private readonly System.Action _onTouchUp;
    private readonly System.Action<Vector2> _onDrag;
    private readonly System.Action _onUp;

    public InputComponent()
    {
        _onTouchStart = () => Raise(UILocalEvent.Korvane_ECS_UI_OnTouchStart);
        _onTouchUp = () => Raise(UILocalEvent.Korvane_ECS_UI_OnTouchUp);
        _onDrag = dir => _tmpDir = dir;
        _onUp = () => _tmpDir = Vector2.Zero;
    }

    /// <summary>Whether the input system moves and turns the actor.</summary>
    public bool enable { get => _enable; set => _enable = value; }

    /// <summary>The joystick's screen object "ThirdPersonController", or null without one.</summary>
    public SceneObject? thirdPersonObject => _thirdPersonbj;

    /// <summary>The joystick's last direction: a unit vector, or zero when released.</summary>
    public Vector2 tmpDir { get => _tmpDir; set => _tmpDir = value; }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        var obj = FindActive();
        if (obj == null)
        {
            Util.InitThirdPersonController();
            obj = FindActive();
        }
        _thirdPersonbj = obj;
        var joystick = obj?.GetComponentInChildren<MyJoystick>();
        if (joystick == null) return;
        _joystick = joystick;
        joystick.OnDragEvent = _onDrag;
        joystick.OnUpEvent = _onUp;
        joystick.onTouchStart.AddListener(_onTouchStart);
        joystick.onTouchUp.AddListener(_onTouchUp);
    }

    public void InternalDestroy()
    {
        _enable = true;
        if (_thirdPersonbj != null)
        {
            if (_joystick != null)
            {
                _joystick.onTouchStart.RemoveListener(_onTouchStart);
                _joystick.onTouchUp.RemoveListener(_onTouchUp);
            }
            if (!_thirdPersonbj.IsDestroyed) EngineObject.Destroy(_thirdPersonbj);
        }
        _thirdPersonbj = null;
        _joystick = null;
        _tmpDir = Vector2.Zero;
    }

    private static SceneObject? FindActive()
    {
        var obj = SceneObject.Find(ThirdPersonControllerName);
        return obj != null && obj.ActiveInHierarchy ? obj : null;
    }

    private static void Raise(UILocalEvent moduleEvent)
    {
        var bus = LocalEventManager.sharedInstance;
        bus.TriggerEvent((int)LocalEventModule.UI, (int)moduleEvent, bus.GetEventParam());
    }
}
