namespace Korvane.ECS.GameCore;

/// <summary>Component 33: state of a projectile entity.</summary>
public class BulletComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
