namespace Korvane.ECS.AI;

/// <summary>AI component 1: the bot's blackboard.</summary>
public class AIContextComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
