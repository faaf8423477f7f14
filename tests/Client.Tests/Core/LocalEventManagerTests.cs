/*
 * Exercises the process-wide event bus: registration and removal, delivery while the listener list
 * changes, the pool of EventParam records, and allocations. Listeners are found by a module number
 * and an event number, and a record given to TriggerEvent returns to the pool when delivery ends
 * normally, so from then on it belongs to the bus. Listener objects write their names into a
 * journal, and the delivery tests compare its order. Since the bus is a single shared instance,
 * tests keep apart by drawing module numbers from NewModule or by removing their handlers at the
 * end.
 */
using Engine;
using Korvane.ECS;
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.Core;

[Collection(ClientCoreStaticsCollection.Name)]
public sealed class LocalEventManagerTests
{
    private static readonly LocalEventManager Bus = LocalEventManager.sharedInstance;

    // The bus has no clearing operation, so every test talks on module numbers of its own.
    private static int _nextModule = 5000;

    /// <summary>
    /// The first number handed out is 5001, far from the values 0 and 1 of LocalEventModule, so
    /// these tests do not meet handlers registered under the real modules.
    /// </summary>
    private static int NewModule() => Interlocked.Increment(ref _nextModule);

    /// <summary>A listener whose handler notes its name and may act on the bus during the call.</summary>
    private sealed class Listener(string name, List<string> journal)
    {
        /// <summary>
        /// Runs after the name is noted, so the journal shows a handler that was reached even when
        /// this action throws.
        /// </summary>
        public Action<EventParam?>? During;

        public void OnEvent(int moduleEvent, EventParam? param)
        {
            journal.Add(name);
            During?.Invoke(param);
        }

        /// <summary>
        /// Each read builds a new delegate. Removal through this property therefore works only
        /// because delegates with the same target and method compare equal.
        /// </summary>
        public LocalEventManager.OnEventHandler Handler => OnEvent;
    }

    private sealed class Actor : Entity
    {
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_a_repeat_add_is_refused_with_an_error()
    {
        int module = NewModule();
        var journal = new List<string>();
        var a = new Listener("a", journal);
        var b = new Listener("b", journal);
        using var log = new EngineTestHost();
        log.ExpectError("repeat-add a same local event for one handler");

        Bus.AddEventListener(module, 3, a.Handler);
        Bus.AddEventListener(module, 3, b.Handler);
        // The refused repeat neither adds a second call nor moves the handler behind b: the
        // journal stays a, b.
        Bus.AddEventListener(module, 3, a.Handler);
        Bus.TriggerEvent(module, 3, null);

        Assert.Equal(new[] { "a", "b" }, journal);
        Assert.Equal(1, log.Count(LogType.Error, "repeat-add a same local event for one handler"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_handler_built_anew_from_the_same_target_and_method_removes_the_registered_one()
    {
        int module = NewModule();
        var journal = new List<string>();
        var a = new Listener("a", journal);
        // The journal is shared but the target differs, so removing a's handler must leave this
        // one in place.
        var twin = new Listener("twin", journal); // same method, other target: not equal
        Bus.AddEventListener(module, 1, new LocalEventManager.OnEventHandler(a.OnEvent));
        Bus.AddEventListener(module, 1, new LocalEventManager.OnEventHandler(twin.OnEvent));

        Bus.RemoveEventListener(module, 1, new LocalEventManager.OnEventHandler(a.OnEvent));
        // The second removal, an event without listeners and a module the bus has not seen must
        // all pass without an exception.
        Bus.RemoveEventListener(module, 1, new LocalEventManager.OnEventHandler(a.OnEvent));
        Bus.RemoveEventListener(module, 2, a.Handler);
        Bus.RemoveEventListener(NewModule(), 1, a.Handler);
        Bus.TriggerEvent(module, 1, null);

        Assert.Equal(new[] { "twin" }, journal);
    }

    /// <summary>
    /// The list is live during a delivery: a listener removed before its turn is not called (b in
    /// "first removes the one after it"), and one added is still called in the same delivery (d in
    /// "first adds another"). The second column shows the list as the edit left it.
    /// </summary>
    public static TheoryData<string, string[], string[]> ChangesDuringDelivery => new()
    {
        // case, first delivery, second delivery
        { "first removes itself", new[] { "a", "b", "c" }, new[] { "b", "c" } },
        { "middle removes itself", new[] { "a", "b", "c" }, new[] { "a", "c" } },
        { "last removes itself", new[] { "a", "b", "c" }, new[] { "a", "b" } },
        { "middle removes the one before it", new[] { "a", "b", "c" }, new[] { "b", "c" } },
        { "first removes the one after it", new[] { "a", "c" }, new[] { "a", "c" } },
        { "first adds another", new[] { "a", "b", "c", "d" }, new[] { "a", "b", "c", "d" } },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringDelivery))]
    public void Handlers_removed_or_added_during_delivery_never_make_another_one_miss_it(string change, string[] first, string[] second)
    {
        int module = NewModule();
        var journal = new List<string>();
        var a = new Listener("a", journal);
        var b = new Listener("b", journal);
        var c = new Listener("c", journal);
        var d = new Listener("d", journal);
        foreach (var l in new[] { a, b, c }) Bus.AddEventListener(module, 0, l.Handler);

        // Limits the edit to the first delivery. Without it the second trigger would repeat the
        // change, for instance adding d again, which the bus refuses with an error.
        Action once(Action act)
        {
            bool done = false;
            return () =>
            {
                if (done) return;
                done = true;
                act();
            };
        }
        Action edit = change switch
        {
            "first removes itself" => () => Bus.RemoveEventListener(module, 0, a.Handler),
            "middle removes itself" => () => Bus.RemoveEventListener(module, 0, b.Handler),
            "last removes itself" => () => Bus.RemoveEventListener(module, 0, c.Handler),
            "middle removes the one before it" => () => Bus.RemoveEventListener(module, 0, a.Handler),
            "first removes the one after it" => () => Bus.RemoveEventListener(module, 0, b.Handler),
            "first adds another" => () => Bus.AddEventListener(module, 0, d.Handler),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        // The first word of the case name picks the listener that makes the edit: "middle" is b,
        // "last" is c, anything else a. A new case has to follow that wording.
        var actor = change.StartsWith("middle", StringComparison.Ordinal) ? b : change.StartsWith("last", StringComparison.Ordinal) ? c : a;
        var run = once(edit);
        actor.During = _ => run();

        Bus.TriggerEvent(module, 0, null);
        Assert.Equal(first, journal);
        journal.Clear();
        Bus.TriggerEvent(module, 0, null);
        Assert.Equal(second, journal);
    }

    [Fact]
    public void Nested_triggers_run_to_their_end_with_their_own_record_before_the_outer_delivery_goes_on()
    {
        int module = NewModule();
        var journal = new List<string>();
        var a = new Listener("a", journal);
        var b = new Listener("b", journal);
        var c = new Listener("c", journal);
        var inner = new Listener("inner", journal);
        foreach (var l in new[] { a, b, c }) Bus.AddEventListener(module, 0, l.Handler);
        Bus.AddEventListener(module, 1, inner.Handler);

        EventParam? outerRecord = null;
        int depth = 0;
        int aCalls = 0;
        // a removes itself on its second call, which comes inside the nested delivery b starts.
        a.During = _ =>
        {
            // At this moment the outer walk stands at b, index 1 of a, b, c. Removing a shifts c
            // from index 2 to 1, so an outer walk that simply moved on to index 2 would miss c.
            if (++aCalls == 2) Bus.RemoveEventListener(module, 0, a.Handler);
        };
        b.During = p =>
        {
            // b is called again by the nested trigger of the same event; returning here keeps it
            // from nesting without end.
            if (depth++ > 0) return;
            outerRecord = p;
            var other = Bus.GetEventParam();
            // The outer record is still being delivered, so the pool must not hand it out a second
            // time.
            Assert.NotSame(p, other);
            other.iParam = 99;
            Bus.TriggerEvent(module, 1, other);
            // This record is left at its reset values, so c sees iParam 0 from the nested delivery
            // first and 7 from the outer one afterwards. The 99 goes to event 1, where c does not
            // listen.
            Bus.TriggerEvent(module, 0, Bus.GetEventParam());
        };
        var seen = new List<int>();
        c.During = p => seen.Add(p!.iParam);

        var record = Bus.GetEventParam();
        record.iParam = 7;
        Bus.TriggerEvent(module, 0, record);

        // Outer a, b; nested pair 1; nested a (removes itself), b, c; then the outer walk resumes at c.
        Assert.Equal(new[] { "a", "b", "inner", "a", "b", "c", "c" }, journal);
        Assert.Same(record, outerRecord);
        Assert.Equal(new[] { 0, 7 }, seen);
    }

    [Fact]
    public void A_record_triggered_with_no_listener_comes_back_reset_as_the_next_record_handed_out()
    {
        var actor = new Actor();
        var record = Bus.GetEventParam();
        record.bParam = true;
        record.iParam = 1;
        record.iParam5 = 5;
        record.fParam = 2.5f;
        record.eParam = actor;
        record.lParam = 3;
        record.lParam2 = 4;
        record.ulParam = 6;
        record.sParam = "Effect/Boom";
        record.requestData.actionID = 12;
        record.requestData.stage = 2;
        record.requestData.timestamp = 777;
        record.requestData.actionData.position = new System.Numerics.Vector3(1, 2, 3);

        // With no listener for the pair there is nobody to deliver to, yet the bus still takes the
        // record back. It is then on top of the pool, which is why the next request returns the
        // same object.
        Bus.TriggerEvent(NewModule(), 0, record);
        var next = Bus.GetEventParam();

        Assert.Same(record, next);
        Assert.False(next.bParam);
        Assert.Equal((0, 0, 0f, 0L, 0L, 0UL), (next.iParam, next.iParam5, next.fParam, next.lParam, next.lParam2, next.ulParam));
        Assert.Null(next.eParam);
        Assert.Equal(string.Empty, next.sParam);
        // The reset value of actionID is -1, not the default 0, so a recycled record can be told
        // from one that carries action 0.
        Assert.Equal(-1, next.requestData.actionID);
        Assert.Equal(0, next.requestData.stage);
        Assert.Equal(System.Numerics.Vector3.Zero, next.requestData.actionData.position);
        // The reset leaves the timestamp alone: 777 survives into the next use, so whoever relies
        // on this field has to set it.
        Assert.Equal(777UL, next.requestData.timestamp);

        // A record made with new has not been through the reset: its sParam is null and its
        // actionID 0, where a recycled one holds an empty string and -1.
        var fresh = new EventParam();
        Assert.Null(fresh.sParam);
        Assert.Equal(0, fresh.requestData.actionID);
        Bus.PushEventParam(next);
    }

    [Fact]
    public void Triggering_with_no_record_passes_none_and_leaves_the_pool_as_it_was()
    {
        int module = NewModule();
        // The list starts with a real record, so a null in last place proves that the handler ran
        // and was given none.
        var received = new List<EventParam?> { new() };
        LocalEventManager.OnEventHandler handler = (e, p) => received.Add(p);
        Bus.AddEventListener(module, 4, handler);
        var top = Bus.GetEventParam();
        Assert.True(Bus.PushEventParam(top));
        // A record already in the pool is refused with false. Accepting it twice would let two
        // raisers be handed the same object.
        Assert.False(Bus.PushEventParam(top));

        Bus.TriggerEvent(module, 4, null);

        Assert.Null(received[^1]);
        // Getting the same record back shows that the trigger without a record put nothing on top
        // of the pool.
        Assert.Same(top, Bus.GetEventParam());
        Assert.True(Bus.PushEventParam(null));
        Bus.PushEventParam(top);
        Bus.RemoveEventListener(module, 4, handler);
    }

    [Fact]
    public void A_handler_under_both_modules_receives_only_the_event_number()
    {
        var numbers = new List<int>();
        LocalEventManager.OnEventHandler handler = (e, p) => numbers.Add(e);
        int ui = (int)LocalEventModule.UI, tmp = (int)LocalEventModule.TMP;
        Bus.AddEventListener(ui, (int)UILocalEvent.Korvane_ECS_UI_Player_GameOver, handler);
        Bus.AddEventListener(tmp, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Moving, handler);
        // These are the real module numbers, not ones from NewModule, so the handlers must come
        // off even when an assertion fails; otherwise they would stay on the shared bus.
        try
        {
            Bus.TriggerEvent(ui, 9, Bus.GetEventParam());
            Bus.TriggerEvent(tmp, 9, Bus.GetEventParam());
            // Both enum members have the value 9, and the handler is told only that number. A
            // listener registered under two modules cannot tell from its arguments which one
            // raised the event.
            Assert.Equal(new[] { 9, 9 }, numbers);
        }
        finally
        {
            Bus.RemoveEventListener(ui, 9, handler);
            Bus.RemoveEventListener(tmp, 9, handler);
        }
    }

    [Fact]
    public void A_failing_handler_ends_that_delivery_and_passes_to_the_raiser_while_later_events_go_through()
    {
        int module = NewModule();
        var journal = new List<string>();
        var a = new Listener("a", journal);
        var boom = new Listener("boom", journal) { During = _ => throw new InvalidOperationException("handler failed") };
        var c = new Listener("c", journal);
        foreach (var l in new[] { a, boom, c }) Bus.AddEventListener(module, 0, l.Handler);
        Bus.AddEventListener(module, 1, c.Handler);

        var record = Bus.GetEventParam();
        var error = Assert.Throws<InvalidOperationException>(() => Bus.TriggerEvent(module, 0, record));
        Assert.Equal("handler failed", error.Message);
        Assert.Equal(new[] { "a", "boom" }, journal);
        // Push returns true only for a record that is not yet in the pool, so this proves the
        // failed delivery left it out. After an exception the raiser still owns the record and has
        // to return it.
        Assert.True(Bus.PushEventParam(record), "the record of a failed delivery is not taken back");

        journal.Clear();
        Bus.TriggerEvent(module, 1, null);
        Bus.RemoveEventListener(module, 0, boom.Handler);
        Bus.TriggerEvent(module, 0, null);
        // The first c comes from event 1, raised while the failing handler was still registered
        // for event 0. The a and c after it show that removing that handler restores the full
        // delivery.
        Assert.Equal(new[] { "c", "a", "c" }, journal);
    }

    [Fact]
    public void Event_tables_number_their_members_without_gaps_and_keep_the_names_scripts_use()
    {
        // GetValues returns the values in ascending order, so equality with 0 to 41 rules out
        // gaps, duplicates and added members alike.
        Assert.Equal(Enumerable.Range(0, 42), Enum.GetValues<UILocalEvent>().Select(v => (int)v));
        Assert.Equal(Enumerable.Range(0, 10), Enum.GetValues<TMPLocalEvent>().Select(v => (int)v));
        // Parse throws on an unknown name, so the exact spelling of these members is pinned
        // together with the number.
        Assert.Equal(26, (int)Enum.Parse<UILocalEvent>("Korvane_ECS_UI_HeigthPing"));
        Assert.Equal(34, (int)Enum.Parse<UILocalEvent>("Korvane_ECS_UI_MiniMapPoisonCircleShark"));
        Assert.Equal(41, (int)Enum.Parse<UILocalEvent>("Korvane_ECS_UI_OnTouchUp"));
        Assert.Equal(3, (int)Enum.Parse<TMPLocalEvent>("Korvane_ECS_GamePlay_MainOrSecWeaponChangeReq"));
        Assert.Equal("Korvane.ECS.UILocalEvent", typeof(UILocalEvent).FullName);
        Assert.Equal("Korvane.ECS.TMPLocalEvent", typeof(TMPLocalEvent).FullName);
        Assert.Equal((0, 1), ((int)LocalEventModule.UI, (int)LocalEventModule.TMP));
    }

    private int _delivered;

    /// <summary>
    /// Adds iParam rather than counting calls. Records sent to the second module are not filled in
    /// and must add 0, so a record that kept its old 1 after the reset would spoil the sum.
    /// </summary>
    private void CountingHandler(int moduleEvent, EventParam? param) => _delivered += param!.iParam;

    [Fact]
    public void Raising_an_event_and_taking_and_returning_records_allocate_nothing_once_warm()
    {
        int module = NewModule();
        var actor = new Actor();
        // Both delegates are built before the measurement, since creating one inside the loop
        // would itself allocate.
        LocalEventManager.OnEventHandler first = CountingHandler;
        LocalEventManager.OnEventHandler second = CountingHandler;
        Bus.AddEventListener(module, 9, first);
        Bus.AddEventListener(module + 100000, 9, second);
        void RaiseMany(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var p = Bus.GetEventParam();
                p.iParam = 1;
                p.eParam = actor;
                p.sParam = "Effect/Boom";
                Bus.TriggerEvent(module, 9, p);
                Bus.TriggerEvent(module + 100000, 9, Bus.GetEventParam());
                Bus.PushEventParam(Bus.GetEventParam());
                Bus.TriggerEvent(module, 8, null);
            }
        }

        // The warm-up lets the pool and the bus create what they need before allocations are
        // counted. It adds 10 to the sum checked at the end.
        RaiseMany(10);
        int rounds = 0;
        long allocated = TestSupport.Allocations.Fewest(() =>
        {
            RaiseMany(1000);
            rounds++;
        });

        Assert.Equal(0, allocated);
        // The expected sum follows the number of times the measured body ran: three rounds, for
        // example, give 10 + 3000 = 3010.
        Assert.Equal(10 + rounds * 1000, _delivered);
    }

    [Fact]
    public void Listeners_that_come_and_go_within_the_reserved_room_allocate_nothing_and_keep_their_order()
    {
        const int Room = 12;
        var journal = new List<string>();
        var listeners = new LocalEventManager.OnEventHandler[Room];
        for (int i = 0; i < Room; i++) listeners[i] = new Listener(i.ToString(System.Globalization.CultureInfo.InvariantCulture), journal).Handler;
        void ComeAndGo(int module)
        {
            for (int i = 0; i < Room; i++) Bus.AddEventListener(module, 4, listeners[i]);
            for (int i = Room - 1; i >= 0; i--) Bus.RemoveEventListener(module, 4, listeners[i]);
        }

        // A pair made with room ahead (a first listener already there), and the path run once on another.
        int warm = NewModule();
        Bus.ReserveListeners(warm, 4, Room);
        ComeAndGo(warm);

        // Each round on a pair of its own, made with its room just before it.
        int module = 0;
        // The first lambda makes a new pair with its reserved room, and the second only adds and
        // removes the twelve listeners. Building the pair allocates, so it has to stay out of the
        // second.
        long allocated = TestSupport.Allocations.Fewest(() =>
        {
            module = NewModule();
            // The resident writes to a list of its own, so its call in the final trigger does not
            // show up in the compared journal.
            Bus.AddEventListener(module, 4, new Listener("resident", new List<string>()).Handler);
            Bus.ReserveListeners(module, 4, Room);
        }, () => ComeAndGo(module));

        Assert.Equal(0, allocated);
        // module still names the pair of the last round. After all that coming and going its
        // listeners must be called as 0 to 11, in the order they are added here.
        for (int i = 0; i < Room; i++) Bus.AddEventListener(module, 4, listeners[i]);
        Bus.TriggerEvent(module, 4, null);
        Assert.Equal(Enumerable.Range(0, Room).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), journal);
    }
}
