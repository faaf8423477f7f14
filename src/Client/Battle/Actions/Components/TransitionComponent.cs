namespace Korvane.ECS.Action;

/// <summary>Action component 3: admits its action to the tick and clean-up systems.</summary>
public class TransitionComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
