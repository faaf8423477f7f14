/*
 * Checks the component slots of a single entity: adding, removing and replacing, the pools that
 * removed components go to, the cached component arrays and the owner count. NewEntity gives each
 * test a fresh module and entity, with the static Recorder list emptied. The tests then change
 * slots and compare what Recorder heard from the context, or look at the pools directly. Slot 0 is
 * filled on creation, so the tests mostly work on slots 1 to 3.
 */
using Korvane.ECS;
using TestSupport;

namespace Client.Tests.Ecs;

[Collection("Engine")]
public class EntityTests
{
    private static (TestModule module, Entity entity) NewEntity()
    {
        EcsTestRegistry.EnsureRegistered();
        var module = new TestModule();
        var entity = module.CreateEntity();
        // Creating the entity fills slot 0, which Recorder hears too; without this clear, that
        // entry would come before those a test expects.
        Recorder.Calls.Clear();
        return (module, entity);
    }

    /// <summary>
    /// Pairs an operation name with the exact calls expected. Numbers after the type are component
    /// values at the time of the call, so TestA=7 on removal proves that the report comes before
    /// the reset to 0.
    /// </summary>
    public static TheoryData<string, string[]> SlotCases => new()
    {
        { "add by index", new[] { "changed 1 TestA=0" } },
        { "add to occupied", new string[0] },
        { "remove", new[] { "changed 1 TestA=7" } },
        { "remove empty", new string[0] },
        { "replace with nothing", new[] { "changed 1 TestA=7" } },
        { "replace with same", new[] { "replaced 1 TestA=7 TestA=7" } },
        { "replace with other", new[] { "replaced 1 TestA=7 TestA=9" } },
        { "replace empty with component", new[] { "changed 2 TestB=5" } },
        { "replace empty with nothing", new string[0] },
        { "disabled add", new string[0] },
        { "disabled remove", new string[0] },
    };

    /// <summary>The context hears of each change once, with the old component still intact.</summary>
    [Theory]
    [MemberData(nameof(SlotCases))]
    public void Slot_changes_report_in_order_with_the_old_component_intact(string operation, string[] expected)
    {
        var (_, e) = NewEntity();
        var a = new TestA { value = 7 };
        // The other operations start with slot 1 holding a component of value 7; these three need
        // slot 1 or slot 2 empty.
        if (operation != "replace empty with component" && operation != "replace empty with nothing" && operation != "add by index") e.AddComponent(1, a);
        // The preparing add was reported as well and must not count towards the operation under
        // test.
        Recorder.Calls.Clear();
        switch (operation)
        {
            case "add by index": e.AddComponent(1); break;
            case "add to occupied": e.AddComponent(1, new TestA()); break;
            case "remove": e.RemoveComponent(1); break;
            case "remove empty": e.RemoveComponent(2); break;
            case "replace with nothing": e.ReplaceComponent(1, null); break;
            case "replace with same": e.ReplaceComponent(1, a); break;
            case "replace with other": e.ReplaceComponent(1, new TestA { value = 9 }); break;
            case "replace empty with component": e.ReplaceComponent(2, new TestB { value = 5 }); break;
            case "replace empty with nothing": e.ReplaceComponent(2, null); break;
            // Slot 2 is empty here, so only the disabled state can keep the add from being
            // reported.
            case "disabled add": e.SetActive(false); e.AddComponent(2); break;
            case "disabled remove": e.SetActive(false); e.RemoveComponent(1); break;
        }
        Assert.Equal(expected, Recorder.Calls);
    }

    [Fact]
    public void Removed_and_replaced_components_are_reset_and_pooled_last_in_first_out()
    {
        var (_, e) = NewEntity();
        var first = new TestA { value = 7 };
        var second = new TestA { value = 8 };
        e.AddComponent(1, first);
        e.ReplaceComponent(1, second);        // first leaves: reset, pooled
        Assert.Equal(0, first.value);
        // Peek leaves the pool as it is, so the later steps can rely on first lying beneath
        // second.
        Assert.Same(first, e.GetComponentPool(1).Peek());
        e.RemoveComponent(1);                 // second leaves: on top now
        Assert.Same(second, e.GetComponentPool(1).Peek());

        e.AddComponent(1);
        Assert.Same(second, e.GetComponent(1));
        // Reactivate runs when a component is taken from the pool, so one reuse gives a count of
        // one.
        Assert.Equal(1, second.reactivations);
        e.AddComponent(1);                    // occupied: one more taken from the pool and dropped
        Assert.Same(second, e.GetComponent(1));
        Assert.Empty(e.GetComponentPool(1));
        // The add to the occupied slot took first from the pool and reactivated it before dropping
        // it, so it is now in neither the slot nor the pool.
        Assert.Equal(1, first.reactivations);

        // The same object replacing itself is neither reset nor pooled.
        second.value = 3;
        e.ReplaceComponent(1, second);
        Assert.Equal(3, second.value);
        Assert.Empty(e.GetComponentPool(1));
    }

    [Fact]
    public void Given_component_is_stored_without_reactivation()
    {
        var (_, e) = NewEntity();
        var a = new TestA();
        e.AddComponent(1, a);
        Assert.Equal(0, a.reactivations);
    }

    [Fact]
    public void Replace_on_a_disabled_entity_is_refused_with_an_error()
    {
        var (_, e) = NewEntity();
        e.SetActive(false);
        using var host = new EngineTestHost();
        host.ExpectError("This entity is not enabled");
        e.ReplaceComponent(3, new TestC());
        Assert.Null(e.GetComponent(3));
        Assert.Equal(new[] { "This entity is not enabled, cannot replace component'Client.Tests.Ecs.TestC'" }, host.Errors);
        // Enabling the entity again is enough for slot 3 to accept a component; the refused
        // replace left nothing behind.
        e.SetActive(true);
        e.AddComponent(3);
        Assert.NotNull(e.GetComponent(3));
    }

    [Fact]
    public void Remove_all_empties_slots_lowest_first_and_caches_follow_changes()
    {
        var (_, e) = NewEntity();
        e.AddComponent(3);
        e.AddComponent(1);
        var comps = e.GetComponents();
        Assert.Same(comps, e.GetComponents());
        // Indices come in ascending slot order, although slot 3 was filled before slot 1; slot 0
        // was filled at creation.
        Assert.Equal(new[] { 0, 1, 3 }, e.GetComponentIndices());
        // Even a replacement that leaves the same slots occupied must drop the cached array, or
        // callers would keep seeing the old TestA.
        e.ReplaceComponent(1, new TestA());
        Assert.NotSame(comps, e.GetComponents());
        Recorder.Calls.Clear();
        e.RemoveAllComponents();
        Assert.Equal(new[] { "changed 0 IdComponent", "changed 1 TestA=0", "changed 3 TestC=0" }, Recorder.Calls);
        Assert.Empty(e.GetComponents());
        Assert.True(e.BeDestory);
        // With an empty list, the all-of question is true and the any-of question false, even on
        // an entity without components.
        Assert.True(e.HasComponents(Array.Empty<int>()));
        Assert.False(e.HasAnyComponent(Array.Empty<int>()));
    }

    [Fact]
    public void Retain_counter_counts_owners_once_and_logs_misuse()
    {
        var (_, e) = NewEntity();
        using var host = new EngineTestHost();
        host.ExpectError("retained by owner");
        var owner = new object();
        int before = e.retainCount;
        e.Retain(owner);
        e.Retain(owner);
        e.Release(new object());
        // The second Retain by the same owner and the Release by a stranger only log an error, so
        // the count rises by one in total. It is compared with the earlier count because the
        // entity already has owners.
        Assert.Equal(before + 1, e.retainCount);
        Assert.Equal(new[] { "Entity is already retained by owner", "Entity is not retained by owner" }, host.Errors);
    }

    [Fact]
    public void Identity_component_comes_back_clean_from_its_pool()
    {
        var (module, e) = NewEntity();
        var id = (IdComponent)e.GetComponent(0)!;
        id.Index = 42;
        id.Id = 7;
        e.RemoveComponent(0);
        var again = module.CreateEntity();
        // The pool belongs to the context and not to one entity, so the removed identity component
        // turns up in the next entity created. Its old 42 and 7 must be gone by then.
        Assert.Same(id, again.GetComponent(0));
        Assert.Equal(0ul, again.Index);
        Assert.Equal(0L, again.Id);
    }
}
