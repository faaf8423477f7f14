using System.Diagnostics;

namespace Bench.Battle;

/// <summary>
/// `match-frame [rounds] [frames] [--wall-clock] [--actors N] [--warm N]`: the figures of <see cref="MatchFrameBenchmarks"/>
/// without the benchmark harness, in this process: a running arena match with 64 actors (31 bots
/// this client hosts) and 200 projectiles, or N actors (N / 2 - 1 hosted bots, projectiles in proportion). The battle server keeps the client's clock and takes a
/// turn of its loop before every frame, so each frame carries the traffic of a real 20-ms frame
/// (with `--wall-clock` the server runs on the machine's clock while the frames are stepped back
/// to back, as fast as they run, and a frame carries only the traffic of the time it took). The
/// two cases, presentation off and presentation with the HUD on, run interleaved: each round
/// switches to one case, lets it settle for a few frames, then times a run of frames (one fixed
/// step each; the server's turn before each is not timed), then does the same for the other case.
/// The report gives each case's median frame time with the first and third quartiles over all
/// timed frames, the battle messages the server sent and the datagrams and bytes the client
/// received per timed frame, the bytes the main thread allocated per timed frame, and how many
/// timed frames allocated at all (the mean follows a few large ones, such as an error line's stack
/// trace). The bots' trees are timed on their own: between two frames, the AI world's update
/// (which runs the trees) once more, timed by itself. Nothing is drawn: the headless host has no
/// renderer, so "presentation on" updates the models, animators, views and HUD without drawing
/// them (the `arena` bench draws in a window).
/// </summary>
internal static class MatchFrameRun
{
    public static int Run(string[] args)
    {
        // --actors N: a smaller (or larger) match, half of it bots this client hosts (with the
        // player), and projectiles in proportion (200 at 64 actors).
        int actors = Option(args, "--actors", 64, 4);
        // --warm N: frames stepped once the match is full, before the timing starts (the JIT's
        // background tiering may still be busy in the first seconds after the default 500).
        int warm = Option(args, "--warm", 500, 0);
        string[] numbers = args.Skip(1).Where((v, i) => !v.StartsWith("--", StringComparison.Ordinal) && args[i] is not ("--actors" or "--warm")).ToArray();
        int rounds = numbers.Length > 0 && int.TryParse(numbers[0], out int r) ? r : 20;
        int frames = numbers.Length > 1 && int.TryParse(numbers[1], out int f) ? f : 100;
        bool wallClock = args.Contains("--wall-clock");
        const int Settle = 25;
        using var run = MatchRun.InMatch(serversOnClientClock: !wallClock);
        run.Fill(hosted: actors / 2 - 1, actors: actors, projectiles: actors * 200 / 64);
        run.Frames(warm);
        Console.WriteLine($"actors {MatchRun.Actors().Count}, hosted bots {MatchRun.Hosted().Count}, projectiles {run.ProjectilesInFlight}; "
            + $"{rounds} rounds of {frames} timed frames per case, interleaved; "
            + (wallClock ? "the battle server on the machine's clock, frames back to back" : "the battle server on the client's clock, one turn before each frame"));
        Console.WriteLine("nothing is drawn: the headless host has no renderer (presentation on updates the models, animators, views and HUD; the arena bench draws in a window)");
        Console.WriteLine(EngineCounts());

        var off = new Sample(run, rounds * frames);
        var on = new Sample(run, rounds * frames);
        var trees = new Sample(run, rounds * frames);
        var ai = MatchRun.Fight.aIModule!;
        long wallStart = Stopwatch.GetTimestamp();
        double gameStart = run.Host.Platform.MonotonicClock;
        for (int round = 0; round < rounds; round++)
        {
            // The order of the two cases alternates, so neither always runs right after the switch.
            for (int k = 0; k < 2; k++)
            {
                bool presentation = (round + k) % 2 == 1;
                MatchRun.Presentation(presentation);
                run.Frames(Settle);
                (presentation ? on : off).Time(frames, run.Host.Step);
            }
            // The trees alone: once more between frames, timed by themselves.
            for (int i = 0; i < frames / 4; i++)
            {
                run.Frame();
                trees.TimeOnce(ai.Update);
            }
        }
        off.Report("presentation off");
        on.Report("presentation and HUD on (not drawn)");
        trees.Report("the bots' trees alone (one AI world update)");
        Console.WriteLine($"game time {(run.Host.Platform.MonotonicClock - gameStart) / 1000:F1} s in {Stopwatch.GetElapsedTime(wallStart).TotalSeconds:F1} s of wall time");
        return 0;
    }

    // The number after the option, at least min; the default without it.
    private static int Option(string[] args, string name, int fallback, int min)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) ? Math.Max(min, v) : fallback;
    }

    /// <summary>
    /// What the engine's passes go over once the match is full: the running behaviours, the drawn
    /// renderers, the animation pass's members and the physics world's bodies and colliders (read
    /// through reflection where the engine keeps them to itself).
    /// </summary>
    private static string EngineCounts()
    {
        var engine = typeof(Engine.EngineLoop).Assembly;
        object? Static(string type, string member)
        {
            var t = engine.GetType(type, throwOnError: true)!;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            return t.GetProperty(member, flags)?.GetValue(null) ?? t.GetField(member, flags)?.GetValue(null);
        }
        int Members(string list) => (int)Static("Engine.AnimationPass", list)!.GetType().GetProperty("Count")!.GetValue(Static("Engine.AnimationPass", list))!;
        return $"running behaviours {Engine.EngineLoop.RunningBehaviourCount}, drawn renderers {Engine.Renderer.AllEnabled.Count}, "
            + $"animation pass: {Members("Animators")} animators, {Members("ClipPlayers")} clip players, {Members("Timelines")} timelines; "
            + $"physics: {Static("Engine.PhysicsWorld", "BodyCount")} bodies, {Static("Engine.PhysicsWorld", "ColliderCount")} colliders";
    }

    /// <summary>Times of single runs, the traffic of each run's frame, and the bytes allocated on this thread while they ran.</summary>
    private sealed class Sample(MatchRun run, int capacity)
    {
        private readonly List<double> _ms = new(capacity);
        private readonly List<double> _messages = new(capacity);
        private readonly List<double> _datagrams = new(capacity);
        private readonly List<double> _received = new(capacity);
        private long _bytes;
        private int _allocating;

        public void Time(int runs, Action step)
        {
            for (int i = 0; i < runs; i++)
            {
                long messages = run.Servers.Battle.MessagesSent, datagrams = run.Received.Datagrams, received = run.Received.Bytes;
                run.ServerTurn();
                TimeOnce(step);
                _messages.Add(run.Servers.Battle.MessagesSent - messages);
                _datagrams.Add(run.Received.Datagrams - datagrams);
                _received.Add(run.Received.Bytes - received);
            }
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
                + $"mean {sorted.Average():F3} ms, {_bytes / (double)sorted.Length:F1} bytes allocated per run, "
                + $"{_allocating} runs allocating, {sorted.Length} runs");
            if (_messages.Count > 0)
            {
                Console.WriteLine($"  per frame: {Figures(_messages)} battle messages sent by the server, {Figures(_datagrams)} datagrams "
                    + $"and {Figures(_received)} bytes received by the client");
            }
        }

        private static string Figures(List<double> values)
        {
            var sorted = values.Order().ToArray();
            return $"{sorted.Average():F1} (median {Quantile(sorted, 0.5):F0}, q1 {Quantile(sorted, 0.25):F0}, q3 {Quantile(sorted, 0.75):F0})";
        }

        private static double Quantile(double[] sorted, double q)
        {
            double at = q * (sorted.Length - 1);
            int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
            return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
        }
    }
}
