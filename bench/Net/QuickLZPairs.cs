using System.Runtime.InteropServices;
using Bench.Paired;
using Engine.Net;

namespace Bench.Net;

/// <summary>
/// Paired cases of the engine's QuickLZ decompressor against our own plain C decoders in
/// bench/Net/PlainC (build them first: <c>bash bench/Net/PlainC/build.sh</c>; the cases are
/// left out when they are missing). They are written from the format in this project, not the
/// format's published code. Both sides decode the same block into the same output, each
/// looping in its own language (the C side in one call per batch), so the figure compares the
/// decoders and not the calls. The ratio is of times, ours / C: at most 1.0 means at least the C
/// throughput.
/// <para>
/// Where the block and the output lie matters, above all to the copy of a stored block: the C
/// library's memory copy takes a slow path on some processors when the destination lies a few
/// bytes above the source modulo 4 KiB (two separately pinned arrays can fall so), and loads that
/// alias earlier stores modulo 4 KiB slow both sides. So every sample runs at five placements in
/// one pinned arena, the same for both sides: "@a64" (both 64-byte aligned, 2 KiB apart modulo
/// 4 KiB), "@odd" (output 1 and block 3 bytes past a 64-byte boundary), "@above8" and "@above55"
/// (the output 8 and 55 bytes above the data of a block with a long header, modulo 4 KiB) and
/// "@same" (the block at the output's place modulo 4 KiB). The runner prints each sample's spread
/// over the placements after the cases.
/// </para>
/// <para>
/// Two C decoders of ours: "qlz NAME KIND" runs against the tuned one (wide copies; "our C, wide
/// copies" in the report), "qlz plain NAME KIND" against the format's procedure written plainly (a
/// byte-by-byte forward copy for each match and literal run; "our C, byte copies"), the bound
/// between which a straightforward C decoder falls. Stored blocks are timed at both levels (the
/// level-3 header is read differently). The target is 0.9 of the tuned decoder's time.
/// </para>
/// Run: <c>dotnet run -c Release --project bench -- --paired --filter qlz</c> (or
/// <c>-- quicklz-paired</c>). On a shared machine, <c>--cpu-time</c> and <c>--cpu N</c> steady the figures.
/// </summary>
internal static unsafe class QuickLZPairs
{
    private const string LibraryName = "qlzc";

    // Our decode takes at most this part of our tuned C decoder's time for the same block; small
    // level-3 blocks (the frames the client receives most) at most the smaller part.
    private const double Target = 0.9;
    private const double SmallLevel3Target = 0.7;

    [DllImport(LibraryName, EntryPoint = "qlzc_bench")]
    private static extern int TunedBench(byte* block, int available, byte* output, int capacity, int iterations);

    [DllImport(LibraryName, EntryPoint = "qlzplain_bench")]
    private static extern int PlainBench(byte* block, int available, byte* output, int capacity, int iterations);

    private delegate int Baseline(byte* block, int available, byte* output, int capacity, int iterations);

    /// <summary>Where the output and the block start in the arena: offsets from its 4 KiB-aligned start.</summary>
    private readonly record struct Placement(string Name, int OutputOffset, int BlockDelta);

    // BlockDelta: how far below the output, modulo 4 KiB, the block starts; a long header (9 bytes)
    // puts its data 9 bytes later.
    private static readonly Placement[] Placements =
    [
        new("a64", 0, 2048),
        new("odd", 1, 2048 - 2),
        new("above8", 0, 17),
        new("above55", 0, 64),
        new("same", 0, 0),
    ];

    public static IEnumerable<PairedCase> Cases()
    {
        var cases = new List<PairedCase>();
        if (!NativeBaselines.Load(LibraryName, "QLZC_LIB"))
        {
            Console.Error.WriteLine("qlz cases left out: C baseline not found (run `bash bench/Net/PlainC/build.sh` or set QLZC_LIB)");
            return cases;
        }
        Baseline tuned = TunedBench, plain = PlainBench;
        foreach (QuickLZSamples.Sample sample in QuickLZSamples.All())
        {
            bool stored = sample.Name.StartsWith("stored", StringComparison.Ordinal);
            foreach (int level in new[] { 1, 3 })
            {
                foreach (Placement placement in Placements) cases.Add(Case(sample, level, placement, tuned, ""));
                if (!stored) cases.Add(Case(sample, level, Placements[0], plain, "plain "));
            }
        }
        return cases;
    }

    private static PairedCase Case(QuickLZSamples.Sample sample, int level, Placement placement, Baseline baseline, string tag)
    {
        byte[] source = sample.Block(level);
        int outputLength = sample.Input.Length;
        // The block first, then the output in the next 4 KiB pages past it, placed as asked.
        int blockPages = (source.Length + 4095) / 4096 + 1;
        int outputStart = blockPages * 4096 + placement.OutputOffset;
        int blockStart = (outputStart - placement.BlockDelta) % 4096;
        byte[] arena = GC.AllocateUninitializedArray<byte>(outputStart + outputLength + 2 * 4096, pinned: true);
        nint address;
        fixed (byte* a = arena) address = (nint)a;
        int align = (int)((4096 - (address & 4095)) & 4095);
        Memory<byte> block = arena.AsMemory(align + blockStart, source.Length);
        Memory<byte> output = arena.AsMemory(align + outputStart, outputLength);
        source.CopyTo(block.Span);

        if (QuickLZ.Decompress(block.Span, output.Span) != outputLength || !output.Span.SequenceEqual(sample.Input))
            throw new InvalidOperationException($"{sample.Name} level {level}: the engine's decoder gives different bytes");
        output.Span.Clear();
        byte* b = (byte*)address + align + blockStart;
        byte* o = (byte*)address + align + outputStart;
        if (baseline(b, source.Length, o, outputLength, 1) != outputLength || !output.Span.SequenceEqual(sample.Input))
            throw new InvalidOperationException($"{sample.Name} level {level}: the C baseline {tag}gives different bytes");
        string kind = ((source[0] & 1) == 0 ? "stored l" : "l") + level;
        // The arena is pinned (it never moves) and the cases hold it through the memory ranges.
        return new PairedCase($"qlz {tag}{sample.Name} {kind} ({source.Length} B) @{placement.Name}",
            n =>
            {
                ReadOnlySpan<byte> from = block.Span;
                Span<byte> to = output.Span;
                for (int i = 0; i < n; i++) QuickLZ.Decompress(from, to);
            },
            n => baseline(b, source.Length, o, outputLength, n),
            level == 3 && (source[0] & 1) != 0 && outputLength <= 1024 && tag.Length == 0 ? SmallLevel3Target : Target)
        {
            Against = tag.Length == 0 ? "our C, wide copies" : "our C, byte copies",
        };
    }
}
