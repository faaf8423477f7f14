using System.Diagnostics;

namespace Bench.Battle;

/// <summary>
/// `match-frame [rounds] [frames]`: the figures of <see cref="MatchFrameBenchmarks"/> without the
/// benchmark harness, in this process: a running arena match with 64 actors (31 bots this client
/// hosts) and 200 projectiles. The two cases, presentation off and presentation with the HUD on,
/// run interleaved: each round switches to one case, lets it settle for a few frames, then times
/// a run of frames (one fixed step each), then does the same for the other case. The report gives
/// each case's median frame time with the first and third quartiles over all timed frames, the
/// bytes the main thread allocated per timed frame, and how many timed frames allocated at all
/// (the mean follows a few large ones, such as an error line's stack trace). The bots' trees are
/// timed on their own: between two frames, the AI world's update (which runs the trees) once
/// more, timed by itself.
/// </summary>
internal static class MatchFrameRun
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 20;
        int frames = args.Length > 2 && int.TryParse(args[2], out int f) ? f : 100;
        const int Settle = 25;
        using var run = MatchRun.InMatch();
        run.Fill(hosted: 31, actors: 64, projectiles: 200);
        run.Host.StepFrames(500);
        Console.WriteLine($"actors {MatchRun.Actors().Count}, hosted bots {MatchRun.Hosted().Count}, projectiles {run.ProjectilesInFlight}; "
            + $"{rounds} rounds of {frames} timed frames per case, interleaved");

        var off = new Sample(rounds * frames);
        var on = new Sample(rounds * frames);
        var trees = new Sample(rounds * frames);
        var ai = MatchRun.Fight.aIModule!;
        for (int round = 0; round < rounds; round++)
        {
            // The order of the two cases alternates, so neither always runs right after the switch.
            for (int k = 0; k < 2; k++)
            {
                bool presentation = (round + k) % 2 == 1;
                MatchRun.Presentation(presentation);
                run.Host.StepFrames(Settle);
                (presentation ? on : off).Time(frames, () => run.Host.Step());
            }
            // The trees alone: once more between frames, timed by themselves.
            for (int i = 0; i < frames / 4; i++)
            {
                run.Host.Step();
                trees.TimeOnce(ai.Update);
            }
        }
        off.Report("presentation off");
        on.Report("presentation and HUD on");
        trees.Report("the bots' trees alone (one AI world update)");
        return 0;
    }

    /// <summary>Times of single runs, and the bytes allocated on this thread while they ran.</summary>
    private sealed class Sample(int capacity)
    {
        private readonly List<double> _ms = new(capacity);
        private long _bytes;
        private int _allocating;

        public void Time(int runs, Action step)
        {
            for (int i = 0; i < runs; i++) TimeOnce(step);
        }

        public void TimeOnce(Action step)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            step();
            _ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            _bytes += bytes;
            if (bytes > 0) _allocating++;
        }

        public void Report(string what)
        {
            var sorted = _ms.Order().ToArray();
            Console.WriteLine($"{what}: median {Quantile(sorted, 0.5):F3} ms (q1 {Quantile(sorted, 0.25):F3}, q3 {Quantile(sorted, 0.75):F3}), "
                + $"mean {sorted.Average():F3} ms, {_bytes / (double)sorted.Length:F1} bytes per run, "
                + $"{_allocating} runs allocating, {sorted.Length} runs");
        }

        private static double Quantile(double[] sorted, double q)
        {
            double at = q * (sorted.Length - 1);
            int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
            return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
        }
    }
}
