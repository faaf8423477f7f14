namespace Engine;

/// <summary>Draws a mesh with its materials (one per sub-mesh) at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the one set here, else the shared mesh of the object's <see cref="MeshFilter"/>.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh != null) return _mesh.IsDestroyed ? null : _mesh;
            if (_filter == null || _filter.IsDestroyed) _filter = SceneObjectOrNull?.GetComponent<MeshFilter>();
            var m = _filter?.SharedMesh;
            return m == null || m.IsDestroyed ? null : m;
        }
        set => _mesh = value;
    }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _filter = null;
    }
}
