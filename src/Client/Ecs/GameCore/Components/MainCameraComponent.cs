namespace Korvane.ECS.GameCore;

/// <summary>Component 22: the main camera (single entity, and the local or spectated actor).</summary>
public class MainCameraComponent : IComponent
{
    /// <summary>The battle camera.</summary>
    public Engine.Camera? camera { get; private set; }

    /// <summary>The placement settings on the camera's object, when it has them.</summary>
    public CameraHelper? cameraHelper { get; private set; }

    /// <summary>Scenery faded because it stands between this camera target and the camera.</summary>
    public readonly List<OcclusionMeshRenders> _renderers = new(10);

    /// <summary>Takes the camera and the placement helper on its object.</summary>
    public void SetMainCamera(Engine.Camera? mainCamera)
    {
        camera = mainCamera;
        cameraHelper = mainCamera?.SceneObject.GetComponent<CameraHelper>();
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        // A target that loses the camera leaves no faded scenery behind.
        Util.SetRenders(_renderers, true);
        _renderers.Clear();
        camera = null;
        cameraHelper = null;
    }
}
