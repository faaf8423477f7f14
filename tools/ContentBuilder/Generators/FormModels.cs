using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The looks the action cells of the sample skills and pads hang on an actor or set down beside
/// him, each made of simple solids on one palette:
/// - the mech form, a walker taller than a soldier that hovers on its jets, which takes the place
///   of the model while the form lasts;
/// - the banner, a pole with a flag carried on the back;
/// - the fish knapsack in its four fillings, from empty to full of fish;
/// - the warp's flash, a column of light where the actor arrives;
/// - the dropped turret, a sentry gun on a tripod that scans its field and fires, set down before
///   the actor that dropped it;
/// - the rocket's blast, a fireball with sparks and a puff of smoke.
/// Models are authored at their size in the world (the cells hang them at scale 1).
/// </summary>
public static class FormModels
{
    public const string Folder = "Prefab/Models/Forms/";
    public const string Mech = "Prefab/Forms/Mech";
    public const string Banner = "Prefab/Widgets/Banner";
    public const string KnapsackEmpty = "Prefab/Widgets/Knapsack_Empty";
    public const string KnapsackSmall = "Prefab/Widgets/Knapsack_Small";
    public const string KnapsackMiddle = "Prefab/Widgets/Knapsack_Middle";
    public const string KnapsackLarge = "Prefab/Widgets/Knapsack_Large";
    public const string Warp = "Prefab/Effects/Warp";
    public const string Turret = "Prefab/Effects/TurretDrop";
    public const string RocketBlast = "Prefab/Effects/RocketBlast";

    private sealed record Look(UvRect Olive, UvRect Metal, UvRect Dark, UvRect Orange, UvRect Glass, UvRect Red, UvRect Gold, UvRect Fish, UvRect FishBelly, UvRect Canvas);

    private static BoneWeight None => BoneWeight.Single(0);

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        var pal = new ModelKit.Palette(4, 8);
        var look = new Look(
            pal.Swatch(0, new Color(0.34f, 0.4f, 0.24f), 0.6f),
            pal.Swatch(1, new Color(0.55f, 0.58f, 0.62f), 1f),
            pal.Swatch(2, new Color(0.14f, 0.15f, 0.17f), 0.7f),
            pal.Swatch(3, new Color(0.95f, 0.55f, 0.12f), 0.8f),
            pal.Swatch(4, new Color(0.35f, 0.75f, 0.95f), 1f),
            pal.Swatch(5, new Color(0.8f, 0.12f, 0.1f), 0.5f, stripes: true),
            pal.Swatch(6, new Color(0.95f, 0.78f, 0.2f), 1f),
            pal.Swatch(7, new Color(0.45f, 0.6f, 0.72f), 1f),
            pal.Swatch(8, new Color(0.9f, 0.88f, 0.8f), 0.8f),
            pal.Swatch(9, new Color(0.5f, 0.42f, 0.28f), 0.4f, stripes: true));
        ModelKit.AddTexture(files, Folder + "Forms.png", pal.Texture);
        ModelKit.AddJson(files, Folder + "Forms.mat", ModelKit.Material(Shader.StandardName, Color.White, Folder + "Forms.png"));
        ModelKit.AddJson(files, Folder + "WarpLight.mat", ModelKit.Material(Shader.UnlitTransparentName, new Color(0.75f, 0.45f, 1f, 0.35f), queue: 3000));

        AddMech(files, look);
        AddBanner(files, look);
        AddKnapsacks(files, look);
        AddWarp(files);
        AddTurret(files, look);
        AddRocketBlast(files);
    }

    private static ModelKit.Node Solid(SortedDictionary<string, byte[]> files, string name, MeshBuilder b, string material = "Forms.mat")
    {
        ModelKit.AddMesh(files, Folder + name + ".mesh", b.Build(name, null));
        return new ModelKit.Node(name)
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + name + ".mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + material) });
    }

    private static void Add(SortedDictionary<string, byte[]> files, string path, ModelKit.Node node) => ModelKit.AddJson(files, path + ".prefab", node.ToJson());

    // A clip that moves the object up and down by a little, over and over.
    private static JsonObject Bob(string name, float length, float lift) => new()
    {
        ["type"] = "Animation",
        ["fields"] = new JsonObject { ["PlayAutomatically"] = true },
        ["clip"] = name,
        ["clips"] = new JsonArray(new JsonObject
        {
            ["name"] = name,
            ["length"] = length,
            ["loop"] = true,
            ["curves"] = new JsonArray(new JsonObject
            {
                ["path"] = "Body",
                ["property"] = "PositionY",
                ["keys"] = new JsonArray(new JsonArray(0, 0), new JsonArray(length / 2, lift), new JsonArray(length, 0)),
            }),
        }),
    };

    /// <summary>The mech: two jointed legs, a hull with a glass cockpit in front, a cannon on each arm and two jets at the back whose flames keep it hovering.</summary>
    private static void AddMech(SortedDictionary<string, byte[]> files, Look l)
    {
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            b.Tube(new Vector3(0.32f * side, 1.15f, 0), new Vector3(0.38f * side, 0.62f, 0.12f), 0.13f, 0.11f, 8, l.Olive, 0, 0, 2);
            b.Ball(new Vector3(0.38f * side, 0.62f, 0.12f), 0.13f, l.Dark, None, null, 5, 8);
            b.Tube(new Vector3(0.38f * side, 0.62f, 0.12f), new Vector3(0.4f * side, 0.2f, -0.02f), 0.1f, 0.12f, 8, l.Metal, 0, 0, 2);
            b.Box(new Vector3(0.4f * side, 0.1f, 0.06f), new Vector3(0.28f, 0.16f, 0.46f), l.Dark, None);
            // The arm, its cannon and the shoulder plate.
            b.Ball(new Vector3(0.6f * side, 1.55f, 0), 0.17f, l.Metal, None, null, 6, 10);
            b.Box(new Vector3(0.66f * side, 1.42f, 0.2f), new Vector3(0.2f, 0.22f, 0.5f), l.Olive, None);
            b.Tube(new Vector3(0.66f * side, 1.42f, 0.4f), new Vector3(0.66f * side, 1.42f, 0.95f), 0.06f, 0.05f, 8, l.Dark, 0, 0, 1);
            b.Box(new Vector3(0.62f * side, 1.74f, -0.02f), new Vector3(0.34f, 0.08f, 0.4f), l.Orange, None);
            // A jet at the back.
            b.Tube(new Vector3(0.22f * side, 1.7f, -0.42f), new Vector3(0.22f * side, 1.2f, -0.5f), 0.1f, 0.12f, 8, l.Dark, 0, 0, 1);
        }
        b.Box(new Vector3(0, 1.5f, 0), new Vector3(0.86f, 0.62f, 0.7f), l.Olive, None);
        b.Box(new Vector3(0, 1.22f, 0), new Vector3(0.6f, 0.2f, 0.5f), l.Dark, None);
        b.Box(new Vector3(0, 1.62f, 0.36f), new Vector3(0.5f, 0.26f, 0.06f), l.Glass, None);
        b.Box(new Vector3(0, 1.86f, -0.05f), new Vector3(0.5f, 0.1f, 0.5f), l.Metal, None);
        b.Box(new Vector3(0.24f, 1.97f, -0.2f), new Vector3(0.03f, 0.22f, 0.03f), l.Dark, None);
        b.Box(new Vector3(0, 1.38f, 0.36f), new Vector3(0.7f, 0.06f, 0.04f), l.Orange, None);

        var root = new ModelKit.Node("Mech");
        root.Components.Add(Bob("mech_hover", 1.4f, 0.06f));
        var body = Solid(files, "Mech", b);
        var shell = new ModelKit.Node("Body");
        shell.Children.Add(body);
        foreach (float side in new[] { -1f, 1f })
        {
            shell.Add(new ModelKit.Node("Jet" + (side < 0 ? "L" : "R")) { Position = new Vector3(0.22f * side, 1.15f, -0.5f), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) }
                .Component("ParticleSystem", EffectModels.Particles("Additive", true, true, 1f, 30f, 0, 0.3f, 1.5f, 0.22f, 14f,
                    new Color(0.5f, 0.8f, 1f, 0.9f), new Color(1f, 0.5f, 0.2f, 0f), 0f, 0.4f, 24)));
        }
        root.Add(shell);
        Add(files, Mech, root);
    }

    /// <summary>The banner: a pole that stands up from the back with a flag of the team's red and gold and a gilded knob.</summary>
    private static void AddBanner(SortedDictionary<string, byte[]> files, Look l)
    {
        var b = new MeshBuilder();
        b.Tube(new Vector3(0, -0.15f, 0), new Vector3(0, 1.05f, 0), 0.018f, 0.015f, 8, l.Dark, 0, 0, 2);
        b.Ball(new Vector3(0, 1.08f, 0), 0.04f, l.Gold, None, null, 5, 8);
        b.Box(new Vector3(0.25f, 0.86f, 0), new Vector3(0.46f, 0.32f, 0.012f), l.Red, None);
        b.Box(new Vector3(0.25f, 0.86f, 0), new Vector3(0.46f, 0.05f, 0.016f), l.Gold, None);
        b.Box(new Vector3(0.25f, 0.86f, 0), new Vector3(0.05f, 0.32f, 0.016f), l.Gold, None);
        b.Box(new Vector3(0, 0.1f, 0.03f), new Vector3(0.1f, 0.08f, 0.06f), l.Metal, None);
        Add(files, Banner, Solid(files, "Banner", b));
    }

    /// <summary>The knapsack: a canvas pack with a flap and straps, holding no fish, one, three or a heap (in a bigger pack).</summary>
    private static void AddKnapsacks(SortedDictionary<string, byte[]> files, Look l)
    {
        foreach (var (path, fish, grow) in new[] { (KnapsackEmpty, 0, 1f), (KnapsackSmall, 1, 1f), (KnapsackMiddle, 3, 1.05f), (KnapsackLarge, 6, 1.25f) })
        {
            var b = new MeshBuilder();
            var size = new Vector3(0.3f, 0.36f, 0.16f) * grow;
            b.Box(Vector3.Zero, size, l.Canvas, None);
            b.Box(new Vector3(0, size.Y * 0.38f, -0.005f), new Vector3(size.X * 1.02f, size.Y * 0.3f, size.Z * 1.06f), l.Olive, None);
            b.Box(new Vector3(0, -size.Y * 0.22f, -size.Z * 0.52f), new Vector3(size.X * 0.7f, size.Y * 0.3f, 0.05f), l.Olive, None);
            foreach (float side in new[] { -1f, 1f }) b.Box(new Vector3(side * size.X * 0.3f, 0, size.Z * 0.52f), new Vector3(0.03f, size.Y * 1.05f, 0.02f), l.Dark, None);
            for (int i = 0; i < fish; i++)
            {
                // Fish stand out of the open top, heads up, fanned across the pack.
                float x = (i - (fish - 1) / 2f) * 0.07f;
                float lean = (i - (fish - 1) / 2f) * 0.25f;
                var up = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lean));
                var at = new Vector3(x, size.Y * 0.5f + 0.05f, -0.02f * (i % 2));
                b.Ball(at + up * 0.05f, 0.035f, i % 2 == 0 ? l.Fish : l.Orange, None, new Vector3(0.8f, 2.6f, 1.1f), 5, 8);
                b.Ball(at + up * 0.1f, 0.02f, l.FishBelly, None, null, 4, 6);
                b.Box(at - up * 0.01f, new Vector3(0.07f, 0.03f, 0.01f), i % 2 == 0 ? l.Fish : l.Orange, None, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lean));
            }
            string name = path[(path.LastIndexOf('/') + 1)..];
            Add(files, path, Solid(files, name, b));
        }
    }

    /// <summary>The warp's flash: a column of violet light over the arrival point and sparks rising in it.</summary>
    private static void AddWarp(SortedDictionary<string, byte[]> files)
    {
        var b = new MeshBuilder();
        b.Tube(new Vector3(0, -1f, 0), new Vector3(0, 1.4f, 0), 0.55f, 0.35f, 14, new UvRect(0, 0, 1, 1), 0, 0, 2);
        var root = new ModelKit.Node("Warp")
            .Component("ParticleSystem", EffectModels.Particles("Additive", true, false, 0.5f, 60f, 20, 0.6f, 2.2f, 0.12f, 25f,
                new Color(0.85f, 0.6f, 1f, 1f), new Color(0.5f, 0.3f, 1f, 0f), -0.2f, 0.5f, 64, 0.45f));
        root.Add(Solid(files, "WarpColumn", b, "WarpLight.mat"));
        Add(files, Warp, root);
    }

    /// <summary>
    /// The turret the skill drops: a tripod with a gun head that turns to scan its field and fires
    /// bursts, standing a step and a half before the actor who dropped it (the effect is placed at
    /// his feet, facing his way); dust flies where it lands.
    /// </summary>
    private static void AddTurret(SortedDictionary<string, byte[]> files, Look l)
    {
        var legs = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3 + MathF.PI / 6;
            legs.Tube(new Vector3(0, 0.62f, 0), new Vector3(MathF.Sin(a) * 0.45f, 0.02f, MathF.Cos(a) * 0.45f), 0.035f, 0.03f, 6, l.Dark, 0, 0, 1);
            legs.Box(new Vector3(MathF.Sin(a) * 0.46f, 0.02f, MathF.Cos(a) * 0.46f), new Vector3(0.1f, 0.04f, 0.1f), l.Metal, None);
        }
        legs.Tube(new Vector3(0, 0.55f, 0), new Vector3(0, 0.72f, 0), 0.08f, 0.08f, 8, l.Metal, 0, 0, 1);
        var head = new MeshBuilder();
        head.Box(new Vector3(0, 0.1f, 0), new Vector3(0.36f, 0.24f, 0.42f), l.Olive, None);
        head.Box(new Vector3(0, 0.25f, -0.05f), new Vector3(0.24f, 0.06f, 0.26f), l.Orange, None);
        head.Box(new Vector3(0, 0.1f, -0.27f), new Vector3(0.3f, 0.2f, 0.14f), l.Dark, None);
        head.Box(new Vector3(0.19f, 0.16f, 0.08f), new Vector3(0.04f, 0.08f, 0.08f), l.Glass, None);
        head.Tube(new Vector3(0.06f, 0.1f, 0.2f), new Vector3(0.06f, 0.1f, 0.72f), 0.03f, 0.026f, 8, l.Dark, 0, 0, 1);
        head.Tube(new Vector3(-0.06f, 0.1f, 0.2f), new Vector3(-0.06f, 0.1f, 0.72f), 0.03f, 0.026f, 8, l.Dark, 0, 0, 1);

        var root = new ModelKit.Node("TurretDrop");
        var turret = root.Add(new ModelKit.Node("Turret") { Position = new Vector3(0, 0, 1.6f), Scale = new Vector3(1.3f) });
        turret.Add(Solid(files, "TurretLegs", legs));
        var swivel = turret.Add(new ModelKit.Node("Head") { Position = new Vector3(0, 0.72f, 0) });
        // The head sweeps its field to and fro while the turret stands.
        swivel.Components.Add(new JsonObject
        {
            ["type"] = "Animation",
            ["fields"] = new JsonObject { ["PlayAutomatically"] = true },
            ["clip"] = "turret_scan",
            ["clips"] = new JsonArray(new JsonObject
            {
                ["name"] = "turret_scan",
                ["length"] = 4f,
                ["loop"] = true,
                ["curves"] = new JsonArray(new JsonObject
                {
                    ["path"] = "",
                    ["property"] = "EulerY",
                    ["keys"] = new JsonArray(new JsonArray(0, -35), new JsonArray(2f, 35), new JsonArray(4f, -35)),
                }),
            }),
        });
        swivel.Add(Solid(files, "TurretHead", head));
        swivel.Add(new ModelKit.Node("Muzzle") { Position = new Vector3(0, 0.1f, 0.76f) }
            .Component("ParticleSystem", EffectModels.Particles("Additive", true, true, 0.5f, 10f, 2, 0.07f, 2.5f, 0.3f, 14f,
                new Color(1f, 0.85f, 0.45f, 1f), new Color(1f, 0.4f, 0.1f, 0f), 0f, 0.5f, 16)));
        turret.Add(new ModelKit.Node("Dust") { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) }
            .Component("ParticleSystem", EffectModels.Particles("Alpha", false, true, 0.6f, 0f, 24, 0.7f, 2.4f, 0.35f, 88f,
                new Color(0.7f, 0.64f, 0.55f, 0.7f), new Color(0.7f, 0.64f, 0.55f, 0f), 0f, 2.5f, 32, 0.25f)));
        Add(files, Turret, root);
    }

    /// <summary>The rocket's blast: a large fireball, hot sparks flung out and a short puff of smoke.</summary>
    private static void AddRocketBlast(SortedDictionary<string, byte[]> files)
    {
        var root = new ModelKit.Node("RocketBlast")
            .Component("ParticleSystem", EffectModels.Particles("Additive", false, false, 0.45f, 0f, 40, 0.45f, 4f, 0.75f, 180f,
                new Color(1f, 0.75f, 0.3f, 1f), new Color(0.6f, 0.2f, 0.05f, 0f), 0f, 1.8f, 96));
        root.Add(new ModelKit.Node("Sparks").Component("ParticleSystem", EffectModels.Particles("AdditiveSpark", false, false, 0.6f, 0f, 30, 0.6f, 9f, 0.12f, 180f,
            new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.4f, 0.1f, 0f), 1f, 0.5f, 64)));
        root.Add(new ModelKit.Node("Smoke").Component("ParticleSystem", EffectModels.Particles("Alpha", false, false, 1.4f, 0f, 18, 1.4f, 1.2f, 1.3f, 180f,
            new Color(0.3f, 0.28f, 0.26f, 0.75f), new Color(0.45f, 0.44f, 0.42f, 0f), -0.05f, 2f, 32, 0.4f)));
        Add(files, RocketBlast, root);
    }
}
