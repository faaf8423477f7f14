namespace Korvane.ECS.GameCore;

/// <summary>Component 31: navigation agent of a bot this client hosts; its presence marks the bot.</summary>
public class AgentComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
