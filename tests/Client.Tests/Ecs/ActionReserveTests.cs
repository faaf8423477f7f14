using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.Manager;

namespace Client.Tests.Ecs;

/// <summary>
/// The action world fills its pools when actors join: cells for every template each actor may
/// run at once and one object per condition kind.
/// An action of the match, the first death of every actor at the same time included, then makes
/// nothing.
/// </summary>
[Collection("Engine")]
public sealed class ActionReserveTests : ArenaMatchTests
{
    private const int DizzyKind = (int)ActionCells.Korvane_ECS_Action_DizzyCell;
    private const int WeaponEnableKind = (int)ActionCells.Korvane_ECS_Action_SetWeaponEnableCell;

    private static ActionContext Context => Session.actionModule!.context;

    private static List<GameEntity> Join(ulong first, ulong last)
    {
        // The battle's loading reads the template store before the actors arrive.
        _ = GameDataManager.sharedInstance;
        var actors = new List<GameEntity>();
        for (ulong i = first; i <= last; i++)
        {
            var actor = Session.world!.CreateEntity(i);
            actor.AddComponent(GameComponentIndex.ActionContex);
            actor.AddComponent(GameComponentIndex.ActorState);
            actors.Add(actor);
        }
        return actors;
    }

    [Fact]
    public void Cells_of_every_template_are_made_for_each_joined_actor_and_only_a_new_peak_makes_more()
    {
        var perActor = ActionContext.CountCellsPerActor(GameDataManager.sharedInstance.actionDataArray, Context.cellPools.Length);
        // Every template with a stun or a weapon switch counts: the death holds one of each, the throw one weapon switch.
        Assert.Equal(1, perActor[DizzyKind]);
        Assert.Equal(2, perActor[WeaponEnableKind]);

        var actors = Join(1, 3);
        Assert.Equal(3, Context.reservedActors);
        for (int kind = 0; kind < perActor.Length; kind++)
        {
            Assert.Equal(3 * perActor[kind], Context.CellsMade(kind));
            Assert.Equal(3 * perActor[kind], Context.cellPools[kind]?.Count ?? 0);
        }
        Assert.All(Session.actionModule!.conditionPools, pool => Assert.Single(pool!));

        // An actor leaving and another taking its place does not raise the peak.
        Session.world!.FindEntity(3)!.Destroy();
        Join(4, 4);
        Assert.Equal(3, Context.reservedActors);
        Assert.Equal(3 * perActor[DizzyKind], Context.CellsMade(DizzyKind));
        Assert.NotEmpty(actors);
    }

    [Fact]
    public void Every_actor_dying_at_once_takes_its_cells_from_the_pools_and_gives_them_back_without_growing_them()
    {
        var actors = Join(1, 4);
        var system = Session.world!.context.GetSystem<ActionSystem>()!;
        system.FixedExecute();
        int dizzy = Context.CellsMade(DizzyKind);
        int enable = Context.CellsMade(WeaponEnableKind);
        foreach (var actor in actors)
        {
            var command = actor.actionContexComponent!.AddActionCommand();
            command.option = ActionCommandOption.Add;
            command.maejure = true;
            command.actionRequestData.actionID = ActionSystem.DeathActionId;
        }
        system.FixedExecute();
        Assert.All(actors, a => Assert.Equal([ActionSystem.DeathActionId], a.actionContexComponent!.actionEntities!.Select(e => e.actionID)));
        Assert.Equal(dizzy - actors.Count, Context.cellPools[DizzyKind]!.Count);

        foreach (var actor in actors) actor.actionContexComponent!.CancleAll();
        Session.actionModule!.Cleanup();
        Assert.Equal(dizzy, Context.CellsMade(DizzyKind));
        Assert.Equal(enable, Context.CellsMade(WeaponEnableKind));
        Assert.Equal(dizzy, Context.cellPools[DizzyKind]!.Count);
        Assert.All(actors, a => Assert.Empty(a.actionContexComponent!.actionEntities!));
    }

    /// <summary>
    /// The action entities, their components, phase lists and room in the action systems are made
    /// with the cells: once the paths have run for one actor, all of them dying in one step makes
    /// no entity and allocates nothing, starting or ending.
    /// </summary>
    [Fact]
    public void Every_actor_dying_at_once_after_a_first_death_allocates_nothing()
    {
        var actors = Join(1, 4);
        var system = Session.world!.context.GetSystem<ActionSystem>()!;
        int entities = Context.entitiesMade;
        Assert.Equal(actors.Count * GameDataManager.sharedInstance.actionDataArray!.Length, entities);
        Assert.Equal(entities, Context.reusableEntitiesCount);

        Die(actors.GetRange(0, 1), system);
        // The fewest bytes of a few rounds: a cost of the deaths shows in each, a one-off cost of the runtime in one.
        (long Started, long Ended) fewest = (long.MaxValue, long.MaxValue);
        for (int round = 0; round < 3 && fewest != (0, 0); round++)
        {
            var (started, ended) = Die(actors, system);
            fewest = (Math.Min(fewest.Started, started), Math.Min(fewest.Ended, ended));
        }
        Assert.Equal((0, 0), fewest);
        Assert.Equal(entities, Context.entitiesMade);
        Assert.All(actors, a => Assert.Empty(a.actionContexComponent!.actionEntities!));
    }

    // The bytes the deaths of these actors allocate when they start and when they end.
    private static (long Started, long Ended) Die(List<GameEntity> actors, ActionSystem system)
    {
        foreach (var actor in actors)
        {
            var command = actor.actionContexComponent!.AddActionCommand();
            command.option = ActionCommandOption.Add;
            command.maejure = true;
            command.actionRequestData.actionID = ActionSystem.DeathActionId;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        system.FixedExecute();
        long started = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(actors, a => Assert.Single(a.actionContexComponent!.actionEntities!));
        foreach (var actor in actors) actor.actionContexComponent!.CancleAll();
        before = GC.GetAllocatedBytesForCurrentThread();
        Session.actionModule!.Cleanup();
        return (started, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
