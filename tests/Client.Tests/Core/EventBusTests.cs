/*
 * Tests event delivery from the plain EventDispatcher up to EventManager, whose own listener maps
 * event ids to handlers, along with the strong EventListener and the named callbacks of
 * UIEventListener. Helper listeners and handlers write what they receive to a journal, and a
 * During hook lets them change registrations or dispatch again in mid-delivery. The dispatcher and
 * the manager's listener do not keep their targets alive, so tests must hold a reference to
 * whatever should still be called.
 */
using System.Runtime.CompilerServices;
using Common;
using Engine;

namespace Client.Tests.Core;

public class EventBusTests
{
    /// <summary>A listener that notes what it gets and may act while handling.</summary>
    public sealed class Listener : IEventListener
    {
        private readonly List<string> _journal;
        private readonly string _name;
        public Action<Event>? During;

        public Listener(List<string> journal, string name)
        {
            _journal = journal;
            _name = name;
        }

        public void HandleEvent(Event evt)
        {
            // Noted before the hook runs, so a listener that detaches itself or dispatches again
            // still appears first in the journal.
            _journal.Add(_name + " " + evt.evtName);
            During?.Invoke(evt);
        }
    }

    /// <summary>A listener that is a component, so it is gone once destroyed.</summary>
    public sealed class ComponentListener : Behaviour, IEventListener
    {
        public int Calls;

        public void HandleEvent(Event evt) => Calls++;
    }

    /// <summary>Handler targets for the manager's own listener.</summary>
    public sealed class Handlers
    {
        public readonly List<string> Journal = new();
        public Action? During;

        public void On(Event evt)
        {
            // A missing argument comes back as null and adds nothing, so the entry for event 1
            // without arguments is "on 1 " with a trailing blank.
            Journal.Add("on " + evt.evtName + " " + EventListener.GetArg<string>(evt.args, 0));
            During?.Invoke();
        }

        public void Next(Event evt) => Journal.Add("next " + evt.evtName);

        public void Fail(Event evt) => throw new InvalidOperationException("handler broke");
    }

    [Fact]
    public void ListenersGetEventsInAttachOrderAndChangesDuringADispatchSkipNobody()
    {
        var journal = new List<string>();
        var d = new EventDispatcher();
        var a = new Listener(journal, "a");
        var b = new Listener(journal, "b");
        var c = new Listener(journal, "c");
        d.AttachListener(a);
        d.AttachListener(b);
        // Attaching the same listener again is ignored; the count stays at 2 and a keeps its
        // place.
        d.AttachListener(a);
        Assert.Equal(2, d.ListenerCount);

        // During event 1, a removes itself and adds c. b must not be skipped when the list shifts,
        // and c already receives event 1 because it joins the end of the running walk.
        a.During = _ =>
        {
            d.DettachListener(a);
            d.AttachListener(c);
        };
        d.Dispatch(1, null);
        d.Dispatch(2, null);
        Assert.Equal(new[] { "a 1", "b 1", "c 1", "b 2", "c 2" }, journal);
    }

    [Fact]
    public void GoneListenersAreDroppedAtTheNextDispatch()
    {
        using var fx = new ClientFixture();
        var journal = new List<string>();
        var d = new EventDispatcher();
        var component = new SceneObject("L").AddComponent<ComponentListener>();
        d.AttachListener(component);
        AttachCollectable(d, journal);
        var kept = new Listener(journal, "kept");
        d.AttachListener(kept);

        // The local variable still refers to the component, so only its destruction, not garbage
        // collection, can make the dispatcher drop it.
        EngineObject.DestroyImmediate(component.SceneObject);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        d.Dispatch(5, null);
        Assert.Equal(new[] { "kept 5" }, journal);
        Assert.Equal(1, d.ListenerCount);
        Assert.Equal(0, component.Calls);
        Assert.True(d.IsExist(kept));
        // Keeps the listener reachable up to here; without a later use the runtime could collect
        // it before the dispatch.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Creates the listener in a frame of its own that is not inlined, so no reference lingers in
    /// the caller and the collection can really take it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AttachCollectable(EventDispatcher d, List<string> journal) => d.AttachListener(new Listener(journal, "collected"));

    [Fact]
    public void TheManagersListenerHoldsHandlersWeaklyAndRefusesDuplicates()
    {
        using var fx = new ClientFixture();
        var bus = new EventManager();
        var h = new Handlers();
        bus.AddListen(CommonType.EVT_ON_WND_SHOW, h.On, null);
        // Adding before Init only logs a warning; the handler is not stored for later.
        Assert.Contains(fx.Warnings, w => w.Contains("not initialised", StringComparison.Ordinal));

        Assert.True(bus.Init());
        var listener = bus.Listener!;
        var reference = new SceneObject("Ref");
        bus.AddListen(-3, h.On, null);
        bus.AddListen(-3, h.On, null);
        bus.AddListen(-3, h.On, reference);
        bus.AddListen(-3, h.On, reference);
        bus.AddListen(-3, Free, null);
        // Duplicates are judged by handler and reference object together: On without a reference,
        // On with one, and Free make 3 items out of 5 calls.
        Assert.Equal(3, listener.CountOf(-3));

        bus.Dispatch(-3, new object?[] { "LoadingWindow" });
        Assert.Equal(new[] { "on -3 LoadingWindow", "on -3 LoadingWindow" }, h.Journal);
        // Free is static and its delegate has no target, so the dispatch drops it as gone: 3 items
        // become 2.
        Assert.Equal(2, listener.CountOf(-3));

        // A gone reference object drops its item uncalled; removal takes the first item of the handler.
        EngineObject.DestroyImmediate(reference);
        // This removes the item without a reference object. The one left is tied to the destroyed
        // object, so the next dispatch discards it and the count reaches 0.
        bus.RemoveListen(-3, h.On);
        h.Journal.Clear();
        bus.Dispatch(-3, null);
        Assert.Empty(h.Journal);
        Assert.Equal(0, listener.CountOf(-3));

        bus.Terminate();
        // Removing and dispatching after Terminate must be harmless, as callers may outlive the
        // manager.
        bus.RemoveListen(-3, h.On);
        bus.Dispatch(-3, null);
        Assert.Equal(0, bus.ListenerCount);
    }

    /// <summary>
    /// If it were called, its exception would be logged as an error the fixture was not told to
    /// expect, and the test would fail.
    /// </summary>
    private static void Free(Event evt) => throw new InvalidOperationException("a handler without target is never called");

    [Fact]
    public void AFailingHandlerIsReportedAndNestedAndSelfRemovingHandlersKeepTheWalkWhole()
    {
        using var fx = new ClientFixture();
        // The errors this test provokes on purpose.
        fx.ExpectError("handler broke");
        var bus = new EventManager();
        bus.Init();
        var h = new Handlers();
        var nested = new Handlers();
        bus.AddListen(-3, h.Fail, null);
        bus.AddListen(-3, h.On, null);
        bus.AddListen(-3, h.Next, null);
        bus.AddListen(-4, nested.On, null);
        // Runs inside the outer dispatch: On removes itself and sends another event through the
        // same bus. Next, which stands behind it, must still be called with the outer event.
        h.During = () =>
        {
            bus.RemoveListen(-3, h.On);
            bus.Dispatch(-4, new object?[] { "inner" });
        };

        bus.Dispatch(-3, new object?[] { "outer" });
        // The exception is caught per handler and logged with the event id, so one failing handler
        // does not stop those after it.
        Assert.Equal(new[] { "EasyEvtHandler: -3, handler broke, " }, fx.Errors);
        Assert.Equal(new[] { "on -3 outer", "next -3" }, h.Journal);
        Assert.Equal(new[] { "on -4 inner" }, nested.Journal);
    }

    public sealed class Counter
    {
        public int Count;

        public void On(Event evt) => Count++;
    }

    [Fact]
    public void ADispatchAllocatesNothing()
    {
        var bus = new EventManager();
        bus.Init();
        var counter = new Counter();
        bus.AddListen(-3, counter.On, null);
        bus.AttachListener(new EventListener());
        // Built once outside the measured code, since a new array per dispatch would itself count
        // as an allocation.
        var args = new object?[] { "LoadingWindow" };
        // Warm-up, so that one-time costs of the first calls fall outside the measurement.
        for (int i = 0; i < 10; i++) bus.Dispatch(-3, args);

        int rounds = 0;
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++) bus.Dispatch(-3, args);
            rounds++;
        }));
        // The helper decides how often the block runs, so rounds is counted inside it. The total
        // proves that the handler was really called: 10 warm-up calls plus 1000 per round.
        Assert.Equal(10 + rounds * 1000, counter.Count);
    }

    /// <summary>
    /// A null that was really passed is a valid argument and stays quiet, while an index past the
    /// end, a missing array or a value of another type gives the default and one warning.
    /// </summary>
    public static TheoryData<object?[]?, int, string?, bool> Args => new()
    {
        // arguments, index, expected, whether a warning is logged
        { new object?[] { "LoadingWindow", 7 }, 0, "LoadingWindow", false },
        { new object?[] { "LoadingWindow", 7 }, 2, null, true },
        { null, 0, null, true },
        { new object?[] { null }, 0, null, false },
        { new object?[] { 7 }, 0, null, true },
    };

    [Theory]
    [MemberData(nameof(Args))]
    public void GetArgGivesTheArgumentOrTheDefault(object?[]? args, int index, string? expected, bool warns)
    {
        using var fx = new ClientFixture();
        Assert.Equal(expected, EventListener.GetArg<string>(args, index));
        Assert.Equal(warns ? 1 : 0, fx.Warnings.Count());
    }

    [Fact]
    public void TheStrongListenerRefusesEqualHandlers()
    {
        var h = new Handlers();
        var l = new EventListener();
        l.AddListen(1, h.Next);
        // Each mention of h.Next creates a new delegate, but delegates with the same target and
        // method compare equal, so the second is refused.
        l.AddListen(1, h.Next);
        l.AddListen(1, h.On);
        l.HandleEvent(Event.Create(1, null));
        Assert.Equal(new[] { "next 1", "on 1 " }, h.Journal);
        l.RemoveListen(1, h.Next);
        l.RemoveAll();
        l.HandleEvent(Event.Create(1, null));
        // Still the two entries from the first event: after RemoveAll nothing is called.
        Assert.Equal(2, h.Journal.Count);
    }

    [Fact]
    public void NamedUiEventsRunTheirCallbacksInOrderUntilCleared()
    {
        using var fx = new ClientFixture();
        var ui = new SceneObject("Button").AddComponent<UIEventListener>();
        var journal = new List<string>();
        ui.AddListener("click", () => journal.Add("first"));
        ui.AddListener("click", () => journal.Add("second"));
        ui.HandleUIEvent("click");
        // A name without callbacks is ignored.
        ui.HandleUIEvent("unknown");
        Assert.Equal(new[] { "first", "second" }, journal);
        EngineObject.DestroyImmediate(ui.SceneObject);
        // The C# object can still be called after its scene object is destroyed, but its callbacks
        // are gone, so the journal stays at 2.
        ui.HandleUIEvent("click");
        Assert.Equal(2, journal.Count);
    }
}
