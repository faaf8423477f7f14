using BenchmarkDotNet.Attributes;
using Engine.Net;

namespace Bench.Net;

/// <summary>
/// The engine's QuickLZ decompression of the benchmark inputs (see <see cref="QuickLZSamples"/>),
/// per block. The comparison with the C baseline is the paired mode (<see cref="QuickLZPairs"/>).
/// </summary>
[MemoryDiagnoser]
public class QuickLZBenchmarks
{
    private byte[] _block = [];
    private byte[] _output = [];

    [Params("text", "cjk-text", "binary", "zero-runs", "period-3", "text-1k")]
    public string Input { get; set; } = "";

    [Params(1, 3)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        QuickLZSamples.Sample sample = QuickLZSamples.All().Single(s => s.Name == Input);
        _block = sample.Block(Level);
        _output = new byte[sample.Input.Length];
    }

    [Benchmark]
    public int Decompress() => QuickLZ.Decompress(_block, _output);
}
