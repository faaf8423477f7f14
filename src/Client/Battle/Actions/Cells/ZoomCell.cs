using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 6: narrows the battle camera's field of view to the scene's initial one
/// divided by the power and moves the camera to its zoom distance while it lives; taken down, it
/// puts both back and clears the weapon's zoom flags. A local player zoomed from inside his model
/// (zoom distance 0) sees along his weapon: his model is not drawn meanwhile, as it would stand in
/// the way and its weapon point away from the crosshair. The view is this client's player's: the
/// zoom of another actor (a relayed sniper's) sets only its own weapon's flags.
/// </summary>
public class ZoomCell : ActionCell, IActivateActionCell
{
    private ZoomAttribute? _attribute;
    private SceneComponent? _sceneComponent;
    private float maskDis;
    private bool _reportedPower;

    // The renderers of the model this cell holds switched off while it lives (the actor's look
    // gives each its state back once no effect holds it any more).
    private readonly List<Renderer> _hidden = new(32);
    private RenderTransformComponent? _hiddenOn;

    public ZoomCell()
    {
        _sceneComponent = FindScene();
    }

    internal static SceneComponent? FindScene() => Common.Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneComponent;

    /// <summary>Whether the action's owner is the one whose view the battle camera shows: this client's player.</summary>
    internal static bool OwnsView(GameEntity? owner) => owner is { isLocalPlayer: true };

    public void Activate()
    {
        _sceneComponent ??= FindScene();
        var camera = _sceneComponent?.mainCamera;
        if (_sceneComponent == null || camera == null || camera.IsDestroyed) return;
        _attribute = cellData?.attribute as ZoomAttribute;
        if (_attribute == null) return;
        var owner = entity?.owner;
        if (OwnsView(owner))
        {
            Narrow(camera, _sceneComponent.initFov, _attribute);
            if (_attribute.cameraDis <= 0 && owner!.renderTransformComponent is { root: not null } render) HideModel(render);
        }
        var weapon = owner?.weapon;
        if (weapon != null) weapon.isZooming = true;
    }

    private void Narrow(Camera camera, float initFov, ZoomAttribute attribute)
    {
        var helper = camera.SceneObject.GetComponent<CameraHelper>();
        if (helper != null)
        {
            maskDis = helper.cameraDist;
            helper.cameraDist = attribute.cameraDis;
        }
        float end = initFov;
        if (attribute.power > 0)
        {
            end = initFov / attribute.power;
        }
        else if (!_reportedPower)
        {
            // A zoom without a positive power would make the view infinite or turn it inside out.
            _reportedPower = true;
            Log.Warning("action " + (entity?.actionID ?? 0) + ": zoom power " + attribute.power + " is not above 0; the view keeps its width");
        }
        CameraFovTween.Start(camera, initFov, end, attribute.animationTime);
    }

    private void HideModel(RenderTransformComponent render)
    {
        _hidden.Clear();
        render.root!.SceneObject.GetComponentsInChildren(_hidden);
        render.look.Hold(_hidden);
        _hiddenOn = render;
        for (int i = 0; i < _hidden.Count; i++) _hidden[i].Enabled = false;
    }

    public void Deactivate()
    {
        // The scene, and its camera with it, may be gone before the action is taken down (the
        // client closing during a zoom): there is no view left to restore.
        var camera = _sceneComponent?.mainCamera;
        if (_attribute != null && camera != null && !camera.IsDestroyed && OwnsView(entity?.owner))
        {
            float initFov = _sceneComponent!.initFov;
            CameraFovTween.Start(camera, initFov, initFov, _attribute.animationTime);
            var helper = camera.SceneObject.GetComponent<CameraHelper>();
            if (helper != null && maskDis != 0) helper.cameraDist = maskDis;
        }
        maskDis = 0;
        _hiddenOn?.look.Release(_hidden);
        _hiddenOn = null;
        _hidden.Clear();
        var weapon = entity?.owner?.weapon;
        if (weapon != null)
        {
            weapon.isZooming = false;
            weapon.isTriggerZoom = false;
        }
        _attribute = null;
    }
}

/// <summary>The parameters of a <see cref="ZoomCell"/>.</summary>
public class ZoomAttribute : ActionCellAttribute
{
    /// <summary>The initial field of view is divided by it.</summary>
    public float power;

    /// <summary>Seconds of the narrowing.</summary>
    public float animationTime;

    /// <summary>Camera distance while zoomed.</summary>
    public float cameraDis;
}
