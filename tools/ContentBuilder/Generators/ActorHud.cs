using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The head-up template of an actor's render model (the name label on the billboard, the own-camp
/// and enemy health bars with their background, the counters, the camera-facing groups and the
/// view) and the pooled objects its view takes: the damage floater, death note and footprint.
/// </summary>
internal static class ActorHud
{
    public const string Folder = "Prefab/Models/Hud/";
    public const string FloatText = "Prefab/UI/FloatText";
    public const string DeathNote = "Prefab/UI/DeathNote";
    public const string Footprint = "Prefab/Game/Footprint";
    public const string HudTemplate = "Prefab/Actors/ActorHud";

    private const float BarWidth = 0.9f;
    private const float BarHeight = 0.09f;

    private static readonly Color Own = new(0.25f, 0.85f, 0.35f, 1f);
    private static readonly Color Enemy = new(0.95f, 0.25f, 0.2f, 1f);
    private static readonly Color Back = new(0.05f, 0.05f, 0.06f, 0.75f);

    public static void AddShared(SortedDictionary<string, byte[]> files)
    {
        ModelKit.AddMesh(files, Folder + "Bar.mesh", Quad("Bar", BarWidth, BarHeight));
        ModelKit.AddMesh(files, Folder + "BarBack.mesh", Quad("BarBack", BarWidth + 0.04f, BarHeight + 0.04f));
        ModelKit.AddMesh(files, Folder + "Footprint.mesh", Quad("Footprint", 0.12f, 0.26f));
        foreach (var (name, color) in new[] { ("BarOwn", Own), ("BarEnemy", Enemy), ("BarBack", Back) })
        {
            ModelKit.AddTexture(files, Folder + name + ".png", Solid(color));
            ModelKit.AddJson(files, Folder + name + ".mat", ModelKit.Material(GameShaders.BillboardBar, Color.White, Folder + name + ".png"));
        }
        ModelKit.AddJson(files, Folder + "Footprint.mat", ModelKit.Material(Shader.UnlitTransparentName, new Color(0.15f, 0.12f, 0.1f, 0.45f)));

        var floater = new ModelKit.Node("FloatText")
            .Component("FloatTextView", new JsonObject
            {
                ["textView"] = new JsonArray(ComponentRef("Head", "WorldLabel"), ComponentRef("Normal", "WorldLabel")),
            });
        floater.Add(Label("Head", string.Empty, new Color(1f, 0.85f, 0.2f), 26));
        floater.Add(Label("Normal", string.Empty, new Color(1f, 1f, 1f), 22));
        ModelKit.AddJson(files, FloatText + ".prefab", floater.ToJson());

        var note = new ModelKit.Node("DeathNote");
        var noteRoot = note.Add(new ModelKit.Node("root"));
        // The mark of a death shows for a moment where the actor fell and then goes: its clip, which
        // the view plays at the death, hides it again.
        noteRoot.Add(Fading("Death_Bg_Enemy", Label("Mark", "× KO", Enemy, 20)));
        noteRoot.Add(Fading("Death_Bg_Friend", Label("Mark", "× KO", new Color(0.35f, 0.75f, 1f), 20)));
        ModelKit.AddJson(files, DeathNote + ".prefab", note.ToJson());

        var footprint = new ModelKit.Node("Footprint")
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + "Footprint.mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + "Footprint.mat") });
        ModelKit.AddJson(files, Footprint + ".prefab", footprint.ToJson());
        AddHudTemplate(files);
        // The view's hurt and footstep sounds: short noise bursts.
        files.TryAdd("Audio/hurt1.wav", Noise(0.18f, 900f, 1));
        files.TryAdd("Audio/hurt2.wav", Noise(0.16f, 650f, 2));
        files.TryAdd("Audio/footstep.wav", Noise(0.07f, 250f, 3));
    }

    private static byte[] Noise(float seconds, float hz, int seed)
    {
        const int rate = 22050;
        var random = new Random(seed);
        int n = (int)(seconds * rate);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float env = 1f - (float)i / n;
            double tone = Math.Sin(2 * Math.PI * hz * i / rate);
            samples[i] = (short)((tone * 0.5 + (random.NextDouble() * 2 - 1) * 0.5) * 9000 * env * env);
        }
        return AudioClip.ToWav(samples, 1, rate);
    }

    /// <summary>
    /// The head-up template the client grafts onto every render model it makes: its children take
    /// the places of the model's "Billboard", "HpInfo" and "PlayerInfoRoot" nodes, and its view's
    /// references move with them. The render models themselves stay free of client behaviours, so
    /// the engine's own content checks read them.
    /// </summary>
    private static void AddHudTemplate(SortedDictionary<string, byte[]> files)
    {
        var root = new ModelKit.Node("ActorHud");
        var billboard = root.Add(new ModelKit.Node("Billboard") { Position = new Vector3(0, 2.05f, 0) });
        billboard.Add(new ModelKit.Node("HPPanel"));
        // The name sits in the group that goes with the rest of the head-up information, so the
        // local player, who sees none of it above himself, does not see his own name either.
        billboard.Add(new ModelKit.Node("PlayerInfoBar")).Add(Label("Name", string.Empty, Color.White, 18, new Vector3(0, 0.22f, 0)));
        var hpInfo = root.Add(new ModelKit.Node("HpInfo") { Position = new Vector3(0, 2.15f, 0) }).Component("PlayerInfoRotation", null);
        var infoRoot = root.Add(new ModelKit.Node("PlayerInfoRoot") { Position = new Vector3(0, 2.25f, 0) }).Component("PlayerInfoRotation", null);
        // The back of the bar also carries the older per-vertex-colour fill, which it shows opaque white.
        hpInfo.Add(Bar("Background", "BarBack", "BarBack.mesh", 0.001f).Component("BloodUpdate", null));
        hpInfo.Add(Bar("HpBar", "BarOwn", "Bar.mesh", 0f));
        hpInfo.Add(Bar("EnemyBar", "BarEnemy", "Bar.mesh", 0f));
        infoRoot.Add(Label("EnergyNum", "0", new Color(1f, 0.9f, 0.4f), 16, new Vector3(0.6f, 0, 0)));
        infoRoot.Add(Label("Score", "0", new Color(0.5f, 0.9f, 1f), 16, new Vector3(-0.6f, 0, 0)));
        root.Component("ActorView", new JsonObject
        {
            ["_billboardCanvas"] = ModelKit.ObjectRef("Billboard"),
            ["_playerInfoBar"] = ModelKit.ObjectRef("Billboard/PlayerInfoBar"),
            ["_name"] = ComponentRef("Billboard/PlayerInfoBar/Name", "WorldLabel"),
            ["_score"] = ComponentRef("PlayerInfoRoot/Score", "WorldLabel"),
            ["_EnergyNum"] = ComponentRef("PlayerInfoRoot/EnergyNum", "WorldLabel"),
            ["_hpBar"] = ModelKit.ObjectRef("HpInfo/HpBar"),
            ["_enemyBar"] = ModelKit.ObjectRef("HpInfo/EnemyBar"),
            ["_hpInfo"] = ModelKit.ObjectRef("HpInfo"),
            ["_playerInfoRoot"] = ModelKit.ObjectRef("PlayerInfoRoot"),
            ["_background"] = ModelKit.ObjectRef("HpInfo/Background"),
            ["_bloodUpdate"] = ComponentRef("HpInfo/HpBar", "BillboardAtlas"),
            ["_enemyBloodUpdate"] = ComponentRef("HpInfo/EnemyBar", "BillboardAtlas"),
            ["_playerInfoRootRotation"] = ComponentRef("PlayerInfoRoot", "PlayerInfoRotation"),
            ["_hpInfoRotation"] = ComponentRef("HpInfo", "PlayerInfoRotation"),
            ["myColor"] = ModelKit.Col(new Color(0.45f, 0.85f, 1f, 1f)),
            ["otherColor"] = ModelKit.Col(new Color(1f, 0.4f, 0.35f, 1f)),
            ["damageOffsetLeft"] = 0.3f,
            ["damageOffsetRight"] = 0.3f,
            ["damageOffsetBottom"] = 0.15f,
        });
        ModelKit.AddJson(files, HudTemplate + ".prefab", root.ToJson());
    }

    private static JsonObject ComponentRef(string path, string component) => new() { ["object"] = path, ["component"] = component };

    // The background the view plays and shows, holding the mark its clip shows and then hides (a
    // clip never switches off the object it plays on).
    private static ModelKit.Node Fading(string name, ModelKit.Node mark)
    {
        var node = new ModelKit.Node(name);
        node.Add(mark);
        // Shown for 2.5 s; the clip runs on a little past that, so its last frames hide the mark
        // however the frames fall.
        const float Shown = 2.5f;
        var clip = new JsonObject
        {
            ["name"] = node.Name + "_Animation",
            ["length"] = Shown + 0.5f,
            ["curves"] = new JsonArray(new JsonObject { ["path"] = mark.Name, ["property"] = "Active", ["keys"] = new JsonArray(new JsonArray(0, 1), new JsonArray(Shown, 1), new JsonArray(Shown + 0.01f, 0)) }),
        };
        node.Components.Add(new JsonObject
        {
            ["type"] = "Animation",
            ["fields"] = new JsonObject { ["PlayAutomatically"] = false },
            ["clip"] = clip["name"]!.GetValue<string>(),
            ["clips"] = new JsonArray(clip),
        });
        return node;
    }

    private static ModelKit.Node Label(string name, string text, Color color, int size, Vector3 position = default) =>
        new ModelKit.Node(name) { Position = position }
            .Component("ScreenLabel", null)
            .Component("WorldLabel", new JsonObject { ["text"] = text, ["color"] = ModelKit.Col(color), ["fontSize"] = size });

    // The background sits a little behind the bars (the group faces away from the camera).
    private static ModelKit.Node Bar(string name, string material, string mesh, float behind) =>
        new ModelKit.Node(name) { Position = new Vector3(0, 0, behind) }
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + mesh) })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + material + ".mat") })
            .Component("BillboardAtlas", null);

    private static Texture Solid(Color c)
    {
        const int n = 4;
        var rgba = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++)
        {
            rgba[i * 4] = (byte)(c.R * 255);
            rgba[i * 4 + 1] = (byte)(c.G * 255);
            rgba[i * 4 + 2] = (byte)(c.B * 255);
            rgba[i * 4 + 3] = (byte)(c.A * 255);
        }
        return new Texture(n, n, rgba);
    }

    // A centred quad in the x-y plane, both faces, u running left to right.
    private static Mesh Quad(string name, float w, float h)
    {
        float x = w / 2, y = h / 2;
        var v = new[] { new Vector3(-x, -y, 0), new Vector3(x, -y, 0), new Vector3(x, y, 0), new Vector3(-x, y, 0) };
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var mesh = new Mesh { Name = name, Vertices = v, Normals = normals, Uvs = uv, Uvs2 = new Vector2[4] };
        mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3 };
        return mesh;
    }
}
