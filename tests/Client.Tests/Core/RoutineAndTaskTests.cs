/*
 * Pins down when coroutines, loading chains and task queues run their steps and callbacks, frame
 * by frame. Each test opens a ClientFixture, then calls Services for a container holding a
 * CoroutineManager, and moves time on by stepping fx.Host. Steps and callbacks mostly write to a
 * journal list, so one comparison checks both what ran and in which order.
 */
using System.Collections;
using Common;
using Engine;

namespace Client.Tests.Core;

public class RoutineAndTaskTests
{
    private static (CoroutineManager Routines, SimpleMgrContainer Container) Services()
    {
        var obj = new SceneObject("Services");
        var container = obj.AddComponent<SimpleMgrContainer>();
        container.RegisterManager<CoroutineManager>("global");
        container.Init();
        return (container.GetManager<CoroutineManager>()!, container);
    }

    /// <summary>
    /// As an iterator it runs nothing until it is first advanced, so "starts" in the journal shows
    /// that the manager began it. It then needs one resumption per frame asked for; with frames at
    /// 0 it ends on that first advance, inside StartCoroutine, and leaves no record behind.
    /// </summary>
    private static IEnumerator Frames(List<string> journal, string name, int frames)
    {
        journal.Add(name + " starts");
        for (int i = 0; i < frames; i++) yield return null;
        journal.Add(name + " ends");
    }

    [Fact]
    public void AFinishCallbackRunsAfterTheRecordIsGoneAndStopNeverCallsIt()
    {
        using var fx = new ClientFixture();
        var (routines, _) = Services();
        var journal = new List<string>();

        // The callback reads Count when it runs: by then the record of a is gone and only that of
        // b is left, hence "records 1".
        var handle = routines.StartCoroutine(Frames(journal, "a", 2), () => journal.Add("finish a, records " + routines.Count));
        Assert.NotNull(handle);
        Assert.Equal(new[] { "a starts" }, journal);
        Assert.Equal(1, routines.Count);
        routines.StartCoroutine(Frames(journal, "now", 0), null);
        Assert.Equal(1, routines.Count);

        var stopped = routines.StartCoroutine(Frames(journal, "b", 5), () => journal.Add("finish b"));
        // b yields five times, so four frames let a finish but leave b unfinished and still there
        // to be stopped.
        fx.Host.StepFrames(4);
        routines.StopCoroutine(stopped);
        routines.StopCoroutine(stopped);
        routines.StopCoroutine(null);
        // The action runs during StartCoroutine, so it reaches the journal although its routine is
        // stopped at once.
        routines.StopCoroutine(routines.StartCoroutine(() => journal.Add("action"), null));
        fx.Host.StepFrames(10);

        Assert.Equal(new[] { "a starts", "now starts", "now ends", "b starts", "a ends", "finish a, records 1", "action" }, journal);
        Assert.Equal(0, routines.Count);
    }

    [Fact]
    public void NothingStartsOnAnInactiveObject()
    {
        using var fx = new ClientFixture();
        var (routines, _) = Services();
        var journal = new List<string>();
        routines.SceneObject.SetActive(false);
        Assert.Null(routines.StartCoroutine(Frames(journal, "a", 1), () => journal.Add("finish")));
        fx.Host.StepFrames(3);
        Assert.Empty(journal);
    }

    [Fact]
    public void AnActionRoutineEndsAFrameAfterItsActionOrOnceItsCheckHolds()
    {
        using var fx = new ClientFixture();
        var (routines, _) = Services();
        int checks = 0;
        int ran = 0;
        var plain = routines.StartCoroutine(() => ran++, null)!;
        // The check counts its own calls and holds on the third. It is first polled in the second
        // frame and then once a frame: 1 after two frames, 2 after three, 3 after four, which is
        // when the routine ends.
        var checkedOne = routines.StartCoroutine(() => ran++, () => ++checks >= 3)!;
        Assert.Equal(2, ran);
        // Started between frames, "next frame" is the frame after the coming one.
        fx.Host.StepFrames(2);
        Assert.True(plain.IsDone);
        Assert.Equal(1, checks);
        Assert.False(checkedOne.IsDone);
        fx.Host.StepFrames(2);
        Assert.True(checkedOne.IsDone);
        Assert.Equal(3, checks);
    }

    [Fact]
    public void AThrowingRoutineStillEndsItsWaitAndCallsFinish()
    {
        using var fx = new ClientFixture();
        // The errors this test provokes on purpose.
        fx.ExpectError("broken step");
        var (routines, _) = Services();
        bool finished = false;
        routines.StartCoroutine(Throws(), () => finished = true);
        fx.Host.StepFrames(3);
        Assert.True(finished);
        Assert.Single(fx.Errors);

        static IEnumerator Throws()
        {
            // Yielding first moves the throw out of StartCoroutine and into a later frame.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void ALoadingChainRunsInOrderWithProgressAndTheClosingPause()
    {
        using var fx = new ClientFixture();
        Services();
        var journal = new List<string>();
        var chain = new LoadingTask();
        chain.AddTask(() => journal.Add($"action f{Time.FrameCount}"), () => journal.Add($"done 1 at {chain.Progress:0.###}"));
        // Null tasks are dropped along with their callbacks, which is why Count gives 3 and not 5.
        // The casts only pick the overload.
        chain.AddTask((Action?)null, () => journal.Add("never"));
        chain.AddTask((IEnumerator?)null, () => journal.Add("never"));
        chain.AddTask(Frames(journal, "routine", 2), () => journal.Add($"done 2 at {chain.Progress:0.###}"));
        chain.AddTask(() => journal.Add("last"), () => journal.Add($"done 3 at {chain.Progress:0.###}"));
        Assert.Equal(3, chain.Count());

        double finishedAt = -1;
        double lastDoneAt = -1;
        // This fourth task makes the total 4, so the callbacks above read 1/4, 2/4 and 3/4:
        // progress has already moved on when a task's callback runs.
        chain.AddTask(() => { }, () => lastDoneAt = Time.TimeAsDouble);
        chain.Run(() => finishedAt = Time.TimeAsDouble);
        Assert.Empty(journal);
        Assert.True(fx.Host.StepUntil(() => finishedAt >= 0, 100));

        Assert.Equal(new[] { "action f1", "done 1 at 0.25", "routine starts", "routine ends", "done 2 at 0.5", "last", "done 3 at 0.75" }, journal);
        // The pause of 0.1 s can only end on a frame, so up to one frame is added; 1e-6 absorbs
        // rounding.
        Assert.InRange(finishedAt - lastDoneAt, 0.1 - 1e-6, 0.1 + fx.Host.FrameSeconds + 1e-6);
        Assert.Equal(1f, chain.Progress);

        // A second run counts from zero again.
        chain.AddTask(() => journal.Add("again"), () => journal.Add($"again at {chain.Progress:0.###}"));
        // Without this reset the time left by the first run would satisfy StepUntil before the
        // second run had finished.
        finishedAt = -1;
        chain.Run(() => finishedAt = Time.TimeAsDouble);
        Assert.True(fx.Host.StepUntil(() => finishedAt >= 0, 100));
        Assert.Equal("again at 1", journal[^1]);
    }

    [Fact]
    public void AnEmptyChainFinishesAfterThePause()
    {
        using var fx = new ClientFixture();
        Services();
        var chain = new LoadingTask();
        double finishedAt = -1;
        double start = Time.TimeAsDouble;
        chain.Run(() => finishedAt = Time.TimeAsDouble);
        Assert.Equal(0, chain.Max);
        Assert.True(fx.Host.StepUntil(() => finishedAt >= 0, 100));
        Assert.InRange(finishedAt - start, 0.1 - 1e-6, 0.1 + fx.Host.FrameSeconds + 1e-6);
    }

    [Fact]
    public void NotifyTasksAndStopAndRunOfTheTaskSystem()
    {
        using var fx = new ClientFixture();
        var (routines, _) = Services();
        var journal = new List<string>();
        var tasks = new TaskSystem(routines);
        Action? notify = null;
        // The variable is declared beforehand because the lambda calls the very action that
        // AddNotifyTask returns; it is set by the time Run executes the lambda.
        notify = tasks.AddNotifyTask(() => { journal.Add("inline"); notify!(); });
        tasks.AddTask(() => journal.Add("sync"), () => journal.Add("sync done"));
        var later = tasks.AddNotifyTask(() => journal.Add("waits"));
        tasks.AddTask(() => journal.Add("after stop"), null);

        // The inline notify ends its task inside Run, and the sync task runs there too.
        tasks.Run();
        Assert.Equal(new[] { "inline", "sync", "sync done", "waits" }, journal);
        tasks.Stop();
        // Called after Stop, the pending notify must not move the queue on, so the journal stays
        // at four entries and "after stop" remains the one counted task until the next Run.
        later();
        fx.Host.StepFrames(3);
        Assert.Equal(4, journal.Count);
        Assert.Equal(1, tasks.Count());
        tasks.Run();
        Assert.Equal("after stop", journal[^1]);
    }
}
