using Common;
using DevServer;
using Korvane.ECS;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>
/// Game data tables served as the table files of the content ("Profile/" and the container's
/// name) through the asset manager; every other table file is served empty, so the store loads
/// exactly the rows a test gives it.
/// </summary>
internal static class TableAssets
{
    private static readonly GamePBSerializer Codec = new();

    /// <summary>The parser that serves <paramref name="tables"/> (and nothing else under "Profile/").</summary>
    public static MemoryParser Parser(params object[] tables)
    {
        var parser = new MemoryParser().EmptyUnder("Profile/");
        foreach (var table in tables) parser.Bytes("Profile/" + table.GetType().Name, Codec.ToArray(table));
        return parser;
    }

    /// <summary>
    /// Registers an asset manager with these tables and the table store over it in the client's
    /// own container, and initialises both; returns the store.
    /// </summary>
    public static ProfileManager Start(ClientTestHost client, params object[] tables)
    {
        client.Add<AssetsManager>();
        Assert.True(client.InitServices());
        Parser(tables).AddTo(Manager.Get<AssetsManager>()!);
        var store = client.Add<ProfileManager>();
        Assert.True(client.InitServices());
        return store;
    }
}

/// <summary>
/// The local battle server on an OS-chosen loopback port, with the client's own network manager
/// connected to it. Disposing disconnects the battle service while the client still runs, so no
/// notice of this connection is left for a later run.
/// </summary>
internal sealed class LocalBattleServer : IDisposable
{
    private readonly ClientTestHost _client;

    public LocalBattleServer(ClientTestHost client)
    {
        _client = client;
        Host.Start();
    }

    public DevServerHost Host { get; } = new();

    private static Session? BattleSession =>
        NetManager.Instance.Sessions.TryGetValue(EServiceType.BattleService, out var session) ? session : null;

    /// <summary>Connects the battle service and steps the client (whose driver pumps the network) until it is connected.</summary>
    public void Connect()
    {
        NetManager.Instance.ConnectServer(EServiceType.BattleService, "127.0.0.1", Host.BattlePort);
        Wait.Until(() => BattleSession?.mStatus == EConnectStatus.EConnectStatus_Connected, "the battle connection", () =>
        {
            ServerAnswers.BeforeFrame(Host);
            _client.Step();
        });
    }

    /// <summary>Steps the client until the condition holds; the network works on its own threads, so the wait has the kit's time bound.</summary>
    public static void StepUntil(ClientTestHost client, Func<bool> condition, string what)
    {
        if (condition()) return;
        Wait.Until(condition, what, () => client.Step(), () => "last lines: " + string.Join(" | ", client.Logs.TakeLast(8)));
    }

    public void Dispose()
    {
        var session = BattleSession;
        if (session?.mSocket != null)
        {
            NetManager.Instance.DisConnectService(EServiceType.BattleService);
            StepUntil(_client, () => session.mStatus != EConnectStatus.EConnectStatus_Connected, "the disconnection");
            NetManager.Instance.Update();                 // the notice goes to this run's scripts, driver or not
        }
        Host.Dispose();
    }
}

// A small test world: five component kinds and one recording system.

public enum TestComponents
{
    Korvane_ECS_IdComponent = 0,
    Client_Tests_Ecs_TestA = 1,
    Client_Tests_Ecs_TestB = 2,
    Client_Tests_Ecs_TestC = 3,
    Client_Tests_Ecs_TestD = 4,
}

public enum TestSystems
{
    Client_Tests_Ecs_Recorder = 0,
}

public enum NoMembers
{
}

/// <summary>A component that counts its hand-overs and remembers whether it was reset.</summary>
public class TestComponent : IComponent
{
    public int value;
    public int reactivations;
    public IEntity? owner;

    public void Reactivate(IEntity entity)
    {
        value = 0;
        reactivations++;
        owner = entity;
    }

    public void InternalDestroy()
    {
        value = 0;
        owner = null;
    }
}

public sealed class TestA : TestComponent { }
public sealed class TestB : TestComponent { }
public sealed class TestC : TestComponent { }
public sealed class TestD : TestComponent { }

/// <summary>Records every slot change the context reports, with the old component's value at that moment.</summary>
public sealed class Recorder : CommonSystem<Entity>
{
    public static readonly List<string> Calls = new();

    public override void HandleEntity(Entity entity, int index, IComponent component)
    {
        Calls.Add($"changed {index} {Describe(component)}");
        base.HandleEntity(entity, index, component);
    }

    public override void UpdateEntity(Entity entity, int index, IComponent previousComponent, IComponent newComponent)
    {
        Calls.Add($"replaced {index} {Describe(previousComponent)} {Describe(newComponent)}");
        base.UpdateEntity(entity, index, previousComponent, newComponent);
    }

    private static string Describe(IComponent c) => c is TestComponent t ? $"{c.GetType().Name}={t.value}" : c.GetType().Name;
}

public sealed class TestConfig : Config<TestComponents, TestSystems, NoMembers>
{
    public TestConfig()
    {
        name = "Test";
        initComponentIndices = new[] { 0 };
        singleComponentIndices = new[] { 4 };
    }
}

/// <summary>A module over the test world.</summary>
public sealed class TestModule : Module<DefaultContext, TestConfig, Entity>
{
    public TestModule()
        : base(static (c, m, f) => new DefaultContext(c, m, f))
    {
    }
}

public static class EcsTestRegistry
{
    public static void EnsureRegistered()
    {
        EcsClassRegistry.Register<TestA>();
        EcsClassRegistry.Register<TestB>();
        EcsClassRegistry.Register<TestC>();
        EcsClassRegistry.Register<TestD>();
        EcsClassRegistry.Register<Recorder>();
    }
}

/// <summary>Records module-0 local events of the given numbers while installed.</summary>
public sealed class UiEventRecorder : IDisposable
{
    private readonly int[] _events;
    private readonly Korvane.Manager.LocalEventManager.OnEventHandler _handler;

    public UiEventRecorder(params int[] events)
    {
        _events = events;
        _handler = OnEvent;
        foreach (var e in events) Korvane.Manager.LocalEventManager.sharedInstance.AddEventListener(0, e, _handler);
    }

    public List<(int Event, IEntity? Entity, int I, bool B)> Events { get; } = new();

    /// <summary>Runs inside each delivery, before the record is recorded.</summary>
    public System.Action? During { get; set; }

    private void OnEvent(int moduleEvent, Korvane.Manager.EventParam? param)
    {
        During?.Invoke();
        Events.Add((moduleEvent, param?.eParam, param?.iParam ?? 0, param?.bParam ?? false));
    }

    public void Dispose()
    {
        foreach (var e in _events) Korvane.Manager.LocalEventManager.sharedInstance.RemoveEventListener(0, e, _handler);
    }
}
