namespace Korvane.ECS.GameCore;

/// <summary>Component 28 (single entity): the battle scene, its main camera and that camera's initial field of view.</summary>
public class SceneComponent : IComponent
{
    /// <summary>The battle scene's main camera, when the scene has one.</summary>
    public Engine.Camera? mainCamera;

    public void Reactivate(IEntity entity)
    {
        mainCamera = null;
    }

    public void InternalDestroy()
    {
        mainCamera = null;
    }
}
