/*
 * Turns JSON text into engine clips and controllers, resolving names to objects and indices on the
 * way. ReadAsset picks a reader by kind and is the one place here that logs; the Parse methods
 * open the JSON document and hand its root to ReadClip or ReadController, which also take an
 * element of a larger document. Inside the readers a misfit is thrown as an exception and turned
 * into the error text at the end of the same method, so callers see null plus a message. The small
 * readers at the bottom set the shared rule: an absent or null property gives a default, a wrong
 * kind is an error.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the content formats of animation: clips (also inline in templates), animator controllers
/// and, through <see cref="TimelineAsset.Parse"/>, timelines. Content that does not fit gives an
/// error text that names the clip, layer, state or track concerned, and nothing half-built.
/// </summary>
/// <remarks>
/// A clip:
/// <code>
/// { "name": "walk", "length": 1.0, "wrap": "Loop",        // or "loop": true; "Once" without either
///   "curves": [ { "path": "Root/Hips", "property": "RotationX", "keys": [[0, 0], [0.5, 0.1], [1, 0]] } ],
///   "events": [ { "time": 0.25, "function": "OnFootEvent", "string": "", "float": 0, "int": 0 } ] }
/// </code>
/// A controller (clips are named inline, or by asset name for the loader to find):
/// <code>
/// { "name": "AC_Sample", "clips": [ clip, ... ],
///   "parameters": [ { "name": "AxisX", "type": "Float", "default": 0 }, { "name": "Hurt1", "type": "Trigger" } ],
///   "layers": [ { "name": "Base", "weight": 1, "default": "idle",
///     "states": [
///       { "name": "idle", "clip": "idle", "speed": 1, "speedParameter": "ReloadScale",
///         "transitions": [ { "to": "move", "duration": 0.15, "exitTime": 0.9, "offset": 0,
///                            "conditions": [ { "parameter": "Jump", "mode": "Equals", "threshold": 1 } ] } ] },
///       { "name": "move", "blend": { "x": "AxisX", "y": "AxisZ", "motions": [ { "clip": "walk", "x": 0, "y": 1 } ] } },
///       { "name": "NoAnimation" } ],
///     "anyState": [ { "to": "die", "duration": 0.1, "conditions": [ ... ], "canTransitionToSelf": false } ] } ] }
/// </code>
/// </remarks>
public static class AnimationContent
{
    /// <summary>
    /// Lets hand-written content carry comments and trailing commas, which strict JSON parsing
    /// would refuse.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads an asset of one of the animation kinds from its bytes; a failure is logged with the asset's name and gives null.</summary>
    public static EngineObject? ReadAsset(string kind, string name, byte[] bytes, Func<string, Type, EngineObject?>? assets, string bundle)
    {
        string? error;
        EngineObject? asset;
        string text = Encoding.UTF8.GetString(bytes);
        switch (kind)
        {
            // Kinds are matched exactly, case included.
            case "AnimationClip":
                asset = ParseClip(text, assets, out error);
                break;
            case "AnimatorController":
                asset = ParseController(text, assets, out error);
                break;
            case "TimelineAsset":
                asset = TimelineAsset.Parse(text, assets, out error);
                break;
            // An unknown kind takes the same path as unreadable content, so it is logged and gives
            // null instead of throwing.
            default:
                error = "not an animation asset";
                asset = null;
                break;
        }
        if (asset == null)
        {
            Log.Error($"{Describe(kind)} '{name}' in bundle '{bundle}' cannot be read: {error}");
            return null;
        }
        // Content without its own name takes the asset's file name: "anims/walk.json" gives
        // "walk". A name written in the content wins.
        if (asset.Name.Length == 0) asset.Name = System.IO.Path.GetFileNameWithoutExtension(name);
        return asset;
    }

    /// <summary>
    /// Wording for the log message only; an unknown kind still needs a noun there, hence the
    /// fallback.
    /// </summary>
    private static string Describe(string kind) => kind switch
    {
        "AnimationClip" => "Animation clip",
        "AnimatorController" => "Animator controller",
        "TimelineAsset" => "Timeline",
        _ => "Asset",
    };

    /// <summary>
    /// Malformed JSON is reported as "bad JSON", while well-formed JSON that is no valid clip gets
    /// its error from ReadClip.
    /// </summary>
    public static AnimationClip? ParseClip(string json, Func<string, Type, EngineObject?>? assets, out string? error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            // The document is disposed on return and its elements die with it, so ReadClip must
            // copy strings and numbers out and never keep a JsonElement in the clip.
            return ReadClip(doc.RootElement, assets, out error);
        }
        catch (JsonException e)
        {
            error = "bad JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Works as ParseClip does, with the same rule that nothing built here may hold on to an
    /// element of the disposed document.
    /// </summary>
    public static AnimatorController? ParseController(string json, Func<string, Type, EngineObject?>? assets, out string? error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            return ReadController(doc.RootElement, assets, out error);
        }
        catch (JsonException e)
        {
            error = "bad JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>Reads one clip object; null with <paramref name="error"/> set when it does not fit.</summary>
    public static AnimationClip? ReadClip(JsonElement c, Func<string, Type, EngineObject?>? assets, out string? error)
    {
        // Stands in the error text until the name has been read, so a clip that is not even an
        // object is reported as clip '?'.
        string name = "?";
        try
        {
            if (c.ValueKind != JsonValueKind.Object) throw new FormatException("a clip must be a JSON object");
            name = Text(c, "name") ?? string.Empty;
            // Only a starting value: the curves below can lengthen it, so a clip may leave the
            // length out.
            float length = Number(c, "length") ?? 0f;
            if (length < 0) throw new FormatException("the length must not be negative");
            var wrap = AnimationWrapMode.Once;
            // "wrap" takes precedence, and "loop" is looked at only without it. Only a literal
            // true counts, so "loop": 1 leaves the clip at Once.
            if (Text(c, "wrap") is { } w) wrap = Enumeration<AnimationWrapMode>(w, "wrap mode");
            else if (c.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True) wrap = AnimationWrapMode.Loop;
            var curves = new List<AnimationCurve>();
            foreach (var cv in List(c, "curves"))
            {
                string path = Text(cv, "path") ?? string.Empty;
                string prop = Text(cv, "property") ?? string.Empty;
                // Enum.TryParse also accepts digits, so "0" would pick a property by its number;
                // the int.TryParse test refuses that and keeps content tied to names.
                if (!Enum.TryParse<AnimatedProperty>(prop, ignoreCase: false, out var property) || !Enum.IsDefined(property) || int.TryParse(prop, out _))
                {
                    throw new FormatException($"unknown animated property '{prop}'");
                }
                // An empty list must stop here: times[^1] below would throw an
                // IndexOutOfRangeException, which the catch at the end does not cover.
                if (!cv.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                {
                    throw new FormatException($"the curve of '{path}' {prop} has no keys");
                }
                var times = new float[keys.GetArrayLength()];
                var values = new float[times.Length];
                int i = 0;
                foreach (var k in keys.EnumerateArray())
                {
                    if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw new FormatException($"a key of '{path}' {prop} is not [time, value]");
                    // GetSingle throws InvalidOperationException on anything but a number, which
                    // ends up in the clip's error text.
                    times[i] = k[0].GetSingle();
                    values[i] = k[1].GetSingle();
                    i++;
                }
                curves.Add(new AnimationCurve(path, property, times, values));
                // The clip reaches at least to the last listed key of each curve: a length of 1
                // with a last key at 1.5 becomes 1.5.
                length = Math.Max(length, times[^1]);
            }
            // Events are read after the curves because their times are checked against the final
            // length.
            var events = new List<AnimationEvent>();
            foreach (var ev in List(c, "events"))
            {
                string function = Text(ev, "function") ?? string.Empty;
                if (function.Length == 0) throw new FormatException("an event names no function");
                float time = Number(ev, "time") ?? 0f;
                // The small tolerance forgives rounding in exported times. With length 1, an event
                // at 1.00005 passes and is pulled back to 1 below, while one at 1.01 is refused.
                if (time < 0 || time > length + 1e-4f) throw new FormatException($"event '{function}' at {Show(time)} s lies outside the clip (length {Show(length)} s)");
                events.Add(new AnimationEvent(Math.Min(time, length), function)
                {
                    StringParameter = Text(ev, "string") ?? string.Empty,
                    FloatParameter = Number(ev, "float") ?? 0f,
                    IntParameter = ev.TryGetProperty("int", out var iv) ? iv.GetInt32() : 0,
                });
            }
            error = null;
            // The constructor sorts events by time, so content may list them in any order.
            return new AnimationClip(name, length, wrap, curves, events);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            // The filter lets through what bad content raises: FormatException from the checks,
            // InvalidOperationException from JSON getters used on the wrong kind,
            // ArgumentException from constructors. Other exceptions reach the caller.
            error = $"clip '{name}': {e.Message}";
            return null;
        }
    }

    /// <summary>Reads one controller object; null with <paramref name="error"/> set when it does not fit.</summary>
    public static AnimatorController? ReadController(JsonElement root, Func<string, Type, EngineObject?>? assets, out string? error)
    {
        // Tracks the place being read, for the error text; it must be updated before each step
        // whose failure should name that place.
        string where = "controller";
        try
        {
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a controller must be a JSON object");
            string name = Text(root, "name") ?? string.Empty;
            // Inline clips by exact name. Unnamed clips share the empty name, so a second one
            // counts as a duplicate.
            var inline = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            foreach (var c in List(root, "clips"))
            {
                // The clip's error already names the clip, and the place is still "controller", so
                // no second prefix is added.
                var clip = ReadClip(c, assets, out var clipError) ?? throw new FormatException(clipError);
                if (!inline.TryAdd(clip.Name, clip)) throw new FormatException($"two clips are named '{clip.Name}'");
            }
            // An inline clip hides an asset of the same name. Without a lookup function, or when
            // it returns something other than a clip, the name counts as unknown.
            AnimationClip ClipNamed(string clipName)
            {
                if (inline.TryGetValue(clipName, out var clip)) return clip;
                return assets?.Invoke(clipName, typeof(AnimationClip)) as AnimationClip ?? throw new FormatException($"clip '{clipName}' is neither in the controller nor an asset");
            }

            // Conditions, speeds and blends refer to parameters by index in this list, so it must
            // be complete before the layers are read and keep its order afterwards.
            var parameters = new List<AnimatorParameter>();
            foreach (var p in List(root, "parameters"))
            {
                string pname = Text(p, "name") ?? string.Empty;
                where = $"parameter '{pname}'";
                // A missing type becomes the empty text, which Enumeration refuses, so the type is
                // required.
                var type = Enumeration<AnimatorParameterType>(Text(p, "type") ?? string.Empty, "parameter type");
                // An absent default leaves an element of kind Undefined, which falls to 0 or false
                // below. A default of the wrong kind does the same: 1 on a Bool gives false.
                var dv = p.TryGetProperty("default", out var dve) ? dve : default;
                parameters.Add(type switch
                {
                    AnimatorParameterType.Float => new AnimatorParameter(pname, type, DefaultFloat: dv.ValueKind == JsonValueKind.Number ? dv.GetSingle() : 0f),
                    AnimatorParameterType.Int => new AnimatorParameter(pname, type, DefaultInt: dv.ValueKind == JsonValueKind.Number ? dv.GetInt32() : 0),
                    AnimatorParameterType.Bool => new AnimatorParameter(pname, type, DefaultBool: dv.ValueKind == JsonValueKind.True),
                    _ => new AnimatorParameter(pname, type),
                });
            }
            // Turns a name into its index in the parameter list; a missing name fails like an
            // unknown one, with the user's description in the message.
            int Parameter(string? pname, string user)
            {
                int i = pname == null ? -1 : parameters.FindIndex(x => x.Name == pname);
                return i >= 0 ? i : throw new FormatException($"{user} names the unknown parameter '{pname}'");
            }

            var layers = new List<AnimatorLayer>();
            foreach (var l in List(root, "layers"))
            {
                // An unnamed layer is called by its position from zero, so the second one becomes
                // "Layer 1".
                string lname = Text(l, "name") ?? $"Layer {layers.Count}";
                where = $"layer '{lname}'";
                // The states are gone through twice: first for their names, then for their
                // content, so that a transition can lead to a state listed further down.
                var stateElements = List(l, "states").ToList();
                var stateNames = new List<string>();
                foreach (var s in stateElements)
                {
                    string sname = Text(s, "name") ?? string.Empty;
                    if (sname.Length == 0) throw new FormatException("a state has no name");
                    // Transitions find their target by name, so a duplicate would leave the second
                    // state unreachable by name.
                    if (stateNames.Contains(sname)) throw new FormatException($"two states are named '{sname}'");
                    stateNames.Add(sname);
                }
                // Looks only in this layer's names, so a transition cannot lead into another
                // layer.
                int StateIndex(string? sname, string user)
                {
                    int i = sname == null ? -1 : stateNames.IndexOf(sname);
                    return i >= 0 ? i : throw new FormatException($"{user} leads to the unknown state '{sname}'");
                }
                // Serves both a state's own transitions and the layer's "anyState" list; an absent
                // list gives no transitions.
                List<AnimatorTransition> Transitions(JsonElement owner, string property, string user)
                {
                    var list = new List<AnimatorTransition>();
                    foreach (var t in List(owner, property))
                    {
                        int to = StateIndex(Text(t, "to"), user);
                        var conditions = new List<AnimatorCondition>();
                        foreach (var c in List(t, "conditions"))
                        {
                            int p = Parameter(Text(c, "parameter"), $"a condition of {user}");
                            // A condition without a mode is read as "If".
                            var mode = Enumeration<AnimatorConditionMode>(Text(c, "mode") ?? "If", "condition mode");
                            conditions.Add(new AnimatorCondition(p, mode, Number(c, "threshold") ?? 0f));
                        }
                        // An absent exit time is stored as -1, which keeps it apart from a written
                        // 0.
                        list.Add(new AnimatorTransition(to, Number(t, "duration") ?? 0f, Number(t, "exitTime") ?? -1f, conditions,
                            Number(t, "offset") ?? 0f, t.TryGetProperty("canTransitionToSelf", out var self) && self.ValueKind == JsonValueKind.True));
                    }
                    return list;
                }

                var states = new List<AnimatorState>();
                foreach (var s in stateElements)
                {
                    // Never null here, since the first pass refused states without a name.
                    string sname = Text(s, "name")!;
                    where = $"layer '{lname}', state '{sname}'";
                    float speed = Number(s, "speed") ?? 1f;
                    // -1 stands for no speed parameter; a name that is given must exist.
                    int speedParameter = Text(s, "speedParameter") is { } sp ? Parameter(sp, "the speed") : -1;
                    AnimatorState state;
                    // "blend" takes precedence, and a "clip" beside it is ignored.
                    if (s.TryGetProperty("blend", out var blend))
                    {
                        // Both axes are required; a blend without "y" fails as naming an unknown
                        // parameter.
                        int px = Parameter(Text(blend, "x"), "the blend");
                        int py = Parameter(Text(blend, "y"), "the blend");
                        var motions = new List<BlendMotion>();
                        foreach (var m in List(blend, "motions"))
                        {
                            motions.Add(new BlendMotion(ClipNamed(Text(m, "clip") ?? string.Empty), new Vector2(Number(m, "x") ?? 0f, Number(m, "y") ?? 0f)));
                        }
                        if (motions.Count == 0) throw new FormatException("the blend has no motions");
                        state = new AnimatorState(sname, motions, px, py, speed, speedParameter);
                    }
                    else
                    {
                        // A state without a clip is valid and gets null, as "NoAnimation" does in
                        // the example above.
                        state = new AnimatorState(sname, Text(s, "clip") is { } clipName ? ClipNamed(clipName) : null, speed, speedParameter);
                    }
                    // Target indices come from the name list, so they hold even for states not yet
                    // built; that needs states to be added in the same order as their names.
                    state.Transitions = Transitions(s, "transitions", $"a transition of state '{sname}'");
                    states.Add(state);
                }
                // Also guards the default state below, whose fallback index 0 needs a first state.
                if (states.Count == 0) throw new FormatException("the layer has no states");
                where = $"layer '{lname}'";
                // Without "default" the first listed state is used. The place was set back to the
                // layer so that errors from here on do not blame its last state.
                int defaultState = Text(l, "default") is { } dn ? StateIndex(dn, "the default") : 0;
                var any = Transitions(l, "anyState", "a transition from any state");
                layers.Add(new AnimatorLayer(lname, states, defaultState, Number(l, "weight") ?? 1f, any));
            }
            if (layers.Count == 0) throw new FormatException("the controller has no layers");
            where = "controller";
            // The place is back at "controller", so an exception from the constructor is not
            // blamed on the last layer.
            error = null;
            return new AnimatorController(name, parameters, layers);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            // Errors of the controller as a whole go out without a prefix; others read like "layer
            // 'Base', state 'idle': ...".
            error = where == "controller" ? e.Message : $"{where}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Absent, null and an owner that is no object all give an empty list, so callers loop without
    /// checks. This is no iterator method, so a wrong kind throws at the call and not at the first
    /// step of the loop.
    /// </summary>
    internal static IEnumerable<JsonElement> List(JsonElement owner, string property)
    {
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(property, out var list) || list.ValueKind == JsonValueKind.Null) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{property}\" must be a list");
        return list.EnumerateArray();
    }

    /// <summary>
    /// Null means absent, which callers turn into a default or an error; an empty text is returned
    /// as it is.
    /// </summary>
    internal static string? Text(JsonElement owner, string property)
    {
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(property, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"\"{property}\" must be a text");
    }

    /// <summary>
    /// Null lets the caller tell an absent number from a written 0. A value too large for a float,
    /// such as 1e39, can come out as infinity and is refused.
    /// </summary>
    internal static float? Number(JsonElement owner, string property)
    {
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(property, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{property}\" must be a number");
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"\"{property}\" must be a finite number");
    }

    /// <summary>
    /// Accepts only a member's exact name: "loop" fails for Loop, and so do digits, which
    /// Enum.TryParse alone would take as a member's value.
    /// </summary>
    internal static T Enumeration<T>(string text, string what)
        where T : struct, Enum
    {
        if (Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value) && !int.TryParse(text, out _)) return value;
        throw new FormatException($"unknown {what} '{text}'");
    }

    /// <summary>
    /// Keeps the decimal point in messages whatever the machine's culture: 0.25, never 0,25.
    /// </summary>
    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
