namespace Korvane.ECS.GameCore;

/// <summary>Component 20: the logic root object of the actor.</summary>
public class TransformComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
