using System.Numerics;
using Engine;
using Korvane.ECS;
using Korvane.Manager;

/// <summary>
/// Placement of the battle camera behind its actor, set on the camera's object; keeps the camera
/// from producing a depth texture, also after a graphics-setting change.
/// </summary>
public class CameraHelper : Behaviour
{
    // Until the battle scenes carry their own camera settings, a helper put on a camera starts with
    // a level over-the-shoulder view: behind the actor at its head's height.

    /// <summary>Distance from the anchor.</summary>
    public float cameraDist = 4f;

    /// <summary>Pitch offset in degrees.</summary>
    public float cameraAngle;

    /// <summary>Anchor offset in the model's local space.</summary>
    public Vector3 cameraOffset = new(0, 1.6f, 0);

    public Camera? cam;

    /// <summary>The distance the camera woke with; a cancelled zoom returns to it.</summary>
    public float initcameraDist;

    private LocalEventManager.OnEventHandler? _handler;

    protected override void Awake()
    {
        cam = SceneObject.GetComponent<Camera>();
        initcameraDist = cameraDist;
    }

    protected override void Start()
    {
        SetEnable();
        _handler ??= OnEventHandler;
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, _handler);
    }

    public void OnEventHandler(int moduleEvent, EventParam? param) => SetEnable();

    public void SetEnable()
    {
        cam ??= SceneObject.GetComponent<Camera>();
        if (cam != null) cam.DepthTextureMode = DepthTextureMode.None;
    }

    public void ResetCameraDist() => cameraDist = initcameraDist;

    protected override void OnDestroy()
    {
        if (_handler != null) LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, _handler);
    }
}
