using System.Diagnostics;

namespace Bench.Battle;

/// <summary>
/// `match-frame [frames]`: the figures of <see cref="MatchFrameBenchmarks"/> without the benchmark
/// harness, in this process: a running arena match with 64 actors (31 bots this client hosts) and
/// 200 projectiles; the mean and median time of a frame (one fixed step) with the presentation off
/// and on, the bytes the main thread allocated per frame, and the bots' trees' share of a frame.
/// </summary>
internal static class MatchFrameRun
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 1500;
        using var run = MatchRun.InMatch();
        run.Fill(hosted: 31, actors: 64, projectiles: 200);
        run.Host.StepFrames(500);
        Console.WriteLine($"actors {MatchRun.Actors().Count}, hosted bots {MatchRun.Hosted().Count}, projectiles {run.ProjectilesInFlight}");

        // Each case twice, alternating, so that neither profits from the other's warm-up.
        for (int round = 1; round <= 2; round++)
        {
            MatchRun.Presentation(false);
            run.Host.StepFrames(50);
            Report("presentation off (round " + round + ")", Measure(frames, () => run.Host.Step()));
            MatchRun.Presentation(true);
            run.Host.StepFrames(50);
            Report("presentation and HUD on (round " + round + ")", Measure(frames, () => run.Host.Step()));
        }
        // The bots' trees alone, run once more between frames: their share of the frame.
        var ai = MatchRun.Fight.aIModule!;
        Report("the bots' trees alone", Measure(frames, () =>
        {
            run.Host.Step();
            ai.Update();
        }, () => run.Host.Step()));
        return 0;
    }

    private static (double Mean, double Median, double BytesPerFrame) Measure(int frames, Action frame, Action? baseline = null)
    {
        var times = new double[frames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (baseline != null)
        {
            // The extra run of the trees is what the frame with it costs more than one without it.
            var plain = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                baseline();
                plain[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            return (times.Average() - plain.Average(), Median(times) - Median(plain), bytes / (double)frames);
        }
        return (times.Average(), Median(times), bytes / (double)frames);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static void Report(string what, (double Mean, double Median, double BytesPerFrame) r) =>
        Console.WriteLine($"{what}: mean {r.Mean:F3} ms, median {r.Median:F3} ms, {r.BytesPerFrame:F0} bytes per frame");
}
