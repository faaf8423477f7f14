/*
 * Pins down when routines run: the first step inside StartRoutine, later ones in the frame their
 * wait allows. The tests start small iterators on a Host behaviour, step the fixture's host by
 * hand and compare what was logged with the frame count. They also cover waits on other routines,
 * failures, stopping by handle, inactive owners, and timing under a changed time scale.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// A wait under the test's control: it holds its routine for as long as Open is false.
    /// </summary>
    private sealed class Flag : CustomWait
    {
        public bool Open;
        public override bool KeepWaiting => !Open;
    }

    private static IEnumerator Script(List<string> log, object wait, string name)
    {
        // Begin and end carry the frame number, so an entry such as "eof:end@0" proves both that
        // the wait ended and in which frame.
        log.Add(name + ":begin@" + Time.FrameCount);
        yield return wait;
        log.Add(name + ":end@" + Time.FrameCount);
    }

    [Fact]
    public void FirstStepRunsInsideStartAndEachWaitResumesAtItsFrame()
    {
        using var f = new EngineFixture(); // 50 frames per second
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var flag = new Flag();

        host.StartRoutine(Script(log, null!, "frame"));
        host.StartRoutine(Script(log, new WaitForSeconds(0.1f), "seconds"));
        host.StartRoutine(Script(log, WaitForEndOfFrame.Instance, "eof"));
        host.StartRoutine(Script(log, flag, "custom"));
        Assert.Equal(new[] { "frame:begin@0", "seconds:begin@0", "eof:begin@0", "custom:begin@0" }, log);

        log.Clear();
        f.Host.Step(); // frame 0
        Assert.Equal(new[] { "eof:end@0" }, log);
        log.Clear();
        f.Host.Step(); // frame 1
        Assert.Equal(new[] { "frame:end@1" }, log);
        log.Clear();
        f.Host.StepFrames(3); // frames 2..4: 0.1 s reached at the end of frame 4's update (time 0.1)
        Assert.Equal(new[] { "seconds:end@4" }, log);
        log.Clear();
        // Opened between frames 4 and 5, so the next step is the first that can see it and the end
        // is logged at 5.
        flag.Open = true;
        f.Host.Step();
        Assert.Equal(new[] { "custom:end@5" }, log);
    }

    [Fact]
    public void WaitingForAnotherRoutineResumesWhenItEndsEvenWhenItThrows()
    {
        using var f = new EngineFixture();
        f.ExpectError("routine failed");
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var inner = host.StartRoutine(Failing(log))!;
        // The outer routine waits on the handle. Failing throws on its second step, in frame 1,
        // and the waiter must be released in that same frame, hence "outer:end@1".
        host.StartRoutine(Script(log, inner, "outer"));
        var nested = host.StartRoutine(Nesting(log));
        Assert.False(inner.IsDone);
        f.Host.StepFrames(3);
        Assert.True(inner.IsDone);
        Assert.Contains("outer:end@1", log);
        Assert.Contains("nested:after", log);
        Assert.True(nested!.IsDone);
        // One log entry only: the failure is reported for the inner routine and not again for the
        // one waiting on it.
        Assert.Single(f.Logs, l => l.Type == LogType.Exception && l.Message.Contains("routine failed"));
    }

    [Fact]
    public void StopByHandleEndsTheRoutineAndInactiveOwnersStartNone()
    {
        using var f = new EngineFixture();
        var host = new SceneObject("h").AddComponent<Host>();
        int ticks = 0;
        var r = host.StartRoutine(Counting(() => ticks++))!;
        f.Host.Step();
        host.StopRoutine(r);
        // Taken after the stop, so the comparison does not depend on how many ticks came before
        // it.
        int at = ticks;
        f.Host.StepFrames(3);
        Assert.Equal(at, ticks);
        Assert.True(r.IsDone);

        host.SceneObject.SetActive(false);
        Assert.Null(host.StartRoutine(Counting(() => ticks++)));
        // Counting ticks in its first step, which would run inside StartRoutine, so an unchanged
        // count shows that the refused start ran nothing.
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndDelayedCallsFireOnce()
    {
        using var f = new EngineFixture();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        int calls = 0;
        Time.TimeScale = 0.5f;
        host.StartRoutine(Script(log, new WaitForSeconds(0.1f), "s"));
        host.Invoke(() => calls++, 1f);
        f.Host.StepFrames(9); // 9 frames of 0.01 scaled seconds
        Assert.DoesNotContain(log, x => x.StartsWith("s:end", StringComparison.Ordinal));
        f.Host.Step();
        Assert.Contains(log, x => x.StartsWith("s:end", StringComparison.Ordinal));
        // Brings the total to 99 frames, or 0.99 scaled seconds, just short of the 1 second delay.
        // The next five frames cross it with room for rounding, and the last hundred show that the
        // call does not repeat.
        f.Host.StepFrames(89);
        Assert.Equal(0, calls);
        f.Host.StepFrames(5);
        Assert.Equal(1, calls);
        f.Host.StepFrames(100);
        Assert.Equal(1, calls);
    }

    private static IEnumerator Failing(List<string> log)
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private static IEnumerator Nesting(List<string> log)
    {
        // Yields a bare iterator, not a Routine handle. Its two one-frame waits end in frames 1
        // and 2, so "nested:after" needs all three steps of the test.
        yield return Inner();
        log.Add("nested:after");

        static IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }
    }

    private static IEnumerator Counting(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
