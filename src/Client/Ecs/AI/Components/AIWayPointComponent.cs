namespace Korvane.ECS.AI;

/// <summary>AI component 3 (single entity): the move areas of the scene.</summary>
public class AIWayPointComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
