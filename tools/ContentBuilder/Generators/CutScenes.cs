using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The opening cut scene of the battle ground: the timeline "Timeline/Battlegrounds_Opening" and
/// its clips, and the object template "Timeline/04_Battlegrounds_2_GameOn" that plays it. The
/// template carries the timeline player and, below it, the camera node "Camera/Dummy001/Camera"
/// (off until the cut scene switches it on) and the actor anchor
/// "Player/Bone001/PositionXY/Bone002/SkillActor". Over eight seconds the camera swoops from high
/// behind the player down to behind the shoulder, while the anchor lowers the player from the sky;
/// the animator bound to the track "Player" falls, lands at five seconds and stands, and the track
/// "Land" keeps the player's body on the anchor.
/// </summary>
public static class CutScenes
{
    public const string Folder = "Timeline/";
    public const string TimelineName = "Battlegrounds_Opening";
    public const string ObjectName = "04_Battlegrounds_2_GameOn";
    public const float Duration = 8f;
    public const float Touchdown = 5f;

    private const string AssetRoot = "Assets/Res/";

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        string cameraClip = Folder + TimelineName + "_Camera.anim";
        string anchorClip = Folder + TimelineName + "_Descent.anim";
        Add(files, cameraClip, CameraFlight());
        Add(files, anchorClip, Descent());
        Add(files, Folder + TimelineName + ".timeline", new JsonObject
        {
            ["name"] = TimelineName,
            ["duration"] = Duration,
            ["tracks"] = new JsonArray(
                Track("Camera", "Animation", Clip("Flight", 0, Duration, "clip", AssetRoot + cameraClip)),
                Track("Descent", "Animation", Clip("Descent", 0, Duration, "clip", AssetRoot + anchorClip)),
                Track("Player", "Animator",
                    Clip("Fall", 0, Touchdown, "state", "jump02"),
                    Clip("Land", Touchdown, 0.4f, "state", "jump03"),
                    Clip("Stand", Touchdown + 0.4f, Duration - Touchdown - 0.4f, "state", "idle")),
                // The player's body rides the anchor down: whatever pushes it off, it is put back on.
                Track("Land", "Playable", new JsonObject { ["name"] = "Hold", ["start"] = 0, ["duration"] = Duration, ["playable"] = "SetToLandAsset" })),
        });
        Add(files, Folder + ObjectName + ".prefab", new JsonObject
        {
            ["name"] = ObjectName,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "TimelinePlayer",
                ["fields"] = new JsonObject
                {
                    ["Asset"] = new JsonObject { ["asset"] = AssetRoot + Folder + TimelineName + ".timeline" },
                    ["PlayOnAwake"] = false,
                    ["WrapMode"] = "Hold",
                },
                ["bindings"] = new JsonArray(
                    new JsonObject { ["track"] = "Camera", ["path"] = "Camera" },
                    new JsonObject { ["track"] = "Descent", ["path"] = "Player" }),
            }),
            ["children"] = new JsonArray(
                Node("Camera", Node("Dummy001", Node("Camera", active: false, components: new JsonObject
                {
                    ["type"] = "Camera",
                    ["fields"] = new JsonObject { ["FieldOfView"] = 50, ["Depth"] = 1 },
                }))),
                Node("Player", Node("Bone001", Node("PositionXY", Node("Bone002", Node("SkillActor")))))),
        });
    }

    /// <summary>The camera rig "Dummy001" below the timeline's "Camera" node: high and far behind, then down behind the shoulder, looking ahead.</summary>
    private static JsonObject CameraFlight()
    {
        var keys = new (float T, Vector3 Position, Vector3 Euler)[]
        {
            (0f, new Vector3(0f, 14f, -22f), new Vector3(32f, 0f, 0f)),
            (3f, new Vector3(6f, 9f, -14f), new Vector3(28f, -20f, 0f)),
            (Touchdown, new Vector3(2.5f, 3.5f, -7f), new Vector3(16f, -12f, 0f)),
            (Duration, new Vector3(0.6f, 2.1f, -4f), new Vector3(10f, 0f, 0f)),
        };
        var curves = new JsonArray();
        AddCurve(curves, "Dummy001", "PositionX", keys.Select(k => (k.T, k.Position.X)));
        AddCurve(curves, "Dummy001", "PositionY", keys.Select(k => (k.T, k.Position.Y)));
        AddCurve(curves, "Dummy001", "PositionZ", keys.Select(k => (k.T, k.Position.Z)));
        var rotations = keys.Select(k => (k.T, Q: MathUtil.FromEulerDegrees(k.Euler))).ToArray();
        AddCurve(curves, "Dummy001", "RotationX", rotations.Select(k => (k.T, k.Q.X)));
        AddCurve(curves, "Dummy001", "RotationY", rotations.Select(k => (k.T, k.Q.Y)));
        AddCurve(curves, "Dummy001", "RotationZ", rotations.Select(k => (k.T, k.Q.Z)));
        AddCurve(curves, "Dummy001", "RotationW", rotations.Select(k => (k.T, k.Q.W)));
        return new JsonObject { ["name"] = TimelineName + "_Camera", ["length"] = Duration, ["wrap"] = "Once", ["curves"] = curves };
    }

    /// <summary>The anchor's "Bone001/PositionXY" below the timeline's "Player" node: from 30 m up to the ground at touchdown, slowing at the end.</summary>
    private static JsonObject Descent()
    {
        var curves = new JsonArray();
        var keys = Enumerable.Range(0, 11).Select(i =>
        {
            float t = Touchdown * i / 10f;
            float k = 1f - t / Touchdown;
            return (t, 30f * k * k);
        }).Append((Duration, 0f));
        AddCurve(curves, "Bone001/PositionXY", "PositionY", keys);
        return new JsonObject { ["name"] = TimelineName + "_Descent", ["length"] = Duration, ["wrap"] = "Once", ["curves"] = curves };
    }

    private static void AddCurve(JsonArray curves, string path, string property, IEnumerable<(float T, float V)> keys) =>
        curves.Add(new JsonObject
        {
            ["path"] = path,
            ["property"] = property,
            ["keys"] = new JsonArray([.. keys.Select(k => (JsonNode)new JsonArray(MathF.Round(k.T, 4), MathF.Round(k.V, 5)))]),
        });

    private static JsonObject Track(string name, string kind, params JsonObject[] clips) =>
        new() { ["name"] = name, ["kind"] = kind, ["clips"] = new JsonArray(clips) };

    private static JsonObject Clip(string name, float start, float duration, string field, string value) =>
        new() { ["name"] = name, ["start"] = start, ["duration"] = duration, [field] = value, ["layer"] = field == "state" ? 0 : -1 };

    private static JsonObject Node(string name, JsonObject? child = null, bool active = true, JsonObject? components = null)
    {
        var node = new JsonObject { ["name"] = name };
        if (!active) node["active"] = false;
        if (components != null) node["components"] = new JsonArray(components);
        if (child != null) node["children"] = new JsonArray(child);
        return node;
    }

    private static void Add(SortedDictionary<string, byte[]> files, string path, JsonNode json) =>
        files.TryAdd(path, Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { WriteIndented = false })));
}
