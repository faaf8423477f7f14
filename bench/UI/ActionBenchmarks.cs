using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// The action manager's pass over 1,000 running actions (moves, scales, fades, UI paths and
/// delays on 100 UI elements, none ending during the run), and starting one move from the facade
/// on an element that already has actions (the action is ended again at once, so the lists stay
/// the same size), and a pass in which 100 actions end. Target: a pass within 100 µs with nothing
/// allocated; a start allocates only the action.
/// </summary>
[MemoryDiagnoser]
public class ActionBenchmarks
{
    private HeadlessHost _host = null!;
    private CCActionMgr _mgr = null!;
    private Transform _known = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "action-bench") }));
        Log.Output = TextWriter.Null;
        var targets = new Transform[100];
        for (int i = 0; i < targets.Length; i++)
        {
            var obj = new SceneObject("E" + i);
            obj.AddComponent<RectTransform>();
            targets[i] = obj.Transform;
        }
        Vector2[] path = [Vector2.Zero, new Vector2(100, 100), new Vector2(200, 0)];
        for (int i = 0; i < 1000; i++)
        {
            var t = targets[i % targets.Length];
            switch (i % 5)
            {
                case 0: CCFunction.Move(t, Vector3.Zero, Vector3.One, 1e9f); break;
                case 1: CCFunction.Scale(t, Vector3.One, new Vector3(2, 2, 2), 1e9f); break;
                case 2: CCFunction.UIAlpha(t, 1f, 0f, 1e9f); break;
                case 3: CCFunction.UIBezierMove(t.SceneObject.GetComponent<RectTransform>(), path, 1e9f); break;
                default: CCFunction.Delay(t, null, 1e9f); break;
            }
        }
        _mgr = CCActionMgr.Instance;
        _host.StepFrames(2);
        _known = targets[0];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Pass1000() => _mgr.Update();

    /// <summary>A pass in which 100 delays of 0 seconds, started before it, fire and leave the running list.</summary>
    [Benchmark]
    public void Pass1000With100Completions()
    {
        for (int i = 0; i < 100; i++) CCFunction.Delay(_known, null, 0f);
        _mgr.Update();
    }

    [Benchmark]
    public CCAction? StartMove()
    {
        var action = CCFunction.Move(_known, Vector3.Zero, Vector3.One, 1f);
        action!.IsEnd = true;
        _mgr.actionList.RemoveAt(_mgr.actionList.Count - 1);
        return action;
    }
}
