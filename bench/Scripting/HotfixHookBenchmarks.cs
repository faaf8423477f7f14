using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine.Scripting;
using HotfixSamples;

namespace Bench.Scripting;

/// <summary>
/// Cost of the hot-fix hook on a tiny method: the woven method with nothing registered (its
/// entry reads one byte) against the same body without a hook.
/// </summary>
[MemoryDiagnoser]
public class HotfixHookBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        HotfixRegistry.MarkInitialised();
        Arithmetic.Add(1, 2); // marks the empty entry, as the first call of a run does
    }

    [GlobalCleanup]
    public void Cleanup() => HotfixRegistry.Clear();

    [Benchmark(Baseline = true)]
    public int PlainCall() => PlainArithmetic.Add(1, 2);

    [Benchmark]
    public int WovenCallUnhooked() => Arithmetic.Add(1, 2);

    internal static int HookIndex(string method)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "HotfixSamples", "HotfixIndex.txt");
        string line = File.ReadLines(file).Single(l => l.Contains(method, StringComparison.Ordinal));
        return int.Parse(line[..line.IndexOf('\t')], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static class PlainArithmetic
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Add(int a, int b) => a + b;
    }
}

/// <summary>The same woven method replaced by a script function (mode Replace).</summary>
[MemoryDiagnoser]
public class HotfixScriptCallBenchmarks
{
    private ScriptEnvironment _env = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new ScriptEnvironment();
        int index = HotfixHookBenchmarks.HookIndex("Arithmetic::Add(");
        _env.DoChunk(System.Text.Encoding.UTF8.GetBytes(
            $"CS.Engine.Scripting.HotfixRegistry.Register({index}, 4, function(a, b) return a - b end)"), "hook");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HotfixRegistry.Clear();
        _env.Dispose();
    }

    [Benchmark]
    public int WovenCallReplacedByScript() => Arithmetic.Add(1, 2);
}
