namespace Korvane.ECS.GameCore;

/// <summary>Component 28 (single entity): the battle scene, its main camera and that camera's initial field of view.</summary>
public class SceneComponent : IComponent
{
    public static string WAYPOINT_ROOT_NAME = "MapInfo";

    private Engine.Scene? _scene;

    /// <summary>The battle scene's main camera, when the scene has one.</summary>
    public Engine.Camera? mainCamera;

    /// <summary>The main camera's field of view when the scene was set; zoom restores it.</summary>
    public float initFov;

    public bool IsWaypointClear { get; set; }

    public Engine.Scene? scene => _scene;

    public bool IsLoaded => _scene != null && _scene.IsLoaded;

    /// <summary>Takes the loaded battle scene and the engine's main camera with its field of view.</summary>
    public void SetScene(Engine.Scene? s)
    {
        IsWaypointClear = false;
        _scene = s;
        mainCamera = Engine.Camera.Main;
        if (mainCamera != null) initFov = mainCamera.FieldOfView;
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        mainCamera = null;
        initFov = 0;
    }
}
