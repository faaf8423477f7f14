using System.Globalization;
using System.Numerics;
using System.Text;
using TestSupport;

namespace Engine.Tests.AnimationLayer;

/// <summary>
/// Bare skeletons (empty scene objects with the humanoid bone names), a probe object per clip
/// (a clip sets its probe's x to 1, so after blending the probe reads the clip's weight), and
/// receivers for animation events.
/// </summary>
internal static class AnimationTestKit
{
    public const string Arm = "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm";

    /// <summary>Adds the bones below <paramref name="root"/> (and a "Probes" object with one child per name).</summary>
    public static void AddSkeleton(SceneObject root, params string[] probes)
    {
        HumanoidSkeleton.Add(root);
        if (probes.Length == 0) return;
        var holder = new SceneObject("Probes");
        holder.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        foreach (var p in probes) new SceneObject(p).Transform.SetParent(holder.Transform, keepWorldPlacement: false);
    }

    public static float Probe(SceneObject root, string name) => root.Transform.Find("Probes/" + name)!.LocalPosition.X;

    /// <summary>A clip as content: its probe set to 1, optional rotation keys of one bone, optional events (time, function).</summary>
    public static string Clip(string name, float length, bool loop, (string Path, Quaternion Q)? pose = null, params (float Time, string Function)[] events)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"{name}\", \"length\": {F(length)}, \"wrap\": \"{(loop ? "Loop" : "Once")}\", \"curves\": [");
        s.Append(CultureInfo.InvariantCulture, $"{{ \"path\": \"Probes/{name}\", \"property\": \"PositionX\", \"keys\": [[0, 1], [{F(length)}, 1]] }}");
        if (pose is { } p)
        {
            foreach (var (prop, v) in new[] { ("RotationX", p.Q.X), ("RotationY", p.Q.Y), ("RotationZ", p.Q.Z), ("RotationW", p.Q.W) })
            {
                s.Append(CultureInfo.InvariantCulture, $", {{ \"path\": \"{p.Path}\", \"property\": \"{prop}\", \"keys\": [[0, {F(v)}], [{F(length)}, {F(v)}]] }}");
            }
        }
        s.Append("], \"events\": [");
        s.Append(string.Join(", ", events.Select(e => string.Create(CultureInfo.InvariantCulture, $"{{ \"time\": {F(e.Time)}, \"function\": \"{e.Function}\", \"int\": 7, \"float\": 0.5, \"string\": \"{name}\" }}"))));
        s.Append("] }");
        return s.ToString();
    }

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public static readonly Quaternion ArmUp = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    public static readonly Quaternion HipsTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);

    public static readonly string[] ProbeNames = ["idle", "walk", "run", "back", "left", "right", "jumpUp", "fall", "land", "die", "fire", "hurt"];

    /// <summary>
    /// A controller shaped like an actor's: a base layer (idle, a walk/run blend on AxisX/AxisZ, a jump in
    /// three parts, death from any state), an upper-body layer whose fire trigger raises the right arm,
    /// and a hurt layer; the walk and run clips call "OnFootEvent", landing "OnGround", firing "OnFire".
    /// </summary>
    public static string ActorController(string name = "AC_Test") => $$"""
    { "name": "{{name}}",
      "clips": [
        {{Clip("idle", 1f, true)}},
        {{Clip("walk", 1f, true, ("Root/Hips", HipsTurn), (0.25f, "OnFootEvent"), (0.75f, "OnFootEvent"))}},
        {{Clip("run", 0.5f, true, null, (0.2f, "OnFootEvent"))}},
        {{Clip("back", 1f, true)}}, {{Clip("left", 1f, true)}}, {{Clip("right", 1f, true)}},
        {{Clip("jumpUp", 0.5f, false)}}, {{Clip("fall", 1f, true)}}, {{Clip("land", 0.4f, false, null, (0.1f, "OnGround"))}},
        {{Clip("die", 1f, false)}},
        {{Clip("fire", 0.3f, false, (Arm, ArmUp), (0f, "OnFire"))}},
        {{Clip("hurt", 0.2f, false)}} ],
      "parameters": [
        { "name": "AxisX", "type": "Float" }, { "name": "AxisZ", "type": "Float" }, { "name": "FirScale", "type": "Float", "default": 1 },
        { "name": "Jump", "type": "Int" }, { "name": "Dead", "type": "Int" }, { "name": "Walk", "type": "Bool" },
        { "name": "Fire", "type": "Trigger" }, { "name": "Hurt1", "type": "Trigger" } ],
      "layers": [
        { "name": "Base", "default": "idle",
          "states": [
            { "name": "idle", "clip": "idle", "transitions": [
                { "to": "move", "duration": 0.2, "conditions": [ { "parameter": "Walk", "mode": "If" } ] },
                { "to": "jump01", "conditions": [ { "parameter": "Jump", "mode": "Equals", "threshold": 1 } ] } ] },
            { "name": "move", "blend": { "x": "AxisX", "y": "AxisZ", "motions": [
                { "clip": "idle", "x": 0, "y": 0 }, { "clip": "walk", "x": 0, "y": 0.5 }, { "clip": "run", "x": 0, "y": 1 },
                { "clip": "back", "x": 0, "y": -1 }, { "clip": "left", "x": -1, "y": 0 }, { "clip": "right", "x": 1, "y": 0 } ] },
              "transitions": [ { "to": "idle", "duration": 0.2, "conditions": [ { "parameter": "Walk", "mode": "IfNot" } ] } ] },
            { "name": "jump01", "clip": "jumpUp", "transitions": [ { "to": "jump02", "exitTime": 1 } ] },
            { "name": "jump02", "clip": "fall", "transitions": [ { "to": "jump03", "conditions": [ { "parameter": "Jump", "mode": "Equals", "threshold": 2 } ] } ] },
            { "name": "jump03", "clip": "land", "transitions": [ { "to": "idle", "exitTime": 1, "duration": 0.1 } ] },
            { "name": "die", "clip": "die" } ],
          "anyState": [ { "to": "die", "duration": 0.1, "conditions": [ { "parameter": "Dead", "mode": "Greater", "threshold": 0 } ] } ] },
        { "name": "Upper", "default": "NoAnimation",
          "states": [
            { "name": "NoAnimation" },
            { "name": "fire", "clip": "fire", "speedParameter": "FirScale", "transitions": [ { "to": "NoAnimation", "exitTime": 1 } ] } ],
          "anyState": [ { "to": "fire", "canTransitionToSelf": true, "conditions": [ { "parameter": "Fire", "mode": "If" } ] } ] },
        { "name": "Hurt", "default": "NoAnimation",
          "states": [
            { "name": "NoAnimation" },
            { "name": "hurt1", "clip": "hurt", "transitions": [ { "to": "NoAnimation", "exitTime": 1 } ] } ],
          "anyState": [ { "to": "hurt1", "conditions": [ { "parameter": "Hurt1", "mode": "If" } ] } ] } ] }
    """;

    public static AnimatorController Controller(string json)
    {
        var controller = AnimationContent.ParseController(json, null, out var error);
        Assert.True(controller != null, error);
        return controller!;
    }

    /// <summary>A model root with a skeleton, probes, an event receiver and an animator playing <paramref name="controller"/>.</summary>
    public static (SceneObject Model, Animator Animator, EventLog Events) Actor(AnimatorController controller)
    {
        var model = new SceneObject("ModelNode");
        AddSkeleton(model, ProbeNames);
        var events = model.AddComponent<EventLog>();
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        return (model, animator, events);
    }
}

/// <summary>Records the animation events it receives, with their arguments.</summary>
public sealed class EventLog : Behaviour
{
    public List<string> Calls { get; } = new();

    private void OnFootEvent() => Calls.Add("foot");

    private void OnGround(AnimationEvent e) => Calls.Add("ground:" + e.StringParameter);

    public void OnFire(int value) => Calls.Add("fire:" + value);

    public void OnText(string value) => Calls.Add("text:" + value);

    public void OnNumber(float value) => Calls.Add("number:" + value.ToString(CultureInfo.InvariantCulture));

    public void OnFail() => throw new InvalidOperationException("receiver failed");

    public int Count(string call) => Calls.Count(c => c == call);
}
