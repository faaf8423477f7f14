using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Net;

namespace Bench.Net;

/// <summary>
/// Paired comparison of the engine's QuickLZ decompressor with the C baseline in
/// bench/Net/Reference (build it first: <c>bash bench/Net/Reference/build.sh</c>). Both decode
/// the same blocks in one process, batch by batch in alternating order, so machine load hits
/// both sides alike. The figure reported is the ratio of the median times, C over ours
/// (1.0 = same speed, above 1.0 = ours is faster); next to it are the median of the ratios of
/// each pair of batches ("paired") and the ratio of the fastest batches ("best"), which scatter
/// less when the machine is busy.
/// Run: <c>dotnet run -c Release --project bench -- quicklz-paired [rounds] [input name part]</c>.
/// On a shared or virtual machine, pin the run to one core (<c>taskset -c N</c>) and try several:
/// a core whose other hardware thread is busy slows the engine's decoder, which keeps more work in
/// flight, more than the baseline, and a process stays on its core for the whole run. The C speed
/// of a case tells such cores apart (it drops too, if less).
/// </summary>
internal static class QuickLZPaired
{
    private const string LibraryName = "qlzref";

    [DllImport(LibraryName, EntryPoint = "qlzref_decompress")]
    private static extern int ReferenceDecompress(byte[] block, int available, byte[] output, int capacity);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 41;
        string filter = args.Length > 1 ? args[1] : "";
        string? library = FindLibrary();
        if (library == null)
        {
            Console.Error.WriteLine("C baseline not found: run `bash bench/Net/Reference/build.sh` or set QLZREF_LIB.");
            return 1;
        }
        NativeLibrary.SetDllImportResolver(typeof(QuickLZPaired).Assembly, (name, _, _) =>
            name == LibraryName ? NativeLibrary.Load(library) : IntPtr.Zero);

        var cases = new List<(string Name, int Level, byte[] Input, byte[] Block)>();
        foreach (QuickLZSamples.Sample sample in QuickLZSamples.All())
        {
            if (!sample.Name.Contains(filter, StringComparison.Ordinal)) continue;
            foreach (int level in new[] { 1, 3 }) cases.Add((sample.Name, level, sample.Input, sample.Block(level)));
        }

        // Both decoders run every block for a while first, so the engine's code is measured after
        // the runtime has recompiled it with its optimising tier, as in a running client.
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var (name, level, input, block) in cases) Warm(block, input.Length);
            Thread.Sleep(300);
        }

        Console.WriteLine($"QuickLZ decompression, ours vs C baseline ({library}), {rounds} paired rounds");
        Console.WriteLine($"{"input",-18} {"lvl",3} {"bytes",8} {"block",8} {"C MB/s",9} {"ours MB/s",10} {"C/ours",7} {"paired",7} {"best",6}");
        foreach (var (name, level, input, block) in cases) Measure(name, level, input, block, rounds);
        return 0;
    }

    private static void Warm(byte[] block, int size)
    {
        var output = new byte[size];
        long end = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
        while (Stopwatch.GetTimestamp() < end)
        {
            TimeOurs(block, output, 10);
            TimeTheirs(block, output, 10);
        }
    }

    private static void Measure(string name, int level, byte[] input, byte[] block, int rounds)
    {
        // Both sides decode the same pinned block into the same pinned output, so neither gains
        // from where its buffers happen to lie in memory.
        byte[] source = GC.AllocateUninitializedArray<byte>(block.Length, pinned: true);
        block.CopyTo(source);
        block = source;
        byte[] output = GC.AllocateUninitializedArray<byte>(input.Length, pinned: true);
        byte[] ours = output;
        byte[] theirs = output;
        output.AsSpan().Clear();
        if (QuickLZ.Decompress(block, ours) != input.Length || !ours.AsSpan().SequenceEqual(input))
        {
            throw new InvalidOperationException($"{name} level {level}: the engine's decoder gives different bytes");
        }
        output.AsSpan().Clear();
        if (ReferenceDecompress(block, block.Length, theirs, theirs.Length) != input.Length || !theirs.AsSpan().SequenceEqual(input))
        {
            throw new InvalidOperationException($"{name} level {level}: the C baseline gives different bytes");
        }

        // Batches of about 1 ms keep the timer's resolution and the call overhead out of the figures.
        int iterations = 1;
        while (TimeOurs(block, ours, iterations) < Stopwatch.Frequency / 1000) iterations *= 2;
        for (int i = 0; i < 5; i++)
        {
            TimeOurs(block, ours, iterations);
            TimeTheirs(block, theirs, iterations);
        }

        var oursTimes = new double[rounds];
        var theirTimes = new double[rounds];
        for (int round = 0; round < rounds; round++)
        {
            if (round % 2 == 0)
            {
                theirTimes[round] = TimeTheirs(block, theirs, iterations);
                oursTimes[round] = TimeOurs(block, ours, iterations);
            }
            else
            {
                oursTimes[round] = TimeOurs(block, ours, iterations);
                theirTimes[round] = TimeTheirs(block, theirs, iterations);
            }
        }
        double ourMedian = Median(oursTimes) / iterations;
        double theirMedian = Median(theirTimes) / iterations;
        double seconds = Stopwatch.Frequency;
        Console.WriteLine(
            $"{name,-18} {level,3} {input.Length,8} {block.Length,8} {MegabytesPerSecond(input.Length, theirMedian / seconds),9:F0} " +
            $"{MegabytesPerSecond(input.Length, ourMedian / seconds),10:F0} {theirMedian / ourMedian,7:F2} {Median([.. theirTimes.Zip(oursTimes, (c, o) => c / o)]),7:F2} {theirTimes.Min() / oursTimes.Min(),6:F2}");
    }

    private static double MegabytesPerSecond(int bytes, double seconds) => bytes / seconds / 1e6;

    private static long TimeOurs(byte[] block, byte[] output, int iterations)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) QuickLZ.Decompress(block, output);
        return Stopwatch.GetTimestamp() - start;
    }

    private static long TimeTheirs(byte[] block, byte[] output, int iterations)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) ReferenceDecompress(block, block.Length, output, output.Length);
        return Stopwatch.GetTimestamp() - start;
    }

    private static double Median(double[] values)
    {
        double[] sorted = [.. values];
        Array.Sort(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string? FindLibrary()
    {
        string? configured = Environment.GetEnvironmentVariable("QLZREF_LIB");
        if (!string.IsNullOrEmpty(configured)) return File.Exists(configured) ? configured : null;
        string file = OperatingSystem.IsWindows() ? "qlzref.dll" : OperatingSystem.IsMacOS() ? "libqlzref.dylib" : "libqlzref.so";
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(Assembly.GetExecutingAssembly().Location) ?? AppContext.BaseDirectory);
             dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "bench", "Net", "Reference", "bin", file);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
