using BenchmarkDotNet.Attributes;
using Engine.Scripting;

namespace Bench.Scripting;

/// <summary>
/// Script calls into the facade table "Util": one with two numbers (the float form of Random),
/// one with a 4 KB byte string (removing it from a list of byte strings, which compares the bytes),
/// each beside a script call of an empty function for the cost of the call itself.
/// </summary>
[MemoryDiagnoser]
public class FacadeCallBenchmarks
{
    private ScriptEnvironment _env = null!;
    private ScriptFunction _empty = null!;
    private ScriptFunction _numbers = null!;
    private ScriptFunction _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new ScriptEnvironment();
        _env.ExposeStaticTable(typeof(Util), "Util");
        var list = new List<ScriptBytes?> { new(new byte[4096]) };
        _env.DoChunk("function SetList(l) BenchList = l end"u8.ToArray(), "bench");
        _env.CallFunction("SetList", [list]);
        _env.DoChunk("""
            local body = string.rep('\255', 4096)
            function Empty() end
            function Numbers() return Util.Random(1, 10) end
            function Bytes() Util.ListRemove(BenchList, body) end
            """u8.ToArray(), "bench");
        _empty = _env.GetFunction("Empty")!;
        _numbers = _env.GetFunction("Numbers")!;
        _bytes = _env.GetFunction("Bytes")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    private static void Run(ScriptFunction f)
    {
        f.BeginCall();
        f.PCall();
        f.EndCall();
    }

    [Benchmark(Baseline = true)]
    public void EmptyScriptCall() => Run(_empty);

    [Benchmark]
    public void UtilWithTwoNumbers() => Run(_numbers);

    [Benchmark]
    public void UtilWithA4KBByteString() => Run(_bytes);
}
