namespace Korvane.ECS.GameCore;

/// <summary>Component 9: the static mesh of a model.</summary>
public class MeshComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
