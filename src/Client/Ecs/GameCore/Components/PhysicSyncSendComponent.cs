namespace Korvane.ECS.GameCore;

/// <summary>Component 12: movement-send state of locally simulated actors.</summary>
public class PhysicSyncSendComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
