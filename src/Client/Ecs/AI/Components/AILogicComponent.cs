namespace Korvane.ECS.AI;

/// <summary>AI component 2: the bot's behaviour tree.</summary>
public class AILogicComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
