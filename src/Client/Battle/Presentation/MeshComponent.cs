using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>Component 9: the static mesh of a model. Nothing in the client fills it; scripts read and write its fields.</summary>
public class MeshComponent : IComponent
{
    /// <summary>Set by every assignment of <see cref="Path"/>.</summary>
    public bool dirty;

    private string _path = string.Empty;

    /// <summary>The mesh filter the component stands for.</summary>
    public MeshFilter? meshFilter;

    public string Path
    {
        get => _path;
        set
        {
            _path = value ?? string.Empty;
            dirty = true;
        }
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        dirty = false;
        _path = string.Empty;
        meshFilter = null;
    }
}
