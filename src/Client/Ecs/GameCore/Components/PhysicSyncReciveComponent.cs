namespace Korvane.ECS.GameCore;

/// <summary>Component 13: received movement states of a remote actor.</summary>
public class PhysicSyncReciveComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
