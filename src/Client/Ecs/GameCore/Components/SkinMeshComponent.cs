namespace Korvane.ECS.GameCore;

/// <summary>Component 18: the skinned mesh renderer.</summary>
public class SkinMeshComponent : IComponent
{
    /// <summary>The actor's skinned renderer.</summary>
    public Engine.SkinnedMeshRenderer? skinnedMeshRenderer;

    public void Reactivate(IEntity entity) => skinnedMeshRenderer = null;

    public void InternalDestroy() => skinnedMeshRenderer = null;
}
