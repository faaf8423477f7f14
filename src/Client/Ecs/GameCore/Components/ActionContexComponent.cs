namespace Korvane.ECS.GameCore;

/// <summary>Component 1: the actor's queued and running actions.</summary>
public class ActionContexComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
