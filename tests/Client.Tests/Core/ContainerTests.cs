/*
 * Exercises the service container, the static Manager lookups in front of it, and IOCContainer's
 * injection of bound values into marked fields. Probe services write their Init and Terminate
 * calls to the static Journal, and tests compare it with the expected order. NewContainer clears
 * that journal and adds a container to a new scene object, so it has to run before anything is
 * registered. Services wait as pending until an Init pass runs them, and the tests follow them
 * through success, failure, removal and termination.
 */
using Common;
using Engine;

namespace Client.Tests.Core;

public class ContainerTests
{
    /// <summary>Journal shared by the probe services of one test.</summary>
    private static readonly List<string> Journal = new();

    public abstract class Probe : IManager
    {
        /// <summary>
        /// The value Init returns; setting it to false makes the container's pass fail at this
        /// service.
        /// </summary>
        public bool Ready = true;
        public bool Initialised;
        public Func<string>? OnInit;

        public virtual bool Init()
        {
            // OnInit runs while the text is being built, so the journal line is added only after
            // the hook has returned, and the hook's result becomes part of it.
            Journal.Add("init " + GetType().Name + (OnInit != null ? " " + OnInit() : string.Empty));
            Initialised = true;
            return Ready;
        }

        public void Terminate() => Journal.Add("terminate " + GetType().Name);
    }

    public sealed class A : Probe
    {
    }

    public sealed class B : Probe, ITickable
    {
        public int Ticks;

        public bool Tick(float deltaTime)
        {
            Ticks++;
            return true;
        }
    }

    public sealed class UIManager : Probe
    {
    }

    public sealed class NotAService
    {
    }

    private static SimpleMgrContainer NewContainer()
    {
        Journal.Clear();
        return new SceneObject("Services").AddComponent<SimpleMgrContainer>();
    }

    [Fact]
    public void LookupsFindByTypeAndExactSimpleNameOnly()
    {
        using var fx = new ClientFixture();
        fx.ExpectError("Can't create manager of NotAService");
        // With no container created yet, both lookups answer null instead of throwing.
        Assert.Null(Manager.Get<A>());
        Assert.Null(Manager.Get("A"));

        var c = NewContainer();
        Manager.RegisterManager<UIManager>("global");
        Assert.Same(c, Manager.GetMgrContainer());
        Assert.NotNull(Manager.Get("UIManager"));
        // Neither a namespace prefix nor different casing matches; the name must equal the type's
        // simple name.
        Assert.Null(Manager.Get("Common.UIManager"));
        Assert.Null(Manager.Get("uimanager"));
        // Lookup by type is wider than lookup by name: a base class or an interface finds the
        // service that derives from it.
        Assert.NotNull(Manager.Get<Probe>());
        Assert.NotNull(Manager.Get<IManager>());

        // NotAService does not implement IManager, so registration logs an error. The text
        // announced at the top is only a part of the logged line.
        Manager.RegisterManager<NotAService>("global");
        Assert.Contains("Can't create manager of NotAService, register failed.", fx.Errors);
    }

    [Fact]
    public void PassesRunInRegistrationOrderWithThePreparationStepFirst()
    {
        using var fx = new ClientFixture();
        var c = NewContainer();
        c.userInitFunc = m => Journal.Add("prepare " + m.GetType().Name);
        c.RegisterManager<A>("first");
        c.RegisterManager<B>("second");
        var a = c.GetManager<A>()!;
        // A service is found while its own pass runs, and one appended to the pass runs in it.
        a.OnInit = () =>
        {
            // Registered after B, yet initialised before it: the pass finishes group "first",
            // including what was just appended, before it goes on to "second".
            c.RegisterManager(new UIManager(), "first");
            return c.GetManager<A>() == a ? "found" : "missing";
        };

        Assert.True(c.Init());
        Assert.Equal(new[] { "prepare A", "init A found", "prepare UIManager", "init UIManager", "prepare B", "init B" }, Journal);
        Assert.Equal(new[] { "A", "UIManager", "B" }, c.Initialised.Select(i => i.mgr.GetType().Name));
        Assert.Equal(new[] { "first", "first", "second" }, c.Initialised.Select(i => i.group));
        Assert.Equal(0, c.PendingCount);

        // B is tickable, so after its pass it is ticked once per host frame: 3 frames give 3
        // ticks.
        fx.Host.StepFrames(3);
        Assert.Equal(3, c.GetManager<B>()!.Ticks);
        // An unknown group counts as success, with only a warning logged.
        Assert.True(c.Init("nothing-here"));
        Assert.Contains("Can't find manager group nothing-here, skip init.", fx.Warnings);
    }

    [Fact]
    public void AFalseInitDropsThePassWithoutTerminatingWhatItInitialisedAndNamesTheService()
    {
        using var fx = new ClientFixture();
        fx.ExpectError("failed to initialise; the pending services of this pass are dropped");
        var c = NewContainer();
        c.RegisterManager<A>("one");
        c.RegisterManager<B>("two");
        c.RegisterManager<UIManager>("two");
        // Pending services can already be looked up, which lets the test make B fail before the
        // pass starts.
        c.GetManager<B>()!.Ready = false;

        Assert.False(c.Init());
        // A had initialised: it is dropped with the rest of the pass, not terminated, and no longer found.
        Assert.Equal(new[] { "init A", "init B" }, Journal);
        Assert.Empty(c.Initialised);
        Assert.Empty(c.Tickables);
        Assert.Equal(0, c.PendingCount);
        Assert.Null(c.GetManager<A>());
        Assert.Contains("Manager B of group two failed to initialise; the pending services of this pass are dropped.", fx.Errors);

        // A single-group pass drops only its group.
        Journal.Clear();
        // The earlier failure emptied the container, so these are new instances. Group "one"
        // succeeds in a pass of its own, and A therefore survives the failure of group "two".
        c.RegisterManager<A>("one");
        c.RegisterManager<UIManager>("two");
        c.GetManager<UIManager>()!.Ready = false;
        Assert.True(c.Init("one"));
        Assert.False(c.Init("two"));
        Assert.Equal(new[] { "A" }, c.Initialised.Select(i => i.mgr.GetType().Name));
        Assert.Contains("Manager UIManager of group two failed to initialise; the pending services of this pass are dropped.", fx.Errors);
    }

    [Fact]
    public void DuplicatesBothLiveAndTerminationRunsInInitialisationOrder()
    {
        using var fx = new ClientFixture();
        var c = NewContainer();
        c.RegisterManager<B>("g");
        c.RegisterManager<B>("g");
        c.RegisterManager<A>("h");
        var first = c.GetManager<B>();
        Assert.True(c.Init());
        // Lookup returns the earlier of the two equal services, while both are initialised and
        // both are in the tick list.
        Assert.Same(first, c.GetManager<B>());
        Assert.Equal(2, c.Tickables.Count);

        Journal.Clear();
        c.Terminate("g");
        Assert.Equal(new[] { "terminate B", "terminate B" }, Journal);
        Assert.Empty(c.Tickables);
        Assert.NotNull(c.GetManager<A>());

        // Group "g" comes back after A was initialised, so the order is now A, then B. Termination
        // on destroy follows that order and not the one in which the groups were first used.
        c.RegisterManager<B>("g");
        c.Init();
        Journal.Clear();
        EngineObject.Destroy(c.SceneObject);
        // The journal is read only after a host step, by which time the requested destruction has
        // been carried out.
        fx.Host.Step();
        Assert.Equal(new[] { "terminate A", "terminate B" }, Journal);
    }

    [Fact]
    public void LookupsByTypeFollowEveryChangeOfTheServices()
    {
        using var fx = new ClientFixture();
        fx.ExpectError("failed to initialise; the pending services of this pass are dropped");
        var c = NewContainer();
        // A miss is not remembered past a registration, a pass, a termination or a removal.
        Assert.Null(c.GetManager<A>());
        c.RegisterManager<A>("g");
        var pending = c.GetManager<A>();
        Assert.NotNull(pending);
        Assert.True(c.Init("g"));
        // Initialising moves the same instance from pending to initialised; callers that fetched
        // it early keep a valid reference.
        Assert.Same(pending, c.GetManager<A>());
        c.Terminate("g");
        Assert.Null(c.GetManager<A>());
        Assert.Null(c.GetManager<Probe>());

        c.RegisterManager<B>("h");
        // The base type is asked for as well as the concrete one, since an answer for Probe must
        // change whenever a service derived from it comes or goes.
        Assert.IsType<B>(c.GetManager<Probe>());
        c.UnRegisterManager<B>("h");
        Assert.Null(c.GetManager<Probe>());

        c.RegisterManager<UIManager>("k");
        c.GetManager<UIManager>()!.Ready = false;
        Assert.NotNull(c.GetManager<Probe>());
        Assert.False(c.Init());
        Assert.Null(c.GetManager<Probe>());

        c.RegisterManager<A>("m");
        c.RegisterManager<B>("m");
        Assert.True(c.Init());
        // With two matches for the base type, the first registered wins: A before B.
        Assert.IsType<A>(c.GetManager<Probe>());
        c.Terminate();
        Assert.Null(c.GetManager<B>());
    }

    [Fact]
    public void UnregisterTerminatesTheFirstPendingServiceOfExactlyThatType()
    {
        using var fx = new ClientFixture();
        var c = NewContainer();
        c.RegisterManager<A>("g");
        c.RegisterManager<B>("g");
        // Neither call removes anything: Probe is only a base type of the registered services, and
        // A is not in group "other". The count therefore stays at 2.
        c.UnRegisterManager<Probe>("g");
        c.UnRegisterManager<A>("other");
        Assert.Equal(2, c.PendingCount);
        c.UnRegisterManager<A>("g");
        // A is terminated although it was never initialised, so a service's Terminate must cope
        // with a missing Init.
        Assert.Equal(new[] { "terminate A" }, Journal);
        Assert.Equal(1, c.PendingCount);
    }

    public sealed class Injected : IManager
    {
        [Inject(name = "flag")] public bool flag;
        /// <summary>
        /// Starts at 7 so that a failed conversion shows: "12abc" must overwrite it with 0, not
        /// leave it alone.
        /// </summary>
        [Inject(name = "count")] public int count = 7;
        [Inject(name = "ratio")] public float ratio;
        [Inject(name = "text")] public string? text;
        [Inject(name = "list")] public List<int>? list;
        [Inject(name = "")] public int unnamed = 3;
        [Inject(name = "unbound")] public int unbound = 4;

        public bool Init() => true;

        public void Terminate()
        {
        }
    }

    /// <summary>
    /// Booleans ignore case and surrounding blanks. "1,5" must give 0, not 1.5 as in a comma
    /// culture, nor 15 with the comma read as a group separator.
    /// </summary>
    public static TheoryData<string, string, string> Conversions => new()
    {
        // field, bound text, expected field value after injection
        { "flag", " TRUE ", "True" },
        { "count", "-42", "-42" },
        { "ratio", "1.5", "1.5" },
        { "text", "plain", "plain" },
        { "count", "12abc", "0" },
        { "ratio", "1,5", "0" },
        { "flag", "yes", "False" },
        { "list", "1,2", "" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void InjectionConvertsBoundTextInTheInvariantCulture(string field, string bound, string expected)
    {
        using var fx = new ClientFixture();
        var ioc = new IOCContainer();
        ioc.Bind(field, bound);
        var target = new Injected();
        ioc.Injecting(target);
        var value = typeof(Injected).GetField(field)!.GetValue(target);
        // Formatting is invariant too; otherwise 1.5 would print as "1,5" on some machines and
        // fail the comparison.
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
        // Fields for which no value was bound keep their initial 3 and 4 through every conversion
        // case.
        Assert.Equal((3, 4), (target.unnamed, target.unbound));
    }

    [Fact]
    public void ASecondBindKeepsTheFirstValueAndAnUnmarkedServiceStaysQuiet()
    {
        using var fx = new ClientFixture();
        fx.ExpectError("IOC already have name k. Bind failed.");
        var ioc = new IOCContainer();
        ioc.Bind("k", "first");
        ioc.Bind("k", "second");
        Assert.Equal("first", ioc.GetValue("k"));
        Assert.Equal(new[] { "IOC already have name k. Bind failed." }, fx.Errors);

        // Counted after the refused bind, so that only lines logged by Injecting can change the
        // number.
        int lines = fx.Logs.Count;
        ioc.Injecting(new A());
        Assert.Equal(lines, fx.Logs.Count);
        Assert.Equal("Unsupported type convert String -> List`1", Assert.Single(LogsOf(ioc, "x", typeof(List<int>), fx)));
    }

    /// <summary>
    /// Converts first and reads the warnings afterwards. An unsupported conversion hands back the
    /// very same object and logs one warning naming both types.
    /// </summary>
    private static IEnumerable<string> LogsOf(IOCContainer ioc, object value, Type type, ClientFixture fx)
    {
        Assert.Same(value, ioc.ConvertValue(value, type));
        return fx.Warnings;
    }
}
