using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon left behind a moving object: a point is recorded whenever the object has moved
/// <see cref="MinVertexDistance"/> since the last one, and points older than <see cref="Time"/>
/// seconds fade out. Disabling stops it drawing; <see cref="Clear"/> forgets every point.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private double[] _times = Array.Empty<double>();
    private Vector3[] _scratch = Array.Empty<Vector3>();
    private int _start;
    private int _count;
    private RibbonMesh? _ribbon;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;

    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Whether new points are recorded.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Most points kept (older ones are dropped first).</summary>
    public int MaxPoints { get; set; } = 64;

    /// <summary>Recorded points now (the object's position is added when drawn).</summary>
    public int PositionCount => _count;

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    public override Bounds LocalBounds => _ribbon?.Mesh.Bounds.Transformed(Transform.WorldToLocalMatrix) ?? default;

    public override Bounds Bounds => _ribbon?.Mesh.Bounds ?? new Bounds(Transform.Position, Vector3.Zero);

    public override Vector3 SortPosition => Transform.Position;

    protected override void LateUpdate()
    {
        double now = Engine.Time.TimeAsDouble;
        while (_count > 0 && now - _times[_start] > Time) Drop();
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(p, _points[Index(_count - 1)]) < MinVertexDistance * MinVertexDistance) return;
        int max = Math.Max(2, MaxPoints);
        if (_points.Length != max)
        {
            _points = new Vector3[max];
            _times = new double[max];
            _scratch = new Vector3[max + 1];
            _start = _count = 0;
        }
        if (_count == max) Drop();
        int at = Index(_count);
        _points[at] = p;
        _times[at] = now;
        _count++;
    }

    private int Index(int i) => (_start + i) % _points.Length;

    private void Drop()
    {
        _start = (_start + 1) % _points.Length;
        _count--;
    }

    /// <summary>Rebuilds the ribbon (oldest point first, then the object itself) facing <paramref name="viewer"/>; null when there is nothing to draw.</summary>
    public Mesh? BuildMesh(Vector3 viewer)
    {
        if (_count == 0) return null;
        int n = 0;
        for (int i = 0; i < _count; i++) _scratch[n++] = _points[Index(i)];
        var head = Transform.Position;
        if (Vector3.DistanceSquared(head, _scratch[n - 1]) > 1e-10f) _scratch[n++] = head;
        if (n < 2) return null;
        _ribbon ??= new RibbonMesh(Name + " Trail");
        _ribbon.Build(_scratch.AsSpan(0, n), EndWidth, StartWidth, EndColor, StartColor, viewer);
        return _ribbon.Mesh;
    }
}
