/*
 * Follows asynchronous scene loads from request to completion. The constructor registers a source
 * named Arena, a callback that creates the scene's objects, and records the SceneLoaded events;
 * the tests then request a load and step the host by hand, since loads advance with frames.
 * Sources are held statically, so they are cleared both before and after a test to keep names from
 * leaking into the next one.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<(string Scene, SceneLoadMode Mode)> _loaded = new();

    public SceneLoadingTests()
    {
        SceneSources.Clear();
        // The callback gives its new object no scene, so the tests can check that the loader
        // directs it into the scene being loaded.
        SceneSources.Register("Arena", scene => _ = new SceneObject("Floor"));
        SceneManager.SceneLoaded += (s, m) => _loaded.Add((s.Name, m));
    }

    public void Dispose()
    {
        SceneSources.Clear();
        _f.Dispose();
    }

    [Fact]
    public void Single_load_waits_at_0_9_until_allowed_then_replaces_the_loaded_scenes()
    {
        var old = new SceneObject("Old");
        var kept = new SceneObject("Kept");
        kept.KeepAcrossScenes();

        var op = SceneManager.LoadSceneAsync("Arena", SceneLoadMode.Single)!;
        // Must be set before the first step, or the load could finish before the waiting state is
        // seen.
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;
        Assert.Equal(0f, op.Progress);

        // More frames than the load needs, which shows that it is held at 0.9 and not merely slow.
        // The old scene stays intact meanwhile.
        _f.Host.StepFrames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(old.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("Arena"));
        Assert.Empty(_loaded);

        op.AllowSceneActivation = true;
        // One frame is enough to activate: the old objects go, the kept one survives, and the
        // event and Completed both fire once.
        _f.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        var arena = SceneManager.GetSceneByName("Arena")!;
        Assert.Same(arena, SceneManager.ActiveScene);
        Assert.Same(arena, SceneObject.Find("Floor")!.Scene);
        Assert.Equal([("Arena", SceneLoadMode.Single)], _loaded);
        Assert.Equal(1, completed);
        Assert.Equal(0, SceneManager.PendingLoadCount);
    }

    [Fact]
    public void Additive_load_builds_into_the_new_scene_and_keeps_the_active_one()
    {
        var main = SceneManager.ActiveScene;
        var old = new SceneObject("Old");
        var op = SceneManager.LoadSceneAsync("Arena", SceneLoadMode.Additive)!;
        _f.Host.StepFrames(3);

        Assert.True(op.IsDone);
        Assert.False(old.IsDestroyed);
        Assert.Same(main, SceneManager.ActiveScene);
        var arena = SceneManager.GetSceneByName("Arena")!;
        Assert.Same(arena, SceneObject.Find("Floor")!.Scene);
        // The scene that was active at the start, plus Arena.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.True(SceneManager.SetActiveScene(arena));
        // New objects go to the active scene, so this one lands in Arena only after the switch
        // above.
        Assert.Same(arena, new SceneObject("Late").Scene);
        Assert.Equal([("Arena", SceneLoadMode.Additive)], _loaded);
    }

    [Fact]
    public void Unknown_scene_gives_no_operation_and_an_error()
    {
        _f.ExpectError("couldn't be loaded: no scene source has that name");
        // The refusal comes at once as null, with nothing left pending, so callers must check the
        // result before using it.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains(_f.Logs, l => l.Type == LogType.Error && l.Message.Contains("Nowhere", StringComparison.Ordinal));
        Assert.Equal(0, SceneManager.PendingLoadCount);
    }

    [Fact]
    public void A_failing_source_is_logged_and_its_load_still_ends()
    {
        _f.ExpectError("bad scene file");
        _f.ExpectError("couldn't be loaded: no scene source has that name");
        // The exception is thrown inside the load, so it reaches the log as an exception entry
        // instead of the caller. The operation still finishes, and code waiting on it does not
        // hang.
        SceneSources.Register("FromFile", _ => throw new InvalidDataException("bad scene file"));
        var op = SceneManager.LoadSceneAsync("FromFile", SceneLoadMode.Additive)!;
        _f.Host.StepFrames(3);
        Assert.True(op.IsDone);
        Assert.Contains(_f.Logs, l => l.Type == LogType.Exception && l.Message.Contains("bad scene file", StringComparison.Ordinal));
        // After the failure the manager still answers requests: an unregistered name is refused as
        // usual.
        Assert.Null(SceneManager.LoadSceneAsync("Other"));
    }
}
