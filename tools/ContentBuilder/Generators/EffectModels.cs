using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// Effect templates made of simple particle systems: muzzle flashes, impact sparks, explosion,
/// shell casings, blood, the hit and landing effects of the battle pool, foot dust, the heal band
/// (a four-vertex mesh the heal line rewrites every frame) and the look of the safe-zone wall.
/// Effects that callers start themselves do not play on creation.
/// </summary>
public static class EffectModels
{
    public const string Folder = "Prefab/Models/Effects/";
    private const string SpotTexture = Folder + "SoftSpot.png";
    private const string SparkTexture = Folder + "Spark.png";

    // Shorter than the quickest weapon's time between shots.
    private const float MuzzleDuration = 0.05f;

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        ModelKit.AddTexture(files, SpotTexture, ModelKit.SoftSpot(32, 0.2f));
        ModelKit.AddTexture(files, SparkTexture, ModelKit.SoftSpot(16, 1f));
        Material(files, "Additive", Shader.ParticleAdditiveName, SpotTexture);
        Material(files, "AdditiveSpark", Shader.ParticleAdditiveName, SparkTexture);
        Material(files, "Alpha", Shader.ParticleAlphaBlendedName, SpotTexture);

        // The muzzle flashes stay on their weapon and are played by every shot; they last a few
        // frames even at a low frame rate and are wide enough to show round the shooter's body when
        // the camera looks over his shoulder. Each stops playing well within the shortest time
        // between two shots, so that the next shot's start emits its own burst.
        Add(files, "Prefab/Effects/Muzzle_Rifle", Burst("Muzzle_Rifle", "Additive", 8, 0.12f, 2.5f, 0.5f, 14f, Color(1f, 0.86f, 0.45f), Color(1f, 0.4f, 0.1f, 0f), duration: MuzzleDuration));
        Add(files, "Prefab/Effects/Muzzle_Shotgun", Burst("Muzzle_Shotgun", "Additive", 14, 0.14f, 3f, 0.6f, 26f, Color(1f, 0.8f, 0.4f), Color(1f, 0.35f, 0.1f, 0f), duration: MuzzleDuration));
        Add(files, "Prefab/Effects/Muzzle_Sniper", Burst("Muzzle_Sniper", "Additive", 10, 0.15f, 4f, 0.55f, 8f, Color(1f, 0.95f, 0.7f), Color(1f, 0.55f, 0.2f, 0f), duration: MuzzleDuration));
        // The others live in the battle pool: whoever takes one places it and starts it (the pool
        // gives each its effect behaviour), and it goes back by itself once its particles are gone.
        Add(files, "Prefab/Effects/Impact", Burst("Impact", "AdditiveSpark", 14, 0.3f, 3.5f, 0.12f, 60f, Color(1f, 0.85f, 0.5f), Color(1f, 0.5f, 0.2f, 0f), gravity: 0.6f));
        Add(files, ExplosionPath, Explosion());
        Add(files, "Prefab/Effects/Shell", Burst("Shell", "Alpha", 1, 0.6f, 1.5f, 0.05f, 20f, Color(0.85f, 0.65f, 0.2f), Color(0.7f, 0.5f, 0.15f, 0.2f), gravity: 1f));
        Add(files, "Prefab/GFX/Game/GFX_Hit_01", Burst("GFX_Hit_01", "AdditiveSpark", 12, 0.3f, 3f, 0.15f, 50f, Color(1f, 0.9f, 0.6f), Color(1f, 0.4f, 0.2f, 0f), gravity: 0.4f));
        Add(files, "Prefab/GFX/Game/GFX_Blood_01", Burst("GFX_Blood_01", "Alpha", 16, 0.45f, 2.2f, 0.09f, 45f, Color(0.7f, 0.04f, 0.04f), Color(0.4f, 0f, 0f, 0f), gravity: 0.8f));
        Add(files, "Prefab/GFX/Game/GFX_Jump_02", Landing());
        Add(files, "Prefab/GFX/Game/GFX_FootDust", FootDust("GFX_FootDust", Vector3.Zero));
        AddFrost(files);
        AddHealBand(files);
        AddSafeZoneWall(files);
    }

    /// <summary>The grenade's explosion: a fire burst and the smoke cloud that stays after it.</summary>
    public const string ExplosionPath = "Prefab/Effects/Explosion";

    /// <summary>The clips the smoke area plays on each of its puffs: opening and closing.</summary>
    public const string SmokeOpenClip = "Ani_YanWuDan_01";

    public const string SmokeCloseClip = "Ani_YanWuDan_02";

    // Where the puffs of the smoke cloud stand around the blast point: one in the middle and a ring.
    private static readonly Vector3[] SmokePuffs =
    [
        new(0, 0.7f, 0), new(1.5f, 0.5f, 0), new(0.75f, 0.8f, 1.3f), new(-0.75f, 0.6f, 1.3f),
        new(-1.5f, 0.8f, 0), new(-0.75f, 0.5f, -1.3f), new(0.75f, 0.7f, -1.3f),
    ];

    private const float SmokeOpenSeconds = 0.6f;
    private const float SmokeCloseSeconds = 1.5f;
    private const float SmokeStagger = 0.08f;

    /// <summary>
    /// The burst, which its effect behaviour starts, and the smoke cloud, whose area behaviour opens
    /// the puffs one after another, closes them after a while and returns the whole effect to the
    /// battle pool once the last puff has closed (the effect behaviour leaves that to it). Each puff
    /// is a drifting cloud of soft grey particles that its clips grow from the blast point and shrink
    /// back; its particles are switched off between uses, so a pooled copy waits without smoke.
    /// </summary>
    private static ModelKit.Node Explosion()
    {
        var root = Burst("Explosion", "Additive", 40, 0.6f, 4f, 0.9f, 180f, Color(1f, 0.7f, 0.3f), Color(0.3f, 0.25f, 0.2f, 0f), endSize: 2.5f);
        var animations = new JsonArray();
        var transforms = new JsonArray();
        var offsets = new JsonArray();
        for (int i = 0; i < SmokePuffs.Length; i++)
        {
            string name = "Smoke" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var smoke = Particles("Alpha", true, true, 1f, 8f, 6, 3f, 0.25f, 2.2f, 180f, Color(0.58f, 0.58f, 0.57f, 0.8f), Color(0.62f, 0.62f, 0.6f, 0f),
                gravity: -0.01f, endSize: 1.5f, max: 32, radius: 0.6f);
            smoke["SimulationSpace"] = "Local";
            var puff = new ModelKit.Node(name) { Position = SmokePuffs[i], Scale = new Vector3(0.05f) };
            puff.Add(new ModelKit.Node("Puff") { Active = false }.Component("ParticleSystem", smoke));
            root.Add(puff);
            animations.Add(new JsonObject { ["object"] = name, ["component"] = "Animation" });
            transforms.Add(new JsonObject { ["object"] = name, ["component"] = "Transform" });
            // The puffs' places are the part positions themselves; each play adds only the jitter.
            offsets.Add(ModelKit.Vec(Vector3.Zero));
            puff.Components.Add(new JsonObject
            {
                ["type"] = "Animation",
                ["fields"] = new JsonObject { ["PlayAutomatically"] = false },
                ["clip"] = SmokeOpenClip,
                ["clips"] = new JsonArray(
                    SmokeClip(SmokeOpenClip, SmokeOpenSeconds, 0.05f, 1f, on: true),
                    SmokeClip(SmokeCloseClip, SmokeCloseSeconds, 1f, 0.05f, on: false)),
            });
        }
        float closing = 7f;
        root.Component("EffectCtrl", new JsonObject
        {
            ["lifetime"] = 0f,
            ["realtivePath"] = ExplosionPath,
            ["systems"] = new JsonArray(new JsonObject { ["object"] = "", ["component"] = "ParticleSystem" }),
        });
        root.Component("AreaRandomCtrl", new JsonObject
        {
            ["disappearTime"] = closing,
            // Back to the pool once the last puff has closed.
            ["lifetime"] = closing + SmokeStagger * SmokePuffs.Length + SmokeCloseSeconds + 0.5f,
            ["waitTime"] = SmokeStagger,
            ["realtivePath"] = ExplosionPath,
            ["animations"] = animations,
            ["transforms"] = transforms,
            ["vector3s"] = offsets,
        });
        return root;
    }

    /// <summary>A puff's clip: its scale from one size to the other, its particles on throughout (opening) or off at the end (closing).</summary>
    private static JsonObject SmokeClip(string name, float seconds, float from, float to, bool on)
    {
        var curves = new JsonArray();
        foreach (var axis in new[] { "ScaleX", "ScaleY", "ScaleZ" })
        {
            curves.Add(new JsonObject { ["path"] = "", ["property"] = axis, ["keys"] = new JsonArray(new JsonArray(0, from), new JsonArray(seconds, to)) });
        }
        var active = on ? new JsonArray(new JsonArray(0, 1)) : new JsonArray(new JsonArray(0, 1), new JsonArray(seconds * 0.99f, 1), new JsonArray(seconds, 0));
        curves.Add(new JsonObject { ["path"] = "Puff", ["property"] = "Active", ["keys"] = active });
        return new JsonObject { ["name"] = name, ["length"] = seconds, ["curves"] = curves };
    }

    private static Color Color(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    private static void Material(SortedDictionary<string, byte[]> files, string name, string shader, string texture) =>
        ModelKit.AddJson(files, Folder + name + ".mat", ModelKit.Material(shader, Engine.Color.White, texture));

    private static void Add(SortedDictionary<string, byte[]> files, string path, ModelKit.Node node) => ModelKit.AddJson(files, path + ".prefab", node.ToJson());

    internal static JsonObject Particles(string material, bool loop, bool playOnAwake, float duration, float rate, int burst, float lifetime, float speed, float size,
        float cone, Color start, Color end, float gravity = 0f, float endSize = 1f, int max = 64, float radius = 0f)
    {
        return new JsonObject
        {
            ["SharedMaterial"] = ModelKit.AssetRef(Folder + material + ".mat"),
            ["Looping"] = loop,
            ["PlayOnAwake"] = playOnAwake,
            ["Duration"] = duration,
            ["EmissionRate"] = rate,
            ["BurstCount"] = burst,
            ["StartLifetime"] = lifetime,
            ["StartSpeed"] = speed,
            ["StartSize"] = size,
            ["ConeAngle"] = cone,
            ["StartColor"] = ModelKit.Col(start),
            ["EndColor"] = ModelKit.Col(end),
            ["GravityModifier"] = gravity,
            ["EndSizeScale"] = endSize,
            ["MaxParticles"] = max,
            ["StartRadius"] = radius,
        };
    }

    /// <summary>
    /// A one-shot burst along the object's forward axis, started by its caller. The system stops
    /// playing after <paramref name="duration"/> (by default the particles' lifetime) while its
    /// particles live on; a start after that emits a new burst, and room is kept for two.
    /// </summary>
    private static ModelKit.Node Burst(string name, string material, int count, float lifetime, float speed, float size, float cone, Color start, Color end,
        float gravity = 0f, float endSize = 0.5f, float duration = 0f) =>
        new ModelKit.Node(name).Component("ParticleSystem", Particles(material, false, false, duration > 0f ? duration : lifetime, 0f, count, lifetime, speed, size, cone,
            start, end, gravity, endSize, Math.Max(8, count * 2)));

    /// <summary>Looping dust kicked up at the feet; the actor view switches it with the movement.</summary>
    internal static ModelKit.Node FootDust(string name, Vector3 position) =>
        new ModelKit.Node(name) { Position = position, Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) }
            .Component("ParticleSystem", Particles("Alpha", true, false, 1f, 14f, 0, 0.7f, 0.6f, 0.22f, 50f, Color(0.62f, 0.55f, 0.45f, 0.45f), Color(0.62f, 0.55f, 0.45f, 0f), -0.05f, 2.2f, 24, 0.12f));

    /// <summary>A ring of dust thrown outwards on landing.</summary>
    private static ModelKit.Node Landing() =>
        new ModelKit.Node("GFX_Jump_02") { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) }
            .Component("ParticleSystem", Particles("Alpha", false, false, 0.6f, 0f, 24, 0.6f, 2.2f, 0.3f, 88f, Color(0.7f, 0.64f, 0.55f, 0.6f), Color(0.7f, 0.64f, 0.55f, 0f), 0f, 2.5f, 32, 0.2f));

    /// <summary>The frost pad's effect on the actor it holds: ice shards round his feet and legs, and snow falling round him.</summary>
    public const string FrostPath = "Prefab/Effects/Frost";

    /// <summary>
    /// The frost: a ring of pale, see-through ice shards standing round the actor's feet and
    /// legs, leaning outwards, under a slow fall of snowflakes round his body. It follows the
    /// actor's render root and lives as long as the frost holds him.
    /// </summary>
    private static void AddFrost(SortedDictionary<string, byte[]> files)
    {
        var shards = new MeshBuilder();
        var uv = new UvRect(0, 0, 1, 1);
        const int count = 9;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count + (i % 2) * 0.2f;
            float r = 0.42f + (i % 3) * 0.05f;
            float height = 0.55f + (i * 37 % 5) * 0.12f;
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.28f - (i % 2) * 0.12f);
            var centre = new Vector3(MathF.Cos(a) * r, height * 0.45f, MathF.Sin(a) * r);
            shards.Box(centre, new Vector3(0.16f, height, 0.16f), uv, BoneWeight.Single(0), lean);
        }
        ModelKit.AddMesh(files, Folder + "FrostShards.mesh", shards.Build("FrostShards", null));
        ModelKit.AddJson(files, Folder + "Ice.mat", ModelKit.Material(Shader.UnlitTransparentName, new Color(0.62f, 0.86f, 1f, 0.55f), queue: 3000));
        var snow = Particles("Additive", true, true, 1f, 18f, 8, 1.4f, 0.25f, 0.14f, 30f, Color(0.85f, 0.95f, 1f), Color(0.7f, 0.9f, 1f, 0f),
            gravity: 0.04f, endSize: 0.6f, max: 48, radius: 0.55f);
        var root = new ModelKit.Node("Frost");
        // Falling from above the head: the system points down.
        root.Add(new ModelKit.Node("Snow") { Position = new Vector3(0, 2.1f, 0), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) }
            .Component("ParticleSystem", snow));
        root.Add(new ModelKit.Node("Shards")
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + "FrostShards.mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + "Ice.mat") }));
        // The cell that shows the frost gives it back when the frost ends: it has no end of its own.
        root.Component("EffectCtrl", new JsonObject
        {
            ["lifetime"] = 0f,
            ["realtivePath"] = FrostPath,
            ["systems"] = new JsonArray(new JsonObject { ["object"] = "Snow", ["component"] = "ParticleSystem" }),
        });
        Add(files, FrostPath, root);
    }

    /// <summary>The heal band: a quad whose four corners the heal line writes every frame (0, 1 at the healer end, 2, 3 at the ally).</summary>
    private static void AddHealBand(SortedDictionary<string, byte[]> files)
    {
        var mesh = new Mesh
        {
            Name = "HealBand",
            Vertices = new[] { new Vector3(0, -0.5f, 1), new Vector3(0, 0.5f, 1), new Vector3(0, 0.5f, 0), new Vector3(0, -0.5f, 0) },
            Normals = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX },
            Uvs = new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0) },
            Colors = new[] { Color(0.4f, 1f, 0.5f, 0.9f), Color(0.4f, 1f, 0.5f, 0.9f), Color(0.3f, 1f, 0.6f, 0.6f), Color(0.3f, 1f, 0.6f, 0.6f) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var band = new Texture(32, 8) { Name = "HealBand" };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                float across = 1f - MathF.Abs((y + 0.5f) / 8f * 2 - 1);
                float pulse = 0.6f + 0.4f * MathF.Sin(x / 32f * MathF.Tau * 2);
                int i = (y * 32 + x) * 4;
                band.Pixels[i] = band.Pixels[i + 1] = band.Pixels[i + 2] = 255;
                band.Pixels[i + 3] = Engine.Color.ToByte(across * pulse);
            }
        }
        ModelKit.AddMesh(files, Folder + "HealBand.mesh", mesh);
        ModelKit.AddTexture(files, Folder + "HealBand.png", band);
        ModelKit.AddJson(files, Folder + "HealBand.mat", ModelKit.Material(Shader.ParticleAdditiveName, Engine.Color.White, Folder + "HealBand.png"));
        Add(files, "Prefab/GFX/Game/GFX_HealBand", new ModelKit.Node("GFX_HealBand")
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + "HealBand.mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + "HealBand.mat") }));
    }

    /// <summary>The safe-zone wall's material: translucent blue, brighter at the ground, with vertical stripes.</summary>
    private static void AddSafeZoneWall(SortedDictionary<string, byte[]> files)
    {
        var wall = new Texture(64, 32) { Name = "SafeZoneWall" };
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float height = (y + 0.5f) / 32f; // rows from the top: the top of the wall fades out
                float stripe = (x / 4) % 2 == 0 ? 1f : 0.75f;
                int i = (y * 64 + x) * 4;
                wall.Pixels[i] = Engine.Color.ToByte(0.35f * stripe);
                wall.Pixels[i + 1] = Engine.Color.ToByte(0.6f * stripe);
                wall.Pixels[i + 2] = 255;
                wall.Pixels[i + 3] = Engine.Color.ToByte(0.15f + 0.5f * height);
            }
        }
        ModelKit.AddTexture(files, Folder + "SafeZoneWall.png", wall);
        ModelKit.AddJson(files, Folder + "SafeZoneWall.mat", ModelKit.Material(Shader.UnlitTransparentName, new Color(1, 1, 1, 0.85f), Folder + "SafeZoneWall.png", queue: 3000));
    }
}
