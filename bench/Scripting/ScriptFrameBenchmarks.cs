/*
 * Times a frame's script calls two ways against one small script: through handles fetched once in
 * setup, with arguments pushed singly, and by function name.
 */
using BenchmarkDotNet.Attributes;
using Engine.Scripting;

namespace Bench.Scripting;

/// <summary>The per-frame script calls: "Update"(delta, unscaled delta) and "LateUpdate" through kept handles.</summary>
[MemoryDiagnoser]
public class ScriptFrameBenchmarks
{
    private ScriptEnvironment _env = null!;
    private ScriptFunction _update = null!;
    private ScriptFunction _lateUpdate = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new ScriptEnvironment();
        // The global total must be set before Update first runs, since adding to nil raises a
        // script error.
        _env.DoChunk("""
            total = 0
            function Update(dt, unscaled) total = total + dt + unscaled end
            function LateUpdate() end
            """u8.ToArray(), "bench");
        _update = _env.GetFunction("Update")!;
        _lateUpdate = _env.GetFunction("LateUpdate")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark]
    public void FrameCalls()
    {
        // Arguments go between BeginCall and PCall, in parameter order: dt, then unscaled.
        _update.BeginCall();
        _update.PushNumber(0.016);
        _update.PushNumber(0.016);
        _update.PCall();
        _update.EndCall();
        _lateUpdate.BeginCall();
        _lateUpdate.PCall();
        _lateUpdate.EndCall();
    }

    /// <summary>
    /// Runs Update alone, so its time, unlike that of FrameCalls, includes no LateUpdate.
    /// </summary>
    [Benchmark]
    public object?[]? CallByName() => _env.CallFunction("Update", [0.016, 0.016]);
}
