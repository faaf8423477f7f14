using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// Shared pieces of the model generators: a mesh builder that lays boxes, tubes and balls with
/// bone weights and texture regions, template objects written as JSON, small procedural textures
/// and the material files, all added to the content under their paths unless the content folder
/// already has a file there.
/// </summary>
internal static class ModelKit
{
    /// <summary>Asset names inside the bundles: the source path below the content folder, prefixed.</summary>
    public static string Asset(string rel) => Builder.SourceRoot + rel;

    public static void AddJson(SortedDictionary<string, byte[]> files, string rel, JsonNode node) =>
        files.TryAdd(rel, Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));

    public static void AddMesh(SortedDictionary<string, byte[]> files, string rel, Mesh mesh) => files.TryAdd(rel, MeshFile.Write(mesh));

    public static void AddTexture(SortedDictionary<string, byte[]> files, string rel, Texture texture) =>
        files.TryAdd(rel, ImageCodec.EncodePng(texture.Width, texture.Height, texture.Pixels));

    public static JsonObject Vec(Vector3 v) => new() { ["x"] = Round(v.X), ["y"] = Round(v.Y), ["z"] = Round(v.Z) };

    public static JsonObject Quat(Quaternion q) => new() { ["x"] = Round(q.X), ["y"] = Round(q.Y), ["z"] = Round(q.Z), ["w"] = Round(q.W) };

    public static JsonObject Col(Color c) => new() { ["r"] = Round(c.R), ["g"] = Round(c.G), ["b"] = Round(c.B), ["a"] = Round(c.A) };

    private static double Round(float f) => Math.Round(f, 5);

    public static JsonObject AssetRef(string rel) => new() { ["asset"] = Asset(rel) };

    public static JsonObject ObjectRef(string path) => new() { ["object"] = path };

    /// <summary>A material file: shader, colour, main texture, extra textures, numbers and keywords.</summary>
    public static JsonObject Material(string shader, Color color, string? texture = null, int? queue = null,
        Dictionary<string, string>? textures = null, Dictionary<string, float>? floats = null, Dictionary<string, Color>? colors = null, string[]? keywords = null)
    {
        var m = new JsonObject { ["shader"] = shader, ["color"] = Col(color) };
        if (texture != null) m["texture"] = Asset(texture);
        if (queue != null) m["renderQueue"] = queue.Value;
        if (textures != null)
        {
            var t = new JsonObject();
            foreach (var (k, v) in textures) t[k] = Asset(v);
            m["textures"] = t;
        }
        if (floats != null)
        {
            var f = new JsonObject();
            foreach (var (k, v) in floats) f[k] = v;
            m["floats"] = f;
        }
        if (colors != null)
        {
            var c = new JsonObject();
            foreach (var (k, v) in colors) c[k] = Col(v);
            m["colors"] = c;
        }
        if (keywords != null) m["keywords"] = new JsonArray(keywords.Select(k => (JsonNode)JsonValue.Create(k)!).ToArray());
        return m;
    }

    /// <summary>A scene-object entry of a template.</summary>
    public sealed class Node
    {
        public Node(string name) => Name = name;

        public string Name { get; }
        public Vector3 Position { get; set; }
        public Quaternion Rotation { get; set; } = Quaternion.Identity;
        public Vector3 Scale { get; set; } = Vector3.One;
        public bool Active { get; set; } = true;
        public int Layer { get; set; }
        public string? Tag { get; set; }
        public List<JsonObject> Components { get; } = new();
        public List<Node> Children { get; } = new();

        public Node Add(Node child)
        {
            Children.Add(child);
            return child;
        }

        public Node Component(string type, JsonObject? fields = null)
        {
            var c = new JsonObject { ["type"] = type };
            if (fields != null) c["fields"] = fields;
            Components.Add(c);
            return this;
        }

        /// <summary>The descendant at a path of names ("A/B").</summary>
        public Node? Find(string path)
        {
            var node = this;
            foreach (var part in path.Split('/'))
            {
                node = node.Children.FirstOrDefault(c => c.Name == part);
                if (node == null) return null;
            }
            return node;
        }

        public JsonObject ToJson()
        {
            var o = new JsonObject { ["name"] = Name };
            if (!Active) o["active"] = false;
            if (Layer != 0) o["layer"] = Layer;
            if (Tag != null) o["tag"] = Tag;
            if (Position != Vector3.Zero) o["position"] = Vec(Position);
            if (Rotation != Quaternion.Identity) o["rotation"] = Quat(Rotation);
            if (Scale != Vector3.One) o["scale"] = Vec(Scale);
            if (Components.Count > 0) o["components"] = new JsonArray(Components.Select(c => (JsonNode)c.DeepClone()).ToArray());
            if (Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray());
            return o;
        }
    }

    /// <summary>A texture of solid swatches on a grid; each swatch is a region that mesh pieces map their texture coordinates into.</summary>
    public sealed class Palette
    {
        private readonly int _cells;
        private readonly int _cellSize;

        public Palette(int cells, int cellSize)
        {
            _cells = cells;
            _cellSize = cellSize;
            Texture = new Texture(cells * cellSize, cells * cellSize) { Name = "palette" };
            Mask = new Texture(cells * cellSize, cells * cellSize) { Name = "mask" };
        }

        public Texture Texture { get; }

        /// <summary>Red channel: how strongly the material capture lights each swatch.</summary>
        public Texture Mask { get; }

        /// <summary>Fills swatch <paramref name="index"/> with a colour (a faint vertical shade adds depth) and a capture strength; returns its region in unit coordinates (v from the bottom), inset by half a texel.</summary>
        public UvRect Swatch(int index, Color color, float capture, bool stripes = false)
        {
            int cx = index % _cells, cy = index / _cells;
            for (int y = 0; y < _cellSize; y++)
            {
                for (int x = 0; x < _cellSize; x++)
                {
                    float shade = 1f - 0.12f * y / _cellSize;
                    if (stripes && (x / 2) % 3 == 0) shade *= 0.8f;
                    var c = new Color(color.R * shade, color.G * shade, color.B * shade, color.A);
                    // Texture rows run from the top; swatch row cy counts from the bottom.
                    int px = cx * _cellSize + x, py = (_cells - 1 - cy) * _cellSize + y;
                    Put(Texture, px, py, c);
                    Put(Mask, px, py, new Color(capture, capture, capture, 1));
                }
            }
            float size = 1f / _cells, inset = 0.5f / (_cells * _cellSize);
            return new UvRect(cx * size + inset, cy * size + inset, size - 2 * inset, size - 2 * inset);
        }

        private static void Put(Texture t, int x, int y, Color c)
        {
            int i = (y * t.Width + x) * 4;
            t.Pixels[i] = Color.ToByte(c.R);
            t.Pixels[i + 1] = Color.ToByte(c.G);
            t.Pixels[i + 2] = Color.ToByte(c.B);
            t.Pixels[i + 3] = Color.ToByte(c.A);
        }
    }

    /// <summary>A material capture: a lit ball seen from the front, with a soft highlight and a darker rim.</summary>
    public static Texture MatCap(int size, Color key, Color rim)
    {
        var t = new Texture(size, size) { Name = "MatCap_01" };
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.6f, 0.7f));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f) / size * 2 - 1, ny = 1 - (y + 0.5f) / size * 2;
                float r2 = nx * nx + ny * ny;
                float nz = r2 < 1 ? MathF.Sqrt(1 - r2) : 0;
                var n = new Vector3(nx, ny, nz);
                float diffuse = Math.Clamp(Vector3.Dot(n, light), 0, 1);
                float spec = MathF.Pow(Math.Clamp(Vector3.Dot(Vector3.Normalize(light + Vector3.UnitZ), n), 0, 1), 24);
                float edge = MathF.Pow(1 - nz, 2);
                var c = Color.Lerp(key, rim, edge);
                float k = 0.35f + 0.75f * diffuse;
                int i = (y * size + x) * 4;
                t.Pixels[i] = Color.ToByte(c.R * k + spec);
                t.Pixels[i + 1] = Color.ToByte(c.G * k + spec);
                t.Pixels[i + 2] = Color.ToByte(c.B * k + spec);
                t.Pixels[i + 3] = 255;
            }
        }
        return t;
    }

    /// <summary>A round spot fading out to the edge (particles), white with the alpha carrying the shape.</summary>
    public static Texture SoftSpot(int size, float hardness)
    {
        var t = new Texture(size, size) { Name = "SoftSpot" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                a = MathF.Pow(a, 1.5f - hardness);
                int i = (y * size + x) * 4;
                t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
                t.Pixels[i + 3] = Color.ToByte(a);
            }
        }
        return t;
    }

    public static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// Builds a mesh out of simple solids. Every piece maps its texture coordinates into one region
/// of a palette texture and follows one bone, or blends between two along its length.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<BoneWeight> _weights = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _positions.Count;

    /// <summary>A box, turned by <paramref name="rotation"/> about its centre.</summary>
    public void Box(Vector3 center, Vector3 size, UvRect uv, BoneWeight weight, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var half = size * 0.5f;
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = _positions.Count;
            for (int i = 0; i < 4; i++)
            {
                float su = i is 1 or 2 ? 1 : -1;
                float sv = i >= 2 ? 1 : -1;
                var local = (n + u * su + v * sv) * half;
                _positions.Add(center + Vector3.Transform(local, rot));
                _normals.Add(Vector3.Transform(n, rot));
                _uvs.Add(new Vector2(uv.X + uv.Width * (su + 1) / 2, uv.Y + uv.Height * (sv + 1) / 2));
                _weights.Add(weight);
            }
            _triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
    }

    /// <summary>A tube from <paramref name="a"/> to <paramref name="b"/> with capped ends; weights blend from bone <paramref name="boneA"/> at a to <paramref name="boneB"/> at b.</summary>
    public void Tube(Vector3 a, Vector3 b, float radiusA, float radiusB, int sides, UvRect uv, int boneA, int boneB, int rings = 3, float blendStart = 0.6f)
    {
        var axis = b - a;
        float length = axis.Length();
        var dir = axis / length;
        var side = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var p = Vector3.Normalize(Vector3.Cross(dir, side));
        var q = Vector3.Cross(dir, p);
        int start = _positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float t = (float)r / rings;
            var center = a + axis * t;
            float radius = radiusA + (radiusB - radiusA) * t;
            var weight = boneA == boneB || t <= blendStart ? BoneWeight.Single(boneA) : BoneWeight.Blend(boneA, boneB, (t - blendStart) / (1 - blendStart) * 0.5f);
            for (int s = 0; s <= sides; s++)
            {
                float angle = MathF.Tau * s / sides;
                var n = p * MathF.Cos(angle) + q * MathF.Sin(angle);
                _positions.Add(center + n * radius);
                _normals.Add(n);
                _uvs.Add(new Vector2(uv.X + uv.Width * s / sides, uv.Y + uv.Height * t));
                _weights.Add(weight);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                int i0 = start + r * (sides + 1) + s, i1 = i0 + 1, i2 = i0 + sides + 1, i3 = i2 + 1;
                _triangles.AddRange(new[] { i0, i2, i1, i1, i2, i3 });
            }
        }
        Cap(a, -dir, p, q, radiusA, sides, uv, BoneWeight.Single(boneA));
        Cap(b, dir, p, q, radiusB, sides, uv, boneA == boneB ? BoneWeight.Single(boneA) : BoneWeight.Blend(boneA, boneB, 0.5f));
    }

    private void Cap(Vector3 center, Vector3 normal, Vector3 p, Vector3 q, float radius, int sides, UvRect uv, BoneWeight weight)
    {
        int start = _positions.Count;
        _positions.Add(center);
        _normals.Add(normal);
        _uvs.Add(new Vector2(uv.X + uv.Width / 2, uv.Y + uv.Height / 2));
        _weights.Add(weight);
        for (int s = 0; s <= sides; s++)
        {
            float angle = MathF.Tau * s / sides;
            _positions.Add(center + (p * MathF.Cos(angle) + q * MathF.Sin(angle)) * radius);
            _normals.Add(normal);
            _uvs.Add(new Vector2(uv.X + uv.Width * (0.5f + 0.5f * MathF.Cos(angle)), uv.Y + uv.Height * (0.5f + 0.5f * MathF.Sin(angle))));
            _weights.Add(weight);
        }
        for (int s = 0; s < sides; s++) _triangles.AddRange(new[] { start, start + 1 + s, start + 2 + s });
    }

    /// <summary>A ball (an ellipsoid with <paramref name="scale"/>), optionally only its upper part down to <paramref name="lowest"/> (-1 whole, 0 a dome).</summary>
    public void Ball(Vector3 center, float radius, UvRect uv, BoneWeight weight, Vector3? scale = null, int rings = 7, int segments = 10, float lowest = -1f)
    {
        var k = scale ?? Vector3.One;
        int start = _positions.Count;
        float maxPhi = MathF.Acos(Math.Clamp(lowest, -1f, 1f));
        for (int r = 0; r <= rings; r++)
        {
            float phi = maxPhi * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                _positions.Add(center + n * radius * k);
                _normals.Add(Vector3.Normalize(n / k));
                _uvs.Add(new Vector2(uv.X + uv.Width * s / segments, uv.Y + uv.Height * (1 - (float)r / rings)));
                _weights.Add(weight);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, b = a + segments + 1;
                _triangles.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        }
    }

    public Mesh Build(string name, Matrix4x4[]? bindPoses)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
        };
        if (bindPoses != null)
        {
            mesh.BoneWeights = _weights.ToArray();
            mesh.BindPoses = bindPoses;
        }
        mesh.Triangles = _triangles.ToArray();
        return mesh;
    }
}

/// <summary>A region of a texture in unit coordinates, v from the bottom.</summary>
internal readonly record struct UvRect(float X, float Y, float Width, float Height);
