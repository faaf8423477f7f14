/*
 * Pins down the tables that the battle, AI and action worlds are built from, and how battle
 * entities gain, keep and lose components. Many checks compare whole ordered lists: system names
 * per phase, component indices per entity, classes per condition kind. Kinds and slots are array
 * positions, so an insertion or swap in a table shifts what later numbers mean, and the expected
 * lists have to change with it. AddWatcher is a system put into a world to see the order in which
 * components arrive.
 */
using Korvane.ECS;
using Korvane.ECS.Action;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;
using TestSupport;
using Slot = Korvane.ECS.GameCore.GameComponentIndex;

namespace Client.Tests.Ecs;

[Collection("Engine")]
public class BattleWorldTests
{
    /// <summary>
    /// Keeps the order of the systems, so the comparisons check sequence as well as membership.
    /// </summary>
    private static string[] Names(IEnumerable<ISystem> systems) => systems.Select(s => s.GetType().Name.Replace("System", "")).ToArray();

    [Fact]
    public void World_tables_name_every_class_and_phases_follow_the_system_table()
    {
        using var host = new EngineTestHost();
        var world = new WorldModule();
        var config = new WorldConfig();
        Assert.Equal("World", world.context.ToString());
        Assert.Equal(36, config.componentNames.Length);
        Assert.Equal("Korvane.ECS.IdComponent", config.componentNames[0]);
        Assert.All(config.componentNames.Skip(1), n => Assert.StartsWith("Korvane.ECS.GameCore.", n));
        Assert.All(config.componentTypes, t => Assert.NotNull(t));
        // The four phase lists below hold 30 entries for these 21 systems, since one system can
        // serve several phases: Bullet is in initialize, execute and cleanup.
        Assert.Equal(21, world.systems.count);
        var s = world.systems;
        Assert.Equal(new[] { "Input", "Rigibody", "Action", "Weapon", "Bullet", "ScreenAiming", "OcclusionCulling", "BloodUpdate" }, Names(s.initializeSystems));
        Assert.Equal(new[] { "ThirdRigidbody", "Action", "Health", "PhysicSyncRecive", "PhysicSyncSend", "Buff", "DamageInfo" }, Names(s.fixedExecuteSystems));
        Assert.Equal(new[] { "Input", "Rigibody", "Steering", "Weapon", "Animator", "Bullet", "Mesh", "ScreenAiming", "OcclusionCulling", "SkinMesh", "SpecilContainer", "RenderSync", "PoisonCircle", "BloodUpdate" }, Names(s.executeSystems));
        Assert.Equal(new[] { "Bullet" }, Names(s.cleanupSystems));
        Assert.Empty(host.Errors);

        var single = world.GetSingleEntity();
        // The single entity carries no index 0, unlike the battle entities that CreateEntity
        // returns.
        Assert.Equal(new[] { 22, 26, 28, 29, 34 }, single.GetComponentIndices());
        Assert.True(world.context.GetSystem<DamageInfoSystem>()!.ContainsEntity(single));
        Assert.Null(single.DrugCircle);
    }

    /// <summary>
    /// The single entity and those from CreateEntity have separate index lists: 3 and 4 against 0
    /// to 2 in the AI world, none against 0 to 3 in the action world.
    /// </summary>
    [Fact]
    public void AI_and_action_worlds_build_with_their_names_and_index_lists()
    {
        var ai = new AIModule();
        var action = new ActionModule();
        Assert.Equal("AIModule", ai.context.ToString());
        Assert.Equal(new[] { 3, 4 }, ai.GetSingleEntity().GetComponentIndices());
        Assert.Equal(new[] { 0, 1, 2 }, ai.CreateEntity(9).GetComponentIndices());
        Assert.Equal("ActionModule", action.context.ToString());
        Assert.Empty(action.GetSingleEntity().GetComponentIndices());
        Assert.Equal(new[] { 0, 1, 2, 3 }, action.CreateEntity().GetComponentIndices());
        Assert.Equal(new[] { "AIBuild", "AIRun", "AIWayPoint" }, Names(ai.systems.GetAllSystems()));
        Assert.Equal(new[] { "Transition", "Activate", "Execute", "Deactivate", "Cleanup" }, Names(action.systems.GetAllSystems()));
    }

    /// <summary>The kind tables of the action template: cell and condition classes with their parameter classes, kind for kind.</summary>
    [Fact]
    public void Action_kind_tables_name_every_cell_and_condition_with_its_parameter_class()
    {
        using var host = new EngineTestHost();
        var cells = new ActionCellConfig();
        Assert.Equal("ActionCells", cells.name);
        Assert.Null(cells.initComponentIndices);
        Assert.Null(cells.singleComponentIndices);
        Assert.Equal(48, cells.totalComponents);
        Assert.All(cells.componentTypes, t => Assert.True(typeof(IActionCell).IsAssignableFrom(t)));
        Assert.All(ActionCellConfig.ssystemTypes, t => Assert.True(t!.IsSubclassOf(typeof(ActionCellAttribute))));
        Assert.Equal((typeof(ShootCell), typeof(ShootAttribute)), (cells.componentTypes[1], ActionCellConfig.ssystemTypes[1]));
        Assert.Equal((typeof(AddFishCell), typeof(AddFishCellAttribute)), (cells.componentTypes[47], ActionCellConfig.ssystemTypes[47]));
        // Only the part before "Cell" has to match, because parameter classes differ in whether
        // they repeat that word: ShootCell goes with ShootAttribute, AddFishCell with
        // AddFishCellAttribute.
        for (int kind = 0; kind < 48; kind++)
        {
            string cell = cells.componentTypes[kind]!.Name;
            Assert.StartsWith(cell[..^"Cell".Length], ActionCellConfig.ssystemTypes[kind]!.Name, StringComparison.Ordinal);
        }

        var conditions = new ActionConditionConfig();
        Assert.Equal("ActionConditions", conditions.name);
        Assert.Null(conditions.initComponentIndices);
        Assert.Equal(new[] { typeof(ActorStateCondition), typeof(WeaponCoolDownCondition) }, conditions.componentTypes);
        Assert.Equal(new[] { typeof(ActorStateConditionAttribute), typeof(WeaponCoolDownConditionAttribute) }, ActionConditionConfig.ssystemTypes);
        Assert.Empty(conditions.netEventMap);
        Assert.Empty(host.Errors);

        var action = new ActionModule();
        // The array has one place per condition kind, but in a new module each place is still
        // null, so code that takes from a pool has to allow for that.
        Assert.Equal(2, action.conditionPools.Length);
        Assert.All(action.conditionPools, Assert.Null);
        Assert.Same(action.context.conditionConfig, action.conditionConfig);
        Assert.Equal(48, action.context.cellPools.Length);
        // Clearing must also work on a module that has run no action; the step passes if nothing
        // is thrown.
        action.context.ClearCellPools();
    }

    /// <summary>
    /// A row gives the type, its components in order of arrival, and whether the actor can be hurt,
    /// which in these rows holds exactly when Health is listed. Types 4 and 7 end with the same set
    /// but add ActorState at different points, so the order is part of the check. Types 0, 2 and 99
    /// add nothing.
    /// </summary>
    public static TheoryData<int, int[], bool> ActorTypes => new()
    {
        { 0, new int[0], false },
        {
            1,
            new[]
            {
                Slot.ActorState, Slot.ActionContex, Slot.Velocity, Slot.Forward, Slot.Health, Slot.Buff,
                Slot.Animator, Slot.Transform, Slot.Rigibody, Slot.Camp, Slot.SkinMesh, Slot.RenderTransform,
                Slot.SpecilContainer
            },
            true
        },
        { 2, new int[0], false },
        { 3, new[] { Slot.RenderTransform, Slot.Animator, Slot.ActionContex, Slot.Transform }, false },
        {
            4,
            new[]
            {
                Slot.RenderTransform, Slot.Animator, Slot.ActorState, Slot.Transform, Slot.Forward, Slot.Camp,
                Slot.Health, Slot.ActionContex
            },
            true
        },
        { 5, new[] { Slot.RenderTransform, Slot.Animator, Slot.ActionContex, Slot.Transform }, false },
        { 6, new[] { Slot.ActorState, Slot.Transform, Slot.Forward, Slot.Camp, Slot.Health }, true },
        {
            7,
            new[]
            {
                Slot.RenderTransform, Slot.Animator, Slot.Transform, Slot.Forward, Slot.Camp, Slot.Health,
                Slot.ActorState, Slot.ActionContex
            },
            true
        },
        {
            8,
            new[]
            {
                Slot.ActorState, Slot.ActionContex, Slot.Velocity, Slot.Forward, Slot.Health, Slot.Buff,
                Slot.Animator, Slot.Transform, Slot.Rigibody, Slot.Camp, Slot.SkinMesh, Slot.RenderTransform,
                Slot.SpecilContainer
            },
            true
        },
        { 99, new int[0], false },
    };

    /// <summary>The systems see an actor's components arrive one by one in table order.</summary>
    [Theory]
    [MemberData(nameof(ActorTypes))]
    public void Actor_types_add_their_components_in_order(int actorType, int[] expected, bool canBeHurt)
    {
        var world = new WorldModule();
        var order = new List<int>();
        var watcher = new AddWatcher(order);
        world.systems.Add(watcher);
        var e = world.CreateEntity(1);
        // Creation already gives the entity component 0, so the list is emptied to leave only what
        // the actor type adds.
        order.Clear();
        e.AddComponentByActorType(actorType);
        Assert.Equal(expected, order);
        // Indices come back ascending whatever the order of arrival, hence the sort.
        Assert.Equal(expected.Append(0).OrderBy(i => i).ToArray(), e.GetComponentIndices());
        Assert.Equal(canBeHurt, e.CanbeHurt());
        Assert.False(e.isAI);
        Assert.False(e.isLocalPlayer);
        Assert.Null(e.sceneInfo);
        Assert.Null(e.DrugCircle);
    }

    /// <summary>
    /// Type 6 brings five components and type 3 four, of which Transform is already there, so with
    /// index 0 the entity ends with nine. The 50 hit points show that the second call leaves the
    /// Health instance and its values alone.
    /// </summary>
    [Fact]
    public void Repeated_actor_types_keep_existing_components()
    {
        var world = new WorldModule();
        var chest = world.CreateEntity(2);
        chest.AddComponentByActorType(6);
        var health = chest.healthComponent!;
        health.curHp = 50;
        chest.AddComponentByActorType(3);
        Assert.Equal(new[] { 0, 1, 3, 5, 6, 14, 20, 24, 25 }, chest.GetComponentIndices());
        Assert.Same(health, chest.healthComponent);
        Assert.Equal(50, health.curHp);
        Assert.Null(world.CreateEntity(3).animator);
    }

    /// <summary>
    /// AddComponent accepts a component of the wrong class for a slot, so the mistake surfaces only
    /// on reading: stateComponent throws, while forwardComponent returns null. A null from the
    /// latter therefore does not prove that the slot is empty.
    /// </summary>
    [Fact]
    public void Strict_accessors_reject_a_foreign_class_in_their_slot()
    {
        var world = new WorldModule();
        var e = world.CreateEntity(1);
        e.AddComponent(GameComponentIndex.ActorState, new HealthComponent());
        e.AddComponent(GameComponentIndex.Forward, new HealthComponent());
        Assert.Throws<InvalidCastException>(() => e.stateComponent);
        Assert.Null(e.forwardComponent);
    }

    [Fact]
    public void Destroyed_battle_entities_are_let_go_and_never_reused()
    {
        var world = new WorldModule();
        var health = world.context.GetSystem<HealthSystem>()!;
        // Read after the world is built, because the system already holds the single entity by
        // then and the count does not start at 0.
        int before = health.count;
        var first = world.CreateEntity();
        first.AddComponentByActorType(1);
        first.Destroy();
        Assert.True(first.BeDestory);
        Assert.Equal(before, health.count);
        Assert.Equal(0, world.context.reusableEntitiesCount);
        var second = world.CreateEntity();
        Assert.NotSame(first, second);
        // Thirteen is the number of components type 1 adds: they went back to their pools although
        // the entity itself was not kept for reuse.
        Assert.Equal(13, world.context.componentPools.Count(p => p is { Count: > 0 }));
    }

    /// <summary>Records the index of every component added to any entity.</summary>
    private sealed class AddWatcher : CommonSystem<GameEntity>
    {
        /// <summary>
        /// The list belongs to the test, which clears and reads it while the watcher appends.
        /// </summary>
        private readonly List<int> _order;

        public AddWatcher(List<int> order) => _order = order;

        public override void HandleEntity(GameEntity entity, int index, IComponent component)
        {
            // A call for a component the entity does not hold is passed over, so the list records
            // additions only.
            if (entity.HasComponent(index)) _order.Add(index);
        }
    }
}
