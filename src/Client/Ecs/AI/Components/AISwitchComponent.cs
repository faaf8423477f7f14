namespace Korvane.ECS.AI;

/// <summary>AI component 4 (single entity): the switch that stops all bot ticking.</summary>
public class AISwitchComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
