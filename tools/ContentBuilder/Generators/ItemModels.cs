using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The battle items and the projectile bodies the tables name:
/// - the medkit, a scene item that an actor picks up by walking into it: its logic model is the
///   pick-up volume (a trigger sphere with the pick-up behaviour, turning slowly), its render model
///   the white case with a red cross;
/// - the energy chest, which has no render model component in a match, so its logic model carries
///   its look and a solid box that shots hit; its render model is the same crate with the nodes of
///   an actor model and the head-up places, for whoever presents it as a model;
/// - the tracer and the pellet: small glowing bodies that a shot flies from the muzzle to the hit;
/// - the rocket: the launcher's projectile, a body with fins that trails smoke while it flies and
///   lingers a moment where it bursts (its projectile effect).
/// Item render models carry engine components only; the pick-up behaviours are on the logic models.
/// </summary>
public static class ItemModels
{
    public const string Folder = "Prefab/Models/Items/";
    public const string Medkit = "Prefab/Items/Medkit";
    public const string EnergyChest = "Prefab/Items/EnergyChest";
    public const string Tracer = "Prefab/Bullets/Tracer";
    public const string Pellet = "Prefab/Bullets/Pellet";
    public const string Rocket = "Prefab/Bullets/Rocket";

    /// <summary>Radius of the medkit's pick-up volume.</summary>
    public const float PickUpRadius = 0.7f;

    private sealed record Palette(UvRect White, UvRect Red, UvRect Metal, UvRect Glow);

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        var pal = new ModelKit.Palette(4, 8);
        var look = new Palette(
            pal.Swatch(0, new Color(0.92f, 0.92f, 0.9f), 0.4f),
            pal.Swatch(1, new Color(0.85f, 0.12f, 0.1f), 0.5f),
            pal.Swatch(2, new Color(0.3f, 0.34f, 0.38f), 0.8f),
            pal.Swatch(3, new Color(0.3f, 0.85f, 1f), 1f));
        ModelKit.AddTexture(files, Folder + "Items.png", pal.Texture);
        ModelKit.AddJson(files, Folder + "Items.mat", ModelKit.Material(Shader.StandardName, Color.White, Folder + "Items.png"));
        ModelKit.AddJson(files, Folder + "Shadow.mat", ModelKit.Material(Shader.UnlitTransparentName, new Color(0, 0, 0, 0.3f)));
        ModelKit.AddMesh(files, Folder + "Shadow.mesh", ShadowQuad());

        ModelKit.AddMesh(files, Folder + "Medkit.mesh", MedkitMesh(look).Build("Medkit", null));
        ModelKit.AddMesh(files, Folder + "EnergyChest.mesh", ChestMesh(look).Build("EnergyChest", null));
        AddMedkit(files);
        AddEnergyChest(files);

        AddBullet(files, Tracer, "Tracer", new Color(1f, 0.85f, 0.4f, 0.9f), b => b.Box(new Vector3(0, 0, -0.3f), new Vector3(0.025f, 0.025f, 0.6f), Whole, None));
        AddBullet(files, Pellet, "Pellet", new Color(1f, 0.7f, 0.35f, 0.9f), b => b.Ball(Vector3.Zero, 0.035f, Whole, None, null, 4, 6));
        AddRocket(files);
    }

    private static readonly UvRect Whole = new(0, 0, 1, 1);

    private static BoneWeight None => BoneWeight.Single(0);

    private static void AddMedkit(SortedDictionary<string, byte[]> files)
    {
        // The logic model: the pick-up volume, turning so that it catches the eye.
        var logic = new ModelKit.Node("Medkit")
            .Component("SphereCollider", new JsonObject { ["IsTrigger"] = true, ["Center"] = ModelKit.Vec(new Vector3(0, 0.4f, 0)), ["Radius"] = PickUpRadius })
            .Component("CollectableItem", null)
            .Component("RepeatRotation", new JsonObject { ["rotSpeed_y"] = 1.5f });
        logic.Add(new ModelKit.Node("Middle") { Position = new Vector3(0, 0.3f, 0) });
        ModelKit.AddJson(files, Medkit + ".prefab", logic.ToJson());

        var render = RenderModel("Medkit_Render", "Medkit.mesh", 0.3f, headUp: false);
        ModelKit.AddJson(files, Medkit + "_Render.prefab", render.ToJson());
    }

    private static void AddEnergyChest(SortedDictionary<string, byte[]> files)
    {
        var logic = new ModelKit.Node("EnergyChest")
            .Component("BoxCollider", new JsonObject { ["Center"] = ModelKit.Vec(new Vector3(0, 0.3f, 0)), ["Size"] = ModelKit.Vec(new Vector3(0.8f, 0.6f, 0.6f)) });
        logic.Add(new ModelKit.Node("Middle") { Position = new Vector3(0, 0.3f, 0) });
        logic.Add(Look("Model", "EnergyChest.mesh"));
        logic.Add(Shadow());
        ModelKit.AddJson(files, EnergyChest + ".prefab", logic.ToJson());

        var render = RenderModel("EnergyChest_Render", "EnergyChest.mesh", 0.3f, headUp: true);
        ModelKit.AddJson(files, EnergyChest + "_Render.prefab", render.ToJson());
    }

    // A render model with the nodes the battle code anchors to; the head-up places only where bars belong.
    private static ModelKit.Node RenderModel(string name, string mesh, float middle, bool headUp)
    {
        var root = new ModelKit.Node(name);
        root.Add(new ModelKit.Node("MiddleNode") { Position = new Vector3(0, middle, 0) });
        root.Add(Look("ModelNode", mesh));
        root.Add(new ModelKit.Node("ChangeRendererNode"));
        root.Add(Shadow());
        if (headUp)
        {
            root.Add(new ModelKit.Node("Billboard") { Position = new Vector3(0, 1.0f, 0) }).Add(new ModelKit.Node("HPPanel"));
            root.Add(new ModelKit.Node("HpInfo") { Position = new Vector3(0, 0.95f, 0) });
            root.Add(new ModelKit.Node("PlayerInfoRoot") { Position = new Vector3(0, 1.1f, 0) });
        }
        return root;
    }

    private static ModelKit.Node Look(string name, string mesh) =>
        new ModelKit.Node(name)
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + mesh) })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + "Items.mat") });

    private static ModelKit.Node Shadow() =>
        new ModelKit.Node("ShadowPlane") { Position = new Vector3(0, 0.02f, 0) }
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + "Shadow.mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + "Shadow.mat") });

    private static void AddBullet(SortedDictionary<string, byte[]> files, string path, string name, Color color, Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        ModelKit.AddMesh(files, Folder + name + ".mesh", b.Build(name, null));
        ModelKit.AddJson(files, Folder + name + ".mat", ModelKit.Material(Shader.UnlitColorName, color));
        var node = new ModelKit.Node(name)
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + name + ".mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + name + ".mat") });
        ModelKit.AddJson(files, path + ".prefab", node.ToJson());
    }

    private static void AddRocket(SortedDictionary<string, byte[]> files)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, 0), new Vector3(0.12f, 0.12f, 0.56f), Whole, None);
        b.Box(new Vector3(0, 0, 0.32f), new Vector3(0.08f, 0.08f, 0.1f), Whole, None);
        b.Box(new Vector3(0, 0, -0.23f), new Vector3(0.3f, 0.025f, 0.1f), Whole, None);
        b.Box(new Vector3(0, 0, -0.23f), new Vector3(0.025f, 0.3f, 0.1f), Whole, None);
        ModelKit.AddMesh(files, Folder + "Rocket.mesh", b.Build("Rocket", null));
        ModelKit.AddJson(files, Folder + "Rocket.mat", ModelKit.Material(Shader.UnlitColorName, new Color(0.95f, 0.45f, 0.2f, 1f)));
        var node = new ModelKit.Node("Rocket")
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + "Rocket.mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + "Rocket.mat") })
            .Component("BulletEffect", new JsonObject
            {
                ["_lifetime"] = 0.3f,
                ["_particles"] = new JsonArray(new JsonObject { ["object"] = "Smoke", ["component"] = "ParticleSystem" }),
            });
        // The smoke blows out of the tail, against the flight.
        node.Add(new ModelKit.Node("Smoke") { Position = new Vector3(0, 0, -0.25f), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) }
            .Component("ParticleSystem", EffectModels.Particles("Alpha", true, false, 1f, 40f, 0, 0.5f, 0.4f, 0.14f, 12f,
                new Color(0.8f, 0.78f, 0.74f, 0.7f), new Color(0.6f, 0.6f, 0.6f, 0f), 0f, 2.5f, 32)));
        ModelKit.AddJson(files, Rocket + ".prefab", node.ToJson());
    }

    // A white case with a red cross on its lid and front, and a grip.
    private static MeshBuilder MedkitMesh(Palette l)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.18f, 0), new Vector3(0.5f, 0.3f, 0.34f), l.White, None);
        b.Box(new Vector3(0, 0.335f, 0), new Vector3(0.28f, 0.012f, 0.08f), l.Red, None);
        b.Box(new Vector3(0, 0.335f, 0), new Vector3(0.08f, 0.012f, 0.24f), l.Red, None);
        b.Box(new Vector3(0, 0.18f, -0.173f), new Vector3(0.2f, 0.06f, 0.012f), l.Red, None);
        b.Box(new Vector3(0, 0.18f, -0.173f), new Vector3(0.06f, 0.2f, 0.012f), l.Red, None);
        b.Box(new Vector3(0, 0.37f, 0), new Vector3(0.16f, 0.03f, 0.04f), l.Metal, None);
        return b;
    }

    // A metal crate with glowing energy cells along its sides.
    private static MeshBuilder ChestMesh(Palette l)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.28f, 0), new Vector3(0.8f, 0.56f, 0.6f), l.Metal, None);
        b.Box(new Vector3(0, 0.58f, 0), new Vector3(0.84f, 0.06f, 0.64f), l.Metal, None);
        for (int i = -1; i <= 1; i++)
        {
            b.Box(new Vector3(i * 0.22f, 0.3f, -0.305f), new Vector3(0.1f, 0.3f, 0.02f), l.Glow, None);
            b.Box(new Vector3(i * 0.22f, 0.3f, 0.305f), new Vector3(0.1f, 0.3f, 0.02f), l.Glow, None);
        }
        return b;
    }

    private static Mesh ShadowQuad()
    {
        const float h = 0.42f;
        var mesh = new Mesh
        {
            Name = "ItemShadow",
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }
}
