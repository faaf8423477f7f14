using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 6: narrows the battle camera's field of view to the scene's initial one
/// divided by the power and moves the camera to its zoom distance while it lives; taken down, it
/// puts both back and clears the weapon's zoom flags. A local player zoomed from inside his model
/// (zoom distance 0) sees along his weapon: his model is not drawn meanwhile, as it would stand in
/// the way and its weapon point away from the crosshair.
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

    public void Activate()
    {
        _sceneComponent ??= FindScene();
        var camera = _sceneComponent?.mainCamera;
        if (_sceneComponent == null || camera == null) return;
        _attribute = cellData?.attribute as ZoomAttribute;
        if (_attribute == null) return;
        var helper = camera.SceneObject.GetComponent<CameraHelper>();
        if (helper != null)
        {
            maskDis = helper.cameraDist;
            helper.cameraDist = _attribute.cameraDis;
        }
        float initFov = _sceneComponent.initFov;
        float end = initFov;
        if (_attribute.power > 0)
        {
            end = initFov / _attribute.power;
        }
        else if (!_reportedPower)
        {
            // A zoom without a positive power would make the view infinite or turn it inside out.
            _reportedPower = true;
            Log.Warning("action " + (entity?.actionID ?? 0) + ": zoom power " + _attribute.power + " is not above 0; the view keeps its width");
        }
        CameraFovTween.Start(camera, initFov, end, _attribute.animationTime);
        var owner = entity?.owner;
        if (owner is { isLocalPlayer: true } && _attribute.cameraDis <= 0 && owner.renderTransformComponent is { root: not null } render) HideModel(render);
        var weapon = owner?.weapon;
        if (weapon != null) weapon.isZooming = true;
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
        var camera = _sceneComponent?.mainCamera;
        if (_attribute != null && camera != null)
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
