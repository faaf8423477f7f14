namespace Korvane.ECS.Action;

/// <summary>Action component 3: the action's stages and their clock.</summary>
public class TransitionComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
