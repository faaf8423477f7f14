/*
 * Measures the local event bus with and without a pooled record and with two, one or no listeners.
 * Setup registers two handlers for the moving event and the second of them for the graph change,
 * and Cleanup takes them off again, because the bus is a shared instance that outlives this class.
 */
using BenchmarkDotNet.Attributes;
using Korvane.ECS;
using Korvane.Manager;

namespace Bench.Core;

/// <summary>
/// Raising a local event as the battle does every step (a pooled record, a few fields, two
/// listeners) and the record pool on its own. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LocalEventBenchmarks
{
    private const int Module = (int)LocalEventModule.TMP;
    private const int Moving = (int)TMPLocalEvent.Korvane_ECS_GamePlay_Moving;
    private const int Unheard = (int)TMPLocalEvent.Korvane_ECS_GamePlay_FireStartOrEnd;
    private const int UiModule = (int)LocalEventModule.UI;
    private const int GraphChange = (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange;

    private readonly LocalEventManager _bus = LocalEventManager.sharedInstance;
    /// <summary>
    /// Kept in fields so that the same delegate instances go to AddEventListener and
    /// RemoveEventListener.
    /// </summary>
    private readonly LocalEventManager.OnEventHandler _first;
    private readonly LocalEventManager.OnEventHandler _second;
    private readonly Actor _actor = new();
    /// <summary>
    /// Gives the handlers a visible effect: each raise with a record adds 3 in OnFirst and 1 in
    /// OnSecond.
    /// </summary>
    private long _sum;

    public LocalEventBenchmarks()
    {
        _first = OnFirst;
        _second = OnSecond;
    }

    private sealed class Actor : Entity
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        _bus.AddEventListener(Module, Moving, _first);
        _bus.AddEventListener(Module, Moving, _second);
        _bus.AddEventListener(UiModule, GraphChange, _second);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bus.RemoveEventListener(Module, Moving, _first);
        _bus.RemoveEventListener(Module, Moving, _second);
        _bus.RemoveEventListener(UiModule, GraphChange, _second);
    }

    /// <summary>
    /// Needs a record, so it may be registered just for events that are raised with one.
    /// </summary>
    private void OnFirst(int moduleEvent, EventParam? param) => _sum += param!.iParam;

    /// <summary>
    /// Accepts a null record, which RaiseWithoutRecord passes.
    /// </summary>
    private void OnSecond(int moduleEvent, EventParam? param) => _sum += param?.eParam is null ? 0 : 1;

    [Benchmark(Baseline = true, Description = "raise with record, two listeners")]
    public long RaiseWithTwoListeners()
    {
        var p = _bus.GetEventParam();
        p.iParam = 3;
        p.eParam = _actor;
        // The record is handed over here and not touched afterwards.
        _bus.TriggerEvent(Module, Moving, p);
        return _sum;
    }

    [Benchmark(Description = "raise with record, no listener")]
    public void RaiseUnheard() => _bus.TriggerEvent(Module, Unheard, _bus.GetEventParam());

    [Benchmark(Description = "raise without record, one listener")]
    public void RaiseWithoutRecord() => _bus.TriggerEvent(UiModule, GraphChange, null);

    [Benchmark(Description = "take and return a record")]
    public bool TakeAndReturnRecord() => _bus.PushEventParam(_bus.GetEventParam());
}
