using BenchmarkDotNet.Attributes;
using Korvane.ECS.Action;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;

namespace Bench.Ecs;

/// <summary>
/// One fixed step of the three battle worlds with 64 actors and 200 projectiles, with the
/// per-step traffic of a match: buffs refreshed and expiring, actor states toggled, properties
/// and scale factors changed, projectile components swapped through their pools. The churn
/// variant also destroys the oldest projectile and creates a new one every step.
/// </summary>
[MemoryDiagnoser]
public class BattleWorldBenchmarks
{
    private WorldModule _world = null!;
    private AIModule _ai = null!;
    private ActionModule _action = null!;
    private GameEntity[] _actors = null!;
    private readonly Queue<GameEntity> _projectiles = new();
    private int _step;
    private long _now;

    [GlobalSetup]
    public void Setup()
    {
        _world = new WorldModule();
        _ai = new AIModule();
        _action = new ActionModule();
        _ai.Start();
        _action.Start();
        _world.Start();
        _actors = new GameEntity[64];
        for (int i = 0; i < _actors.Length; i++)
        {
            _actors[i] = _world.CreateEntity((ulong)(i + 1));
            _actors[i].AddComponentByActorType(1);
            _actors[i].AddComponent(23);
        }
        for (int i = 0; i < 200; i++) _projectiles.Enqueue(NewProjectile());
        _now = Korvane.Manager.TimeManager.GetServerTime();
    }

    private GameEntity NewProjectile()
    {
        var p = _world.CreateEntity();
        p.AddComponent(20);
        p.AddComponent(33);
        return p;
    }

    [Benchmark(Baseline = true, Description = "fixed step, 64 actors + 200 projectiles")]
    public void FixedStep()
    {
        Traffic();
        var projectile = _projectiles.Dequeue();
        projectile.RemoveComponent(33);
        projectile.AddComponent(33);
        _projectiles.Enqueue(projectile);
        Tick();
    }

    [Benchmark(Description = "fixed step with one new projectile")]
    public void FixedStepWithChurn()
    {
        Traffic();
        _projectiles.Dequeue().Destroy();
        _projectiles.Enqueue(NewProjectile());
        Tick();
    }

    private void Traffic()
    {
        _now += 20;
        var actor = _actors[_step % _actors.Length];
        var buffs = actor.buffDataComponent!;
        buffs.AddBuff(1, _now + 500);
        buffs.AddBuff(2 + _step % 3, _now - 1);
        var state = actor.stateComponent!;
        if (state.HaveState(ActorState.Walk)) state.RemoveState(ActorState.Walk);
        else state.AddState(ActorState.Walk);
        var data = actor.actorData!;
        data.UpdateNowProperty(3, 1_000_000 - (_step & 1023));
        data.ModifyLocalScale(7, 1.25f, (_step & 1) == 1);
        _step++;
    }

    private void Tick()
    {
        _ai.FixedUpdate();
        _action.FixedUpdate();
        _world.FixedUpdate();
    }
}
