using System.Numerics;
using Client.Tests.Battle;
using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

namespace Client.Tests.Ecs;

/// <summary>
/// Two healers running the heal line near one wounded team-mate, in a started match with the
/// sample band: the nearer healer draws the band, the other parks its own; the claim follows the
/// nearest healer, leaving the range returns the band, and a dead team-mate earlier in the list
/// does not hold up the others.
/// </summary>
[Collection("Engine")]
public sealed class HealLineCellTests : IDisposable
{
    private const int Heal = 5701;
    private static readonly Vector3 Parked = new(-5000, -5000, -5000);
    private readonly WeaponWorld _w = new();

    public HealLineCellTests()
    {
        string text = "{\"actionData\":[{\"actionID\":" + Heal + ",\"actionStage\":[{\"index\":0,\"conditionData\":[],\"cellData\":[{\"baseAttribute\":{\"onlyLocal\":false,\"startTime\":0,\"existTime\":0},\"cellType\":46,\"bodyStr\":\"{\\\"prefabPath\\\":\\\"Prefab/GFX/Game/GFX_HealBand\\\"}\"}]}]}]}";
        foreach (var data in GameDataManager.Parse(text, "test")!.actionData) GameDataManager.sharedInstance.actionDataDict[data.actionID] = data;
    }

    public void Dispose() => _w.Dispose();

    private static GameEntity Player(int index, Vector3 at, int hp, int camp = 1)
    {
        var actor = WeaponWorld.Actor(index, at, camp);
        actor.actorData!.profileData = new ActorInfosData { actor_type = 1 };
        actor.healthComponent!.maxHp = 100;
        actor.healthComponent.curHp = hp;
        return actor;
    }

    private static void Start(GameEntity healer)
    {
        var command = healer.actionContexComponent!.AddActionCommand();
        command.option = ActionCommandOption.Add;
        command.actionRequestData.actionID = Heal;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    private static HealLineCell CellOf(GameEntity healer) => healer.actionContexComponent!.actionEntities!.Single(a => a.actionID == Heal).cells.OfType<HealLineCell>().Single();

    [Fact]
    public void The_nearest_healer_draws_to_a_wounded_ally_and_the_claim_follows_the_nearest()
    {
        var dead = Player(5, new Vector3(0, 0, 2), 0);
        dead.stateComponent!.AddState(ActorState.Dead);
        var ally = Player(3, Vector3.Zero, 50);
        var a = Player(1, new Vector3(4, 0, 0), 100);
        var b = Player(2, new Vector3(-6, 0, 0), 100);
        Player(4, new Vector3(1, 0, 0), 50, camp: 2);                            // an enemy gets no band
        Start(a);
        _w.Client.Step();
        Start(b);
        _w.Client.Step();
        var cellA = CellOf(a);
        var cellB = CellOf(b);

        // A is nearer (4 m against 6 m): A draws from above the ally to above itself, B parks its band.
        var bandA = cellA.bands[ally.Index];
        Near(new Vector3(0, 0.35f, 0), bandA.Transform.Position);
        var vertices = bandA.Mesh!.Vertices;
        Near(new Vector3(0, -0.5f, 0), vertices[0]);
        Near(new Vector3(0, 0.5f, 0), vertices[2]);
        Near(new Vector3(4, 0.7f, 0), vertices[1]);
        Near(new Vector3(4, -0.3f, 0), vertices[3]);
        Near(Parked, cellB.bands[ally.Index].Transform.Position);
        Assert.Equal(a.Index, ally.actionContexComponent!.HealCycleIndex);
        Assert.False(cellA.bands.ContainsKey(4));
        // Full-health healers and the dead team-mate get parked bands.
        Near(Parked, cellA.bands[a.Index].Transform.Position);
        Near(Parked, cellA.bands[b.Index].Transform.Position);

        // A walks off to 7 m: B (6 m) takes the claim, and A parks its band.
        a.transformComponent!.root!.Position = new Vector3(7, 0.05f, 0);
        _w.Client.Step(2);
        Assert.Equal(b.Index, ally.actionContexComponent.HealCycleIndex);
        Near(new Vector3(0, 0.35f, 0), cellB.bands[ally.Index].Transform.Position);
        Near(Parked, cellA.bands[ally.Index].Transform.Position);

        // Healed: B's band is parked, not returned, while the ally stays in range.
        ally.healthComponent!.curHp = 100;
        _w.Client.Step();
        Near(Parked, cellB.bands[ally.Index].Transform.Position);

        // 10 m is in range, 10.01 m is not: the band goes back and the claim is cleared.
        ally.healthComponent.curHp = 50;
        ally.transformComponent!.root!.Position = new Vector3(4, 0.05f, 0);
        _w.Client.Step();
        Assert.True(cellB.bands.ContainsKey(ally.Index));
        ally.transformComponent.root.Position = new Vector3(4.01f, 0.05f, 0);
        _w.Client.Step();
        Assert.False(cellB.bands.ContainsKey(ally.Index));

        // Taken down, a cell returns every band it holds.
        var command = b.actionContexComponent!.AddActionCommand();
        command.option = ActionCommandOption.Revove;
        command.actionRequestData.actionID = Heal;
        _w.Client.Step(2);
        Assert.Empty(cellB.bands);
        Assert.NotNull(dead);
    }

    [Fact]
    public void A_band_parked_for_a_full_health_ally_is_drawn_without_allocating_once_the_ally_is_wounded()
    {
        // Three allies, so that a first draw is measured three times: a cost of the band's first
        // draw shows in each, a one-off cost of the runtime in one.
        var ally = Player(3, Vector3.Zero, 100);
        var others = new[] { Player(4, new Vector3(0, 0, 2), 100), Player(5, new Vector3(0, 0, -2), 100) };
        var healer = Player(1, new Vector3(4, 0, 0), 100);
        Start(healer);
        _w.Client.Step();
        var cell = CellOf(healer);
        var band = cell.bands[ally.Index];
        Near(Parked, band.Transform.Position);
        Assert.All(others, o => Near(Parked, cell.bands[o.Index].Transform.Position));
        cell.Execute();

        // Each band's first draw comes frames after the pool handed it out.
        long allocated = long.MaxValue;
        foreach (var wounded in others.Prepend(ally))
        {
            wounded.healthComponent!.curHp = 50;
            long before = GC.GetAllocatedBytesForCurrentThread();
            cell.Execute();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Near(new Vector3(0, 0.35f, 0), band.Transform.Position);
        Near(new Vector3(4, 0.7f, 0), band.Mesh!.Vertices[1]);
        Assert.Equal(0, allocated);
    }
}
