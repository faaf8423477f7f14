using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The sample animation of the humanoid actors: the clips (idle and its rest variants, the walk/run
/// blend, the jump in three parts, landing, fire, reload, hurt, death, the lobby's walk and rest),
/// an animator controller for every avatar and weapon kind the tables name and for the lobby, and
/// the object templates that carry them, at the paths the game loads them from:
/// "Prefab/Avatars/AnimatorController/AC_{avatarId}_{ac_path or Lobby}". Clips pose the bones of
/// the humanoid skeleton by their paths below the model node ("Root", "Root/Hips", ...): local
/// rotations from a bind pose of identity rotations, limbs hanging down, and the Root bone at the
/// model's origin, which the jump and the landing move up and down (the rest pose the model
/// generator builds). The armed clips hold the weapon as <see cref="WeaponHold"/> solves it, so a
/// weapon on the right-hand mount points ahead. Content the folder already has is left as written there.
/// </summary>
public static class ActorAnimations
{
    public const string ClipFolder = "Prefab/Avatars/Animations/";
    public const string ControllerFolder = "Prefab/Avatars/Controllers/";
    public const string TemplateFolder = "Prefab/Avatars/AnimatorController/";

    /// <summary>The lobby character of the lobby scene, whose controller the lobby's player control loads by this name.</summary>
    public const string LobbyCharacter = "Player1";

    private const string AssetRoot = "Assets/Res/";

    // Bone paths below the model node, by bone name.
    private static readonly Dictionary<string, string> Bones = BonePaths();

    private static Dictionary<string, string> BonePaths()
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal) { ["Root"] = "Root" };
        void Add(string parent, params string[] chain)
        {
            string path = paths[parent];
            foreach (var bone in chain)
            {
                path += "/" + bone;
                paths[bone] = path;
            }
        }
        Add("Root", "Hips", "Spine", "Chest", "Neck", "Head");
        Add("Chest", "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand");
        Add("Chest", "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand");
        Add("Hips", "LeftUpperLeg", "LeftLowerLeg", "LeftFoot");
        Add("Hips", "RightUpperLeg", "RightLowerLeg", "RightFoot");
        return paths;
    }

    /// <summary>Adds the clips, the controllers of the avatars and weapon kinds the table sources name, and their templates.</summary>
    public static void AddMissing(SortedDictionary<string, byte[]> files, string contentFolder)
    {
        foreach (var clip in Clips()) Add(files, ClipFolder + clip.Name + ".anim", clip.ToJson());
        var (avatars, weapons) = TableNames(contentFolder);
        foreach (var avatar in avatars)
        {
            foreach (var weapon in weapons) AddController(files, avatar, weapon, BattleController(avatar, weapon));
            AddController(files, avatar, "Lobby", LobbyController(avatar));
        }
        if (!avatars.Contains(LobbyCharacter)) AddController(files, LobbyCharacter, "Lobby", LobbyController(LobbyCharacter));
    }

    private static void AddController(SortedDictionary<string, byte[]> files, string avatar, string variant, JsonObject controller)
    {
        string name = $"AC_{avatar}_{variant}";
        string controllerFile = ControllerFolder + name + ".controller";
        Add(files, controllerFile, controller);
        var template = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Animator",
                ["fields"] = new JsonObject { ["Controller"] = new JsonObject { ["asset"] = AssetRoot + controllerFile } },
            }),
        };
        Add(files, TemplateFolder + name + ".prefab", template);
    }

    private static void Add(SortedDictionary<string, byte[]> files, string path, JsonNode json) =>
        files.TryAdd(path, Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { WriteIndented = false })));

    /// <summary>The avatar ids of the actor rows and the controller names of the weapon skin rows, in table order.</summary>
    private static (List<string> Avatars, List<string> Weapons) TableNames(string contentFolder)
    {
        var avatars = new List<string>();
        var weapons = new List<string>();
        foreach (var (file, field, into) in new[] { ("ActorInfos.json", "avatarId", avatars), ("WeaponSkin.json", "ac_path", weapons) })
        {
            foreach (var row in Rows(contentFolder, file))
            {
                if (Text(row, field) is { Length: > 0 } name && !into.Contains(name)) into.Add(name);
            }
        }
        return (avatars, weapons);
    }

    /// <summary>
    /// The battle controller (its path below the content folder) of an avatar's default weapon: the
    /// weapon skin row its actor row names as "default_weaponskin", by that row's "ac_path"; null when
    /// the tables name none.
    /// </summary>
    public static string? DefaultBattleController(string contentFolder, string avatar)
    {
        int? skin = null;
        foreach (var row in Rows(contentFolder, "ActorInfos.json"))
        {
            if (Text(row, "avatarId") == avatar && Number(row, "default_weaponskin") is { } id)
            {
                skin = id;
                break;
            }
        }
        if (skin == null) return null;
        foreach (var row in Rows(contentFolder, "WeaponSkin.json"))
        {
            if (Number(row, "tblId") == skin && Text(row, "ac_path") is { Length: > 0 } weapon) return ControllerFolder + $"AC_{avatar}_{weapon}.controller";
        }
        return null;
    }

    /// <summary>The object rows of a table source; none when the file is missing or not an array.</summary>
    private static List<JsonElement> Rows(string contentFolder, string file)
    {
        var rows = new List<JsonElement>();
        var path = Path.Combine(contentFolder, Builder.TableSources, file);
        if (!File.Exists(path)) return rows;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Array) return rows;
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            if (row.ValueKind == JsonValueKind.Object) rows.Add(row.Clone());
        }
        return rows;
    }

    private static string? Text(JsonElement row, string field) =>
        row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int? Number(JsonElement row, string field) =>
        row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;

    // ---- controllers ----

    /// <summary>
    /// The battle controller of one avatar and weapon kind. Layer "Base": idle, its rest variants on
    /// "IdleRest", the "move" blend on "AxisX"/"AxisZ", the jump ("Jump" 1: jump01, the fall jump02,
    /// "Jump" 2: the landing jump03) and death on "Dead" (1 or 2) from any state. Layer "Upper": fire and
    /// reload on their triggers (their speed scaled by "FirScale" and "ReloadScale"), the grenade's hold and
    /// throw on "Grenade". Layer "Hurt": the hurt reactions on "Hurt1" (head) and "Hurt2". Layers 1 and 2
    /// rest in "NoAnimation".
    /// </summary>
    private static JsonObject BattleController(string avatar, string weapon)
    {
        bool grenade = weapon.Contains("Grenade", StringComparison.OrdinalIgnoreCase);
        string kind = KindOf(weapon);
        float pace = avatar == "Role02" ? 1.1f : 1f;
        var moving = new[] { Cond("AxisX", "Greater", 0.01f), Cond("AxisX", "Less", -0.01f), Cond("AxisZ", "Greater", 0.01f), Cond("AxisZ", "Less", -0.01f) };
        var still = new[] { Cond("AxisX", "Less", 0.01f), Cond("AxisX", "Greater", -0.01f), Cond("AxisZ", "Less", 0.01f), Cond("AxisZ", "Greater", -0.01f) };

        JsonObject[] ToMove(float duration, float? exitTime = null) => [.. moving.Select(c => Transition("move", duration, exitTime, (JsonObject)c.DeepClone()))];

        var idleOut = new JsonArray(ToMove(0.15f));
        idleOut.Add(Transition("jump01", 0f, null, Cond("Jump", "Equals", 1)));
        idleOut.Add(Transition("idle_rest1", 0.25f, null, Cond("IdleRest", "Equals", 1)));
        idleOut.Add(Transition("idle_rest2", 0.25f, null, Cond("IdleRest", "Equals", 2)));
        var restOut = new JsonArray(ToMove(0.15f));
        restOut.Add(Transition("jump01", 0f, null, Cond("Jump", "Equals", 1)));
        restOut.Add(Transition("idle", 0.25f, 1f));
        var moveOut = new JsonArray(Transition("idle", 0.15f, null, still), Transition("jump01", 0f, null, Cond("Jump", "Equals", 1)));

        var baseLayer = Layer("Base", "idle",
            [
                State("idle", "idle", idleOut),
                State("idle_rest1", "idle_rest1", restOut),
                State("idle_rest2", "idle_rest2", (JsonArray)restOut.DeepClone()),
                Blend("move", pace, moveOut,
                    ("idle", 0f, 0f), ("walk", 0f, 0.5f), ("run", 0f, 1f), ("run_back", 0f, -1f), ("strafe_left", -1f, 0f), ("strafe_right", 1f, 0f)),
                State("jump01", "jump_up", [Transition("jump02", 0.08f, 1f)]),
                State("jump02", "jump_fall", [Transition("jump03", 0f, null, Cond("Jump", "Equals", 2))]),
                State("jump03", "land", [Transition("idle", 0.15f, 1f), .. ToMove(0.15f, 0.6f)]),
                State("die", "die", [Transition("idle", 0.2f, null, Cond("Dead", "Equals", 0))]),
                State("die2", "die_blown", [Transition("idle", 0.2f, null, Cond("Dead", "Equals", 0))]),
            ],
            [Transition("die", 0.1f, null, Cond("Dead", "Equals", 1)), Transition("die2", 0.1f, null, Cond("Dead", "Equals", 2))]);

        var upperStates = new JsonArray
        {
            new JsonObject { ["name"] = "NoAnimation" },
            State(grenade ? "throw" : "fire", grenade ? "grenade_throw" : "fire_" + kind, [Transition("NoAnimation", 0.1f, 1f)], "FirScale"),
            State("reload", "reload_" + kind, [Transition("NoAnimation", 0.15f, 1f)], "ReloadScale"),
        };
        // The dead neither fire nor reload.
        var upperAny = new JsonArray
        {
            Transition("NoAnimation", 0.1f, null, Cond("Dead", "Greater", 0)),
            Transition(grenade ? "throw" : "fire", 0.03f, null, [Cond("Fire", "If"), Cond("Dead", "Equals", 0)], self: true),
            Transition("reload", 0.1f, null, Cond("Reload", "If"), Cond("Dead", "Equals", 0)),
        };
        if (grenade)
        {
            upperStates.Add(State("grenade_ready", "grenade_ready", [Transition("throw", 0.05f, null, Cond("Grenade", "Equals", 2))]));
            upperAny.Add(Transition("grenade_ready", 0.1f, null, Cond("Grenade", "Equals", 1), Cond("Dead", "Equals", 0)));
            upperAny.Add(Transition("NoAnimation", 0.15f, null, Cond("Grenade", "Equals", 3)));
        }
        var upper = Layer("Upper", "NoAnimation", upperStates, upperAny);

        var hurt = Layer("Hurt", "NoAnimation",
            [
                new JsonObject { ["name"] = "NoAnimation" },
                State("hurt1", "hurt_head", [Transition("NoAnimation", 0.1f, 1f)]),
                State("hurt2", "hurt_body", [Transition("NoAnimation", 0.1f, 1f)]),
            ],
            [Transition("hurt1", 0.05f, null, Cond("Hurt1", "If")), Transition("hurt2", 0.05f, null, Cond("Hurt2", "If"))]);

        return new JsonObject
        {
            ["name"] = $"AC_{avatar}_{weapon}",
            ["parameters"] = new JsonArray(
                Param("AxisX", "Float"), Param("AxisZ", "Float"), Param("ReloadScale", "Float", 1), Param("FirScale", "Float", 1),
                Param("Jump", "Int"), Param("Dead", "Int"), Param("IdleRest", "Int"), Param("Grenade", "Int"),
                Param("Fire", "Trigger"), Param("Reload", "Trigger"), Param("Hurt1", "Trigger"), Param("Hurt2", "Trigger")),
            ["layers"] = new JsonArray(baseLayer, upper, hurt),
        };
    }

    /// <summary>
    /// The lobby controller: "idle" (bool "Idle"), the rest variants on the trigger "Rest1" or on
    /// "IdleRest", "walk" (bool "Walk") and lying down on the bed (bool "ToBed").
    /// </summary>
    private static JsonObject LobbyController(string avatar)
    {
        var idleOut = new JsonArray
        {
            Transition("walk", 0.2f, null, Cond("Walk", "If")),
            Transition("bed", 0.5f, null, Cond("ToBed", "If")),
            Transition("idle_rest1", 0.25f, null, Cond("Rest1", "If")),
            Transition("idle_rest1", 0.25f, null, Cond("IdleRest", "Equals", 1)),
            Transition("idle_rest2", 0.25f, null, Cond("IdleRest", "Equals", 2)),
        };
        var restOut = new JsonArray(Transition("walk", 0.2f, null, Cond("Walk", "If")), Transition("idle", 0.25f, 1f));
        return new JsonObject
        {
            ["name"] = $"AC_{avatar}_Lobby",
            ["parameters"] = new JsonArray(
                Param("Walk", "Bool"), Param("ToBed", "Bool"), Param("Idle", "Bool", 1), Param("IdleRest", "Int"), Param("Rest1", "Trigger"),
                Param("AxisX", "Float"), Param("AxisZ", "Float")),
            ["layers"] = new JsonArray(Layer("Base", "idle",
                [
                    State("idle", "idle_lobby", idleOut),
                    State("idle_rest1", "idle_rest1", restOut),
                    State("idle_rest2", "idle_rest2", (JsonArray)restOut.DeepClone()),
                    State("walk", "walk_lobby", [Transition("idle", 0.2f, null, Cond("Walk", "IfNot")), Transition("bed", 0.5f, null, Cond("ToBed", "If"))]),
                    State("bed", "lie_down", [Transition("idle", 0.5f, null, Cond("ToBed", "IfNot"))]),
                ], [])),
        };
    }

    private static string KindOf(string weapon) =>
        weapon.Contains("Shotgun", StringComparison.OrdinalIgnoreCase) ? "shotgun"
        : weapon.Contains("Sniper", StringComparison.OrdinalIgnoreCase) ? "sniper"
        : weapon.Contains("Grenade", StringComparison.OrdinalIgnoreCase) ? "grenade"
        : "rifle";

    private static JsonObject Param(string name, string type, float value = 0f)
    {
        var p = new JsonObject { ["name"] = name, ["type"] = type };
        if (value != 0f) p["default"] = type == "Bool" ? JsonValue.Create(true) : type == "Int" ? JsonValue.Create((int)value) : JsonValue.Create(value);
        return p;
    }

    private static JsonObject Cond(string parameter, string mode, float threshold = 0f)
    {
        var c = new JsonObject { ["parameter"] = parameter, ["mode"] = mode };
        if (mode is not ("If" or "IfNot")) c["threshold"] = threshold;
        return c;
    }

    private static JsonObject Transition(string to, float duration, float? exitTime, params JsonObject[] conditions) => Transition(to, duration, exitTime, conditions, false);

    private static JsonObject Transition(string to, float duration, float? exitTime, JsonObject condition, bool self) => Transition(to, duration, exitTime, [condition], self);

    private static JsonObject Transition(string to, float duration, float? exitTime, JsonNode?[] conditions, bool self)
    {
        var t = new JsonObject { ["to"] = to, ["duration"] = duration };
        if (exitTime is { } e) t["exitTime"] = e;
        if (conditions.Length > 0) t["conditions"] = new JsonArray(conditions);
        if (self) t["canTransitionToSelf"] = true;
        return t;
    }

    private static JsonObject State(string name, string clip, JsonArray transitions, string? speedParameter = null)
    {
        var s = new JsonObject { ["name"] = name, ["clip"] = AssetRoot + ClipFolder + clip + ".anim", ["transitions"] = transitions };
        if (speedParameter != null) s["speedParameter"] = speedParameter;
        return s;
    }

    private static JsonObject Blend(string name, float speed, JsonArray transitions, params (string Clip, float X, float Y)[] motions) => new()
    {
        ["name"] = name,
        ["speed"] = speed,
        ["blend"] = new JsonObject
        {
            ["x"] = "AxisX",
            ["y"] = "AxisZ",
            ["motions"] = new JsonArray([.. motions.Select(m => (JsonNode)new JsonObject { ["clip"] = AssetRoot + ClipFolder + m.Clip + ".anim", ["x"] = m.X, ["y"] = m.Y })]),
        },
        ["transitions"] = transitions,
    };

    private static JsonObject Layer(string name, string defaultState, JsonArray states, JsonArray anyState) => new()
    {
        ["name"] = name,
        ["default"] = defaultState,
        ["states"] = states,
        ["anyState"] = anyState,
    };

    // ---- clips ----

    private static float Wave(float t, float period, float phase = 0f) => MathF.Sin(2f * MathF.PI * (t / period + phase));

    private static float Ease(float k) => k <= 0 ? 0 : k >= 1 ? 1 : k * k * (3f - 2f * k);

    /// <summary>Between key values over the parts of a clip: (time, value) pairs, eased between them.</summary>
    private static float Keys(float t, params (float T, float V)[] keys)
    {
        if (t <= keys[0].T) return keys[0].V;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].T) return keys[i - 1].V + (keys[i].V - keys[i - 1].V) * Ease((t - keys[i - 1].T) / (keys[i].T - keys[i - 1].T));
        }
        return keys[^1].V;
    }

    /// <summary>
    /// The arms holding a weapon in front of the chest, pointing ahead (<see cref="WeaponHold"/>),
    /// raised about the shoulders by <paramref name="lift"/> degrees.
    /// </summary>
    private static void Hold(Pose p, float lift = 0f)
    {
        var raise = MathUtil.FromEulerDegrees(new Vector3(-lift, 0f, 0f));
        p.Rotate("RightUpperArm", raise * WeaponHold.RightUpperArm);
        p.Rotate("RightLowerArm", WeaponHold.RightLowerArm);
        p.Rotate("LeftShoulder", WeaponHold.LeftShoulder);
        // The raise is about the chest's side axis; the left upper arm hangs from the turned shoulder.
        p.Rotate("LeftUpperArm", Quaternion.Inverse(WeaponHold.LeftShoulder) * raise * WeaponHold.LeftShoulder * WeaponHold.LeftUpperArm);
        p.Rotate("LeftLowerArm", WeaponHold.LeftLowerArm);
    }

    /// <summary>A stride: legs swinging by <paramref name="swing"/> degrees, knees bending on the back swing, arms held.</summary>
    private static Pose Stride(float t, float period, float swing, float knee, float lean, float bob, bool backwards = false)
    {
        var p = new Pose();
        float dir = backwards ? -1f : 1f;
        float s = Wave(t, period) * dir;
        p.Rotate("LeftUpperLeg", -swing * s, 0f, 0f);
        p.Rotate("RightUpperLeg", swing * s, 0f, 0f);
        p.Rotate("LeftLowerLeg", knee * MathF.Max(0f, Wave(t, period, 0.25f)), 0f, 0f);
        p.Rotate("RightLowerLeg", knee * MathF.Max(0f, -Wave(t, period, 0.25f)), 0f, 0f);
        p.Rotate("Hips", 0f, 6f * s, 0f);
        p.Rotate("Spine", lean + bob * MathF.Abs(Wave(t, period)), -4f * s, 0f);
        p.Rotate("Chest", 0f, -3f * s, 0f);
        Hold(p);
        return p;
    }

    private static Pose Strafe(float t, float period, float side)
    {
        var p = new Pose();
        float s = Wave(t, period);
        p.Rotate("LeftUpperLeg", -8f * s, 0f, side * 18f * MathF.Max(0f, s));
        p.Rotate("RightUpperLeg", 8f * s, 0f, side * 18f * MathF.Max(0f, -s));
        p.Rotate("LeftLowerLeg", 25f * MathF.Max(0f, s), 0f, 0f);
        p.Rotate("RightLowerLeg", 25f * MathF.Max(0f, -s), 0f, 0f);
        p.Rotate("Hips", 0f, 0f, side * -3f * s);
        p.Rotate("Spine", 6f, 0f, 0f);
        Hold(p);
        return p;
    }

    private static Pose Idle(float t, float period, bool armed = true)
    {
        var p = new Pose();
        float breath = Wave(t, period);
        p.Rotate("Spine", 2f * breath, 0f, 0f);
        p.Rotate("Chest", 1.5f * breath, 0f, 0f);
        p.Rotate("Head", 0f, 3f * Wave(t, period, 0.3f), 0f);
        p.Rotate("LeftUpperLeg", -3f, 0f, 4f);
        p.Rotate("RightUpperLeg", 3f, 0f, -4f);
        if (armed)
        {
            Hold(p, breath);
        }
        else
        {
            p.Rotate("LeftUpperArm", 2f * breath, 0f, -6f);
            p.Rotate("RightUpperArm", 2f * breath, 0f, 6f);
            p.Rotate("LeftLowerArm", -10f, 0f, 0f);
            p.Rotate("RightLowerArm", -10f, 0f, 0f);
        }
        return p;
    }

    private static IEnumerable<ClipRecipe> Clips()
    {
        yield return new ClipRecipe("idle", 2f, true, t => Idle(t, 2f));
        yield return new ClipRecipe("idle_lobby", 3f, true, t => Idle(t, 3f, armed: false));
        yield return new ClipRecipe("idle_rest1", 3f, false, t =>
        {
            // Looks around.
            var p = Idle(t, 3f);
            p.Rotate("Neck", 0f, Keys(t, (0f, 0f), (0.8f, 35f), (1.8f, -35f), (2.7f, 0f)), 0f);
            p.Rotate("Chest", 0f, Keys(t, (0f, 0f), (0.8f, 10f), (1.8f, -10f), (2.7f, 0f)), 0f);
            return p;
        });
        yield return new ClipRecipe("idle_rest2", 2.5f, false, t =>
        {
            // Stretches the back and looks up.
            var p = Idle(t, 2.5f);
            float k = Keys(t, (0f, 0f), (0.9f, 1f), (1.7f, 1f), (2.4f, 0f));
            p.Rotate("Spine", -12f * k, 0f, 0f);
            p.Rotate("Neck", -18f * k, 0f, 0f);
            p.Turn("LeftShoulder", 0f, 0f, -12f * k);
            p.Turn("RightShoulder", 0f, 0f, 12f * k);
            return p;
        });
        yield return new ClipRecipe("walk", 1f, true, t => Stride(t, 1f, 25f, 35f, 3f, 2f), (0.25f, "OnFootEvent"), (0.75f, "OnFootEvent"));
        yield return new ClipRecipe("walk_lobby", 1.1f, true, t =>
        {
            var p = Stride(t, 1.1f, 22f, 30f, 1f, 1f);
            p.Rotate("LeftUpperArm", 18f * Wave(t, 1.1f), 0f, -6f);
            p.Rotate("RightUpperArm", -18f * Wave(t, 1.1f), 0f, 6f);
            p.Rotate("LeftLowerArm", -15f, 0f, 0f);
            p.Rotate("RightLowerArm", -15f, 0f, 0f);
            return p;
        }, (0.275f, "OnFootEvent"), (0.825f, "OnFootEvent"));
        yield return new ClipRecipe("run", 0.6f, true, t => Stride(t, 0.6f, 45f, 70f, 12f, 4f), (0.15f, "OnFootEvent"), (0.45f, "OnFootEvent"));
        yield return new ClipRecipe("run_back", 0.8f, true, t => Stride(t, 0.8f, 28f, 40f, -2f, 2f, backwards: true), (0.2f, "OnFootEvent"), (0.6f, "OnFootEvent"));
        yield return new ClipRecipe("strafe_left", 0.8f, true, t => Strafe(t, 0.8f, -1f), (0.2f, "OnFootEvent"), (0.6f, "OnFootEvent"));
        yield return new ClipRecipe("strafe_right", 0.8f, true, t => Strafe(t, 0.8f, 1f), (0.2f, "OnFootEvent"), (0.6f, "OnFootEvent"));
        yield return new ClipRecipe("jump_up", 0.3f, false, t =>
        {
            // Crouches and pushes off: the body rises.
            var p = new Pose();
            float crouch = Keys(t, (0f, 0.6f), (0.12f, 1f), (0.3f, 0f));
            p.Move("Root", 0f, Keys(t, (0f, 0f), (0.12f, -0.08f), (0.3f, 0.25f)), 0f);
            p.Rotate("LeftUpperLeg", -50f * crouch, 0f, 0f);
            p.Rotate("RightUpperLeg", -50f * crouch, 0f, 0f);
            p.Rotate("LeftLowerLeg", 80f * crouch, 0f, 0f);
            p.Rotate("RightLowerLeg", 80f * crouch, 0f, 0f);
            p.Rotate("Spine", 15f * crouch, 0f, 0f);
            Hold(p, 10f * (1f - crouch));
            return p;
        });
        yield return new ClipRecipe("jump_fall", 0.8f, true, t =>
        {
            // Legs drawn up, a slow paddle.
            var p = new Pose();
            p.Move("Root", 0f, 0.25f, 0f);
            float s = Wave(t, 0.8f);
            p.Rotate("LeftUpperLeg", -35f + 8f * s, 0f, 5f);
            p.Rotate("RightUpperLeg", -30f - 8f * s, 0f, -5f);
            p.Rotate("LeftLowerLeg", 55f, 0f, 0f);
            p.Rotate("RightLowerLeg", 60f, 0f, 0f);
            p.Rotate("Spine", 5f, 0f, 0f);
            Hold(p, 15f);
            return p;
        });
        yield return new ClipRecipe("land", 0.4f, false, t =>
        {
            // Touches down and absorbs the fall in the knees.
            var p = new Pose();
            float absorb = Keys(t, (0f, 0.3f), (0.1f, 1f), (0.4f, 0f));
            p.Move("Root", 0f, Keys(t, (0f, 0.05f), (0.1f, -0.15f), (0.4f, 0f)), 0f);
            p.Rotate("LeftUpperLeg", -55f * absorb, 0f, 4f);
            p.Rotate("RightUpperLeg", -55f * absorb, 0f, -4f);
            p.Rotate("LeftLowerLeg", 90f * absorb, 0f, 0f);
            p.Rotate("RightLowerLeg", 90f * absorb, 0f, 0f);
            p.Rotate("Spine", 20f * absorb, 0f, 0f);
            Hold(p, -10f * absorb);
            return p;
        }, (0.02f, "OnGround"));
        foreach (var (kind, length, kick) in new[] { ("rifle", 0.2f, 6f), ("shotgun", 0.5f, 14f), ("sniper", 0.8f, 10f) })
        {
            yield return new ClipRecipe("fire_" + kind, length, false, t =>
            {
                // The recoil kicks the chest and the arms up, then settles.
                var p = new Pose();
                float k = Keys(t, (0f, 0f), (0.04f, 1f), (length, 0f));
                p.Rotate("Chest", -kick * 0.5f * k, 0f, 0f);
                p.Rotate("Neck", kick * 0.3f * k, 0f, 0f);
                p.Rotate("RightShoulder", 0f, 0f, 0f);
                Hold(p, kick * k);
                if (kind == "sniper")
                {
                    // Works the bolt: the forearm draws the rifle in, the wrist keeps it level.
                    float bolt = 25f * Keys(t, (0f, 0f), (0.3f, 0f), (0.5f, 1f), (0.75f, 0f));
                    p.Rotate("RightLowerArm", WeaponHold.RightLowerArm * MathUtil.FromEulerDegrees(new Vector3(-bolt, 0f, 0f)));
                    p.Rotate("RightHand", bolt, 0f, 0f);
                }
                return p;
            });
        }
        foreach (var (kind, length, moves) in new[] { ("rifle", 1.5f, 1), ("shotgun", 2f, 3), ("sniper", 2.2f, 1), ("grenade", 0.8f, 1) })
        {
            yield return new ClipRecipe("reload_" + kind, length, false, t =>
            {
                // The left hand goes to the belt and back (once, or once per shell), the head follows.
                var p = new Pose();
                Hold(p);
                float part = length / moves;
                float k = Keys(t % part, (0f, 0f), (part * 0.4f, 1f), (part * 0.9f, 0f));
                if (t >= length) k = 0f;
                p.Rotate("LeftShoulder", Quaternion.Slerp(WeaponHold.LeftShoulder, Quaternion.Identity, k));
                p.Rotate("LeftUpperArm", Quaternion.Slerp(p.Get("LeftUpperArm"), WeaponHold.LeftUpperArmToPouch, k));
                p.Rotate("LeftLowerArm", Quaternion.Slerp(p.Get("LeftLowerArm"), WeaponHold.LeftLowerArmToPouch, k));
                p.Rotate("Neck", 15f * Keys(t, (0f, 0f), (0.2f, 1f), (length - 0.2f, 1f), (length, 0f)), 0f, 0f);
                return p;
            }, (length * 0.92f, "OnReloadedEvent"));
        }
        // The grenade is held in the left hand (its mount), so the left arm throws it.
        yield return new ClipRecipe("grenade_ready", 0.6f, true, t =>
        {
            // Holds the grenade back over the shoulder.
            var p = new Pose();
            p.Rotate("RightShoulder", 0f, 0f, 0f);
            p.Rotate("RightUpperArm", -150f + 3f * Wave(t, 0.6f), 0f, 20f);
            p.Rotate("RightLowerArm", -70f, 0f, 0f);
            p.Rotate("LeftUpperArm", -80f, 0f, -20f);
            p.Rotate("LeftLowerArm", -20f, 0f, 0f);
            p.Rotate("Chest", 0f, -15f, 0f);
            return p.Mirrored();
        });
        yield return new ClipRecipe("grenade_throw", 0.8f, false, t =>
        {
            // Winds up and throws over the shoulder.
            var p = new Pose();
            p.Rotate("RightShoulder", 0f, 0f, 0f);
            p.Rotate("RightUpperArm", Keys(t, (0f, -60f), (0.25f, -165f), (0.45f, -40f), (0.8f, -55f)), 0f, 15f);
            p.Rotate("RightLowerArm", Keys(t, (0f, -45f), (0.25f, -80f), (0.45f, -5f), (0.8f, -45f)), 0f, 0f);
            p.Rotate("LeftUpperArm", Keys(t, (0f, -70f), (0.25f, -90f), (0.8f, -70f)), 0f, -25f);
            p.Rotate("LeftLowerArm", -35f, 0f, 0f);
            p.Rotate("Chest", Keys(t, (0f, 0f), (0.45f, 10f), (0.8f, 0f)), Keys(t, (0f, 0f), (0.25f, -20f), (0.45f, 15f), (0.8f, 0f)), 0f);
            return p.Mirrored();
        });
        yield return new ClipRecipe("hurt_head", 0.35f, false, t =>
        {
            var p = new Pose();
            float k = Keys(t, (0f, 0f), (0.06f, 1f), (0.35f, 0f));
            p.Rotate("Neck", -25f * k, 0f, 5f * k);
            p.Rotate("Head", -15f * k, 0f, 0f);
            return p;
        });
        yield return new ClipRecipe("hurt_body", 0.35f, false, t =>
        {
            var p = new Pose();
            float k = Keys(t, (0f, 0f), (0.07f, 1f), (0.35f, 0f));
            p.Rotate("Spine", 15f * k, 0f, 0f);
            p.Rotate("Chest", 8f * k, 5f * k, 0f);
            return p;
        });
        yield return new ClipRecipe("die", 1.2f, false, t =>
        {
            // Knees give way and the body falls on its back.
            var p = new Pose();
            float fall = Keys(t, (0f, 0f), (0.25f, 0.05f), (1f, 1f));
            float buckle = Keys(t, (0f, 0f), (0.3f, 1f), (1.1f, 0.2f));
            p.Rotate("Root", -88f * fall, 0f, 0f);
            p.Move("Root", 0f, 0.12f * fall, -0.3f * fall);
            p.Rotate("LeftUpperLeg", -40f * buckle, 0f, 6f);
            p.Rotate("RightUpperLeg", -30f * buckle, 0f, -8f);
            p.Rotate("LeftLowerLeg", 70f * buckle, 0f, 0f);
            p.Rotate("RightLowerLeg", 55f * buckle, 0f, 0f);
            p.Rotate("Neck", -20f * fall, 0f, 0f);
            p.Rotate("LeftUpperArm", -40f * (1f - fall) - 10f, 0f, -30f * fall);
            p.Rotate("RightUpperArm", -40f * (1f - fall) - 10f, 0f, 30f * fall);
            return p;
        });
        yield return new ClipRecipe("die_blown", 1f, false, t =>
        {
            // Thrown backwards off the feet, arms flung up.
            var p = new Pose();
            float fall = Keys(t, (0f, 0f), (0.7f, 1f));
            p.Rotate("Root", -95f * fall, 0f, 8f * fall);
            p.Move("Root", 0f, 0.4f * MathF.Sin(MathF.PI * fall) + 0.1f * fall, -1.2f * fall);
            p.Rotate("LeftUpperArm", -150f * Keys(t, (0f, 0f), (0.3f, 1f), (1f, 0.7f)), 0f, -20f);
            p.Rotate("RightUpperArm", -150f * Keys(t, (0f, 0f), (0.3f, 1f), (1f, 0.7f)), 0f, 20f);
            p.Rotate("LeftUpperLeg", -30f * fall, 0f, 0f);
            p.Rotate("RightUpperLeg", -45f * fall, 0f, 0f);
            p.Rotate("Neck", -30f * fall, 0f, 0f);
            return p;
        });
        yield return new ClipRecipe("lie_down", 2f, true, t =>
        {
            // Lies on the back, breathing slowly.
            var p = new Pose();
            p.Rotate("Root", -90f, 0f, 0f);
            p.Move("Root", 0f, 0.45f, -0.2f);
            p.Rotate("Chest", 2f * Wave(t, 2f), 0f, 0f);
            p.Rotate("LeftUpperArm", -10f, 0f, -15f);
            p.Rotate("RightUpperArm", -10f, 0f, 15f);
            p.Rotate("LeftUpperLeg", -5f, 0f, 3f);
            p.Rotate("RightUpperLeg", -5f, 0f, -3f);
            return p;
        });
    }

    /// <summary>Local rotations of some bones (set as Euler degrees or as rotations) and, optionally, the Root bone's position.</summary>
    private sealed class Pose
    {
        public Dictionary<string, Quaternion> Rotations { get; } = new(StringComparer.Ordinal);
        public Vector3? RootPosition { get; private set; }

        public void Rotate(string bone, float x, float y, float z) => Rotate(bone, MathUtil.FromEulerDegrees(new Vector3(x, y, z)));

        public void Rotate(string bone, Quaternion rotation)
        {
            if (!Bones.ContainsKey(bone)) throw new BuildException($"animation generator: unknown bone {bone}");
            Rotations[bone] = Quaternion.Normalize(rotation);
        }

        /// <summary>Turns a bone further from the rotation the pose gives it so far, about its parent's axes.</summary>
        public void Turn(string bone, float x, float y, float z) => Rotate(bone, MathUtil.FromEulerDegrees(new Vector3(x, y, z)) * Get(bone));

        public Quaternion Get(string bone) => Rotations.TryGetValue(bone, out var q) ? q : Quaternion.Identity;

        /// <summary>The pose mirrored through the body's middle plane: left and right bones trade places.</summary>
        public Pose Mirrored()
        {
            var m = new Pose { RootPosition = RootPosition is { } r ? new Vector3(-r.X, r.Y, r.Z) : null };
            foreach (var (bone, q) in Rotations)
            {
                string other = bone.StartsWith("Left", StringComparison.Ordinal) ? "Right" + bone[4..]
                    : bone.StartsWith("Right", StringComparison.Ordinal) ? "Left" + bone[5..] : bone;
                m.Rotations[other] = new Quaternion(q.X, -q.Y, -q.Z, q.W);
            }
            return m;
        }

        public void Move(string bone, float x, float y, float z)
        {
            if (bone != "Root") throw new BuildException("animation generator: only the Root bone moves");
            RootPosition = new Vector3(x, y, z);
        }
    }

    /// <summary>A clip made by sampling a pose function at 20 keys per second (and at its end).</summary>
    private sealed class ClipRecipe
    {
        private const float KeysPerSecond = 20f;
        private readonly Func<float, Pose> _pose;
        private readonly (float Time, string Function)[] _events;

        public ClipRecipe(string name, float length, bool loop, Func<float, Pose> pose, params (float Time, string Function)[] events)
        {
            Name = name;
            Length = length;
            Loop = loop;
            _pose = pose;
            _events = events;
        }

        public string Name { get; }
        public float Length { get; }
        public bool Loop { get; }

        public JsonObject ToJson()
        {
            int count = Math.Max(2, (int)MathF.Ceiling(Length * KeysPerSecond) + 1);
            var times = Enumerable.Range(0, count).Select(i => Length * i / (count - 1)).ToArray();
            var poses = times.Select(t => _pose(Loop && t >= Length ? 0f : t)).ToArray();
            var curves = new JsonArray();
            var bones = poses.SelectMany(p => p.Rotations.Keys).Distinct().OrderBy(b => Bones[b], StringComparer.Ordinal).ToList();
            foreach (var bone in bones)
            {
                var quats = poses.Select(p => p.Get(bone)).ToArray();
                // Keep every key in the hemisphere of the one before, so the keys interpolate the short way.
                for (int i = 1; i < quats.Length; i++)
                {
                    if (Quaternion.Dot(quats[i], quats[i - 1]) < 0) quats[i] = -quats[i];
                }
                AddCurve(curves, Bones[bone], "RotationX", times, quats.Select(q => q.X));
                AddCurve(curves, Bones[bone], "RotationY", times, quats.Select(q => q.Y));
                AddCurve(curves, Bones[bone], "RotationZ", times, quats.Select(q => q.Z));
                AddCurve(curves, Bones[bone], "RotationW", times, quats.Select(q => q.W));
            }
            if (poses.Any(p => p.RootPosition != null))
            {
                var positions = poses.Select(p => p.RootPosition ?? Vector3.Zero).ToArray();
                AddCurve(curves, "Root", "PositionX", times, positions.Select(v => v.X));
                AddCurve(curves, "Root", "PositionY", times, positions.Select(v => v.Y));
                AddCurve(curves, "Root", "PositionZ", times, positions.Select(v => v.Z));
            }
            var events = new JsonArray([.. _events.Select(e => (JsonNode)new JsonObject { ["time"] = Round(e.Time), ["function"] = e.Function })]);
            return new JsonObject
            {
                ["name"] = Name,
                ["length"] = Length,
                ["wrap"] = Loop ? "Loop" : "Once",
                ["curves"] = curves,
                ["events"] = events,
            };
        }

        private static void AddCurve(JsonArray curves, string path, string property, float[] times, IEnumerable<float> values)
        {
            var v = values.Select(Round).ToArray();
            var keys = new JsonArray();
            // A constant curve needs two keys only.
            bool constant = v.All(x => x == v[0]);
            for (int i = 0; i < times.Length; i++)
            {
                if (constant && i > 0 && i < times.Length - 1) continue;
                keys.Add(new JsonArray(Round(times[i]), v[i]));
            }
            curves.Add(new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = keys });
        }

        private static float Round(float f) => MathF.Round(f, 5);
    }
}
