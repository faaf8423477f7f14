using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using Common;
using Engine;

namespace ContentBuilder.Generators.Scenes;

/// <summary>
/// A battle scene as its generator lays it out: level geometry (boxes, wedges, cylinders, spheres,
/// meshes) with colliders, layers and flat colours, trigger volumes, spawn points, markers, the
/// bots' move areas and the map items; written as a scene document, its map information and its
/// move areas. Objects are grouped under a few root objects by kind.
/// </summary>
public sealed class SceneLayout
{
    public const string BoxMesh = "Box";
    public const string WedgeMesh = "Wedge";
    public const string CylinderMesh = "Cylinder";
    public const string SphereMesh = "Sphere";

    private readonly JsonObject _meshes = new();
    private readonly JsonObject _textures = new();
    private readonly JsonObject _materials = new();
    private readonly List<(string Name, JsonArray Children)> _groups = new();
    private readonly List<JsonObject> _roots = new();
    private readonly List<MoveArea> _areas = new();
    private readonly List<(int Camp, Vector3 Position)> _spawns = new();

    public SceneLayout(string name)
    {
        Name = name;
        _meshes[BoxMesh] = new JsonObject { ["primitive"] = "Cube" };
        _meshes[SphereMesh] = new JsonObject { ["primitive"] = "Sphere" };
        AddMesh(WedgeMesh, Wedge());
        AddMesh(CylinderMesh, Cylinder(16));
    }

    public string Name { get; }

    /// <summary>Number of colliders laid out so far (triggers included).</summary>
    public int ColliderCount { get; private set; }

    public record struct MoveArea(Vector3 Position, Vector3 Size, int MinBlood, int MaxBlood, int Weight, int[] Ais, int Camp);

    public void Material(string name, float r, float g, float b, float a = 1f) =>
        _materials[name] = new JsonObject { ["color"] = Colour(r, g, b, a) };

    /// <summary>A material of another shader, with the document's textures by property (and a queue of its own when given).</summary>
    public void Material(string name, string shader, Color colour, IReadOnlyDictionary<string, string>? textures = null, int queue = -1)
    {
        var m = new JsonObject { ["color"] = Colour(colour.R, colour.G, colour.B, colour.A), ["shader"] = shader };
        if (queue >= 0) m["renderQueue"] = queue;
        if (textures != null)
        {
            var t = new JsonObject();
            foreach (var (property, texture) in textures)
            {
                if (!_textures.ContainsKey(texture)) throw new BuildException($"{Name}: material {name} names the texture {texture}, which the scene does not have");
                t[property] = texture;
            }
            m["textures"] = t;
        }
        _materials[name] = m;
    }

    /// <summary>
    /// Makes a material scenery that can be drawn see-through while it hides the followed actor:
    /// the fading shader with a texture of its own (the fade copies are shared by colour texture),
    /// patterned by <paramref name="pattern"/> and tinted by the material's colour.
    /// </summary>
    public void Fadeable(string material, Func<int, int, byte[]> pattern, int size = 32)
    {
        if (_materials[material] is not JsonObject m) throw new BuildException($"{Name}: no material {material} to make fadeable");
        string texture = material + "Tex";
        Texture(texture, size, size, pattern(size, size));
        m["shader"] = GameShaders.SceneDiffuse;
        m["textures"] = new JsonObject { ["_MainTex"] = texture, ["_ColorTex"] = texture };
    }

    /// <summary>A texture of the document: RGBA rows from the top.</summary>
    public void Texture(string name, int width, int height, byte[] rgba, bool clamp = false)
    {
        if (rgba.Length != width * height * 4) throw new BuildException($"{Name}: texture {name} has {rgba.Length} bytes for {width} by {height} texels");
        var t = new JsonObject { ["width"] = width, ["height"] = height, ["rgba"] = Convert.ToBase64String(rgba) };
        if (clamp) t["wrap"] = nameof(TextureWrapMode.Clamp);
        _textures[name] = t;
    }

    /// <summary>A mesh with texture coordinates and one normal per vertex, triangles by index.</summary>
    public void AddMesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles)
    {
        var verts = new JsonArray();
        var norms = new JsonArray();
        var coords = new JsonArray();
        var tris = new JsonArray();
        for (int i = 0; i < vertices.Length; i++)
        {
            verts.Add(Vec(vertices[i]));
            norms.Add(Vec(normals[i]));
            coords.Add(new JsonObject { ["x"] = R(uvs[i].X), ["y"] = R(uvs[i].Y) });
        }
        foreach (int t in triangles) tris.Add(t);
        _meshes[name] = new JsonObject { ["vertices"] = verts, ["normals"] = norms, ["uvs"] = coords, ["triangles"] = tris };
    }

    /// <summary>
    /// A behaviour of the client on an object (its type and fields as in templates). The engine alone
    /// does not know such types, so the document made for baking leaves them out.
    /// </summary>
    public void Behaviour(JsonObject o, string type, JsonObject? fields = null)
    {
        var list = o["behaviours"] as JsonArray ?? new JsonArray();
        o["behaviours"] = list;
        var c = new JsonObject { ["type"] = type };
        if (fields != null) c["fields"] = fields;
        list.Add(c);
    }

    /// <summary>
    /// Marks scenery that is drawn see-through while it stands between the followed actor and the
    /// camera: the object that carries the collider gets the fading group with the renderers of its
    /// tree (paths below the group's root object) and their opaque materials, which must be fadeable.
    /// </summary>
    public void FadesWhenInTheWay(string group, JsonObject o)
    {
        var renderers = new JsonArray();
        var materials = new JsonArray();
        string prefix = string.Join("/", group.Split('/').Skip(1).Append((string)o["name"]!));
        CollectRenderers(o, prefix, renderers, materials);
        if (renderers.Count == 0) throw new BuildException($"{Name}: {prefix} has no renderer to fade");
        Behaviour(o, "OcclusionMeshRenders", new JsonObject { ["meshRenderers"] = renderers, ["sharedMaterials"] = materials });
    }

    private void CollectRenderers(JsonObject o, string path, JsonArray renderers, JsonArray materials)
    {
        foreach (var c in o["components"]?.AsArray() ?? new JsonArray())
        {
            if ((string?)c?["type"] != "MeshRenderer") continue;
            string material = (string?)c!["fields"]?["Material"]?["asset"] ?? string.Empty;
            if (_materials[material]?["textures"]?["_ColorTex"] == null) throw new BuildException($"{Name}: {path} fades, but its material {material} has no colour texture");
            renderers.Add(new JsonObject { ["object"] = path, ["component"] = "MeshRenderer" });
            materials.Add(new JsonObject { ["asset"] = material });
        }
        foreach (var child in o["children"]?.AsArray() ?? new JsonArray())
        {
            if (child is JsonObject co) CollectRenderers(co, path + "/" + (string)co["name"]!, renderers, materials);
        }
    }

    /// <summary>A mesh of flat faces (each triangle its own three corners and normal).</summary>
    public void AddMesh(string name, (Vector3[] Vertices, int[] Triangles) mesh)
    {
        var (v, t) = mesh;
        var verts = new JsonArray();
        var normals = new JsonArray();
        var tris = new JsonArray();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (var p in new[] { a, b, c })
            {
                tris.Add(verts.Count);
                verts.Add(Vec(p));
                normals.Add(Vec(n));
            }
        }
        _meshes[name] = new JsonObject { ["vertices"] = verts, ["normals"] = normals, ["triangles"] = tris };
    }

    private JsonArray Group(string name)
    {
        foreach (var (n, children) in _groups)
        {
            if (n == name) return children;
        }
        var list = new JsonArray();
        _groups.Add((name, list));
        return list;
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, turned by Euler angles in degrees.</summary>
    public JsonObject Box(string group, string name, Vector3 center, Vector3 size, int layer, string? material, Vector3 euler = default, bool collider = true)
    {
        var o = Object(name, center, euler, size, layer);
        var comps = new JsonArray();
        if (material != null) comps.Add(Renderer(BoxMesh, material));
        if (collider)
        {
            comps.Add(new JsonObject { ["type"] = "BoxCollider" });
            ColliderCount++;
        }
        o["components"] = comps;
        Group(group).Add(o);
        return o;
    }

    /// <summary>A ramp: a wedge of <paramref name="size"/> whose top rises along its own +Z from its low end; a triangle-mesh collider.</summary>
    public JsonObject Ramp(string group, string name, Vector3 lowEndCenter, Vector3 size, float yawDegrees, int layer, string material)
    {
        var rot = MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        var center = lowEndCenter + Vector3.Transform(new Vector3(0, 0, size.Z * 0.5f), rot);
        var o = Object(name, center, new Vector3(0, yawDegrees, 0), size, layer);
        o["components"] = new JsonArray(Renderer(WedgeMesh, material), new JsonObject
        {
            ["type"] = "MeshCollider",
            ["fields"] = new JsonObject { ["Mesh"] = new JsonObject { ["asset"] = WedgeMesh } },
        });
        ColliderCount++;
        Group(group).Add(o);
        return o;
    }

    /// <summary>An upright cylinder standing on <paramref name="baseCenter"/>, with a capsule collider of its size.</summary>
    public JsonObject Column(string group, string name, Vector3 baseCenter, float radius, float height, int layer, string material)
    {
        var o = Object(name, baseCenter, default, Vector3.One, layer);
        var body = new JsonObject
        {
            ["name"] = "Body",
            ["scale"] = Vec(new Vector3(radius * 2, height, radius * 2)),
            ["position"] = Vec(new Vector3(0, height * 0.5f, 0)),
            ["components"] = new JsonArray(Renderer(CylinderMesh, material)),
        };
        o["children"] = new JsonArray(body);
        o["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "CapsuleCollider",
            ["fields"] = new JsonObject
            {
                ["Radius"] = radius,
                ["Height"] = MathF.Max(height, radius * 2),
                ["Center"] = Vec(new Vector3(0, height * 0.5f, 0)),
            },
        });
        ColliderCount++;
        Group(group).Add(o);
        return o;
    }

    public JsonObject Ball(string group, string name, Vector3 center, float radius, int layer, string material)
    {
        var o = Object(name, center, default, new Vector3(radius * 2), layer);
        o["components"] = new JsonArray(Renderer(SphereMesh, material), new JsonObject { ["type"] = "SphereCollider" });
        ColliderCount++;
        Group(group).Add(o);
        return o;
    }

    /// <summary>Level geometry from a mesh of the document, with a triangle-mesh collider.</summary>
    public JsonObject MeshObject(string group, string name, string mesh, Vector3 position, int layer, string material)
    {
        var o = Object(name, position, default, Vector3.One, layer);
        o["components"] = new JsonArray(Renderer(mesh, material), new JsonObject
        {
            ["type"] = "MeshCollider",
            ["fields"] = new JsonObject { ["Mesh"] = new JsonObject { ["asset"] = mesh } },
        });
        ColliderCount++;
        Group(group).Add(o);
        return o;
    }

    /// <summary>An invisible trigger volume (or a visible one with a material).</summary>
    public JsonObject Trigger(string group, string name, Vector3 center, Vector3 size, string? material = null)
    {
        var o = Object(name, center, default, size, Layers.Default);
        var comps = new JsonArray();
        if (material != null) comps.Add(Renderer(BoxMesh, material));
        comps.Add(new JsonObject { ["type"] = "BoxCollider", ["fields"] = new JsonObject { ["IsTrigger"] = true } });
        ColliderCount++;
        o["components"] = comps;
        AddUnder(group, o);
        return o;
    }

    /// <summary>An empty object that marks a place (and a facing, by its yaw in degrees).</summary>
    public JsonObject Marker(string group, string name, Vector3 position, float yawDegrees = 0)
    {
        var o = Object(name, position, new Vector3(0, yawDegrees, 0), Vector3.One, Layers.Default);
        AddUnder(group, o);
        return o;
    }

    /// <summary>A child of an object, with a renderer of the mesh and material when given (no collider).</summary>
    public JsonObject Part(JsonObject parent, string name, Vector3 localPosition, Vector3 scale, string? mesh = null, string? material = null)
    {
        var o = Object(name, localPosition, default, scale, Layers.Default);
        if (mesh != null && material != null) o["components"] = new JsonArray(Renderer(mesh, material));
        var children = parent["children"] as JsonArray ?? new JsonArray();
        parent["children"] = children;
        children.Add(o);
        return o;
    }

    /// <summary>An engine component on an object (its type and fields as in templates, and any data of its own).</summary>
    public static void Component(JsonObject o, JsonObject component)
    {
        var comps = o["components"] as JsonArray ?? new JsonArray();
        o["components"] = comps;
        comps.Add(component);
    }

    /// <summary>A spawn point of a camp, "SpawnPoints/Camp{camp}/Spawn{nn}", facing by yaw.</summary>
    public void Spawn(int camp, Vector3 position, float yawDegrees)
    {
        int count = _spawns.Count(s => s.Camp == camp) + 1;
        _spawns.Add((camp, position));
        Marker("SpawnPoints/Camp" + camp.ToString(CultureInfo.InvariantCulture), "Spawn" + count.ToString("D2", CultureInfo.InvariantCulture), position, yawDegrees);
    }

    public IReadOnlyList<(int Camp, Vector3 Position)> Spawns => _spawns;

    public void Area(MoveArea area) => _areas.Add(area);

    public IReadOnlyList<MoveArea> Areas => _areas;

    /// <summary>"Main Camera": a camera with an audio listener, looking from <paramref name="position"/> at <paramref name="target"/>.</summary>
    public void Camera(Vector3 position, Vector3 target)
    {
        var rot = MathUtil.LookRotation(target - position, Vector3.UnitY);
        var o = new JsonObject
        {
            ["name"] = "Main Camera",
            ["tag"] = "MainCamera",
            ["position"] = Vec(position),
            ["rotation"] = Quat(rot),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Camera", ["fields"] = new JsonObject { ["BackgroundColor"] = Colour(0.55f, 0.7f, 0.86f, 1), ["FarClip"] = 600f } },
                new JsonObject { ["type"] = "AudioListener" }),
        };
        _roots.Add(o);
    }

    // A nested group path ("SpawnPoints/Camp1") makes the intermediate objects.
    private void AddUnder(string path, JsonObject o)
    {
        var parts = path.Split('/');
        var children = Group(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            JsonObject? next = null;
            foreach (var c in children)
            {
                if (c is JsonObject co && (string?)co["name"] == parts[i]) next = co;
            }
            if (next == null)
            {
                next = new JsonObject { ["name"] = parts[i], ["children"] = new JsonArray() };
                children.Add(next);
            }
            children = (JsonArray)next["children"]!;
        }
        children.Add(o);
    }

    /// <summary>
    /// The scene document; with <paramref name="navMeshPath"/> it names its navigation mesh. Without
    /// <paramref name="behaviours"/> the client's behaviours are left out, for a document the engine
    /// builds on its own (the baking of the navigation mesh).
    /// </summary>
    public string ToSceneJson(string? navMeshPath, bool behaviours = true)
    {
        var objects = new JsonArray();
        foreach (var r in _roots) objects.Add(r.DeepClone());
        foreach (var (name, children) in _groups)
        {
            objects.Add(new JsonObject { ["name"] = name, ["children"] = children.DeepClone() });
        }
        foreach (var o in objects) MergeBehaviours((JsonObject)o!, behaviours);
        var doc = new JsonObject
        {
            ["format"] = SceneDocument.Format,
            ["name"] = Name,
        };
        if (navMeshPath != null) doc["navMesh"] = navMeshPath;
        doc["meshes"] = _meshes.DeepClone();
        if (_textures.Count > 0) doc["textures"] = _textures.DeepClone();
        doc["materials"] = _materials.DeepClone();
        doc["objects"] = objects;
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) + "\n";
    }

    private static void MergeBehaviours(JsonObject o, bool keep)
    {
        if (o["behaviours"] is JsonArray list)
        {
            o.Remove("behaviours");
            if (keep)
            {
                var comps = o["components"] as JsonArray ?? new JsonArray();
                o["components"] = comps;
                foreach (var c in list) comps.Add(c!.DeepClone());
            }
        }
        foreach (var child in o["children"]?.AsArray() ?? new JsonArray())
        {
            if (child is JsonObject co) MergeBehaviours(co, keep);
        }
    }

    /// <summary>The move areas: "_infos" in order and "_totalWeight", their weights' sum.</summary>
    public string ToAreasJson()
    {
        var infos = new JsonArray();
        foreach (var a in _areas)
        {
            infos.Add(new JsonObject
            {
                ["_size"] = Vec(a.Size),
                ["_pos"] = Vec(a.Position),
                ["_minBlood"] = a.MinBlood,
                ["_maxBlood"] = a.MaxBlood,
                ["_weight"] = a.Weight,
                ["_moveabelAiList"] = new JsonArray(a.Ais.Select(x => (JsonNode)x).ToArray()),
                ["_camp"] = a.Camp,
            });
        }
        var doc = new JsonObject { ["_infos"] = infos, ["_totalWeight"] = _areas.Sum(a => a.Weight) };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// The map information: per camp a "BornPoint" with the camp's spawn places; the map places no
    /// items, so every point's "entityCount" is 0.
    /// </summary>
    public string ToMapInfoXml()
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), OmitXmlDeclaration = false };
        using var stream = new MemoryStream();
        using (var xml = XmlWriter.Create(stream, settings))
        {
            xml.WriteStartElement("MapInfo");
            xml.WriteAttributeString("name", Name);
            xml.WriteStartElement("EntityBornPointRoot");
            foreach (var camp in _spawns.Select(s => s.Camp).Distinct().Order())
            {
                xml.WriteStartElement("Camp");
                xml.WriteAttributeString("id", camp.ToString(CultureInfo.InvariantCulture));
                foreach (var (c, p) in _spawns)
                {
                    if (c != camp) continue;
                    xml.WriteStartElement("BornPoint");
                    xml.WriteAttributeString("x", F(p.X));
                    xml.WriteAttributeString("y", F(p.Y));
                    xml.WriteAttributeString("z", F(p.Z));
                    xml.WriteAttributeString("entityCount", "0");
                    xml.WriteEndElement();
                }
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteEndElement();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    // ---- pieces ----

    private static JsonObject Object(string name, Vector3 position, Vector3 euler, Vector3 scale, int layer)
    {
        var o = new JsonObject { ["name"] = name, ["layer"] = layer, ["position"] = Vec(position) };
        if (euler != default) o["rotation"] = Quat(MathUtil.FromEulerDegrees(euler));
        if (scale != Vector3.One) o["scale"] = Vec(scale);
        return o;
    }

    private static JsonObject Renderer(string mesh, string material) => new()
    {
        ["type"] = "MeshRenderer",
        ["fields"] = new JsonObject
        {
            ["Mesh"] = new JsonObject { ["asset"] = mesh },
            ["Material"] = new JsonObject { ["asset"] = material },
        },
    };

    public static JsonObject Vec(Vector3 v) => new() { ["x"] = R(v.X), ["y"] = R(v.Y), ["z"] = R(v.Z) };

    private static JsonObject Quat(Quaternion q) => new() { ["x"] = R(q.X), ["y"] = R(q.Y), ["z"] = R(q.Z), ["w"] = R(q.W) };

    private static JsonObject Colour(float r, float g, float b, float a) => new() { ["r"] = r, ["g"] = g, ["b"] = b, ["a"] = a };

    private static float R(float v) => MathF.Round(v, 5);

    private static string F(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A unit wedge: base on y = 0 over x, z in -0.5..0.5, top rising from the low end (z = -0.5) to height 1 at z = 0.5.</summary>
    private static (Vector3[], int[]) Wedge()
    {
        var v = new[]
        {
            new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f),
            new Vector3(-0.5f, 1, 0.5f), new Vector3(0.5f, 1, 0.5f),
        };
        int[] t =
        [
            0, 1, 2, 0, 2, 3, // bottom
            0, 4, 5, 0, 5, 1, // slope
            3, 5, 4, 3, 2, 5, // back wall
            0, 3, 4, // left side
            1, 5, 2, // right side
        ];
        return (v, t);
    }

    /// <summary>A unit cylinder: radius 0.5, from y = -0.5 to 0.5.</summary>
    private static (Vector3[], int[]) Cylinder(int segments)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2 * MathF.PI * i / segments, a1 = 2 * MathF.PI * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            int b = v.Count;
            v.Add(p0 - Vector3.UnitY * 0.5f);
            v.Add(p1 - Vector3.UnitY * 0.5f);
            v.Add(p1 + Vector3.UnitY * 0.5f);
            v.Add(p0 + Vector3.UnitY * 0.5f);
            v.Add(Vector3.UnitY * 0.5f);
            v.Add(-Vector3.UnitY * 0.5f);
            t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2, b + 3, b + 4, b + 2, b, b + 1, b + 5]);
        }
        return (v.ToArray(), t.ToArray());
    }
}
