using System.Diagnostics;

namespace Bench.Battle;

/// <summary>
/// `startup [runs]`: the time from the start of this process to the start-up screen and to the
/// lobby of the real client, headless, with the development servers in this process, stepping
/// frames back to back. The first run is the one a player meets (a cold process); later runs in
/// the same process show the warm figure. Prints one line per run.
/// </summary>
internal static class StartupRun
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 3;
        DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        for (int i = 0; i < runs; i++)
        {
            DateTime begin = i == 0 ? processStart : DateTime.UtcNow;
            TimeSpan toScreen = TimeSpan.Zero;
            using var run = MatchRun.ToLobby(() => toScreen = DateTime.UtcNow - begin, serversOnClientClock: false);
            TimeSpan toLobby = DateTime.UtcNow - begin;
            Console.WriteLine($"run {i + 1} ({(i == 0 ? "from process start" : "warm, from boot")}): start-up screen {toScreen.TotalMilliseconds:F0} ms"
                + $" ({run.FramesToStartScreen} frames), lobby {toLobby.TotalMilliseconds:F0} ms ({run.FramesToLobby} frames)");
        }
        return 0;
    }
}
