/*
 * Checks the framework above single entities: configurations that build class tables from enum
 * names, systems that select entities by component, the context that creates and reuses entities,
 * and the module that maps server indices to actors. TestModule comes with a Recorder system,
 * while PlainModule has none, which matters wherever owners and reuse are counted. ProbeSystem and
 * PhaseProbe write down the hooks and phases they receive, and tests compare those lists in order.
 * The Peak helpers measure allocation with and without reserving.
 */
using Korvane.ECS;
using Korvane.ECS.GameCore;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>
/// Member names become class names by turning each underscore into a dot, and the values are slot
/// numbers. Missing names no class, and Under_Score is looked up as Under.Score, so a class name
/// containing an underscore cannot be reached this way.
/// </summary>
public enum BrokenComponents
{
    Korvane_ECS_IdComponent = 0,
    Client_Tests_Ecs_Missing = 1,
    Client_Tests_Ecs_Under_Score = 2,
}

/// <summary>
/// Sets no index lists, so initComponentIndices stays null, which a test below relies on.
/// </summary>
public sealed class BrokenConfig : Config<BrokenComponents, NoMembers, NoMembers>
{
}

public enum BrokenSystems
{
    Client_Tests_Ecs_NoSuchSystem = 0,
}

public sealed class BrokenSystemConfig : Config<TestComponents, BrokenSystems, NoMembers>
{
}

/// <summary>A world whose system table names a class that does not exist.</summary>
public sealed class BrokenModule : Module<DefaultContext, BrokenSystemConfig, Entity>
{
    /// <summary>
    /// The base constructor already builds the context and its systems, so the missing class makes
    /// construction itself throw.
    /// </summary>
    public BrokenModule()
        : base(static (c, m, f) => new DefaultContext(c, m, f))
    {
    }
}

/// <summary>A system with settable lists that records its hooks.</summary>
public sealed class ProbeSystem : CommonSystem<Entity>
{
    public readonly List<string> Hooks = new();

    /// <summary>
    /// A null list sets no condition, which differs from an empty one for any-of; MatchCases shows
    /// both.
    /// </summary>
    public ProbeSystem(int[]? allOf = null, int[]? anyOf = null, int[]? noneOf = null)
    {
        _allOfIndices = allOf;
        _anyOfIndices = anyOf;
        _noneOfIndices = noneOf;
    }

    /// <summary>
    /// The hooks note only their kind and not the entity, so a test must work out from the order
    /// which entity caused an entry.
    /// </summary>
    protected override void OnEntityAdded(Entity entity) => Hooks.Add("added");
    protected override void OnEntityRemoved(Entity entity) => Hooks.Add("removed");
    protected override void OnComponentRemoved(Entity entity, int index, IComponent previousComponent) => Hooks.Add("c-removed");
    protected override void OnComponentAdded(Entity entity, int index, IComponent newComponent) => Hooks.Add("c-added");
    protected override void OnComponentUpdated(Entity entity, int index, IComponent previousComponent, IComponent newComponent) => Hooks.Add("c-updated");
}

[Collection("Engine")]
public class FrameworkTests
{
    /// <summary>
    /// Registers the test classes before each test, since xUnit makes a new instance for each; the
    /// configurations look those classes up by name.
    /// </summary>
    public FrameworkTests() => EcsTestRegistry.EnsureRegistered();

    [Fact]
    public void Configuration_turns_member_names_into_class_tables_shared_by_instances()
    {
        var a = new TestConfig();
        var b = new TestConfig();
        Assert.Equal(new[] { "Korvane.ECS.IdComponent", "Client.Tests.Ecs.TestA", "Client.Tests.Ecs.TestB", "Client.Tests.Ecs.TestC", "Client.Tests.Ecs.TestD" }, a.componentNames);
        Assert.Equal(typeof(TestC), a.componentTypes[3]);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, a.componentIndices);
        // The tables belong to the configuration type and not to the instance, so changing an
        // array through one instance would change it for the other.
        Assert.Same(a.componentTypes, b.componentTypes);
        Assert.Equal(5, a.totalComponents);
        Assert.Empty(a.netEventNames);
        Assert.Empty(a.netEventMap);
        Assert.Equal(typeof(PoisonCircleComponent), new WorldConfig().componentTypes[35]);
    }

    [Fact]
    public void Missing_classes_are_logged_once_per_run_and_leave_empty_entries()
    {
        using var host = new EngineTestHost();
        host.ExpectError("not find component:");
        var types = new BrokenConfig().componentTypes;
        // The second instance reuses the finished table, which is why only two errors are logged
        // and not four.
        _ = new BrokenConfig().componentTypes;
        Assert.Null(types[1]);
        Assert.Null(types[2]);
        Assert.Equal(new[] { "not find component:Client.Tests.Ecs.Missing", "not find component:Client.Tests.Ecs.Under.Score" }, host.Errors);
        Assert.Null(new BrokenConfig().initComponentIndices);
        Assert.Equal(0, Config<NoMembers, NoMembers, NoMembers>.stotalComponents);
    }

    [Fact]
    public void A_missing_system_class_fails_the_world_with_both_lines_logged()
    {
        using var host = new EngineTestHost();
        host.ExpectError("not find system:");
        host.ExpectError("Activator.CreateInstance(");
        Assert.ThrowsAny<Exception>(() => new BrokenModule());
        var errors = host.Errors.ToArray();
        // The cause comes first and the failed creation of the context second; the exception
        // reaches the caller after both.
        Assert.Equal("not find system:Client.Tests.Ecs.NoSuchSystem", errors[0]);
        Assert.StartsWith("Activator.CreateInstance(Korvane.ECS.DefaultContext) error!!! \n", errors[1]);
    }

    /// <summary>
    /// An empty any-of list matches nothing, while empty all-of and none-of lists rule nothing out.
    /// In the last case slots 1 and 3 are occupied: 1 satisfies all-of, 3 satisfies any-of and 4 is
    /// absent, so the entity matches.
    /// </summary>
    public static TheoryData<int[]?, int[]?, int[]?, int[], bool> MatchCases => new()
    {
        // all-of, any-of, none-of, occupied slots, matches
        { null, null, null, new int[0], true },
        { new[] { 1, 2 }, null, null, new[] { 1, 2 }, true },
        { new[] { 1, 2 }, null, null, new[] { 1 }, false },
        { null, new[] { 1, 2 }, null, new[] { 2 }, true },
        { null, new[] { 1, 2 }, null, new[] { 3 }, false },
        { null, new int[0], null, new[] { 1 }, false },
        { new int[0], null, new int[0], new[] { 1 }, true },
        { new[] { 1 }, null, new[] { 3 }, new[] { 1, 3 }, false },
        { new[] { 1 }, new[] { 2, 3 }, new[] { 4 }, new[] { 1, 3 }, true },
    };

    [Theory]
    [MemberData(nameof(MatchCases))]
    public void Matching_follows_the_three_lists(int[]? allOf, int[]? anyOf, int[]? noneOf, int[] occupied, bool expected)
    {
        var module = new TestModule();
        var e = module.CreateEntity();
        foreach (var i in occupied) e.AddComponent(i);
        var system = new ProbeSystem(allOf, anyOf, noneOf);
        Assert.Equal(expected, system.Matches(e));
        // Matching looks only at the occupied slots, so disabling the entity must not change the
        // answer.
        e.SetActive(false);
        Assert.Equal(expected, system.Matches(e));
    }

    [Fact]
    public void Members_follow_matching_with_hooks_and_stable_snapshots()
    {
        var module = new TestModule();
        var system = new ProbeSystem(allOf: new[] { 1 });
        // Added before the entity exists, so the system hears of its slot changes from the start.
        module.systems.Add(system);
        var e = module.CreateEntity();
        e.AddComponent(1);
        var snapshot = system.GetEntities();
        Assert.Same(snapshot, system.GetEntities());
        e.AddComponent(2);                            // still matches: no hook
        e.ReplaceComponent(1, new TestA());
        var other = module.CreateEntity();
        other.AddComponent(1);
        // The snapshot is an array of its own: a second member makes the system build a new array,
        // and the old one still holds one entity.
        Assert.Single(snapshot);
        Assert.Equal(2, system.GetEntities().Length);
        e.RemoveComponent(1);
        // The first entry is e gaining component 1. Replacing that component gives the next three,
        // in the order removed, added, updated. The second "added" is the other entity, and the
        // last entry is e losing component 1.
        Assert.Equal(new[] { "added", "c-removed", "c-added", "c-updated", "added", "removed" }, system.Hooks);
        Assert.Equal(new[] { 1 }, system.indices);

        var disabled = module.CreateEntity();
        disabled.SetActive(false);
        // Calls the handler directly, without a slot change behind it; the entity is disabled and
        // holds only slot 0, and must not become a member.
        system.HandleEntity(disabled, 0, new TestA());
        Assert.False(system.ContainsEntity(disabled));
    }

    [Fact]
    public void Merged_indices_are_distinct_and_sorted()
    {
        // Index 1 stands in two lists but may appear only once in the merged result.
        var system = new ProbeSystem(new[] { 3, 1 }, new[] { 1, 2 }, new[] { 4 });
        Assert.Equal(new[] { 1, 2, 3, 4 }, system.indices);
    }

    [Fact]
    public void Context_creates_single_entity_first_and_reuses_released_entities_last_in_first_out()
    {
        var module = new PlainModule();
        var ctx = module.context;
        // The single entity takes creation index 0 but is neither counted nor listed among the
        // entities.
        Assert.Equal(0, ctx.count);
        Assert.Equal(0, ctx.single.creationIndex);
        Assert.Equal(new[] { 4 }, ctx.single.GetComponentIndices());
        Assert.False(ctx.HasEntity(ctx.single));
        // Destroying the single entity has no effect: it keeps its component 4.
        ctx.single.Destroy();
        Assert.NotNull(ctx.single.GetComponent(4));

        var a = ctx.CreateEntity();
        var b = ctx.CreateEntity();
        Assert.Equal(1, a.creationIndex);
        Assert.Equal(new[] { 0 }, a.GetComponentIndices());
        var entities = ctx.GetEntities();
        Assert.Same(entities, ctx.GetEntities());

        // No system holds them here: an owner retains them by hand and lets go after the destroy.
        var holder = new object();
        a.Retain(holder);
        b.Retain(holder);
        a.Destroy();
        b.Destroy();
        a.Destroy();                                  // second destroy: nothing
        Assert.NotSame(entities, ctx.GetEntities());
        // A destroyed entity cannot be reused while an owner still holds it; the last Release is
        // what puts it in the reuse store.
        Assert.Equal(0, ctx.reusableEntitiesCount);
        a.Release(holder);
        b.Release(holder);
        // Released in the order a, b, so b lies on top and is handed out first.
        Assert.Equal(2, ctx.reusableEntitiesCount);

        var first = ctx.CreateEntity();
        var second = ctx.CreateEntity();
        Assert.Same(b, first);
        Assert.Same(a, second);
        Assert.True(first.isEnabled);
        // A reused entity gets a new creation index: the single entity took 0, a took 1 and b took
        // 2, so the next is 3.
        Assert.Equal(3, first.creationIndex);
        Assert.Equal(new[] { 0 }, first.GetComponentIndices());

        ctx.Reset();
        Assert.Equal(0, ctx.count);
        // Reset starts the numbering again at 0 and keeps the single entity, so an ordinary entity
        // can now have index 0 as well.
        Assert.Equal(0, ctx.CreateEntity().creationIndex);
        Assert.Equal(new[] { 4 }, ctx.single.GetComponentIndices());
    }

    /// <summary>
    /// Reserving room ahead makes the entities and components of a peak in advance: the same run
    /// of creations and destructions then allocates nothing, and the system visits its members in
    /// the same order as in a world that made them on the way.
    /// </summary>
    [Fact]
    public void Reserved_entities_make_a_peak_allocate_nothing_and_keep_the_members_order()
    {
        var unreserved = RunPeak(reserve: false, null, out long unreservedBytes);
        var reserved = RunPeak(reserve: true, null, out long reservedBytes);
        // Reserving the kinds the peak's entities carry (and the initial ones) is enough.
        var reservedKinds = RunPeak(reserve: true, new[] { 1 }, out long reservedKindsBytes);
        Assert.True(unreservedBytes > 0);
        // Zero is exact and not a tolerance: with reserved entities and components, nothing in the
        // measured stretch may allocate.
        Assert.Equal(0, reservedBytes);
        Assert.Equal(0, reservedKindsBytes);
        Assert.Equal(unreserved, reserved);
        Assert.Equal(unreserved, reservedKinds);
    }

    [Fact]
    public void Reserved_components_of_one_kind_move_between_entities_without_allocating()
    {
        var module = new PlainModule();
        var ctx = module.context;
        var holder = ctx.CreateEntity();
        holder.AddComponent(3);
        var other = ctx.CreateEntity();
        // The one held counts: a pool of one more makes two in all.
        ctx.ReserveComponents(3, 2);
        Assert.Single(ctx.componentPools[3]!);
        // The number is a total to reach and not an amount to add, so repeating the call leaves
        // the pool at one.
        ctx.ReserveComponents(3, 2);
        Assert.Single(ctx.componentPools[3]!);
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            // The pool goes from 1 to 0, 1, 2 and back to 1, and the holder has the component
            // again at the end, so the action can be repeated from the same state.
            other.AddComponent(3);
            holder.RemoveComponent(3);
            other.RemoveComponent(3);
            holder.AddComponent(3);
        }));
        // A kind the world does not have is left alone.
        ctx.ReserveComponents(99, 2);
    }

    // The peak below on a world of its own, up to three times: the fewest bytes of the runs (a
    // cost of the framework shows in each, a one-off cost of the runtime in one) and the order.
    private static int[] RunPeak(bool reserve, int[]? kinds, out long bytes)
    {
        int[] order = [];
        // Starts at the largest value so that the first run sets it; a run that allocates nothing
        // ends the loop early.
        bytes = long.MaxValue;
        for (int run = 0; run < 3 && bytes > 0; run++)
        {
            order = Peak(reserve, kinds, out long spent);
            bytes = Math.Min(bytes, spent);
        }
        return order;
    }

    // Creates eight entities with component 1, destroys some, creates more, and returns the
    // creation indices in the order the system walks its members.
    private static int[] Peak(bool reserve, int[]? kinds, out long bytes)
    {
        var module = new PlainModule();
        var ctx = module.context;
        var system = new MemberSystem();
        ctx.systems.Add(system);
        if (reserve)
        {
            // Reserving happens before the measurement starts, so its own cost is left out.
            ctx.ReserveEntities(8, kinds);
            // Kinds neither named nor initial get nothing.
            if (kinds != null) Assert.Equal(0, ctx.componentPools[2]?.Count ?? 0);
            else Assert.Equal(8, ctx.componentPools[2]?.Count ?? 0);
            Assert.Equal(8, ctx.reusableEntitiesCount);
            // Reserved entities wait in the reuse store: they are not counted as live and no
            // system sees them.
            Assert.Equal(0, ctx.count);
            Assert.Equal(0, system.count);
        }
        // Both arrays are made before the first reading, or they would count as allocations of the
        // framework.
        var live = new Entity[8];
        var order = new int[8];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++)
        {
            live[i] = ctx.CreateEntity();
            live[i].AddComponent(1);
        }
        // Leaves four live entities and two in the reuse store, which the next two creations take,
        // so the number alive returns to six.
        live[1].Destroy();
        live[4].Destroy();
        for (int i = 6; i < 8; i++)
        {
            live[i] = ctx.CreateEntity();
            live[i].AddComponent(1);
        }
        live[0].Destroy();
        live[0] = ctx.CreateEntity();
        live[0].AddComponent(1);
        int n = 0;
        foreach (var member in system) order[n++] = member.creationIndex;
        // Read before the assertions and the slice below, which may allocate themselves.
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(6, n);
        // No more than six are alive at once, so without reserving, the three later creations
        // reuse destroyed entities and only six are ever made.
        Assert.Equal(reserve ? 8 : 6, ctx.entitiesMade);
        return order[..n];
    }

    /// <summary>Keeps the entities with component 1.</summary>
    private sealed class MemberSystem : CommonSystem<Entity>
    {
        /// <summary>
        /// Being limited to component 1, the system lets go of an entity on its destruction, which
        /// allows the reuse that Peak counts on.
        /// </summary>
        public MemberSystem() => _allOfIndices = new[] { 1 };
    }

    [Fact]
    public void A_system_without_lists_forgets_destroyed_entities_without_pooling_them()
    {
        var module = new TestModule();
        var ctx = module.context;
        var recorder = ctx.GetSystem<Recorder>()!;
        var e = ctx.CreateEntity();
        Assert.True(recorder.ContainsEntity(e));
        e.Destroy();
        Assert.False(recorder.ContainsEntity(e));
        // Unlike in PlainModule, a destroyed entity does not reach the reuse store here, so the
        // next creation makes a new object.
        Assert.Equal(0, ctx.reusableEntitiesCount);
        Assert.NotSame(e, ctx.CreateEntity());
    }

    [Fact]
    public void Releasing_the_last_owner_of_a_live_entity_is_refused()
    {
        var module = new TestModule();
        var e = module.CreateEntity();
        var recorder = module.context.GetSystem<Recorder>()!;
        using var host = new EngineTestHost();
        host.ExpectError("Cannot release");
        // Recorder is the only remaining owner, so this release would leave a live entity without
        // one; the context logs an error and keeps it.
        e.Release(recorder);
        Assert.Equal(new[] { "Cannot release Korvane.ECS.Entity !" }, host.Errors);
        Assert.True(module.context.HasEntity(e));
        Assert.Equal(0, module.context.reusableEntitiesCount);
    }

    [Fact]
    public void Clearing_pools_makes_the_next_add_a_new_object()
    {
        var module = new TestModule();
        var e = module.CreateEntity();
        e.AddComponent(1);
        var a = e.GetComponent(1);
        e.RemoveComponent(1);
        // Without this call the next add would take the removed component from the pool and return
        // the same object.
        module.context.ClearComponentPools();
        e.AddComponent(1);
        Assert.NotSame(a, e.GetComponent(1));
    }

    [Fact]
    public void Module_maps_actors_by_server_index()
    {
        var module = new TestModule();
        var actor = module.CreateEntity(5);
        // Asking again for an index in use returns the existing actor, and the count stays at one.
        Assert.Same(actor, module.CreateEntity(5));
        Assert.Equal(1, module.context.count);
        Assert.Equal(5ul, actor.Index);
        var list = module.GetEntities();
        Assert.Same(list, module.GetEntities());
        var unindexed = module.CreateEntity();
        // Only entities created with an index are in the module's list; the context counts the
        // others too.
        Assert.DoesNotContain(unindexed, module.GetEntities());

        actor.Destroy();
        Assert.Null(module.FindEntity(5));
        // Destroying an actor drops the cached list as well as the mapping, so index 5 is free for
        // a new entity.
        Assert.NotSame(list, module.GetEntities());
        Assert.NotSame(actor, module.CreateEntity(5));
    }

    [Fact]
    public void Destroying_an_unindexed_entity_keeps_the_actor_at_index_zero()
    {
        var module = new TestModule();
        // Zero is a valid server index, and it is also what the identity component of an unindexed
        // entity holds. Removing the mapping by index alone would therefore lose this actor when
        // the projectile goes.
        var actor = module.CreateEntity(0);
        var projectile = module.CreateEntity();
        projectile.Destroy();
        Assert.Same(actor, module.FindEntity(0));
        Assert.False(module.OnEntityWillBeDestroyed(projectile));
    }

    [Fact]
    public void Ticks_wait_for_an_active_module_but_start_does_not()
    {
        var module = new TestModule();
        var probe = new PhaseProbe("t");
        module.systems.Add(probe);
        module.isActive = false;
        module.FixedUpdate();
        module.Update();
        module.Cleanup();
        // Start runs while the module is inactive, so "t:I" is recorded; the three ticks before it
        // leave nothing.
        module.Start();
        module.isActive = true;
        module.FixedUpdate();
        module.Update();
        module.Cleanup();
        Assert.Equal(new[] { "t:I", "t:F", "t:E", "t:C" }, PhaseProbe.Trace);

        // The list does not filter out duplicates, so a system registered twice does its work
        // twice in each phase.
        module.systems.Add(probe);                    // added twice: runs twice
        PhaseProbe.Trace.Clear();
        module.Update();
        Assert.Equal(new[] { "t:E", "t:E" }, PhaseProbe.Trace);
    }

    [Fact]
    public void Clearing_a_world_keeps_its_single_entity()
    {
        var module = new TestModule();
        module.CreateEntity(1);
        module.CreateEntity();
        module.DestroyAllEntities();
        Assert.Equal(0, module.context.count);
        Assert.Empty(module.GetEntities());
        Assert.NotNull(module.GetSingleEntity().GetComponent(4));
    }
}

/// <summary>
/// Has the same components as TestConfig but no systems, so no system retains the entities and
/// tests can decide themselves who does.
/// </summary>
public sealed class PlainConfig : Config<TestComponents, NoMembers, NoMembers>
{
    public PlainConfig()
    {
        name = "Plain";
        initComponentIndices = new[] { 0 };
        singleComponentIndices = new[] { 4 };
    }
}

/// <summary>The test world without systems.</summary>
public sealed class PlainModule : Module<DefaultContext, PlainConfig, Entity>
{
    public PlainModule()
        : base(static (c, m, f) => new DefaultContext(c, m, f))
    {
    }
}

/// <summary>Writes "name:phase" into a shared trace for every phase it runs in.</summary>
public sealed class PhaseProbe : ISystem, IInitializeSystem, IFixedExecuteSystem, IExecuteSystem, ICleanupSystem
{
    /// <summary>
    /// Shared by all probes so that the order between several of them can be seen in one list.
    /// </summary>
    public static readonly List<string> Trace = new();
    private readonly string _name;

    public PhaseProbe(string name)
    {
        _name = name;
        // Each new probe empties the shared trace, so create all the probes of a test before
        // running any phase.
        Trace.Clear();
    }

    public void Initialize() => Trace.Add(_name + ":I");
    public void FixedExecute() => Trace.Add(_name + ":F");
    public void Execute() => Trace.Add(_name + ":E");
    public void Cleanup() => Trace.Add(_name + ":C");
}
