/*
 * Checks how routines end when stopped by a sibling, by themselves or by the destruction of their
 * owner, along with repeated end-of-frame waits and a delayed first Start. Each test builds an
 * EngineFixture and moves time only by stepping its host, so results are read after a known number
 * of frames. The iterators at the bottom write to a list the test holds, and the assertions read
 * that list.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>Routines stopped, waited on or left behind by other routines and destroyed owners.</summary>
public class RoutineEdgeTests
{
    private sealed class Host : Behaviour
    {
    }

    [Fact]
    public void StoppingFromAnotherStepByItselfAndWaitingOnAStoppedOrDestroyedRoutine()
    {
        using var f = new EngineFixture();
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var log = new List<string>();
        Routine? victim = null;
        Routine? self = null;

        victim = a.StartRoutine(Forever(log, "victim"));
        var killer = a.StartRoutine(StopAfterOneFrame(() => a.StopRoutine(victim), log));
        // The lambda reads `self` when it runs, not here. StopSelf yields once before calling it,
        // so StartRoutine has returned and `self` is set; a call in the first step would still see
        // null.
        self = a.StartRoutine(StopSelf(() => a.StopRoutine(self), log));
        var owned = b.StartRoutine(Forever(log, "owned"));
        var waiter = a.StartRoutine(WaitOn(owned!, log, "waiter"));
        var waiterOnStopped = a.StartRoutine(WaitOn(victim!, log, "waiterOnStopped"));

        f.Host.StepFrames(2); // a one-frame wait started between frames resumes in the second
        Assert.True(victim!.IsDone);
        Assert.True(killer!.IsDone);
        Assert.True(self!.IsDone);
        Assert.DoesNotContain("self:after", log);
        Assert.Contains("waiterOnStopped:resumed", log);

        EngineObject.Destroy(b.SceneObject);
        // The waiter belongs to `a`, so losing `b` must release it rather than end it. It gets one
        // more step to resume after the owned routine is done.
        f.Host.Step();
        Assert.True(owned!.IsDone);
        f.Host.Step();
        Assert.Contains("waiter:resumed", log);
        Assert.True(waiter!.IsDone);
    }

    [Fact]
    public void EndOfFrameWaitsRunOncePerFrameWhenReyielded()
    {
        using var f = new EngineFixture();
        var a = new SceneObject("a").AddComponent<Host>();
        var frames = new List<int>();
        a.StartRoutine(EndOfEachFrame(frames));
        f.Host.StepFrames(3);
        // A wait yielded again during the end-of-frame phase has to hold until the next frame;
        // served at once, it would add 0 repeatedly.
        Assert.Equal(new[] { 0, 1, 2 }, frames);
    }

    [Fact]
    public void ABehaviourEnabledAndDisabledBeforeItsFirstFrameStartsOnlyOnceWhenEnabledAgain()
    {
        using var f = new EngineFixture();
        var r = new SceneObject("o").AddComponent<Recorder>();
        r.Enabled = false;
        f.Host.Step();
        Assert.DoesNotContain("r.Start", r.Journal);
        // Ends enabled after two switches on, so a Start queued once per enabling would show up
        // twice in the journal.
        r.Enabled = true;
        r.Enabled = false;
        r.Enabled = true;
        f.Host.Step();
        Assert.Single(r.Journal, "r.Start");
        Assert.Single(r.Journal, "r.Update");
    }

    private static IEnumerator Forever(List<string> log, string name)
    {
        while (true)
        {
            log.Add(name);
            yield return null;
        }
    }

    private static IEnumerator StopAfterOneFrame(Action stop, List<string> log)
    {
        yield return null;
        stop();
        log.Add("killer:stopped");
    }

    private static IEnumerator StopSelf(Action stop, List<string> log)
    {
        yield return null;
        stop();
        // Reached only if the stop failed to take effect, since a stopped routine may finish its
        // current step but must not get another.
        yield return null;
        log.Add("self:after");
    }

    private static IEnumerator WaitOn(Routine other, List<string> log, string name)
    {
        yield return other;
        log.Add(name + ":resumed");
    }

    private static IEnumerator EndOfEachFrame(List<int> frames)
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            frames.Add(Time.FrameCount);
        }
    }
}
