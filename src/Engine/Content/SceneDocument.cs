using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a scene document and builds its objects into the active scene:
/// <code>
/// { "format": 1, "name": "Arena01",
///   "navMesh": "MapInfos/Arena01_navmesh",              // content path of the scene's navigation mesh
///   "meshes": { "Ramp": { "vertices": [ {"x":..,"y":..,"z":..}, ... ], "normals": [ ... ], "triangles": [0, 1, 2, ...] },
///               "Box": { "primitive": "Cube" } },
///   "textures": { "Planks": { "width": 16, "height": 16, "rgba": "(base64 of the RGBA rows from the top)", "wrap": "Clamp", "filter": "Point" } },
///   "materials": { "Stone": { "color": {"r":..,"g":..,"b":..,"a":..}, "shader": "Standard", "renderQueue": 2000,
///                             "textures": { "_MainTex": "Planks", "_ColorTex": "Planks" } } },
///   "objects": [ { object entries as in templates (see TemplateReader) } ] }
/// </code>
/// A mesh may carry "uvs" (one {"x":..,"y":..} per vertex). A field reference <c>{"asset": "Ramp"}</c>
/// names a mesh, material or texture of the document; every
/// object using one shares it. An object entry that cannot be read is logged and left out; the
/// rest of the scene is built.
/// </summary>
public static class SceneDocument
{
    public const int Format = 1;

    /// <summary>The name of the object that carries the scene's navigation mesh.</summary>
    public const string NavMeshObjectName = "NavMesh";

    /// <summary>
    /// Builds the document's objects into the active scene; <paramref name="readContent"/> gives the
    /// bytes of a content path (the navigation mesh), or null when there is none. False (with a log
    /// line) when the document itself cannot be read; bad parts are logged and left out.
    /// </summary>
    public static bool Build(string json, string sceneName, Func<string, byte[]?>? readContent)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"Scene '{sceneName}' cannot be read: {e.Message}");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            int format = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f) && f.TryGetInt32(out int n) ? n : 0;
            if (format != Format)
            {
                Log.Error($"Scene '{sceneName}' cannot be read: it is not a scene document of format {Format}.");
                return false;
            }
            var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
            var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
            var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
            if (root.TryGetProperty("textures", out var ts) && ts.ValueKind == JsonValueKind.Object)
            {
                foreach (var t in ts.EnumerateObject())
                {
                    var texture = ReadTexture(t.Name, t.Value, sceneName);
                    if (texture != null) textures[t.Name] = texture;
                }
            }
            if (root.TryGetProperty("meshes", out var ms) && ms.ValueKind == JsonValueKind.Object)
            {
                foreach (var m in ms.EnumerateObject())
                {
                    var mesh = ReadMesh(m.Name, m.Value, sceneName);
                    if (mesh != null) meshes[m.Name] = mesh;
                }
            }
            if (root.TryGetProperty("materials", out var mats) && mats.ValueKind == JsonValueKind.Object)
            {
                foreach (var m in mats.EnumerateObject()) materials[m.Name] = ReadMaterial(m.Name, m.Value, textures, sceneName);
            }
            EngineObject? Resolve(string name, Type type)
            {
                if (type.IsAssignableFrom(typeof(Mesh)) && meshes.TryGetValue(name, out var mesh)) return mesh;
                if (type.IsAssignableFrom(typeof(Material)) && materials.TryGetValue(name, out var material)) return material;
                if (type.IsAssignableFrom(typeof(Texture)) && textures.TryGetValue(name, out var texture)) return texture;
                return null;
            }

            if (root.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
            {
                int index = 0;
                foreach (var entry in objects.EnumerateArray())
                {
                    index++;
                    var template = TemplateReader.Read(entry.GetRawText(), Resolve, out string? error);
                    if (template == null)
                    {
                        string what = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("name", out var nm) ? "'" + nm.GetString() + "'" : "number " + index;
                        Log.Error($"Scene '{sceneName}': object {what} cannot be built: {error}");
                        continue;
                    }
                    var live = SceneObject.Instantiate(template);
                    live.Name = template.Name;
                    EngineObject.DestroyImmediate(template);
                }
            }

            if (root.TryGetProperty("navMesh", out var nav) && nav.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(nav.GetString()))
            {
                string path = nav.GetString()!;
                var bytes = readContent?.Invoke(path);
                if (bytes == null)
                {
                    Log.Error($"Scene '{sceneName}': its navigation mesh '{path}' is not in the content.");
                }
                else
                {
                    var data = NavMeshData.Parse(System.Text.Encoding.UTF8.GetString(bytes), path);
                    if (data != null) new SceneObject(NavMeshObjectName).AddComponent<NavMeshSurface>().Data = data;
                }
            }
        }
        return true;
    }

    private static Mesh? ReadMesh(string name, JsonElement e, string sceneName)
    {
        try
        {
            if (e.TryGetProperty("primitive", out var prim))
            {
                return prim.GetString() switch
                {
                    "Cube" => Mesh.CreateCube(),
                    "Sphere" => Mesh.CreateSphere(),
                    "Plane" => Mesh.CreatePlane(),
                    var other => throw new FormatException($"unknown primitive '{other}'"),
                };
            }
            var vertices = e.TryGetProperty("vertices", out var vs) ? vs.EnumerateArray().Select(TemplateReader.ReadVector3).ToArray() : Array.Empty<Vector3>();
            var triangles = e.TryGetProperty("triangles", out var ts) ? ts.EnumerateArray().Select(t => t.GetInt32()).ToArray() : Array.Empty<int>();
            var normals = e.TryGetProperty("normals", out var ns) ? ns.EnumerateArray().Select(TemplateReader.ReadVector3).ToArray() : Array.Empty<Vector3>();
            if (normals.Length != vertices.Length) normals = FaceNormals(vertices, triangles);
            var uvs = e.TryGetProperty("uvs", out var us) ? us.EnumerateArray().Select(u => new Vector2(TemplateReader.Num(u, "x"), TemplateReader.Num(u, "y"))).ToArray() : Array.Empty<Vector2>();
            if (uvs.Length != vertices.Length) uvs = new Vector2[vertices.Length];
            return new Mesh { Name = name, Vertices = vertices, Normals = normals, Uvs = uvs, Triangles = triangles };
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"Scene '{sceneName}': mesh '{name}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Normals from the faces around each vertex, for meshes that carry none.</summary>
    private static Vector3[] FaceNormals(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f && float.IsFinite(len) ? normals[i] / len : Vector3.UnitY;
        }
        return normals;
    }

    private static Material ReadMaterial(string name, JsonElement e, Dictionary<string, Texture> textures, string sceneName)
    {
        var material = new Material(e.TryGetProperty("shader", out var sh) ? sh.GetString() ?? "Standard" : "Standard") { Name = name };
        if (e.TryGetProperty("color", out var c))
        {
            material.Color = new Color(TemplateReader.Num(c, "r"), TemplateReader.Num(c, "g"), TemplateReader.Num(c, "b"), c.TryGetProperty("a", out var a) ? a.GetSingle() : 1f);
        }
        if (e.TryGetProperty("renderQueue", out var q) && q.TryGetInt32(out int queue)) material.RenderQueue = queue;
        if (e.TryGetProperty("textures", out var ts) && ts.ValueKind == JsonValueKind.Object)
        {
            foreach (var t in ts.EnumerateObject())
            {
                string texture = t.Value.GetString() ?? string.Empty;
                if (textures.TryGetValue(texture, out var found)) material.SetTexture(t.Name, found);
                else Log.Error($"Scene '{sceneName}': material '{name}' names the texture '{texture}', which the scene does not have.");
            }
        }
        return material;
    }

    // A texture of the document: its RGBA rows from the top, in base64.
    private static Texture? ReadTexture(string name, JsonElement e, string sceneName)
    {
        try
        {
            int width = e.GetProperty("width").GetInt32();
            int height = e.GetProperty("height").GetInt32();
            var rgba = Convert.FromBase64String(e.GetProperty("rgba").GetString() ?? string.Empty);
            if (width <= 0 || height <= 0 || width > 4096 || height > 4096 || rgba.Length != width * height * 4)
            {
                throw new FormatException($"{width} by {height} texels do not fit {rgba.Length} bytes");
            }
            var texture = new Texture(width, height, rgba) { Name = name };
            if (e.TryGetProperty("wrap", out var wrap)) texture.WrapMode = Enum.Parse<TextureWrapMode>(wrap.GetString() ?? string.Empty);
            if (e.TryGetProperty("filter", out var filter)) texture.FilterMode = Enum.Parse<FilterMode>(filter.GetString() ?? string.Empty);
            return texture;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            Log.Error($"Scene '{sceneName}': texture '{name}' cannot be read: {ex.Message}");
            return null;
        }
    }
}
