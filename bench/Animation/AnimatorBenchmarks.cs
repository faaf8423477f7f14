/*
 * Times `Animator.Evaluate` for one actor and for 64 sharing one controller. `Setup` starts the
 * headless host, loads the controller from the built bundle, gives each model a skeleton, an event
 * receiver and an animator, then runs the animators in. Both cases go through `Step`, which
 * derives its inputs from the running frame counter, so a run is repeatable and carries on where
 * the last call stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Animation;

/// <summary>
/// The animator step of actors on the built content: the rifle controller of the first avatar
/// (a six-clip walk/run blend on the base layer, the fire and hurt layers) on a bare 20-bone
/// skeleton, with the movement floats changing every frame, a shot every 15 frames and a hurt
/// every 40, and the footstep events delivered. One actor, and 64 as in a full match.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    /// <summary>
    /// The time step is fixed, so animation advances equally per call however fast the harness
    /// calls.
    /// </summary>
    private const float Frame = 1f / 60f;
    private HeadlessHost _host = null!;
    private Animator[] _actors = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "animation-bench") }));
        Log.Output = TextWriter.Null;
        // The first platform folder found is used; with none, the index below throws.
        var platforms = Directory.GetDirectories(Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles"));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(platforms[0], "prefabs")) ?? throw new InvalidOperationException("no built content");
        var controller = bundle.LoadAsset<AnimatorController>("Assets/Res/Prefab/Avatars/Controllers/AC_Role01_Rifle.controller")
            ?? throw new InvalidOperationException("no rifle controller in the built content");
        _actors = new Animator[64];
        for (int i = 0; i < _actors.Length; i++)
        {
            var model = new SceneObject("ModelNode" + i);
            Skeleton(model);
            model.AddComponent<Footsteps>();
            _actors[i] = model.AddComponent<Animator>();
            _actors[i].Controller = controller;
        }
        // 300 frames take actor 0 through 20 shots and 8 hurts before anything is measured.
        for (int i = 0; i < 300; i++) Step(_actors.Length);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "animator step, 1 actor")]
    public void OneActor() => Step(1);

    [Benchmark(Description = "animator step, 64 actors")]
    public void SixtyFourActors() => Step(_actors.Length);

    private void Step(int count)
    {
        int f = _frame++;
        for (int i = 0; i < count; i++)
        {
            var a = _actors[i];
            // Neighbours are 7 frames (0.35 rad) apart, so the actors do not share one blend
            // point. The 0.7 factor gives the axes different periods, about 126 and 180 frames.
            float phase = (f + i * 7) * 0.05f;
            a.SetFloat("AxisX", MathF.Sin(phase));
            a.SetFloat("AxisZ", MathF.Cos(phase * 0.7f));
            // Adding the index staggers the triggers: with 64 actors, 4 or 5 fire and 1 or 2 are
            // hurt in each frame.
            if ((f + i) % 15 == 0) a.SetTrigger("Fire");
            if ((f + i) % 40 == 0) a.SetTrigger("Hurt1");
            a.Evaluate(Frame);
        }
    }

    /// <summary>
    /// Parents must come before their children, because `Skeleton` looks each parent up by path.
    /// </summary>
    private static readonly string[] Bones =
    [
        "Root", "Root/Hips", "Root/Hips/Spine", "Root/Hips/Spine/Chest", "Root/Hips/Spine/Chest/Neck", "Root/Hips/Spine/Chest/Neck/Head",
        "Root/Hips/Spine/Chest/LeftShoulder", "Root/Hips/Spine/Chest/LeftShoulder/LeftUpperArm",
        "Root/Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm", "Root/Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm/LeftHand",
        "Root/Hips/Spine/Chest/RightShoulder", "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm",
        "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm", "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand",
        "Root/Hips/LeftUpperLeg", "Root/Hips/LeftUpperLeg/LeftLowerLeg", "Root/Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot",
        "Root/Hips/RightUpperLeg", "Root/Hips/RightUpperLeg/RightLowerLeg", "Root/Hips/RightUpperLeg/RightLowerLeg/RightFoot",
    ];

    private static void Skeleton(SceneObject root)
    {
        foreach (var path in Bones)
        {
            // "Root/Hips/Spine" splits at 9 into parent "Root/Hips" and name "Spine"; "Root" gives
            // -1, so it hangs on the model itself and keeps its whole name.
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
            var bone = new SceneObject(path[(slash + 1)..]);
            bone.Transform.SetParent(parent, keepWorldPlacement: false);
            bone.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        }
    }
}

/// <summary>Receives the footstep events without allocating.</summary>
public sealed class Footsteps : Behaviour
{
    /// <summary>
    /// Both events share this total, which includes the warm-up.
    /// </summary>
    public int Count { get; private set; }

    public void OnFootEvent() => Count++;

    public void OnGround() => Count++;
}
