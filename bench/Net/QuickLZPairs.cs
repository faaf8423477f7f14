using System.Runtime.InteropServices;
using Bench.Paired;
using Engine.Net;

namespace Bench.Net;

/// <summary>
/// Paired cases of the engine's QuickLZ decompressor against the C baseline in
/// bench/Net/Reference (build it first: <c>bash bench/Net/Reference/build.sh</c>; the cases are
/// left out when it is missing). Both sides decode the same pinned block into the same pinned
/// output, each looping in its own language (the C side in one call per batch), so the figure
/// compares the decoders and not the calls. The ratio is of times, ours / C: at most 1.0 means
/// at least the C throughput. Cases "qlz NAME lLEVEL": the game-like samples of 64 KB and
/// 1 KB, level-1 zero runs of 1 KB, stored (incompressible) blocks of 1, 4 and 64 KB, and the
/// test vectors.
/// Run: <c>dotnet run -c Release --project bench -- --paired --filter qlz</c> (or
/// <c>-- quicklz-paired</c>). On a shared machine, <c>--cpu-time</c> and pinning the run to one
/// core (<c>taskset -c N</c>) steady the figures.
/// </summary>
internal static unsafe class QuickLZPairs
{
    private const string LibraryName = "qlzref";

    [DllImport(LibraryName, EntryPoint = "qlzref_bench")]
    private static extern int ReferenceBench(byte* block, int available, byte* output, int capacity, int iterations);

    public static IEnumerable<PairedCase> Cases()
    {
        if (!NativeBaselines.Load(LibraryName, "QLZREF_LIB"))
        {
            Console.Error.WriteLine("qlz cases left out: C baseline not found (run `bash bench/Net/Reference/build.sh` or set QLZREF_LIB)");
            yield break;
        }
        foreach (QuickLZSamples.Sample sample in QuickLZSamples.All())
        {
            int[] levels = sample.Name.StartsWith("stored", StringComparison.Ordinal) ? [1] : [1, 3];
            foreach (int level in levels) yield return Case(sample, level);
        }
    }

    private static PairedCase Case(QuickLZSamples.Sample sample, int level)
    {
        byte[] source = sample.Block(level);
        // Both sides read the same pinned block and write the same pinned output.
        byte[] block = GC.AllocateUninitializedArray<byte>(source.Length, pinned: true);
        source.CopyTo(block, 0);
        byte[] output = GC.AllocateUninitializedArray<byte>(sample.Input.Length, pinned: true);
        if (QuickLZ.Decompress(block, output) != sample.Input.Length || !output.AsSpan().SequenceEqual(sample.Input))
            throw new InvalidOperationException($"{sample.Name} level {level}: the engine's decoder gives different bytes");
        output.AsSpan().Clear();
        fixed (byte* b = block, o = output)
        {
            if (ReferenceBench(b, block.Length, o, output.Length, 1) != sample.Input.Length || !output.AsSpan().SequenceEqual(sample.Input))
                throw new InvalidOperationException($"{sample.Name} level {level}: the C baseline gives different bytes");
        }
        string kind = (block[0] & 1) == 0 ? "stored" : "l" + level;
        return new PairedCase($"qlz {sample.Name} {kind} ({block.Length} B)",
            n =>
            {
                for (int i = 0; i < n; i++) QuickLZ.Decompress(block, output);
            },
            n =>
            {
                fixed (byte* b = block, o = output) ReferenceBench(b, block.Length, o, output.Length, n);
            },
            1.0);
    }
}
