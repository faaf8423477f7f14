namespace Korvane.ECS.GameCore;

/// <summary>Component 19: timed effects of the actor.</summary>
public class SpecilContainerComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
