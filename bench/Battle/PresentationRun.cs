/*
 * Shows three dressed actors in a window. Run reads the options and passes Build to the window
 * host, which calls it to set up the scene. Build fills the effect pool, creates the entities,
 * gives each a render model and a combined skin, and leaves the actors and one hit effect with a
 * PresentationDriver on the camera object. From then on the driver's Update does the work of each
 * frame: move directions, animator, views, damage floaters, and last the upload of the bar table.
 */
using System.Numerics;
using System.Globalization;
using Common;
using Engine;
using Engine.Raylib;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace Bench.Battle;

/// <summary>
/// Draws battle actors as a match presents them, in a real window (under xvfb-run without a
/// display): the built render models dressed in combined skins, bound to battle-world entities of
/// two camps, walking or idling through the animator system, their names and bars over their
/// heads, a damage floater and a hit effect. <c>presentation [--frames N] [--screenshot FILE]</c>.
/// </summary>
public static class PresentationRun
{
    private const string Prefix = "Assets/Res/";

    /// <summary>
    /// Options start at index 1, because args[0] is the command's own name. Each option takes the
    /// argument after it as its value; an unknown one ends the run with code 2 before a window
    /// opens.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 240;
        string? shot = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = args[++i]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var dir = Path.Combine(Path.GetTempPath(), "presentation-run-" + Environment.ProcessId);
        return RaylibHost.Run(Common.ClientHostOptions.Configure(new HostOptions { Width = 1280, Height = 720, MaxFrames = frames, ScreenshotPath = shot, PersistentDataPath = dir }), Build);
    }

    private static void Build()
    {
        BloodValueManager.InitBloodArrary();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles", "Linux", "prefabs"), out var error)
            ?? throw new InvalidOperationException("The built content is missing: " + error);
        // Completes a short path and throws when the asset is missing, so callers need no null
        // check: "Prefab/Skins/Scout_Head" becomes "Assets/Res/Prefab/Skins/Scout_Head.prefab".
        SceneObject Template(string path) => bundle.LoadAsset<SceneObject>(Prefix + path + ".prefab") ?? throw new InvalidOperationException("missing " + path);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.66f, 0.78f);
        camera.FieldOfView = 45f;
        cameraObject.Transform.Position = new Vector3(0, 2.6f, -5.2f);
        // The target lies 1.3 lower and 5.8 further along z than the camera, so the view tilts
        // down by about 13 degrees.
        cameraObject.Transform.LookAt(new Vector3(0, 1.3f, 0.6f));
        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(3, 1, 3);
        floor.AddComponent<MeshRenderer>().Mesh = Mesh.CreatePlane();
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.StandardName) { Color = new Color(0.52f, 0.5f, 0.44f) };

        var pool = AssetsPool.Instance;
        // Fills the pool with 46 instances up front. The key is the short path without prefix or
        // extension, and GetObject below must use the same string to find the hit effect.
        foreach (var (path, count) in new[] { ("Prefab/UI/FloatText", 4), ("Prefab/Game/Footprint", 40), ("Prefab/GFX/Game/GFX_Hit_01", 2) })
        {
            for (int i = 0; i < count; i++) pool.EnqueuePool(path, SceneObject.Instantiate(Template(path)), typeof(SceneObject), null, pool.DefaultEffectInit, null);
        }

        var world = new WorldModule();
        world.Start();
        var heads = new[] { Template("Prefab/Skins/Ranger_Head"), Template("Prefab/Skins/Scout_Head") };
        var body = Template("Prefab/Skins/Uniform_Body");
        var actors = new List<(GameEntity Entity, ActorView View)>();
        // Position on x, camp, name and share of full health. The shares give 900, 550 and 300 of
        // 1000 points; the first actor stands alone in camp 0.
        var placements = new[] { (-1.7f, 0, "Ranger", 0.9f), (0f, 1, "Scout", 0.55f), (1.7f, 1, "Raider", 0.3f) };
        for (int i = 0; i < placements.Length; i++)
        {
            var (x, camp, name, hp) = placements[i];
            var e = world.CreateEntity((ulong)(i + 1));
            e.AddComponentByActorType(1);
            e.AddComponent(23);
            e.actorData!.actorName = name;
            e.campComponent!.Camp = camp;
            e.healthComponent!.maxHp = 1000;
            e.healthComponent.curHp = (int)(1000 * hp);
            e.stateComponent!.AddState(ActorState.OnGrounded);
            var logic = new SceneObject("Actor" + i);
            // The middle actor stands 1.2 further from the camera than its neighbours.
            logic.Transform.Position = new Vector3(x, 0, i == 1 ? 1.2f : 0);
            // The turns are π - 0.5, π and π + 0.5, so the outer actors are rotated about 29
            // degrees to either side of the middle one.
            logic.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (i - 1) * 0.5f);
            e.transformComponent!.SetTransform(logic);
            var model = SceneObject.Instantiate(Template(i == 0 ? "Prefab/Actors/Role01_Render" : "Prefab/Actors/Role02_Render"));
            model.Name = "Render_Actor" + i;
            // The head-up pieces have to be on the model before Init, as the view's rotation
            // components are used without a null check further down.
            GameCoreUtil.AttachHeadUp(model, Template(GameCoreUtil.HeadUpTemplate));
            model.Transform.SetParent(logic.Transform, false);
            var render = e.renderTransformComponent!;
            render.SetTransform(logic.Transform);
            e.animatorComponent!.SetAnimator(render.ModelNode);
            // The skin of the actor: a head and the uniform, combined into the model node's one renderer.
            var parts = new[] { heads[i % 2], body }.Select(t => SceneObject.Instantiate(t).GetComponentInChildren<SkinnedMeshRenderer>()).ToArray();
            // The head's id follows the same i % 2 as the head itself: 3001, 3003, 3001, with 3002
            // for the uniform. Combined skins are cached, so id and head must change together.
            var skin = new List<SkinInfosData> { new() { tblId = 3001 + 2 * (i % 2) }, new() { tblId = 3002 } };
            GameCoreUtil.Combine(render.ModelNode!.SceneObject, parts, Common.GameShaders.PlayerMatcapMask, skin, true);
            // The part instances have served their purpose once combined. The renderer may sit
            // below the top of its instance, so the root is destroyed to remove the whole of it.
            foreach (var p in parts) EngineObject.Destroy(p!.SceneObject.Transform.Root.SceneObject);
            render.Init();
            var view = render._actorView!;
            // Points both rotation components at this scene's camera, so that names and bars turn
            // towards it.
            view._hpInfoRotation!._mainCameraTransform = cameraObject.Transform;
            view._playerInfoRootRotation!._mainCameraTransform = cameraObject.Transform;
            actors.Add((e, view));
        }
        var hit = (SceneObject)pool.GetObject("Prefab/GFX/Game/GFX_Hit_01", null)!;
        hit.Transform.Position = new Vector3(1.7f, 1.3f, -0.3f);
        hit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var ctrl = hit.GetComponent<EffectCtrl>() ?? hit.AddComponent<EffectCtrl>();
        // The particle system is assigned before Init, which the driver calls again later to
        // replay the effect.
        ctrl.systems = new[] { hit.GetComponent<ParticleSystem>() };
        ctrl.lifetime = 0;
        ctrl.Init();
        // The driver starts with an empty list and no effect, so an Update before Set would have
        // no actor to step.
        cameraObject.AddComponent<PresentationDriver>().Set(actors, ctrl);
    }

    /// <summary>Runs what the battle schedule runs each frame: the animator system and the views; shows a hit now and then.</summary>
    private sealed class PresentationDriver : Behaviour
    {
        private readonly AnimatorSystem _system = new();
        private List<(GameEntity Entity, ActorView View)> _actors = new();
        private EffectCtrl? _hit;
        private int _frame;

        public void Set(List<(GameEntity Entity, ActorView View)> actors, EffectCtrl hit)
        {
            _actors = actors;
            _hit = hit;
        }

        protected override void Update()
        {
            int f = _frame++;
            for (int i = 0; i < _actors.Count; i++)
            {
                var (e, view) = _actors[i];
                // The middle actor walks in place; the others stand.
                e.rigibodyComponent!.moveDir = i == 1 ? e.transformComponent!.root!.Forward : Vector3.Zero;
                // Handles one entity, right after its direction is written and before its view is
                // stepped.
                _system.UpdateMove(e);
                view.OnUpdate(Time.DeltaTime);
            }
            // Frame 0 shows 25 with the flag set, frame 20 shows 31 (20 % 7 = 6) without it, and
            // frame 40 shows 30 with it.
            if (f % 20 == 0 && _actors.Count > 2) _actors[2].View.DamageTips(25 + f % 7, f % 40 == 0);
            // Offset by ten frames from the line above, so the two actors' floaters never start in
            // the same frame.
            if (f % 20 == 10 && _actors.Count > 1) _actors[1].View.DamageTips(120, true);
            if (f % 12 == 0) _hit?.Init();
            BloodValueManager.SetBloodShaderValue();
        }
    }
}
