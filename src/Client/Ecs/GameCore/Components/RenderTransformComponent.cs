namespace Korvane.ECS.GameCore;

/// <summary>Component 14: the render model and its nodes.</summary>
public class RenderTransformComponent : IComponent
{
    /// <summary>Frame time since the last ground test of the actor.</summary>
    public float delayFram;

    public void Reactivate(IEntity entity)
    {
        delayFram = 0;
    }

    public void InternalDestroy()
    {
        delayFram = 0;
    }
}
