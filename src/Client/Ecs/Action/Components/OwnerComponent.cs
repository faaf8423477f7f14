namespace Korvane.ECS.Action;

/// <summary>Action component 1: the actor that runs the action.</summary>
public class OwnerComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
