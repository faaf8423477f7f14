/*
 * Exercises PrefabRecycler on a small bundle written anew for each test: prewarming by group,
 * handing out, taking back, and the lines logged on refusal. The constructor writes the templates,
 * installs the parser and adds the cloning service and the recycler before it starts the services.
 * Two stores are covered. The stage store has one slot per registered path and calls no hooks; the
 * kept store, addressed by DontDestroy, calls OnUse and OnRecycle and treats a second object
 * differently.
 */
using System.Numerics;
using Common;
using Engine;
using static Client.Tests.AssetLayer.TestContent;

namespace Client.Tests.AssetLayer;

/// <summary>Records the recycle hooks it hears.</summary>
public sealed class HookProbe : Behaviour, RecycleInterface
{
    /// <summary>
    /// Counters rather than flags, so a hook called twice is noticed.
    /// </summary>
    public int Uses;
    public int Recycles;
    public void OnUse() => Uses++;
    public void OnRecycle() => Recycles++;
}

[Collection("Engine")]
public sealed class PrefabRecyclerTests : IDisposable
{
    private const string Plain = """{ "name": "Plain", "components": [ { "type": "HookProbe" } ] }""";
    /// <summary>
    /// The clip scales X from 3 at time 0 to 1 at time 1, so a scale of 3 shows that the clip was
    /// sampled at its start.
    /// </summary>
    private const string Animated = """
        { "name": "Anim", "components": [ { "type": "Animation", "clips": [ { "name": "pop", "length": 1,
          "curves": [ { "path": "", "property": "ScaleX", "keys": [[0, 3], [1, 1]] } ] } ] } ] }
        """;

    private readonly AssetsFixture _f = new();
    private readonly PrefabRecycler _recycler;

    /// <summary>
    /// Templates name this component by text, and a template with an unregistered type cannot be
    /// read, so the registration must come before any test loads one.
    /// </summary>
    static PrefabRecyclerTests() => ComponentTypes.Register<HookProbe>("HookProbe");

    public PrefabRecyclerTests()
    {
        var assets = new List<(string, string, byte[])> { Template("Prefab/Plain.prefab", Plain), Template("Prefab/Anim.prefab", Animated) };
        for (int i = 0; i < 7; i++) assets.Add(Template($"Prefab/P{i}.prefab", Plain));
        assets.Add(Text("Prefab/NotATemplate.txt", "text"));
        // Valid JSON that names an unregistered component type, so the failure comes from building
        // the template and not from parsing the text.
        assets.Add(Template("Prefab/Broken.prefab", "{ \"name\": \"Broken\", \"components\": [ { \"type\": \"NoSuchType\" } ] }"));
        new TestContent().Bundle("prefabs", Array.Empty<string>(), assets.ToArray()).WriteTo(_f.BundleFolder);
        _f.InstallBundlesParser();
        _f.Add<DefaultInstantiate>();
        _recycler = _f.Add<PrefabRecycler>();
        Assert.True(_f.InitServices());
    }

    public void Dispose() => _f.Dispose();

    private SceneObject Bin => _recycler.Bin!;

    [Fact]
    public void The_bin_hangs_under_the_recycler_far_away()
    {
        Assert.Equal("PrefabBin", Bin.Name);
        Assert.Same(_f.Services.Transform, Bin.Transform.Parent);
        Assert.Equal(new Vector3(5000, 5000, 0), Bin.Transform.Position);
    }

    [Fact]
    public void A_prewarmed_object_is_handed_out_once_and_taken_back_inactive()
    {
        _recycler.AddPrefab("Prefab/Plain", "stage");
        // The second add of the same path to the same group is deliberate: enabling the group
        // still parks a single object.
        _recycler.AddPrefab("Prefab/Plain", "stage");
        _recycler.EnableRecycler("stage");
        var parked = Bin.Transform.GetChild(0).SceneObject;
        Assert.Equal(1, Bin.Transform.ChildCount);
        Assert.False(parked.ActiveSelf);

        var obj = _recycler.CreateWithPreserve("Prefab/Plain")!;
        Assert.Same(parked, obj);
        Assert.Null(_recycler.FetchGameObject("Prefab/Plain")); // registered, empty slot
        var second = _recycler.CreateWithPreserve("Prefab/Plain")!;
        Assert.NotSame(obj, second); // cloned anew, not stored

        obj.SetActive(true);
        _recycler.RecycleGameObject("Prefab/Plain", obj);
        Assert.False(obj.ActiveSelf); // no animation: inactive at once
        // The slot already holds obj again, so the second copy is refused with a warning and
        // destroyed. The kept store answers the same case with an error and leaves the object
        // alone.
        _recycler.RecycleGameObject("Prefab/Plain", second);
        Assert.True(_f.Logged(LogType.Warning, "Can't recycle. Prefab/Plain already exist."));
        _f.Step();
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, obj.GetComponent<HookProbe>()!.Uses); // the stage store calls no hooks

        var stray = new SceneObject("stray");
        // A path that was never registered has no slot to return to, so the object is destroyed.
        _recycler.RecycleGameObject("Never/Registered", stray);
        _f.Step();
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void A_take_back_with_an_animation_shows_one_frame_then_goes_inactive()
    {
        // Registers the path without prewarming, so the slot is empty and the next call has to
        // clone.
        _recycler.RegisterInStage("Prefab/Anim");
        var obj = _recycler.CreateWithPreserve("Prefab/Anim")!;
        var anim = obj.GetComponent<Engine.Animation>()!;
        Assert.False(obj.ActiveSelf); // the cloning service parks animated clones inactive
        Assert.False(anim.PlayAutomatically);
        Assert.Equal(3f, obj.Transform.LocalScale.X); // sampled at time 0

        bool shown = false;
        // The take-back runs inside a frame, and shown records the state straight after the call,
        // while the object is still active and playing.
        InFrame.Run(_f, () =>
        {
            _recycler.RecycleGameObject("Prefab/Anim", obj);
            shown = obj.ActiveSelf && anim.IsPlaying;
        });
        Assert.True(shown);
        Assert.True(obj.ActiveSelf); // shown for the rest of this frame
        _f.Step();
        Assert.False(obj.ActiveSelf);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void An_object_handed_out_in_the_frame_of_its_take_back_stays_with_its_new_user()
    {
        _recycler.RegisterInStage("Prefab/Anim");
        var obj = _recycler.CreateWithPreserve("Prefab/Anim")!;
        InFrame.Run(_f, () =>
        {
            // The take-back leaves the switch to inactive pending for the next frame. Handing the
            // object out again must cancel that, or it would vanish under its new user.
            _recycler.RecycleGameObject("Prefab/Anim", obj);
            Assert.Same(obj, _recycler.CreateWithPreserve("Prefab/Anim"));
        });
        // Two steps go past the single step after which the test above finds the object inactive.
        _f.Step(2);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void The_kept_store_calls_hooks_and_refuses_a_second_object()
    {
        _recycler.AddPrefab("Prefab/Plain", PrefabRecycler.DontDestroy);
        _recycler.EnableRecycler(PrefabRecycler.DontDestroy);
        var obj = _recycler.CreateDontDestroyWithPreserve("Prefab/Plain")!;
        var probe = obj.GetComponent<HookProbe>()!;
        // One use from this hand-out alone; cloning and parking during the enabling count as none.
        Assert.Equal(1, probe.Uses);
        _recycler.RecycleDontDestroyGameObject("Prefab/Plain", obj);
        Assert.Equal(1, probe.Recycles);

        var other = new SceneObject("other");
        _f.ExpectError("Can't recycle. Prefab/Plain already exist.");
        _recycler.RecycleDontDestroyGameObject("Prefab/Plain", other);
        Assert.True(_f.Logged(LogType.Error, "Can't recycle. Prefab/Plain already exist."));
        _f.Step();
        Assert.False(other.IsDestroyed); // left untouched

        // A second enabling replaces the kept entry with a new clone; the clone parked before stays under the bin.
        _recycler.EnableRecycler(PrefabRecycler.DontDestroy);
        _f.Step();
        var replaced = _recycler.FetchDontDestroyGameObject("Prefab/Plain")!;
        Assert.NotSame(obj, replaced);
        Assert.False(obj.IsDestroyed);
        Assert.Same(Bin.Transform, obj.Transform.Parent);
        // The two children are the clone parked earlier, no longer registered, and its
        // replacement, which fetching leaves under the bin.
        Assert.Equal(2, Bin.Transform.ChildCount);
    }

    [Fact]
    public void Asynchronous_enabling_keeps_five_loads_in_flight_and_ends_after_the_last()
    {
        for (int i = 0; i < 7; i++) _recycler.AddPrefab($"Prefab/P{i}", "seven");
        var routine = _recycler.StartRoutine(_recycler.AsyncEnableRecycler("seven"))!;
        // The routine runs to its first wait as soon as it is started, so 5 of the 7 loads are in
        // flight before any frame is stepped. The other two begin as earlier ones finish.
        Assert.Equal(5, _recycler.asyncLoadingCounter);
        int frames = 0;
        while (!routine.IsDone && frames < 20)
        {
            _f.Step();
            frames++;
            Assert.InRange(_recycler.asyncLoadingCounter, 0, 5);
        }
        Assert.True(routine.IsDone);
        Assert.Equal(0, _recycler.asyncLoadingCounter);
        Assert.Equal(7, Bin.Transform.ChildCount);
        for (int i = 0; i < 7; i++) Assert.NotNull(_recycler.FetchGameObject($"Prefab/P{i}"));
    }

    [Theory]
    [InlineData("Prefab/NotATemplate")]
    [InlineData("Prefab/Missing")]
    [InlineData("Prefab/Broken")]
    public void A_prewarm_that_gives_no_template_is_logged_and_skipped(string path)
    {
        _f.ExpectError($"[PrefabRecycler] Can't prewarm {path}: it gives no template.");
        _f.ExpectError($"[PrefabRecycler] Can't create prefab from {path}");
        // This line belongs to the Broken row; the other two rows announce it without causing it.
        _f.ExpectError("Template 'Assets/Res/Prefab/Broken.prefab' in bundle 'prefabs' cannot be read");
        _recycler.AddPrefab(path, "bad");
        // A good path added after the bad one shows that a failure does not end the prewarming of
        // the rest of the group.
        _recycler.AddPrefab("Prefab/Plain", "bad");
        _recycler.EnableRecycler("bad");
        Assert.True(_f.Logged(LogType.Error, $"[PrefabRecycler] Can't prewarm {path}: it gives no template."));
        Assert.NotNull(_recycler.FetchGameObject("Prefab/Plain"));

        var routine = _recycler.StartRoutine(_recycler.AsyncEnableRecycler("bad"))!;
        Assert.True(_f.Host.StepUntil(() => routine.IsDone, 10));
        // A load that fails must lower the counter too, or it would keep one of the five places
        // taken.
        Assert.Equal(0, _recycler.asyncLoadingCounter);
        Assert.Null(_recycler.CreateWithPreserve(path));
        Assert.True(_f.Logged(LogType.Error, $"[PrefabRecycler] Can't create prefab from {path}"));
    }

    [Fact]
    public void Groups_need_a_name_and_an_unknown_group_only_clears()
    {
        _f.ExpectError("[PrefabRecycler] Prewarm group can't be none for Prefab/Plain.");
        _recycler.AddPrefab("Prefab/Plain", "");
        Assert.True(_f.Logged(LogType.Error, "[PrefabRecycler] Prewarm group can't be none for Prefab/Plain."));
        _recycler.RegisterInStage("Prefab/Plain");
        // No path was added under this name, so there is nothing to load, yet enabling still
        // clears the stage registrations. Prefab/Plain loses the slot it got just above, which is
        // why its object is destroyed below and not parked.
        var routine = _recycler.StartRoutine(_recycler.AsyncEnableRecycler("none"))!;
        Assert.True(routine.IsDone); // ends in its first step
        var obj = new SceneObject("x");
        _recycler.RecycleGameObject("Prefab/Plain", obj); // the registration went with the clearing
        _f.Step();
        Assert.True(obj.IsDestroyed);
    }
}
