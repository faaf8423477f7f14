namespace Korvane.ECS.GameCore;

/// <summary>Component 18: the skinned mesh renderer.</summary>
public class SkinMeshComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
