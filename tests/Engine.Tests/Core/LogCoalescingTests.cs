using System.Text.RegularExpressions;
using System.Runtime.CompilerServices;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>Repeated and excessive log lines are counted instead of written, and every count is logged.</summary>
public sealed partial class LogCoalescingTests
{
    private static List<string> Messages(EngineFixture f) => f.Logs.Select(l => l.Message).ToList();

    [Fact]
    public void ALineIsWrittenTenTimesPerIntervalAndItsFurtherRepeatsAreCounted()
    {
        using var f = new EngineFixture();
        f.ExpectError("disk full");
        for (int i = 0; i < 25; i++) Log.Error("disk full");
        Log.Warning("other"); // a new line: the count so far goes out first
        for (int i = 0; i < 5; i++) Log.Error("disk full");
        f.Step(51); // the interval ends: the count of the last repeats
        Log.Error("disk full"); // a new interval: written again

        string[] expected =
        [
            .. Enumerable.Repeat("disk full", 10),
            "… repeated 15 times: disk full",
            "other",
            "… repeated 5 times: disk full",
            "disk full",
        ];
        Assert.Equal(expected, Messages(f));
        Assert.All(f.Logs, l => Assert.Equal(l.Message == "other" ? LogType.Warning : LogType.Error, l.Type));
        // Only written lines carry a stack trace; the counts are the logger's own.
        Assert.Equal(11, f.Logs.Count(l => l.Stack.Length > 0));
    }

    [Fact]
    public void SubscribersHearLinesInOrderUntilTheyLeaveEvenWhenOneLeavesWhileALineIsRaised()
    {
        using var f = new EngineFixture();
        var heard = new List<string>();
        LogMessageHandler first = (m, _, _) => heard.Add("first " + m);
        LogMessageHandler? leaving = null;
        leaving = (m, _, _) =>
        {
            heard.Add("leaving " + m);
            Log.MessageReceived -= leaving;
        };
        LogMessageHandler last = (m, _, _) => heard.Add("last " + m);
        Log.MessageReceived += first;
        Log.MessageReceived += leaving;
        Log.MessageReceived += last;
        Log.MessageReceived += first; // twice: leaving takes the later one away
        Log.Warning("one");
        Log.MessageReceived -= first;
        Log.Warning("two");
        Log.MessageReceived -= first;
        Log.MessageReceived -= last;
        Log.Warning("three");

        Assert.Equal(["first one", "leaving one", "last one", "first one", "first two", "last two"], heard);
    }

    [Fact]
    public void RepeatedLinesWithinTheirIntervalAllocateNothingWhenWrittenWithoutATraceOrCounted()
    {
        using var f = new EngineFixture();
        var subscribers = typeof(Log).GetField("_subscribers", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        Log.Warning("low memory");
        // The fixture's own subscriber records every line in a growing list; in its place a
        // subscriber that only counts shows the cost of the logger and of raising the line.
        object? kept = subscribers.GetValue(null);
        int raised = 0;
        subscribers.SetValue(null, new LogMessageHandler[] { (_, _, _) => raised++, (_, _, _) => raised++ });
        // The fewest bytes of a few rounds, each in an interval of its own: a cost of the logger
        // shows in every round, a one-off cost of the runtime in one.
        long written = long.MaxValue, counted = long.MaxValue;
        var raisedPerRound = new List<int>();
        try
        {
            for (int round = 0; round < 3 && (written > 0 || counted > 0); round++)
            {
                if (round > 0)
                {
                    f.Step(51); // the interval ends; the next line is the first of a new one
                    Log.Warning("low memory");
                }
                int from = raised;
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 5; i++) Log.Warning("low memory"); // written: the second to sixth of ten
                written = Math.Min(written, GC.GetAllocatedBytesForCurrentThread() - before);
                for (int i = 0; i < 4; i++) Log.Warning("low memory");
                before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 5; i++) Log.Warning("low memory"); // past ten: only counted
                counted = Math.Min(counted, GC.GetAllocatedBytesForCurrentThread() - before);
                raisedPerRound.Add(raised - from);
            }
        }
        finally
        {
            subscribers.SetValue(null, kept);
        }
        Assert.Equal(0, written);
        Assert.Equal(0, counted);
        // In each round the second to tenth lines are written, each to both subscribers.
        Assert.All(raisedPerRound, n => Assert.Equal(18, n));
    }

    [Fact]
    public void ASitesErrorLinesCarryTheTraceOfItsFirstAndAWrittenRepeatTakesNoNewOne()
    {
        using var f = new EngineFixture();
        f.ExpectError("off the mesh");
        f.ExpectError("elsewhere");
        var site = new LogSite();
        var subscribers = typeof(Log).GetField("_subscribers", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        LogFromSite(site);
        string first = site.StackTrace!;
        Assert.Contains(nameof(LogFromSite), first, StringComparison.Ordinal);
        object? kept = subscribers.GetValue(null);
        subscribers.SetValue(null, Array.Empty<LogMessageHandler>());
        long bytes;
        try
        {
            // Each round in an interval of its own, so that all its lines are written.
            bytes = Allocations.Fewest(() => f.Step(51), () =>
            {
                for (int i = 0; i < 5; i++) LogFromSite(site); // written again, each with the trace kept
            });
        }
        finally
        {
            subscribers.SetValue(null, kept);
        }
        LogFromSite(site);
        Log.Error("elsewhere"); // a line without a site takes its own trace

        Assert.Equal(0, bytes);
        Assert.Same(first, site.StackTrace);
        Assert.Equal(2, f.Logs.Count(l => l.Message == "off the mesh"));
        Assert.All(f.Logs.Where(l => l.Message == "off the mesh"), l => Assert.Same(first, l.Stack));
        Assert.DoesNotContain(nameof(LogFromSite), f.Logs.Single(l => l.Message == "elsewhere").Stack, StringComparison.Ordinal);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogFromSite(LogSite site) => Log.Error("off the mesh", site);

    [Fact]
    public void PastTheLineBudgetEveryLineIsCountedAndTheCountIsAnErrorWhenErrorsWereAmongThem()
    {
        using var f = new EngineFixture();
        f.ExpectError("frame ");
        f.ExpectError("more lines were not logged");
        Log.MaxLinesPerInterval = 5;
        Log.Info("frame 0");
        for (int i = 1; i < 8; i++) Log.Error("frame " + i);
        Log.Info("frame 0"); // remembered: only counted, the budget is spent
        f.Step(51);

        Assert.Equal(["frame 0", "frame 1", "frame 2", "frame 3", "frame 4",
            "… repeated 1 time: frame 0", "… 3 more lines were not logged: more than 5 lines within 1000 ms"], Messages(f));
        Assert.Equal(LogType.Error, f.Logs[^1].Type);
        Assert.Equal(LogType.Log, f.Logs[^2].Type);
    }

    [Fact]
    public void RepeatedExceptionsAreCountedWithoutTheirStackTracesBeingRead()
    {
        using var f = new EngineFixture();
        f.ExpectError("CountingException: boom");
        var reads = new StrongBox<int>();
        for (int i = 0; i < 100; i++) Log.Exception(new CountingException(reads));
        f.Step(51);

        Assert.Equal(10, reads.Value);
        Assert.Equal(10, f.Logs.Count(l => l.Type == LogType.Exception));
        LogLine count = Assert.Single(f.Logs, l => l.Type == LogType.Error);
        Assert.Equal("… repeated 90 times: " + typeof(CountingException).FullName + ": boom", count.Message);
    }

    [Fact]
    public void CountsStillDueWhenTheLoopEndsAreLogged()
    {
        var f = new EngineFixture();
        for (int i = 0; i < 12; i++) Log.Warning("low memory");
        f.Dispose();
        Assert.Equal("… repeated 2 times: low memory", f.Logs[^1].Message);
        Assert.Equal(LogType.Warning, f.Logs[^1].Type);
    }

    [Fact]
    public void AFloodOfLinesThatNeverRepeatWritesABoundedNumberPerInterval()
    {
        using var f = new EngineFixture();
        f.ExpectError("peer sent ");
        f.ExpectError("more lines were not logged");
        const int Lines = 50_000;
        for (int i = 0; i < Lines; i++) Log.Error("peer sent " + i);
        int written = f.Logs.Count;
        f.Step(51);

        Assert.Equal(Log.DefaultMaxLinesPerInterval, written);
        Assert.Equal(Log.DefaultMaxStackTracesPerInterval, f.Logs.Count(l => l.Stack.Length > 0));
        Match count = WithheldCount().Match(f.Logs[^1].Message);
        Assert.True(count.Success, f.Logs[^1].Message);
        Assert.Equal(Lines - written, int.Parse(count.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [GeneratedRegex("^… ([0-9]+) more lines were not logged")]
    private static partial Regex WithheldCount();

    private sealed class CountingException(StrongBox<int> reads) : Exception("boom")
    {
        public override string? StackTrace
        {
            get
            {
                reads.Value++;
                return base.StackTrace;
            }
        }
    }
}
