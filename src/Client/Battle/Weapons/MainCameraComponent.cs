namespace Korvane.ECS.GameCore;

/// <summary>Component 22: marks the actor the main camera shows, with that camera and its placement helper.</summary>
public class MainCameraComponent : IComponent
{
    /// <summary>The scene's main camera while this actor is the one viewed; scripts may set it.</summary>
    public Engine.Camera? mainCamera;

    /// <summary>The third-person placement settings on the camera's object, when it has them; scripts may set them.</summary>
    public CameraHelper? cameraHelper;

    /// <summary>Scenery faded because it stands between this camera target and the camera.</summary>
    public readonly List<OcclusionMeshRenders> _renderers = new(10);

    /// <summary>Takes the camera and the placement helper on its object.</summary>
    public void SetMainCamera(Engine.Camera? camera)
    {
        mainCamera = camera;
        cameraHelper = camera?.SceneObject.GetComponent<CameraHelper>();
    }

    public virtual void Reactivate(IEntity entity) => InternalDestroy();

    public virtual void InternalDestroy()
    {
        // A target that loses the camera leaves no faded scenery behind.
        Util.SetRenders(_renderers, true);
        _renderers.Clear();
        mainCamera = null;
        cameraHelper = null;
    }
}
