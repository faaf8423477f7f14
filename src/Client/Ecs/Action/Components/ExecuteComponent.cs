namespace Korvane.ECS.Action;

/// <summary>Action component 5: the cells with an execute step.</summary>
public class ExecuteComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
