namespace Korvane.ECS.GameCore;

/// <summary>Component 8: movable and controllable flags of locally simulated actors.</summary>
public class LocalControlComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
