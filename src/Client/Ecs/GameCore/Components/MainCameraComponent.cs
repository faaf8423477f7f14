namespace Korvane.ECS.GameCore;

/// <summary>Component 22: the main camera (single entity, and the local or spectated actor).</summary>
public class MainCameraComponent : IComponent
{
    /// <summary>The battle camera.</summary>
    public Engine.Camera? camera { get; private set; }

    /// <summary>The placement settings on the camera's object, when it has them.</summary>
    public CameraHelper? cameraHelper { get; private set; }

    /// <summary>Takes the camera and the placement helper on its object.</summary>
    public void SetMainCamera(Engine.Camera? mainCamera)
    {
        camera = mainCamera;
        cameraHelper = mainCamera?.SceneObject.GetComponent<CameraHelper>();
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        camera = null;
        cameraHelper = null;
    }
}
