using Engine;
using Korvane.ECS;

namespace Client.Tests.Ecs;

/// <summary>Collects the error lines logged while it is installed.</summary>
public sealed class EcsLogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;

    public EcsLogCapture()
    {
        _previous = Log.Handler;
        Log.Handler = this;
    }

    public List<string> Errors { get; } = new();

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (logType == LogType.Error) Errors.Add(args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    }

    public void LogException(Exception exception, object? context) => Errors.Add(exception.Message);

    public void Dispose() => Log.Handler = _previous;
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
