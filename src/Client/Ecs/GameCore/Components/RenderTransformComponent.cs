namespace Korvane.ECS.GameCore;

/// <summary>Component 14: the render model and its nodes.</summary>
public class RenderTransformComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
