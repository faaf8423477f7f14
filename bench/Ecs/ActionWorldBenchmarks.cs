/*
 * Measures battle steps in which actions run on 64 actors. Setup writes four action templates as
 * JSON text, parses them into the shared action table, connects the battle world's action system
 * to the action module, and queues two lasting actions per actor. Both benchmarks go through Step;
 * ChurnStep also queues two short actions per actor on every fourth call. Commands are merely
 * queued at first and take effect when the next Step drains them.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.Manager;

namespace Bench.Ecs;

/// <summary>
/// The action cells' share of a battle step with 64 actors each running 2 actions of 5 cells:
/// the battle world's fixed step (the action system's drain), the action world's frame (tick,
/// activate, execute and deactivate-marking phases) and its late frame (take-down). The steady
/// variant keeps the actions running; the churn variant lets every action end after a short life
/// and starts it again, so commands, conditions, entities, components and cells cycle through
/// their pools.
/// </summary>
[MemoryDiagnoser]
public class ActionWorldBenchmarks
{
    private const int Steady = 7001;
    private const int SteadyGuarded = 7002;
    private const int Short = 7003;
    private const int ShortGuarded = 7004;
    private HeadlessHost _host = null!;
    private WorldModule _world = null!;
    private ActionModule _action = null!;
    private GameEntity[] _actors = null!;
    private int _frame;

    /// <summary>
    /// The body is JSON stored as a string inside JSON, so its quotes are escaped: {"state":4} is
    /// written as {\"state\":4}. The invariant culture keeps the decimal point, since a comma would
    /// break the text.
    /// </summary>
    private static string Cell(int kind, string body, float start, float exist) =>
        "{\"baseAttribute\":{\"onlyLocal\":false,\"startTime\":" + start.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"existTime\":" + exist.ToString(System.Globalization.CultureInfo.InvariantCulture) + "},\"cellType\":" + kind
        + ",\"bodyStr\":\"" + body.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}";

    /// <summary>
    /// Builds an action with one stage of five cells. Setup checks for that count, so adding or
    /// removing a cell means changing the check too.
    /// </summary>
    private static string Template(int id, string conditions, float exist) =>
        "{\"actionID\":" + id + ",\"actionStage\":[{\"index\":0,\"conditionData\":[" + conditions + "],\"cellData\":["
        + string.Join(",",
            Cell(20, "{\"state\":4}", 0, exist),
            Cell(7, "{\"type\":11,\"value\":5,\"mode\":0}", 0, exist),
            Cell(12, "{\"sensitivity\":0.5}", 0.02f, exist),
            Cell(18, "{\"buffID\":3}", 0, exist),
            Cell(35, "{\"enable\":true}", 0, exist))
        + "]}]}";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "action-bench-" + Environment.ProcessId) }));
        Log.Output = TextWriter.Null;
        // One frame of the host, so that the frame time the actions tick by is a frame's (0.02 s).
        _host.Step();
        // Escaped one level deeper than a cell body, because this text is already a finished JSON
        // fragment and goes into the template unchanged.
        const string dead = "{\"conditionType\":0,\"bodyStr\":\"{\\\"states\\\":64,\\\"establish\\\":false}\"}";
        string text = "{\"actionData\":[" + string.Join(",", Template(Steady, "", 0), Template(SteadyGuarded, dead, 0), Template(Short, "", 0.05f), Template(ShortGuarded, dead, 0.05f)) + "]}";
        // Assigning by key replaces an entry with the same id, so a repeated Setup doesn't fail on
        // duplicates.
        foreach (var data in GameDataManager.Parse(text, "bench")!.actionData) GameDataManager.sharedInstance.actionDataDict[data.actionID] = data;
        _world = new WorldModule();
        _action = new ActionModule();
        _action.Start();
        _world.Start();
        // The system works with the module's own condition pools and configuration, and has to be
        // connected before the first Step drains a command.
        var system = (ActionSystem)_world.systems.GetAllSystems().First(s => s is ActionSystem);
        system.actionModule = _action;
        system.worldModule = _world;
        system.conditionPools = _action.conditionPools;
        system.conditionConfig = _action.conditionConfig;
        _actors = new GameEntity[64];
        for (int i = 0; i < _actors.Length; i++)
        {
            _actors[i] = _world.CreateEntity((ulong)(i + 1));
            _actors[i].AddComponentByActorType(1);
            _actors[i].AddComponent(23);
            Queue(_actors[i], Steady);
            Queue(_actors[i], SteadyGuarded);
        }
        // Warms up both variants, so the pools have been through full cycles before measuring.
        // _frame then stands at 100, a multiple of 4, so the next ChurnStep queues again.
        for (int i = 0; i < 100; i++) SteadyStep();
        for (int i = 0; i < 100; i++) ChurnStep();
        var running = _actors[0].actionContexComponent!.actionEntities!;
        // Stops the run if the lasting actions have gone or the first lacks its five cells;
        // otherwise the benchmark could time an almost idle world.
        if (!running.Exists(a => a.actionID == Steady) || !running.Exists(a => a.actionID == SteadyGuarded) || running[0].cells.Count != 5)
        {
            throw new InvalidOperationException("the actions do not run: " + string.Join(", ", running.Select(a => a.actionID + " with " + a.cells.Count + " cells")));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static void Queue(GameEntity actor, int id)
    {
        var command = actor.actionContexComponent!.AddActionCommand();
        command.option = ActionCommandOption.Add;
        command.actionRequestData.actionID = id;
    }

    private void Step()
    {
        // The order carries a command through in one step: the battle world drains it, Update runs
        // the action phases, and Cleanup takes down what was marked.
        _world.FixedUpdate();
        _action.Update();
        _action.Cleanup();
    }

    [Benchmark(Baseline = true, Description = "action step, 64 actors x 2 running actions x 5 cells")]
    public void SteadyStep() => Step();

    [Benchmark(Description = "action step, 64 actors x 2 actions x 5 cells started and ended every 4th step")]
    public void ChurnStep()
    {
        // Four steps of 0.02 s make 0.08 s. A short action's latest cell starts at 0.02 and lasts
        // 0.05, so it is due to end at 0.07, before the next round is queued. The lasting pair
        // from Setup keeps running alongside.
        if (_frame++ % 4 == 0)
        {
            for (int i = 0; i < _actors.Length; i++)
            {
                Queue(_actors[i], Short);
                Queue(_actors[i], ShortGuarded);
            }
        }
        Step();
    }
}
