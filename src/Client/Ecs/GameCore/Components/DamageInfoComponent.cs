namespace Korvane.ECS.GameCore;

/// <summary>Component 34: hit reports waiting to be sent (single entity).</summary>
public class DamageInfoComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
