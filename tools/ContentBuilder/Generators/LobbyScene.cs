using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using static ContentBuilder.Generators.ModelKit;

namespace ContentBuilder.Generators;

/// <summary>
/// The lobby's 3D corner, drawn behind the lobby screen: a camera the player can pan by dragging,
/// a floor, a bed, a turning coin, and the stand of the player's character with its walk: from where it stands a few
/// steps across the floor to its resting place and back. The lobby scripts put the character
/// under "LobbyPlayer" as its "Node".
/// </summary>
public static class LobbyScene
{
    public const string TemplatePath = "Prefab/Lobby/LobbyScene";

    /// <summary>The burst of little coins a tap on the turning coin sets off; the lobby scripts play its clip once and let it go.</summary>
    public const string SparklePath = "Prefab/Lobby/CoinSparkle";
    public const string SparkleClip = "CoinSparkle";
    private const string Folder = "Prefab/Lobby/";

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        AddMesh(files, Folder + "Floor.mesh", Floor());
        AddJson(files, Folder + "Floor.mat", Material(Shader.UnlitColorName, new Color(0.13f, 0.2f, 0.18f)));

        var root = new Node("LobbyScene");
        var cameraPosition = new Vector3(0f, 1.3f, -6f);
        var cameraRotation = MathUtil.LookRotation(new Vector3(0f, 1.0f, 0f) - cameraPosition, Vector3.UnitY);
        const float cameraDistance = 6f;
        // The main camera of the lobby: taps on the scene are picked through it.
        var camera = root.Add(new Node("LobbyCamera") { Position = cameraPosition, Rotation = cameraRotation, Tag = "MainCamera" });
        camera.Component("Camera", new JsonObject
        {
            ["BackgroundColor"] = Col(new Color(0.06f, 0.1f, 0.09f)),
            ["FieldOfView"] = 40f,
            ["FarClip"] = 100f,
        });
        // A drag pans the view a little; the lobby's buttons keep their touches.
        camera.Component("CameraTouchMove", new JsonObject
        {
            ["sensitive"] = 2f,
            ["xMin"] = -1f,
            ["xMax"] = 1f,
            ["zMin"] = -7f,
            ["zMax"] = -5f,
            ["minDistance"] = 4f,
            ["maxDistance"] = 8f,
            ["distance"] = cameraDistance,
        });
        // The lobby's panels scale with the window as the UI canvas does; so does the corner behind
        // them, and the character keeps his place beside the panels at any window shape.
        camera.Component("CameraCanvasFit");
        // The drag component holds the camera that far back along its view from the position above.
        var eye = cameraPosition - Vector3.Transform(Vector3.UnitZ, cameraRotation) * cameraDistance;
        root.Add(new Node("Floor")).Component("MeshFilter", new JsonObject { ["SharedMesh"] = AssetRef(Folder + "Floor.mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = AssetRef(Folder + "Floor.mat") });

        // On the screen's left, beside the lobby's panels. The round goes a step towards the camera,
        // then left and back across the floor, away from the panels, to the bed at its far end, which
        // lies across the view well behind the stand: seen along its side it reads as a bed, and the
        // character lying there is seen to have walked to it, not to lie on his stand.
        var stand = new Vector3(-3.6f, 0f, -2.6f);
        var waypoints = root.Add(new Node("Waypoints"));
        Vector3[] path =
        [
            stand, stand + new Vector3(-0.6f, 0, -0.9f), stand + new Vector3(-1.4f, 0, 0.4f),
            stand + new Vector3(-1.8f, 0, 2.0f), stand + new Vector3(-1.6f, 0, 3.8f),
        ];
        // At the last waypoint the character faces right and a little towards the camera and lies
        // down backwards, his head to the left, away from the panels.
        var lieFacing = new Vector3(0.82f, 0, -0.57f);
        var refs = new JsonArray();
        for (int i = 0; i < path.Length; i++)
        {
            // Each waypoint faces the way the walk out goes on; the last, the way the character lies.
            var ahead = i + 1 < path.Length ? path[i + 1] - path[i] : lieFacing;
            waypoints.Add(new Node("W" + i) { Position = path[i], Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY) });
            refs.Add(ObjectRef("Waypoints/W" + i));
        }
        root.Add(new Node("LobbyPlayer")
        {
            Position = stand,
            Rotation = MathUtil.LookRotation(eye with { Y = 0 } - stand, Vector3.UnitY),
        })
            // A short pause at the stand and an unhurried walk: the round is seen as often as the rest.
            .Component("LobbyPlayerControl", new JsonObject { ["waypoint"] = refs, ["MinRandTime"] = 4, ["MaxRandTime"] = 8, ["speed"] = 1.2f })
            // Lets the lobby's scripts pick the character with a tap.
            .Component("CapsuleCollider", new JsonObject { ["Radius"] = 0.4f, ["Height"] = 1.8f, ["Center"] = ModelKit.Vec(new Vector3(0, 0.9f, 0)) });
        // A coin turning in the air beside the stand: a frame animation drawn by a sprite renderer,
        // its frames the list toolkit's sample coin.
        root.Add(new Node("Coin") { Position = stand + new Vector3(-0.85f, 2.05f, 0.2f), Scale = new Vector3(2.2f, 2.2f, 1f) })
            .Component("SpriteRenderer")
            .Component("LMovieClip", new JsonObject { ["path"] = "listkit/sample/coin", ["fps"] = 8f, ["isPlayOnwake"] = true })
            .Component("SphereCollider", new JsonObject { ["Radius"] = 0.15f });
        // The bed the character lies down on at the end of its walk, reaching back from the last waypoint.
        var bed = new MeshBuilder();
        bed.Box(new Vector3(0, 0.18f, -0.75f), new Vector3(0.9f, 0.36f, 2.0f), new UvRect(0, 0, 1, 1), BoneWeight.Single(0));
        AddMesh(files, Folder + "Bed.mesh", bed.Build("LobbyBed", null));
        AddJson(files, Folder + "Bed.mat", Material(Shader.StandardName, new Color(0.42f, 0.36f, 0.3f)));
        waypoints.Find("W" + (path.Length - 1))!.Add(new Node("Bed"))
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = AssetRef(Folder + "Bed.mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = AssetRef(Folder + "Bed.mat") });
        AddJson(files, TemplatePath + ".prefab", root.ToJson());
        AddJson(files, SparklePath + ".prefab", Sparkle().ToJson());
    }

    // Six copies of the coin, each flying out from the middle along its own way over the clip. The
    // controller draws them at a little over half the big coin's size, as small change beside it.
    private static Node Sparkle()
    {
        const float Seconds = 0.8f;
        const int Count = 6;
        var root = new Node("CoinSparkle");
        var curves = new JsonArray();
        for (int i = 0; i < Count; i++)
        {
            float angle = MathF.Tau * i / Count + 0.3f;
            var way = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.45f;
            string name = "Bit" + i;
            root.Add(new Node(name) { Scale = new Vector3(0.8f, 0.8f, 1f) })
                .Component("SpriteRenderer")
                .Component("LMovieClip", new JsonObject { ["path"] = "listkit/sample/coin", ["fps"] = 12f, ["isPlayOnwake"] = true });
            curves.Add(new JsonObject { ["path"] = name, ["property"] = "PositionX", ["keys"] = new JsonArray(new JsonArray(0, 0), new JsonArray(Seconds, Math.Round(way.X, 4))) });
            curves.Add(new JsonObject { ["path"] = name, ["property"] = "PositionY", ["keys"] = new JsonArray(new JsonArray(0, 0), new JsonArray(Seconds, Math.Round(way.Y + 0.15f, 4))) });
            curves.Add(new JsonObject { ["path"] = name, ["property"] = "Active", ["keys"] = new JsonArray(new JsonArray(0, 1), new JsonArray(Seconds * 0.98f, 1), new JsonArray(Seconds, 0)) });
        }
        root.Components.Add(new JsonObject
        {
            ["type"] = "Animation",
            ["fields"] = new JsonObject { ["PlayAutomatically"] = false },
            ["clip"] = SparkleClip,
            ["clips"] = new JsonArray(new JsonObject { ["name"] = SparkleClip, ["length"] = Seconds, ["curves"] = Fade(curves, Seconds) }),
        });
        root.Component("AnimationController", new JsonObject { ["scale"] = 0.55f });
        // The small coins fade as they fly: the clip's last third takes the controller's alpha down.
        root.Component("SpriteRenderAlphaController");
        return root;
    }

    private static JsonArray Fade(JsonArray curves, float seconds)
    {
        curves.Add(new JsonObject { ["path"] = "", ["property"] = "Alpha", ["keys"] = new JsonArray(new JsonArray(0, 1), new JsonArray(Math.Round(seconds * 0.6f, 3), 1), new JsonArray(seconds, 0)) });
        return curves;
    }

    private static Mesh Floor()
    {
        const float h = 8f;
        var mesh = new Mesh
        {
            Name = "LobbyFloor",
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }
}
