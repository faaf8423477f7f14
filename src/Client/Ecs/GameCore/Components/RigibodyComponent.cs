namespace Korvane.ECS.GameCore;

/// <summary>Component 15: the physics body.</summary>
public class RigibodyComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
