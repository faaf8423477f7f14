using System.Numerics;

namespace Engine;

/// <summary>
/// A strip of quads along a poly-line, turned to face a viewer, written into kept arrays: the
/// mesh of a trail or a line, rebuilt every frame it is drawn. The vertex count only grows (to
/// the most points seen); unused vertices collapse onto the last point, so the renderer can
/// update the buffers in place and nothing is allocated in steady state.
/// </summary>
public sealed class RibbonMesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int _capacity;

    public RibbonMesh(string name)
    {
        Mesh = new Mesh { Name = name };
        Mesh.MarkDynamic();
    }

    /// <summary>The mesh, in world space.</summary>
    public Mesh Mesh { get; }

    /// <summary>Points written by the latest build.</summary>
    public int PointCount { get; private set; }

    /// <summary>
    /// Rebuilds the strip through <paramref name="points"/> (world space, first to last), its
    /// width and colour going from the start values to the end values, facing <paramref name="viewer"/>.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, Color startColor, Color endColor, Vector3 viewer)
    {
        int n = points.Length;
        if (n > _capacity) Grow(Math.Max(n, Math.Max(4, _capacity * 2)));
        PointCount = n;
        for (int i = 0; i < _capacity; i++)
        {
            int o = i * 2;
            if (i >= n || n < 2)
            {
                var rest = n > 0 ? points[n - 1] : Vector3.Zero;
                _vertices[o] = _vertices[o + 1] = rest;
                _colors[o] = _colors[o + 1] = Color.Clear;
                continue;
            }
            var p = points[i];
            var along = i == 0 ? points[1] - points[0] : i == n - 1 ? points[n - 1] - points[n - 2] : points[i + 1] - points[i - 1];
            var toViewer = viewer - p;
            var side = Vector3.Cross(along, toViewer);
            float len = side.Length();
            side = len > 1e-8f ? side / len : Vector3.UnitY;
            float t = (float)i / (n - 1);
            float half = 0.5f * (startWidth + (endWidth - startWidth) * t);
            var c = Color.Lerp(startColor, endColor, t);
            _vertices[o] = p - side * half;
            _vertices[o + 1] = p + side * half;
            var facing = toViewer.LengthSquared() > 1e-12f ? Vector3.Normalize(toViewer) : Vector3.UnitY;
            _normals[o] = _normals[o + 1] = facing;
            _uvs[o] = new Vector2(t, 0f);
            _uvs[o + 1] = new Vector2(t, 1f);
            _colors[o] = _colors[o + 1] = c;
        }
        Mesh.MarkChanged();
        if (n >= 2) Mesh.Bounds = BoundsOf(points);
    }

    private static Bounds BoundsOf(ReadOnlySpan<Vector3> points)
    {
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    private void Grow(int points)
    {
        _capacity = points;
        _vertices = new Vector3[points * 2];
        _normals = new Vector3[points * 2];
        _uvs = new Vector2[points * 2];
        _colors = new Color[points * 2];
        var tris = new int[(points - 1) * 6];
        for (int i = 0; i < points - 1; i++)
        {
            int v = i * 2;
            int t = i * 6;
            tris[t] = v;
            tris[t + 1] = v + 2;
            tris[t + 2] = v + 1;
            tris[t + 3] = v + 1;
            tris[t + 4] = v + 2;
            tris[t + 5] = v + 3;
        }
        Mesh.Vertices = _vertices;
        Mesh.Normals = _normals;
        Mesh.Uvs = _uvs;
        Mesh.Colors = _colors;
        Mesh.Triangles = tris;
    }
}
