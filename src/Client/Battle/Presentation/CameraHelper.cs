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
    /// <summary>Distance from the anchor.</summary>
    public float cameraDist = 3f;

    /// <summary>Pitch offset in degrees, added to the followed actor's view: positive looks down.</summary>
    public float cameraAngle = 30f;

    /// <summary>Anchor offset in the followed model's local space.</summary>
    public Vector3 cameraOffset;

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
