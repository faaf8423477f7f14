using System.Diagnostics;
using System.Globalization;

namespace Bench.Battle;

/// <summary>
/// `battle-flood [rounds] [frames] [notices per frame]`: the frames of a running arena match while
/// the battle server sends every client, each frame, score notices (message 278, which a native
/// handler takes) beside its usual traffic: valid tiny ones, 8,192 empty records (16 KB, the most
/// one decode makes) and 8,193 (one past it, which the codec refuses). The server keeps the
/// client's clock and takes a turn before every frame; the kinds run interleaved, round after round,
/// each after a second of its notices untimed. Prints per kind the frames over 16 ms, the longest
/// frame (elapsed and the main thread's processor time), the median, and the longest frame of each
/// round over the 8,192-record kind's in the same round (the median of the rounds, lowest–highest).
/// </summary>
internal static class BattleFloodRun
{
    private const int ScoreNoticeId = 278;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 5;
        int frames = args.Length > 2 && int.TryParse(args[2], out int f) ? f : 250;
        int perFrame = args.Length > 3 && int.TryParse(args[3], out int n) ? n : 5;
        (string Name, byte[] Body)[] kinds =
        [
            ("valid tiny notices (2 bytes)", [0x10, 0x05]),
            ("8,192 empty records (16 KB)", EmptyRecords(8192)),
            ("8,193 empty records, one past the bound (16 KB)", EmptyRecords(8193)),
        ];
        const int Control = 1;
        using var run = MatchRun.InMatch();
        run.Frames(100);
        var times = new List<double>[kinds.Length];
        var cpu = new List<double>[kinds.Length];
        var longest = new double[rounds, kinds.Length];
        for (int k = 0; k < kinds.Length; k++)
        {
            times[k] = [];
            cpu[k] = [];
        }
        TextWriter output = Engine.Log.Output;
        Engine.Log.Output = TextWriter.Null;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                for (int k = 0; k < kinds.Length; k++)
                {
                    for (int i = 0; i < 50 + frames; i++)
                    {
                        for (int j = 0; j < perFrame; j++) run.Servers.Battle.SendToEveryPeer(ScoreNoticeId, kinds[k].Body);
                        run.ServerTurn();
                        double cpu0 = ThreadCpuMilliseconds();
                        long start = Stopwatch.GetTimestamp();
                        run.Host.Step();
                        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        double used = ThreadCpuMilliseconds() - cpu0;
                        if (i < 50) continue;
                        times[k].Add(ms);
                        cpu[k].Add(used);
                        longest[round, k] = Math.Max(longest[round, k], used);
                    }
                }
            }
        }
        finally
        {
            Engine.Log.Output = output;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} rounds of {frames} timed frames per kind, {perFrame} notices a frame ({perFrame * 50} a second), after a second of them untimed; load average {LoadAverage()}"));
        Console.WriteLine($"{"notices",-50} {"over 16 ms",10} {"longest ms",11} {"CPU ms",8} {"median",7} {"longest CPU ÷ 8,192 records",30}");
        for (int k = 0; k < kinds.Length; k++)
        {
            var sorted = times[k].Order().ToArray();
            var ratios = Enumerable.Range(0, rounds).Select(round => longest[round, k] / longest[round, Control]).Order().ToArray();
            string ratio = k == Control ? "(control)" : string.Create(CultureInfo.InvariantCulture, $"{ratios[ratios.Length / 2]:F2} [{ratios[0]:F2}–{ratios[^1]:F2}]");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kinds[k].Name,-50} {sorted.Count(t => t > 16),10} {sorted[^1],11:F2} {cpu[k].Max(),8:F2} {sorted[sorted.Length / 2],7:F2} {ratio,30}"));
        }
        return 0;
    }

    // A body of "count" empty records in field 1: two bytes each.
    private static byte[] EmptyRecords(int count)
    {
        var body = new byte[2 * count];
        for (int i = 0; i < count; i++) body[2 * i] = 0x0A;
        return body;
    }

    private static double ThreadCpuMilliseconds() => Net.FloodRun.ThreadCpuMilliseconds();

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
