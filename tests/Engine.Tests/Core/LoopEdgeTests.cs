/*
 * Steps the engine loop by hand through an EngineFixture and checks what happens at its edges. One
 * test lets queued work queue itself again, one counts allocations of endless routines, and one
 * makes logging itself throw. The small behaviours and iterators at the end only feed these tests,
 * counting calls or failing on purpose. Each test first builds its fixture, then its scene
 * objects, and only then steps frames.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>Work that schedules more work of the same kind, and routines in a warm loop.</summary>
public class LoopEdgeTests
{
    [Fact]
    public void WorkQueuedWhileTheQueueRunsWaitsForTheNextFrame()
    {
        using var f = new EngineFixture();
        var b = new SceneObject("o").AddComponent<Idle>();
        int posted = 0;
        int invoked = 0;
        void Post()
        {
            // The bound of 100 makes a loop that drains re-posted work within the same frame fail
            // with a count of 100 instead of hanging the test.
            if (++posted < 100) MainThread.Post(Post);
        }
        void Again()
        {
            if (++invoked < 100) b.Invoke(Again, 0);
        }
        MainThread.Post(Post);
        b.Invoke(Again, 0);

        f.Host.Step();
        Assert.Equal(1, posted);
        Assert.Equal(1, invoked);
        f.Host.Step();
        Assert.Equal(2, posted);
        Assert.Equal(2, invoked);
    }

    [Fact]
    public void RoutinesWaitingEachFrameAndAtTheEndOfEachFrameAllocateNothingOnceWarm()
    {
        using var f = new EngineFixture();
        var b = new SceneObject("o").AddComponent<Idle>();
        var waitSeconds = new WaitForSeconds(0.05f);
        int a = 0, e = 0, s = 0;
        b.StartRoutine(EveryFrame(() => a++));
        b.StartRoutine(EveryEndOfFrame(() => e++));
        b.StartRoutine(Every(waitSeconds, () => s++));
        f.Host.StepFrames(10);
        Assert.Equal(0, TestSupport.Allocations.Fewest(() => f.Host.StepFrames(500)));
        // Guards the zero above: a routine that had stopped would allocate nothing too.
        Assert.True(a > 500 && e > 500 && s > 100);
    }

    [Fact]
    public void AFailingLogHandlerDoesNotStopTheLoopOrTheCaller()
    {
        using var f = new EngineFixture();
        // Added before the counter, so its throw comes ahead of the counter's Update in the frame.
        var thrower = new SceneObject("t").AddComponent<ThrowsInUpdate>();
        var counter = new SceneObject("c").AddComponent<CountsUpdates>();
        var previous = Log.Handler;
        Log.Handler = new FailingHandler();
        try
        {
            f.Host.StepFrames(2);
            Log.Error("still fine");
            // Two places but one argument, so formatting this would fail as well; the call must
            // still return.
            Log.Format(LogType.Error, "{0} {1}", "one argument");
            Log.Handler = previous;
            Log.Format(LogType.Warning, "no arguments {0}", null!);
        }
        finally
        {
            // Repeated here because the handler is static and would outlive a failure in the
            // middle of the test.
            Log.Handler = previous;
        }
        Assert.Equal(2, counter.Updates);
    }

    private sealed class ThrowsInUpdate : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    private sealed class CountsUpdates : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    private sealed class FailingHandler : ILogHandler
    {
        public void LogFormat(LogType logType, object? context, string format, params object?[] args) => throw new IOException("log file gone");
        public void LogException(Exception exception, object? context) => throw new IOException("log file gone");
    }

    private static IEnumerator EveryFrame(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator EveryEndOfFrame(Action tick)
    {
        while (true)
        {
            tick();
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static IEnumerator Every(WaitForSeconds wait, Action tick)
    {
        while (true)
        {
            tick();
            yield return wait;
        }
    }

    private sealed class Idle : Behaviour
    {
    }
}
