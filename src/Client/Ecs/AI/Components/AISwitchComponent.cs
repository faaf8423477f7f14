namespace Korvane.ECS.AI;

/// <summary>AI component 4 (single entity): the switch that stops all bot ticking.</summary>
public class AISwitchComponent : IComponent
{
    /// <summary>While false no bot's behaviour tree is ticked; on at creation and on reuse.</summary>
    public bool Switch = true;

    public void Reactivate(IEntity entity)
    {
        Switch = true;
    }

    public void InternalDestroy()
    {
    }
}
