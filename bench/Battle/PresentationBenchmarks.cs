/*
 * Times the presentation work of 64 actors and the combining of a skin. Setup runs once: it starts
 * a headless host, loads the rifle controller, binds each entity to a model built in code, and
 * calls Frame 200 times before SetupSkin prepares the skin pieces. Frame sets the move directions
 * first, since the animator system runs next, then steps the views and uploads the bar table last.
 * CombineNew and CombineCached work on the same root, parts and skin list, and differ in whether
 * the cached result is cleared first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Korvane.ECS.GameCore;

namespace Bench.Battle;

/// <summary>
/// The per-frame presentation of 64 battle actors: the movement blend of the animator system, the
/// actor views' frame step (billboard turn, foot dust, idle rest) and their bar fills, and the one
/// upload of the bar table. The models are built in code with the view's pieces (name label, two
/// bars with their atlas pieces, camera-facing groups) and the rifle controller of the built content.
/// A second benchmark combines a four-part skin anew and takes it from the cache.
/// </summary>
[MemoryDiagnoser]
public class PresentationBenchmarks
{
    private HeadlessHost _host = null!;
    private WorldModule _world = null!;
    private GameEntity[] _actors = null!;
    private ActorView[] _views = null!;
    private AnimatorSystem _system = null!;
    /// <summary>
    /// Counts the calls of Frame, warm-up included, so measuring starts at 200. Directions, bar
    /// fills and the stand or walk choice derive from it, which makes a run repeatable.
    /// </summary>
    private int _frame;
    private SceneObject _skinRoot = null!;
    private SkinnedMeshRenderer?[] _parts = null!;
    private List<PbProtocol.SkinInfosData> _skin = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The process id in the path gives benchmark processes that run side by side separate data
        // directories.
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "presentation-bench-" + Environment.ProcessId) }));
        Log.Output = TextWriter.Null;
        var platforms = Directory.GetDirectories(Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles"));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(platforms[0], "prefabs")) ?? throw new InvalidOperationException("no built content");
        var controller = bundle.LoadAsset<AnimatorController>("Assets/Res/Prefab/Avatars/Controllers/AC_Role01_Rifle.controller")
            ?? throw new InvalidOperationException("no rifle controller in the built content");
        new SceneObject("Main Camera").AddComponent<Camera>();
        BloodValueManager.InitBloodArrary();
        _world = new WorldModule();
        _world.Start();
        _system = new AnimatorSystem();
        _actors = new GameEntity[64];
        _views = new ActorView[64];
        for (int i = 0; i < _actors.Length; i++)
        {
            var e = _world.CreateEntity((ulong)(i + 1));
            e.AddComponentByActorType(1);
            e.AddComponent(23);
            var logic = new SceneObject("Actor" + i);
            // The order of the binding matters: the model hangs under the logic object before the
            // render component gets that object's transform, ModelNode is read after SetTransform,
            // and _actorView is read after Init.
            e.transformComponent!.SetTransform(logic);
            var model = BuildModel("Render_Actor" + i, controller);
            model.Transform.SetParent(logic.Transform, false);
            e.renderTransformComponent!.SetTransform(logic.Transform);
            e.animatorComponent!.SetAnimator(e.renderTransformComponent.ModelNode);
            e.stateComponent!.AddState(ActorState.OnGrounded);
            e.renderTransformComponent.Init();
            _actors[i] = e;
            _views[i] = e.renderTransformComponent._actorView!;
        }
        // Frames 0 to 199 cross the switch at frame 120, so a third of the actors have gone from
        // standing to walking and another third from walking to standing before anything is
        // measured.
        for (int i = 0; i < 200; i++) Frame();
        SetupSkin();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "presentation frame, 64 actors")]
    public void Frame()
    {
        int f = _frame++;
        for (int i = 0; i < _actors.Length; i++)
        {
            // Each actor runs 7 frames ahead of the one before it, and a full turn takes about 126
            // frames (2π / 0.05), so the actors don't share one heading.
            float phase = (f + i * 7) * 0.05f;
            // The integer division holds the choice for 120 frames. In frames 0 to 119 actors 0,
            // 3, 6 and so on stand; in 120 to 239 it is actors 2, 5, 8. The others get a direction
            // of length 1, as sine and cosine share one angle.
            _actors[i].rigibodyComponent!.moveDir = (f / 120 + i) % 3 == 0 ? Vector3.Zero : new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase));
        }
        _system.Execute();
        for (int i = 0; i < _views.Length; i++)
        {
            _views[i].OnUpdate(1f / 60f);
            // The remainder is taken before the division, so the fill runs from 0 to 0.99 and
            // changes every frame: f = 50 and i = 60 give 110 % 100 = 10, hence 0.10.
            _views[i].SetHP((f + i) % 100 / 100f, 1000, 0);
        }
        // Stands outside the loop so that one upload carries the fills of all 64 actors.
        BloodValueManager.SetBloodShaderValue();
    }

    [Benchmark(Description = "combine a 4-part skin")]
    public void CombineNew()
    {
        // Without this clearing, the second call would find the result of the first and measure
        // the cached path.
        GameCoreUtil.ClearCombineDataDic(_skin);
        GameCoreUtil.Combine(_skinRoot, _parts, Common.GameShaders.PlayerMatcapMask, _skin, true);
    }

    /// <summary>
    /// Nothing is cleared here: the first call fills the cache when it is still empty, and later
    /// calls reuse that entry.
    /// </summary>
    [Benchmark(Description = "combine a 4-part skin, cached")]
    public void CombineCached() => GameCoreUtil.Combine(_skinRoot, _parts, Common.GameShaders.PlayerMatcapMask, _skin, true);

    private void SetupSkin()
    {
        var head = bundle("Assets/Res/Prefab/Skins/Ranger_Head.prefab");
        var body = bundle("Assets/Res/Prefab/Skins/Uniform_Body.prefab");
        var scout = bundle("Assets/Res/Prefab/Skins/Scout_Head.prefab");
        // Four parts come from three instances, because the body renderer is listed twice.
        _parts = new[] { head, body, scout, body };
        _skinRoot = new SceneObject("ModelNode");
        _skinRoot.AddComponent<SkinnedMeshRenderer>();
        // Looks for the skeleton beside the head, under the same parent, and puts a copy below the
        // skin root. A prefab without a "Root" there skips the copy.
        var skeleton = head!.SceneObject.Transform.Parent!.Find("Root");
        if (skeleton != null) SceneObject.Instantiate(skeleton.SceneObject, _skinRoot.Transform);
        // One entry for each of the four parts. The same list goes to ClearCombineDataDic and to
        // Combine, so both address one combination.
        _skin = new List<PbProtocol.SkinInfosData> { new() { tblId = 1 }, new() { tblId = 2 }, new() { tblId = 3 }, new() { tblId = 4 } };

        // Instantiates a prefab and returns the first skinned renderer in it. A missing bundle and
        // a missing prefab end in the same exception, while a prefab without such a renderer gives
        // null.
        static SkinnedMeshRenderer? bundle(string name)
        {
            var platforms = Directory.GetDirectories(Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles"));
            var b = AssetBundle.LoadFromFile(Path.Combine(platforms[0], "prefabs"));
            var template = b?.LoadAsset<SceneObject>(name) ?? throw new InvalidOperationException("no part " + name);
            return SceneObject.Instantiate(template).GetComponentInChildren<SkinnedMeshRenderer>();
        }
    }

    /// <summary>
    /// Builds the object tree by hand and assigns the view's references directly, since no prefab
    /// supplies them. A new reference that the view needs has to be set here too.
    /// </summary>
    private static SceneObject BuildModel(string name, AnimatorController controller)
    {
        var root = new SceneObject(name);
        Child(root, "MiddleNode");
        var modelNode = Child(root, "ModelNode");
        modelNode.AddComponent<Animator>().Controller = controller;
        var billboard = Child(root, "Billboard");
        var label = Child(billboard, "Name").AddComponent<WorldLabel>();
        var hpInfo = Child(root, "HpInfo");
        var info = Child(root, "PlayerInfoRoot");
        var view = root.AddComponent<ActorView>();
        view._billboardCanvas = billboard.Transform;
        view._name = label;
        view._hpInfo = hpInfo.Transform;
        view._playerInfoRoot = info.Transform;
        view._hpBar = Bar(hpInfo, "HpBar", out view._bloodUpdate);
        view._enemyBar = Bar(hpInfo, "EnemyBar", out view._enemyBloodUpdate);
        view._hpInfoRotation = hpInfo.AddComponent<PlayerInfoRotation>();
        view._playerInfoRootRotation = info.AddComponent<PlayerInfoRotation>();
        return root;
    }

    /// <summary>
    /// Hands the atlas back through the out parameter, so the caller can store bar and atlas in the
    /// view with one call.
    /// </summary>
    private static Transform Bar(SceneObject parent, string name, out BillboardAtlas? atlas)
    {
        var bar = Child(parent, name);
        bar.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane();
        bar.AddComponent<MeshRenderer>();
        atlas = bar.AddComponent<BillboardAtlas>();
        return bar.Transform;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
