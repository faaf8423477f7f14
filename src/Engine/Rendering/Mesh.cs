using System.Numerics;

namespace Engine;

/// <summary>Triangle geometry: positions, normals, texture coordinates and indices.</summary>
public sealed class Mesh : EngineObject
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>Set when a built-in shape, so a renderer may draw it with a native primitive.</summary>
    public PrimitiveShape Shape { get; private set; } = PrimitiveShape.None;

    /// <summary>Bumped on every change, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Bounds of the vertices in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh CreateCube()
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = verts.Count;
            for (int i = 0; i < 4; i++)
            {
                float su = i is 1 or 2 ? 0.5f : -0.5f;
                float sv = i >= 2 ? 0.5f : -0.5f;
                verts.Add(n * 0.5f + u * su + v * sv);
                norms.Add(n);
                uvs.Add(new Vector2(su + 0.5f, sv + 0.5f));
            }
            tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        return new Mesh { Name = "Cube", Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray(), Triangles = tris.ToArray(), Shape = PrimitiveShape.Cube };
    }

    /// <summary>A unit-diameter sphere centred on the origin.</summary>
    public static Mesh CreateSphere(int rings = 12, int segments = 16)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * 0.5f);
                norms.Add(n);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s;
                int b = a + segments + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        }
        return new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray(), Triangles = tris.ToArray(), Shape = PrimitiveShape.Sphere };
    }

    /// <summary>A 10 x 10 plane facing up, centred on the origin.</summary>
    public static Mesh CreatePlane()
    {
        return new Mesh
        {
            Name = "Plane",
            Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
            Shape = PrimitiveShape.Plane,
        };
    }
}

public enum PrimitiveShape
{
    None,
    Cube,
    Sphere,
    Plane,
}

/// <summary>How a surface is drawn: shader name, colour, optional texture and draw order.</summary>
public sealed class Material : EngineObject
{
    public Material(string shaderName = "Standard") => ShaderName = shaderName;

    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        Name = source.Name;
    }

    public string ShaderName { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }

    /// <summary>Draw order: lower queues draw first (opaque 2000, transparent 3000, UI 3500).</summary>
    public int RenderQueue { get; set; } = 2000;
}

/// <summary>An image in memory (RGBA, 8 bits per channel, rows from the top).</summary>
public sealed class Texture : EngineObject
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> Live = new();

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    public static IReadOnlyList<MeshRenderer> AllEnabled => Live;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}

/// <summary>A line of text drawn over the scene at a pixel position (top-left origin).</summary>
public sealed class ScreenLabel : Behaviour
{
    private static readonly List<ScreenLabel> Live = new();

    public string Text { get; set; } = string.Empty;
    public System.Numerics.Vector2 Position { get; set; }
    public int FontSize { get; set; } = 20;
    public Color Color { get; set; } = Color.White;

    public static IReadOnlyList<ScreenLabel> AllEnabled => Live;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
