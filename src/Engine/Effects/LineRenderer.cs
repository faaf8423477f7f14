using System.Numerics;

namespace Engine;

/// <summary>
/// A flat ribbon through a list of points, facing the camera, rebuilt every frame it is drawn
/// into kept arrays (no allocation once the point count is known).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _world = Array.Empty<Vector3>();
    private int _count;
    private RibbonMesh? _ribbon;

    /// <summary>Points are world positions (true) or in the object's space (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _positions.Length)
            {
                Array.Resize(ref _positions, n);
                _world = new Vector3[n];
            }
            _count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_count} points.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Exposed for content: the points as a list.</summary>
    public Vector3[] Positions
    {
        get => _positions.AsSpan(0, _count).ToArray();
        set => SetPositions(value ?? Array.Empty<Vector3>());
    }

    public override Bounds LocalBounds => _ribbon?.Mesh.Bounds.Transformed(Transform.WorldToLocalMatrix) ?? default;

    public override Bounds Bounds => _ribbon?.Mesh.Bounds ?? new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Rebuilds the ribbon facing <paramref name="viewer"/>; null with fewer than two points.</summary>
    public Mesh? BuildMesh(Vector3 viewer)
    {
        if (_count < 2) return null;
        ReadOnlySpan<Vector3> points = _positions.AsSpan(0, _count);
        if (!UseWorldSpace)
        {
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < _count; i++) _world[i] = Vector3.Transform(_positions[i], m);
            points = _world.AsSpan(0, _count);
        }
        _ribbon ??= new RibbonMesh(Name + " Line");
        _ribbon.Build(points, StartWidth, EndWidth, StartColor, EndColor, viewer);
        return _ribbon.Mesh;
    }
}
