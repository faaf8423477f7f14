
/*
 * Pins down when the engine calls a behaviour's callbacks, by stepping the host frame by frame and
 * comparing a Recorder's journal with the exact list expected. Tests clear the journal or swap in
 * another one to cut off the callbacks already seen, so the place of each Clear matters. Adding,
 * enabling and immediate destruction act at once, while Destroy waits for the next step. Further
 * tests cover routines, failing updates, scene changes and lookups.
 */
namespace Engine.Tests.Core;

public class LifeCycleTests
{
    [Fact]
    public void CallbacksRunInTheDocumentedOrder()
    {
        using var f = new EngineFixture(); // 50 fps, 0.02 s fixed: one fixed step per frame
        var journal = new List<string>();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Journal = journal;
        // Awake and OnEnable run inside AddComponent, before the journal could be swapped in.
        Assert.Empty(journal);

        f.Host.Step();
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGui" }, journal);

        journal.Clear();
        EngineObject.Destroy(r.SceneObject);
        Assert.Empty(journal); // deferred
        f.Host.Step();
        // Destruction falls after LateUpdate and before OnGui, so the object still gets its last
        // updates but no OnGui. Start is missing because it ran in the step before.
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, journal);
        Assert.True(r.IsDestroyed);
        Assert.True(r.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AwakeAndEnableRunAtOnceOnAnActiveObjectAndQuitPrecedesTeardown()
    {
        // Declared outside the using block so that it can still be read after the host is
        // disposed, which adds the last three entries.
        var journal = new List<string>();
        using (var f = new EngineFixture())
        {
            var o = new SceneObject("a");
            o.SetActive(false);
            var r = o.AddComponent<Recorder>();
            // The object is inactive, so Awake is still due and the new journal will catch it,
            // unlike in the test above.
            r.Journal = journal;
            f.Host.Step();
            Assert.Empty(journal); // nothing happens on an inactive object

            o.SetActive(true);
            Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
            journal.Clear();
            f.Host.Step();
            Assert.Equal("r.Start", journal[0]);
            journal.Clear();
        }
        Assert.Equal(new[] { "r.OnApplicationQuit", "r.OnDisable", "r.OnDestroy" }, journal);
    }

    [Fact]
    public void DeactivationStopsUpdatesAndRoutinesAndReactivationDoesNotAwakeAgain()
    {
        using var f = new EngineFixture();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        int ticks = 0;
        // The routine runs on the child's component, but it is the parent that is switched off
        // below: the stop has to reach down the tree.
        r.StartRoutine(Forever(() => ticks++));
        f.Host.Step();
        r.Journal.Clear();
        int before = ticks;

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Only the effective state changed. The child's own flag stays true, which is why
        // reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        f.Host.StepFrames(3);
        Assert.Equal(new[] { "r.OnDisable" }, r.Journal);
        Assert.Equal(before, ticks);

        r.Journal.Clear();
        parent.SetActive(true);
        f.Host.Step();
        // Awake and Start are both absent, as they ran before the deactivation and are not
        // repeated.
        Assert.Equal(new[] { "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGui" }, r.Journal);
        Assert.Equal(before, ticks); // the routine was stopped, not paused
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdatesAndStartWaitsForFirstEnable()
    {
        using var f = new EngineFixture();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        f.Host.StepFrames(2);
        // Disabling came before the first step, so Start had not run, and two frames while
        // disabled did not bring it on.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, r.Journal);
        r.Journal.Clear();
        r.Enabled = true;
        f.Host.Step();
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGui" }, r.Journal);
    }

    [Fact]
    public void ImmediateDestroyRunsCallbacksNowAndDestroysChildren()
    {
        using var f = new EngineFixture();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var journal = new List<string>();
        var rp = parent.AddComponent<Recorder>();
        rp.Label = "p";
        // Both recorders write to one list, so the order between parent and child can be seen; the
        // labels tell them apart.
        rp.Journal = journal;
        var rc = child.AddComponent<Recorder>();
        rc.Label = "c";
        rc.Journal = journal;
        f.Host.Step();
        journal.Clear();

        EngineObject.DestroyImmediate(parent);
        // The whole tree is disabled first, parent before child, and only then destroyed in the
        // same order. An OnDestroy here therefore runs when both components are already disabled.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, journal);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("child"));
        Assert.Equal(0, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        using var f = new EngineFixture();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        Assert.NotNull(o.GetComponent<Recorder>()); // still there until the end of the frame
        f.Host.Step();
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
        // The variable still holds a C# reference, so a plain null check would not notice that the
        // component is gone.
        Assert.True(EngineObject.IsNullOrDestroyed(r));
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAndTheNextComponentStillUpdates()
    {
        using var f = new EngineFixture();
        // Announces the error line; the fixture fails a test on error lines it was not told to
        // expect.
        f.ExpectError("boom");
        // Created before the good object, so that the failing update comes first and could hold up
        // the other.
        new SceneObject("bad").AddComponent<Throws>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        f.Host.StepFrames(2);
        Assert.Equal(2, good.Journal.Count(x => x == "r.Update"));
        var exceptions = f.Logs.Where(l => l.Type == LogType.Exception).ToList();
        // One exception for each of the two frames: a component that throws stays enabled and is
        // updated again.
        Assert.Equal(2, exceptions.Count);
        Assert.Contains("boom", exceptions[0].Message);
        Assert.Contains(nameof(Throws), exceptions[0].Stack);
    }

    [Fact]
    public void KeptObjectsSurviveASceneChange()
    {
        using var f = new EngineFixture();
        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        var keptChild = new SceneObject("keptChild");
        // Attached after its parent was marked as kept, and never marked itself; it survives
        // through its parent.
        keptChild.Transform.SetParent(kept.Transform);
        var gone = new SceneObject("gone");
        var r = gone.AddComponent<Recorder>();

        SceneManager.OpenScene("Next");
        // No step lies between, so OpenScene itself destroys the old scene's objects and runs
        // their callbacks.
        Assert.True(gone.IsDestroyed);
        Assert.Contains("r.OnDestroy", r.Journal);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        Assert.True(new SceneObject("fresh").Scene == SceneManager.ActiveScene);
    }

    [Fact]
    public void FindLooksUpActiveObjectsByNameOrPathAndFirstComponentOfType()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("UIRoot");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var rec = panel.AddComponent<Recorder>();

        Assert.Same(panel, SceneObject.Find("Panel"));
        Assert.Same(panel, SceneObject.Find("UIRoot/Panel"));
        // The object exists but is inactive, and the lookup passes over it.
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("UIRoot/Missing"));
        Assert.Same(rec, SceneObject.FindFirstComponent<Recorder>());
        // Its component is still attached; switching off the object is enough to hide it from the
        // search by type.
        panel.SetActive(false);
        Assert.Null(SceneObject.FindFirstComponent<Recorder>());
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Never ends by itself, so a tick count that stands still means the engine has stopped running
    /// it. Yielding null hands control back after each tick.
    /// </summary>
    private static System.Collections.IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
