namespace Korvane.ECS.GameCore;

/// <summary>Component 22: the main camera (single entity, and the local or spectated actor).</summary>
public class MainCameraComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
