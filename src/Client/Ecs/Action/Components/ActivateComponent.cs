namespace Korvane.ECS.Action;

/// <summary>Action component 4: the cells with an activate step.</summary>
public class ActivateComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
