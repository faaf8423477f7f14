namespace Korvane.ECS.Action;

/// <summary>Action component 2: the action's state.</summary>
public class ActionStateComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
