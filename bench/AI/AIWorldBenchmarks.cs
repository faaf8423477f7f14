using System.Numerics;
using BenchmarkDotNet.Attributes;
using Common;
using Engine;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace Bench.AI;

/// <summary>
/// One frame of the AI world in an arena match of the launcher-booted client on the built content:
/// 31 hosted bots of two camps, each with the sample behaviour tree of the tables, capsules on a
/// floor and agents on a navigation mesh under the whole arena, roaming its move areas, searching,
/// aiming at and firing on each other. The engine frames between the measured ones move the agents
/// on, so the bots keep walking, planning paths and turning. Each measured call is one tick of
/// every bot's tree; the engine frame before it runs with the AI world's switch off, so the clock,
/// the agents and the weapons move on without a second tick. No collection is forced between the
/// measured calls: in a match the AI world's frame follows the rest of the last frame, not a
/// collection.
/// </summary>
[MemoryDiagnoser]
[GcForce(false)]
[SimpleJob(launchCount: 1, warmupCount: 50, iterationCount: 400, invocationCount: 1)]
public class AIWorldBenchmarks
{
    public const int Bots = 31;

    private HeadlessHost _host = null!;
    private AIModule _ai = null!;
    private AISwitchComponent _switch = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "ai-bench-" + Environment.ProcessId), BuiltinPath = Path.Combine(AppContext.BaseDirectory, "Builtin") }));
        Engine.Log.Output = TextWriter.Null;
        ClientRuntime.Reset();
        AppParams.OpenDlc = false;
        Application.PackagedContentPath = Path.Combine(AppContext.BaseDirectory, "Content");
        var launcher = new SceneObject("Entry").AddComponent<Startup>();
        if (!_host.StepUntil(() => launcher.Phase is AppLauncher.StartupPhase.GameEntered or AppLauncher.StartupPhase.Failed, 600)
            || launcher.Phase == AppLauncher.StartupPhase.Failed
            || !_host.StepUntil(() => Manager.Get<StageManager>() is { } stages && stages.Stages.Count > 0, 600))
        {
            throw new InvalidOperationException("the client did not start on the built content");
        }

        var session = Manager.Get<FightGame>()!;
        session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9002, sceneTblId = 1001, camp = 1 });
        session.StartUp();
        var floor = new SceneObject("Floor") { Layer = Common.GameLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // One flat mesh under the whole arena, so every move area can be sampled and walked to.
        var square = new List<Vector3> { new(-32, 0, -32), new(-32, 0, 32), new(32, 0, 32), new(32, 0, -32) };
        new SceneObject("NavMesh").AddComponent<NavMeshSurface>().Data = NavMeshData.Build("Floor", square, [[0, 1, 2, 3]], []);
        var row = Manager.Get<ProfileManager>()!.GetAIInfosDataByID(1) ?? throw new InvalidOperationException("no bot row 1 in the tables");
        for (int i = 0; i < Bots; i++)
        {
            var at = new Vector3(-15 + i % 8 * 4, 0, -12 + i / 8 * 7);
            var bot = Bot(session, 100 + i, at, 1 + i % 2);
            bot.agentComponent!.aIInfosData = row;
            session.aIModule!.CreateEntity((ulong)(100 + i));
            bot.agentComponent.ChangeToNavMesh(at);
        }
        _ai = session.aIModule!;
        _switch = _ai.GetSingleEntity()?.GetComponent((int)AIComponents.Korvane_ECS_AI_AISwitchComponent) as AISwitchComponent
            ?? throw new InvalidOperationException("the AI world has no switch");
        // The trees are built on the first frame; the bots then spread out, find each other and fight.
        _host.StepFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The rest of a frame: everything but the bots' ticks.</summary>
    [IterationSetup]
    public void NextFrame()
    {
        _switch.Switch = false;
        _host.StepFrames(1);
        _switch.Switch = true;
    }

    [Benchmark(Description = "AI world frame, 31 hosted bots with the sample tree")]
    public void AIFrame() => _ai.Update();

    // A hosted bot as the match builds one: an actor with a capsule on the colliding player layer and
    // its aiming point a unit up, armed with the rifle, with the bot components and the agent.
    private static GameEntity Bot(FightGame session, int index, Vector3 at, int camp)
    {
        var e = session.world!.CreateEntity((ulong)index);
        e.AddComponentByActorType(1);
        e.AddComponent(31);
        if (!e.HasComponent(23)) e.AddComponent(23);
        if (!e.HasComponent(8)) e.AddComponent(8);
        var obj = new SceneObject("Actor" + index) { Layer = Common.GameLayers.PlayerCollision };
        obj.Transform.Position = at + new Vector3(0, 0.05f, 0);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Height = 2;
        capsule.Radius = 0.4f;
        var middle = new SceneObject("Middle");
        middle.Transform.SetParent(obj.Transform, false);
        middle.Transform.LocalPosition = new Vector3(0, 1, 0);
        e.transformComponent!.SetTransform(obj);
        e.transformComponent.MiddleNode = middle.Transform;
        e.campComponent!.Camp = camp;
        var data = e.actorData!;
        data.UpdateNowProperty(5, 300000);
        data.UpdateNowProperty(2, 15000);
        data.UpdateNowProperty(6, 1000);
        var w = e.CreateComponent<WeaponComponent>(32);
        w.weaponMap[1] = new WeaponFlagData { weaponSkinId = 2001, remainCount = 30 };
        w.weaponSkinId = 2001;
        e.AddComponent(32, w);
        Engine.Physics.SyncTransforms();
        return e;
    }
}
