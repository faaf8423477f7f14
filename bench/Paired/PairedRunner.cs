using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench.Paired;

/// <summary>
/// One comparison: our implementation and a baseline doing the same work. Each side runs a
/// given number of operations per call, so the loop sits inside the measured code and a call
/// through the delegate costs the same on both sides once per batch.
/// </summary>
/// <param name="Name">Shown in the report and matched by <c>--filter</c>.</param>
/// <param name="Ours">Runs our side that many times.</param>
/// <param name="Baseline">Runs the baseline side that many times.</param>
/// <param name="Target">The ratio ours / baseline the case should stay at or below (0: none).</param>
public sealed record PairedCase(string Name, Action<int> Ours, Action<int> Baseline, double Target = 0)
{
    /// <summary>What the baseline is, as the report names it (Google.Protobuf, our plain C, ...).</summary>
    public string Against { get; init; } = "";
}

/// <summary>
/// Times pairs of implementations alternately in one process: every round runs a batch of each
/// side back to back (the order swapped from round to round), so load on a shared machine hits
/// both sides alike. The figure is the median of the per-round ratios ours / baseline, with
/// their first and third quartiles: each ratio compares two batches run next to each other, so
/// a load that comes and goes (which makes the times of a run bimodal) moves both sides of a
/// ratio, where the ratio of the two sides' median times could compare a loaded batch of one
/// side with an unloaded one of the other. The report also gives each side's median time per
/// operation and the bytes each side allocates per operation.
/// Run with <c>dotnet run -c Release --project bench -- --paired [--filter text] [--rounds n] [--batch-ms n] [--cpu-time] [--cpu n]</c>.
/// <c>--cpu-time</c> times the thread's processor time instead of the wall clock (Linux only), so
/// that time the thread spends waiting for a processor on a loaded machine is not counted.
/// <c>--cpu n</c> keeps the measuring thread on processor n (Linux only; the warm-up runs
/// unpinned, so the compiler's threads are not held back).
/// </summary>
public static class PairedRunner
{
    private static bool s_cpuTime;

    /// <summary>The suites the paired mode knows, by name.</summary>
    private static IEnumerable<PairedCase> AllCases() =>
        Protocol.CodecPairs.Cases().Select(c => c with { Against = "Google.Protobuf" })
            .Concat(Script.LuaCodecPairs.Cases().Select(c => c with { Against = "native codec" }))
            .Concat(Net.QuickLZPairs.Cases())
            .Concat(Net.KcpPairs.Cases().Select(c => c with { Against = "our plain C" }));

    public static int Run(string[] args)
    {
        string? filter = null;
        int rounds = 51;
        double batchMs = 4;
        int cpu = -1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--filter" when i + 1 < args.Length: filter = args[++i]; break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--batch-ms" when i + 1 < args.Length: batchMs = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--cpu-time": s_cpuTime = true; break;
                case "--cpu" when i + 1 < args.Length: cpu = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("unknown argument " + args[i] + "; use --filter text, --rounds n, --batch-ms n, --cpu-time, --cpu n");
                    return 2;
            }
        }

        var cases = AllCases().Where(c => filter == null || c.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)).ToList();
        if (cases.Count == 0)
        {
            Console.Error.WriteLine("no paired case matches " + filter);
            return 2;
        }
        if (s_cpuTime && !OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("--cpu-time needs Linux");
            return 2;
        }
        Console.WriteLine("paired runs: " + rounds + " rounds of about " + batchMs.ToString(CultureInfo.InvariantCulture) + " ms per side; "
            + (s_cpuTime ? "thread processor time" : "wall-clock time") + " in ns per operation (median of the rounds);");
        Console.WriteLine("ratio: median of the per-round ratios ours / baseline (lower is faster), with their quartiles; the last column names the baseline");
        Console.WriteLine("(the C baselines are our own plain C, written from the formats in bench/Net/PlainC, not the formats' published code)");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-34} {1,10} {2,10} {3,7} {4,15} {5,9} {6,9} {7,7}  {8}",
            "case", "ours", "baseline", "ratio", "q1..q3", "ours B", "base B", "target", "baseline"));
        // Every case runs for a while before any is measured, and again after a pause, so that the
        // tiered compiler has replaced the first code of every method the cases reach: a method
        // moves on by the number of its calls, so each phase calls each side many times in short
        // batches (a case's own loop, called a few dozen times in long batches, would otherwise
        // still run its first code, entered mid-loop, when the rounds begin).
        foreach (var c in cases) WarmUp(c, 300);
        Thread.Sleep(500);
        foreach (var c in cases) WarmUp(c, 100);
        Thread.Sleep(500);
        if (cpu >= 0 && !PinThread(cpu))
        {
            Console.Error.WriteLine("--cpu " + cpu + ": cannot run on that processor");
            return 2;
        }
        bool allMet = true;
        var spreads = new List<(string Sample, string Placement, double Ratio)>();
        foreach (var c in cases)
        {
            var result = Measure(c, rounds, batchMs);
            int at = c.Name.LastIndexOf(" @", StringComparison.Ordinal);
            if (at > 0) spreads.Add((c.Name[..at], c.Name[(at + 2)..], result.Ratio));
            bool met = c.Target <= 0 || result.Ratio <= c.Target;
            allMet &= met;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-34} {1,10:F1} {2,10:F1} {3,7:F3} {4,7:F3}..{5,-6:F3} {6,9:F0} {7,9:F0} {8,7}  {9}",
                c.Name, result.Ours, result.Baseline, result.Ratio, result.RatioQ1, result.RatioQ3,
                result.OursBytes, result.BaselineBytes, c.Target <= 0 ? "" : (met ? "<=" : "> ") + c.Target.ToString("0.0#", CultureInfo.InvariantCulture), c.Against));
        }
        PrintSpreads(spreads);
        Console.WriteLine(allMet ? "every target met" : "some targets not met");
        return 0;
    }

    // Cases named "NAME @PLACEMENT" ran the same work at several placements of their buffers:
    // one line per name with the lowest and highest of their ratios and where each was found.
    private static void PrintSpreads(List<(string Sample, string Placement, double Ratio)> spreads)
    {
        var groups = spreads.GroupBy(s => s.Sample).Where(g => g.Count() > 1).ToList();
        if (groups.Count == 0) return;
        Console.WriteLine("spread over the placements (ratio, lowest .. highest):");
        foreach (var g in groups)
        {
            var low = g.MinBy(s => s.Ratio);
            var high = g.MaxBy(s => s.Ratio);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-40} {1,6:F3} @{2,-5} .. {3,6:F3} @{4}",
                g.Key, low.Ratio, low.Placement, high.Ratio, high.Placement));
        }
    }

    private readonly record struct Result(double Ours, double Baseline, double Ratio, double RatioQ1, double RatioQ3, double OursBytes, double BaselineBytes);

    // Runs both sides for at least the given time and at least WarmUpCalls times each; the
    // batch grows until a call takes about half a millisecond, so that the calls are many.
    private const int WarmUpCalls = 100;

    private static void WarmUp(PairedCase c, double ms)
    {
        var watch = Stopwatch.StartNew();
        int n = 1;
        for (int calls = 0; calls < WarmUpCalls || watch.Elapsed.TotalMilliseconds < ms; calls++)
        {
            long start = Stopwatch.GetTimestamp();
            c.Ours(n);
            c.Baseline(n);
            double callMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (n < 1 << 16 && callMs < 1) n *= 2;
        }
    }

    private static Result Measure(PairedCase c, int rounds, double batchMs)
    {
        int oursN = Calibrate(c.Ours, batchMs);
        int baseN = Calibrate(c.Baseline, batchMs);

        double oursBytes = AllocatedPerOp(c.Ours, oursN);
        double baseBytes = AllocatedPerOp(c.Baseline, baseN);

        var ours = new double[rounds];
        var baseline = new double[rounds];
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            if ((r & 1) == 0)
            {
                ours[r] = Time(c.Ours, oursN);
                baseline[r] = Time(c.Baseline, baseN);
            }
            else
            {
                baseline[r] = Time(c.Baseline, baseN);
                ours[r] = Time(c.Ours, oursN);
            }
            ratios[r] = ours[r] / baseline[r];
        }
        Array.Sort(ratios);
        return new Result(Median(ours), Median(baseline), Quantile(ratios, 0.5), Quantile(ratios, 0.25), Quantile(ratios, 0.75), oursBytes, baseBytes);
    }

    /// <summary>Operations per batch so that one batch takes about the given time.</summary>
    private static int Calibrate(Action<int> run, double batchMs)
    {
        int n = 1;
        while (true)
        {
            double ms = Time(run, n) * n / 1e6;
            if (ms >= batchMs / 4 || n >= 1 << 28)
                return Math.Max(1, (int)Math.Min(1 << 28, n * batchMs / Math.Max(ms, 1e-6)));
            n *= 2;
        }
    }

    /// <summary>Nanoseconds per operation of one batch.</summary>
    private static double Time(Action<int> run, int n)
    {
        if (s_cpuTime)
        {
            long cpuStart = ThreadCpuNanoseconds();
            run(n);
            return (ThreadCpuNanoseconds() - cpuStart) / (double)n;
        }
        long start = Stopwatch.GetTimestamp();
        run(n);
        long end = Stopwatch.GetTimestamp();
        return (end - start) * 1e9 / Stopwatch.Frequency / n;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static long ThreadCpuNanoseconds()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) throw new InvalidOperationException("clock_gettime failed");
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SchedSetAffinity(int pid, nint size, ref ulong mask);

    // Keeps the calling thread on one processor (Linux), so that both sides of every round run
    // on the same one: the machine's processors differ in speed from moment to moment.
    private static bool PinThread(int cpu)
    {
        if (!OperatingSystem.IsLinux() || cpu > 63) return false;
        ulong mask = 1UL << cpu;
        return SchedSetAffinity(0, sizeof(ulong), ref mask) == 0;
    }

    private static double AllocatedPerOp(Action<int> run, int n)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run(n);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return Quantile(sorted, 0.5);
    }

    private static double Quantile(double[] sorted, double q)
    {
        double at = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
