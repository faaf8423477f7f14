namespace Engine;

/// <summary>
/// Holds the mesh an object's renderer draws. <see cref="Mesh"/> gives the object its own copy
/// of the shared mesh on first use (so per-object changes stay on the object); <see cref="SharedMesh"/>
/// is the mesh as assigned.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _sharedMesh;
    private bool _owns;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _owns = false;
        }
    }

    public Mesh? Mesh
    {
        get
        {
            if (_sharedMesh == null || _owns) return _sharedMesh;
            var copy = _sharedMesh.Copy();
            copy.Name = _sharedMesh.Name + " Instance";
            _sharedMesh = copy;
            _owns = true;
            return copy;
        }
        set
        {
            _sharedMesh = value;
            _owns = value != null;
        }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _owns = false;
    }
}
