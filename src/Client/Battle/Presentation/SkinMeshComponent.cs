using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>Component 18: the skinned mesh renderer of the actor's render model, which receives the combined skin.</summary>
public class SkinMeshComponent : IComponent
{
    private string _path = string.Empty;

    public bool dirty;

    /// <summary>A model path, reachable from scripts.</summary>
    public string Path
    {
        get => _path;
        set
        {
            _path = value ?? string.Empty;
            dirty = true;
        }
    }

    /// <summary>The actor's skinned renderer.</summary>
    public SkinnedMeshRenderer? skinnedMeshRenderer { get; set; }

    /// <summary>Takes the skinned renderer on <paramref name="root"/>'s own object.</summary>
    public void SetSkinMeshRender(Transform? root) => skinnedMeshRenderer = root?.SceneObject.GetComponent<SkinnedMeshRenderer>();

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        dirty = false;
        _path = string.Empty;
        skinnedMeshRenderer = null;
    }
}
