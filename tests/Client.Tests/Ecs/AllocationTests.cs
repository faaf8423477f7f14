using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>
/// A match of 64 actors and 200 projectiles: every step refreshes, adds and expires buffs,
/// toggles actor states (with their events), changes properties and scale factors, and
/// swaps projectile components in and out of the pools.
/// </summary>
[Collection("Engine")]
public sealed class AllocationTests : IDisposable
{
    private readonly ClientTestHost _client = new();
    private long _nowMs = 1_000_000;

    /// <summary>The device clock in milliseconds since 1970.</summary>
    private long _now
    {
        get => _nowMs;
        set
        {
            _nowMs = value;
            _client.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(value);
        }
    }

    public AllocationTests()
    {
        _now = _nowMs;
        var scenes = new PbProtocol.SceneInfos();
        scenes.infos.Add(new PbProtocol.SceneInfosData { tblId = 1, game_mode_id = 1 });
        var modes = new PbProtocol.GameModeInfos();
        modes.infos.Add(new PbProtocol.GameModeInfosData { tblId = 1 });
        TableAssets.Start(_client, scenes, modes);
    }

    public void Dispose() => _client.Dispose();

    private static void Listener(int moduleEvent, EventParam? param)
    {
    }

    [Fact]
    public void A_warm_match_allocates_nothing_per_step()
    {
        var session = new SceneObject("Launcher").AddComponent<FightGame>();
        session.Init();
        session.OnEnterFight(new PbProtocol.Battle2CRoomInfoNotify { sceneTblId = 1 });
        session.StartUp();
        var world = session.world!;
        LocalEventManager.OnEventHandler handler = Listener;
        LocalEventManager.sharedInstance.AddEventListener(0, 10, handler);
        LocalEventManager.sharedInstance.AddEventListener(0, 16, handler);
        try
        {
            var actors = new GameEntity[64];
            for (int i = 0; i < actors.Length; i++)
            {
                actors[i] = world.CreateEntity((ulong)(i + 1));
                actors[i].AddComponentByActorType(1);
                actors[i].AddComponent(GameComponentIndex.ActorData);
                actors[i].transformComponent!.SetTransform(new SceneObject("Actor" + i));   // every actor has its logic root
            }
            var projectiles = new GameEntity[200];
            for (int i = 0; i < projectiles.Length; i++)
            {
                projectiles[i] = world.CreateEntity();
                projectiles[i].AddComponent(GameComponentIndex.Transform);
                projectiles[i].AddComponent(GameComponentIndex.Bullet);
            }

            int step = 0;
            void Run(int steps)
            {
                for (int s = 0; s < steps; s++, step++)
                {
                    _now += 20;
                    TimeManager.Update();
                    var actor = actors[step % actors.Length];
                    var buffs = actor.buffDataComponent!;
                    buffs.AddBuff(1, _now + 500);                 // refreshed
                    buffs.AddBuff(2 + step % 3, _now + 40);       // comes and goes
                    var state = actor.stateComponent!;
                    if (state.HaveState(ActorState.Walk)) state.RemoveState(ActorState.Walk);
                    else state.AddState(ActorState.Walk);
                    var data = actor.actorData!;
                    data.UpdateNowProperty(3, 1_000_000 - step);
                    data.ModifyLocalScale(7, 1.25f, (step & 1) == 1);
                    var projectile = projectiles[step % projectiles.Length];
                    projectile.RemoveComponent(GameComponentIndex.Bullet);               // spent: back to its pool
                    projectile.AddComponent(GameComponentIndex.Bullet);                  // fired again
                    _client.Step();
                }
            }

            Run(2_000);
            // The fewest of three runs, so that a one-off runtime allocation (tiering) cannot fail it.
            long allocated = long.MaxValue;
            for (int run = 0; run < 3; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Run(10_000);
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, allocated);
            Assert.Equal(264, world.context.count);
        }
        finally
        {
            LocalEventManager.sharedInstance.RemoveEventListener(0, 10, handler);
            LocalEventManager.sharedInstance.RemoveEventListener(0, 16, handler);
        }
    }

    /// <summary>
    /// A projectile's entity goes back to the battle world's reuse stack when it is destroyed and
    /// its components to their pools, so a steady churn of projectiles allocates nothing, and no
    /// system keeps a destroyed projectile.
    /// </summary>
    [Fact]
    public void Projectile_churn_allocates_nothing_and_holds_no_destroyed_entity()
    {
        var world = new WorldModule();
        world.Start();
        var live = new Queue<GameEntity>();
        void Churn(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var p = world.CreateEntity();
                p.AddComponent(GameComponentIndex.Transform);
                p.AddComponent(GameComponentIndex.Bullet);
                live.Enqueue(p);
                if (live.Count > 200) live.Dequeue().Destroy();
                world.FixedUpdate();
            }
        }

        Churn(1_000);
        long allocated = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Churn(1_000);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        Assert.Equal(201, world.context.GetSystem<HealthSystem>()!.count);   // the live ones and the single entity
        Assert.Equal(200, world.context.GetSystem<BulletSystem>()!.count);
        Assert.Equal(1, world.context.reusableEntitiesCount);
    }

    [Fact]
    public void A_burst_of_hit_marks_on_an_actor_just_set_up_allocates_nothing()
    {
        var world = new WorldModule();
        world.Start();
        var actors = new List<GameEntity>();
        for (int i = 0; i < 8; i++)
        {
            var actor = world.CreateEntity();
            actor.AddComponent(GameComponentIndex.SpecilContainer);
            actors.Add(actor);
        }
        int next = 0;
        long bytes = Allocations.Fewest(() =>
        {
            // The pellets of a spread shot hit at once: more marks than the records one container brings.
            var effects = actors[next++].specilContainerComponent!;
            for (int i = 0; i < 16; i++) effects.AddSpecilData("Prefab/GFX/Game/GFX_Hit_01").MaxCount = 2;
        });
        Assert.Equal(0, bytes);
        Assert.Equal(16, actors[0].specilContainerComponent!.addCommands!.Count);
    }
}
