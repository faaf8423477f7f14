using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 34: widens the view back to the scene's initial field of view, returns the
/// camera to its own distance and clears the weapon's zoom flags (so the weapon logic does not
/// remove the zoom action; that action's zoom cell restores the view when it ends). Another
/// actor's cancel (a dash it takes on a pad) clears only its own weapon's flags: the view is this
/// client's player's.
/// </summary>
public class CancelZoomCell : ActionCell, IActivateActionCell
{
    private CancelZoomAttribute? _attribute;
    private SceneComponent? _sceneComponent;

    public CancelZoomCell()
    {
        _sceneComponent = ZoomCell.FindScene();
    }

    public void Activate()
    {
        _sceneComponent ??= ZoomCell.FindScene();
        _attribute = cellData?.attribute as CancelZoomAttribute;
        var camera = _sceneComponent?.mainCamera;
        if (_attribute != null && camera != null && !camera.IsDestroyed && ZoomCell.OwnsView(entity?.owner))
        {
            float initFov = _sceneComponent!.initFov;
            CameraFovTween.Start(camera, initFov, initFov, _attribute.animationTime);
            camera.SceneObject.GetComponent<CameraHelper>()?.ResetCameraDist();
        }
        var weapon = entity?.owner?.weapon;
        if (weapon != null)
        {
            weapon.isZooming = false;
            weapon.isTriggerZoom = false;
        }
        _attribute = null;
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="CancelZoomCell"/>.</summary>
public class CancelZoomAttribute : ActionCellAttribute
{
    public float animationTime;
}
