using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace Bench.Weapons;

/// <summary>
/// One step of the weapon, projectile and hit-report systems with 64 armed actors (triggers held,
/// weapons firing and reloading) and 200 straight projectiles in flight, each casting its shot ray
/// every step over a floor among the actors' capsules; the hit reports of a few hits are queued
/// and sent each step.
/// </summary>
[MemoryDiagnoser]
public class WeaponStepBenchmarks
{
    private WorldModule _world = null!;
    private WeaponSystem _weapons = null!;
    private BulletSystem _bullets = null!;
    private DamageInfoSystem _damage = null!;
    private readonly List<GameEntity> _actors = new();
    private readonly List<GameEntity> _projectiles = new();

    [GlobalSetup]
    public void Setup()
    {
        PbProtocolPool.InitPbProtocolPool();
        _world = new WorldModule();
        _world.Start();
        var systems = _world.systems.GetAllSystems();
        _weapons = (WeaponSystem)systems.First(s => s is WeaponSystem);
        _bullets = (BulletSystem)systems.First(s => s is BulletSystem);
        _damage = (DamageInfoSystem)systems.First(s => s is DamageInfoSystem);
        var floor = new SceneObject("Floor") { Layer = Common.GameLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < 64; i++)
        {
            var e = _world.CreateEntity((ulong)(i + 1));
            e.AddComponentByActorType(1);
            e.AddComponent(23);
            e.AddComponent(31);                                  // hosted: its weapon is driven here
            var obj = new SceneObject("Actor" + i) { Layer = Common.GameLayers.PlayerCollision };
            obj.Transform.Position = new Vector3(-40 + (i % 16) * 5, 0.05f, -20 + (i / 16) * 10);
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0, 1, 0);
            capsule.Height = 2;
            capsule.Radius = 0.4f;
            e.transformComponent!.SetTransform(obj);
            e.campComponent!.Camp = 1 + i % 2;
            var w = e.CreateComponent<WeaponComponent>(32);
            e.AddComponent(32, w);
            w.magazine = 30;
            w.fireRate = 0;
            w.reloadTime = 0.001f;
            w.shootActionID = 10001;
            w.SetRemainCount(w.currentWeaponFlag, 30);
            w.isTrigger = true;
            _actors.Add(e);
        }
        for (int i = 0; i < 200; i++)
        {
            var p = _world.CreateEntity();
            p.AddComponent(20);
            var model = new SceneObject("Bullet" + i);
            p.transformComponent!.SetTransform(model);
            p.AddComponent(33);
            var b = p.bullet!;
            b.owner = _actors[i % 64];
            b.speed = 30;
            b.existTime = 1e9f;
            b.SetTransform(model.Transform);
            _projectiles.Add(p);
        }
        Engine.Physics.SyncTransforms();
        for (int i = 0; i < 100; i++) Step();
    }

    [Benchmark(Description = "weapon, projectile and hit-report step, 64 armed actors + 200 projectiles")]
    public void Step()
    {
        // The projectiles fly across the arena just over the capsules and are set back to their lanes,
        // so that every step casts 200 shot rays and none ends.
        for (int i = 0; i < _projectiles.Count; i++)
        {
            var root = _projectiles[i].transformComponent!.root!;
            var lane = (i % 20) * 4f - 37.5f;
            if (root.Position.Z > 30 || root.Position.Z < -30 || root.Position.X != lane) root.Position = new Vector3(lane, 2.3f + (i / 20) * 0.01f, -30);
        }
        _weapons.Execute();
        _bullets.Execute();
        _bullets.Cleanup();
        var queue = _world.GetSingleEntity().damageInfoComponent!.DamageDatas!;
        for (int i = 0; i < 4; i++)
        {
            var d = ProtoFactory.Get<DamageData>();
            d.srcIndex = 1;
            d.desIndex = 2 + i;
            queue.Enqueue(d);
        }
        _damage.FixedExecute();
        // The action system takes the queued commands; each shot spends a bullet, as the shoot cell does.
        for (int i = 0; i < _actors.Count; i++)
        {
            var actor = _actors[i];
            var context = actor.actionContexComponent!;
            var w = actor.weapon!;
            var queued = context.actionArray!;
            while (queued.Count > 0)
            {
                var command = queued.Dequeue();
                var request = command.actionRequestData;
                if (request.actionID == w.shootActionID && request.stage == 0) w.SubRemainCount(w.currentWeaponFlag, 1);
                context.FreeActionCommand(command);
            }
        }
    }
}
