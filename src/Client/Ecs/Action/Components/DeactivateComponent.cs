namespace Korvane.ECS.Action;

/// <summary>Action component 6: the cells with a deactivate step.</summary>
public class DeactivateComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
