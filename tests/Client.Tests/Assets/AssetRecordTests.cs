/*
 * Drives the static Assets and Bundles stores directly to check the life of an asset record: how
 * loads and releases move its count, when it leaves the list, and what becomes of the bundles
 * behind it. The constructor adds the stage manager, writes bundle p, which depends on d, and only
 * then installs the parser; the tests then load through Item. A release only lowers a count, and
 * the record goes when a stepped frame runs the release pass. The unloads by class and of
 * everything act inside the call.
 */
using Common;
using Engine;
using static Client.Tests.AssetLayer.TestContent;

namespace Client.Tests.AssetLayer;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because
/// Assets and Bundles are static and shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class AssetRecordTests : IDisposable
{
    private readonly AssetsFixture _f = new();
    private readonly StageManager _stages;

    public AssetRecordTests()
    {
        // The store takes the stage manager from the container when it opens.
        _stages = _f.Add<StageManager>();
        // The fixture has already initialised its container once for the asset manager; this
        // second call covers the stage manager just added and has to come before the parser is
        // installed.
        Assert.True(_f.InitServices());
        // WriteTo looks up each dependency among the declared bundles with Single, so leaving out
        // d would throw here instead of giving a missing bundle.
        new TestContent()
            .Bundle("p", new[] { "d" }, Text("P/one.txt", "one"), Text("P/two.txt", "two"))
            .Bundle("d", Array.Empty<string>(), Text("D/dep.txt", "dep"))
            .WriteTo(_f.BundleFolder);
        _f.InstallBundlesParser();
        Assert.Same(_stages, Assets.stageManager);
        _f.Step(); // the catalogue bundle goes
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Paths are given without the Assets/Res/ prefix and without the extension: the entry
    /// Assets/Res/P/one.txt is found as P/one.
    /// </summary>
    private static FileItem Item(string path) => Assets.GetFileItem(path)!;

    [Fact]
    public void Two_loads_share_one_record_and_two_releases_unload_it_with_its_bundles()
    {
        var first = Assets.Load<TextAsset>(Item("P/one"));
        var second = Assets.Load<TextAsset>(Item("P/one"));
        Assert.Same(first, second);
        Assert.Equal(2, first.references);
        Assert.Equal("one", ((TextAsset)first.asset!).Text);
        // The two loads share one record, so bundle p is held once, not twice, and d is held once
        // on its behalf.
        Assert.Equal((1, 1), (Bundles.bundles["p"].references, Bundles.bundles["d"].references));

        Assets.Unload(Item("P/one"));
        // The count went from 2 to 1, so this pass must leave the record alone; only the second
        // release brings it to 0.
        _f.Step();
        Assert.Single(Assets.assets);
        Assets.Unload(Item("P/one"));
        _f.Step();
        Assert.Empty(Assets.assets);
        Assert.True(first.IsClean);
        Assert.Null(first.fileItem);
        Assert.False(Bundles.bundles.ContainsKey("p")); // in the same pass
        Assert.True(Bundles.bundles.ContainsKey("d")); // one level later
        _f.Step();
        Assert.False(Bundles.bundles.ContainsKey("d"));
    }

    [Fact]
    public void Records_are_kept_per_lifetime_class_and_a_class_can_be_dropped_at_once()
    {
        var common = Assets.Load<TextAsset>(Item("P/one"));
        // The class of a new record follows the current stage: Common at first, Ingame once
        // BattleStage is current.
        Assert.Equal(AssetSign.Common, Assets.GetSign());
        _stages.SwitchToStage(Korvane.GlobalConst.BattleStage, null);
        _f.Step(); // the switch is applied in the stage manager's tick
        Assert.Equal("BattleStage", _stages.GetCurrentStageName());
        Assert.Equal(AssetSign.Ingame, Assets.GetSign());
        var battle = Assets.Load<TextAsset>(Item("P/one"));
        var battleTwo = Assets.Load<TextAsset>(Item("P/two"));
        Assert.NotSame(common, battle);
        Assert.Equal((AssetSign.Common, AssetSign.Ingame), (common.sign, battle.sign));

        Assets.Unload(Item("P/one")); // by path: the first record, whatever its class
        Assert.Equal((0, 1), (common.references, battle.references));
        Assets.Load<TextAsset>(Item("P/one"));
        // Dropping a class ignores the counts: battle and battleTwo are still referenced, yet both
        // are clean before another frame runs. The common record belongs to the other class and is
        // untouched.
        Assets.Unload(AssetSign.Ingame);
        Assert.True(battle.IsClean && battleTwo.IsClean);
        Assert.False(common.IsClean);

        // A cleared record is not handed out again: a new load makes a new record.
        var fresh = Assets.Load<TextAsset>(Item("P/two"));
        Assert.NotSame(battleTwo, fresh);
        Assert.Equal(1, fresh.references);
        // So a release by path goes to the record that was handed out, not to the cleared one.
        var extra = Assets.Load<TextAsset>(Item("P/two"));
        Assert.Same(fresh, extra);
        Assets.Unload(Item("P/two"));
        Assert.Equal((1, 0), (fresh.references, battleTwo.references));
        // After the pass the cleared records are out of the list, while fresh stays because its
        // count is 1.
        _f.Step();
        Assert.DoesNotContain(battle, Assets.assets);
        Assert.DoesNotContain(battleTwo, Assets.assets);
        Assert.Contains(fresh, Assets.assets);
        Assert.Equal("two", ((TextAsset)fresh.asset!).Text);
    }

    [Fact]
    public void A_load_at_once_during_a_load_over_frames_gets_the_running_record()
    {
        var running = Assets.LoadAsync<TextAsset>(Item("P/one"));
        // Load does not force the running load to finish. It returns the same record with no asset
        // yet, so a caller has to look at isDone, and it still adds its own reference, which gives
        // the 2 checked at the end.
        var again = Assets.Load<TextAsset>(Item("P/one"));
        Assert.Same(running, again);
        Assert.False(again.isDone);
        Assert.Null(again.asset);
        Assert.True(_f.Host.StepUntil(() => running.isDone, 5));
        Assert.Equal("one", ((TextAsset)running.asset!).Text);
        Assert.Equal(2, running.references);
    }

    [Fact]
    public void The_first_type_wins_and_listeners_fire_once()
    {
        var text = Assets.Load<TextAsset>(Item("P/one"));
        // The record is found by path, not by requested type, so asking for a Sprite returns the
        // text that is already loaded.
        var asSprite = Assets.Load<Sprite>(Item("P/one"));
        Assert.Same(text, asSprite);
        Assert.IsType<TextAsset>(asSprite.asset);

        int calls = 0;
        // The load is already complete when the listener is added. The first step is enough for it
        // to be called, and the second shows that it is not called again.
        text.AddCompletedLisenter(a => calls++);
        _f.Step();
        _f.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_release_below_zero_warns_once_and_the_record_goes_at_the_next_pass()
    {
        var record = Assets.Load<TextAsset>(Item("P/one"));
        record.Release();
        // The count goes 1, 0, -1, so only this second release warns. The pass then removes the
        // record although its count is negative.
        record.Release();
        Assert.Equal(1, _f.Count(LogType.Warning, "[Assets]refCount < 0.   name = Assets/Res/P/one.txt"));
        _f.Step();
        Assert.Empty(Assets.assets);
        record.Release(); // already unloaded: still named
        Assert.Equal(2, _f.Count(LogType.Warning, "name = Assets/Res/P/one.txt"));
    }

    [Fact]
    public void A_failed_dependency_finishes_a_record_over_frames_without_an_object()
    {
        // An error line that was not announced fails the test, so the expected one is registered
        // before the load that causes it.
        _f.ExpectError("/d LoadFromFileAsync falied.");
        // The manifest still lists d as a dependency of p; only its file is gone, so the failure
        // comes while loading and not in the lookup.
        File.Delete(Path.Combine(_f.BundleFolder, "d"));
        var record = Assets.LoadAsync<TextAsset>(Item("P/one"));
        Assert.True(_f.Host.StepUntil(() => record.isDone, 5));
        Assert.Null(record.asset);
        // The failed load keeps its reference, so the caller still owes a release.
        Assert.Equal(1, record.references);
    }

    [Fact]
    public void Listing_and_unloading_everything()
    {
        Assets.PrintLoadedRes();
        // With no records there is no line at all, not an empty list.
        Assert.False(_f.Logged(LogType.Log, "[Assets] LoadedRes are "));
        Assets.Load<TextAsset>(Item("P/one"));
        Assets.Load<TextAsset>(Item("P/two"));
        Assets.PrintLoadedRes();
        Assert.True(_f.Logged(LogType.Log, "[Assets] LoadedRes are 1: Assets/Res/P/one.txt, ref = 1\n2: Assets/Res/P/two.txt, ref = 1\n"));

        // No frame is stepped here: records and bundles are gone when the call returns. Afterwards
        // even p, whose file is still in the folder, does not load.
        Assets.Unload();
        Assert.Empty(Assets.assets);
        Assert.Empty(Bundles.bundles);
        Assert.Null(Bundles.Load("p"));
    }

    [Fact]
    public void The_release_pass_allocates_nothing_while_records_are_held()
    {
        Assets.Load<TextAsset>(Item("P/one"));
        Assets.LoadAsync<TextAsset>(Item("P/two")).AddCompletedLisenter(_ => { });
        // The frames let the load of P/two and its listener finish, so that the measured passes
        // meet only settled records.
        _f.Step(3);
        var store = Assets.instance!;
        store.UpdateAll();
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 100; i++) store.UpdateAll();
        }));
    }

    [Fact]
    public void Releasing_on_destroy_gives_back_one_reference()
    {
        var record = Assets.Load<TextAsset>(Item("P/one"));
        var holder = new SceneObject("holder");
        var component = ReleaseAssetOnDestroy.Register(holder, record);
        // Registering the same pair again returns the existing component. A second component would
        // release twice and take the count from 1 to -1 instead of 0.
        Assert.Same(component, ReleaseAssetOnDestroy.Register(holder, record));
        EngineObject.DestroyImmediate(holder);
        Assert.Equal(0, record.references);
        Assert.Null(component.asset);
    }

    [Fact]
    public void Loading_and_releasing_a_large_text_a_thousand_times_keeps_memory_flat()
    {
        var big = new string('x', 1 << 20);
        new TestContent().Bundle("big", Array.Empty<string>(), Text("Big/big.txt", big)).WriteTo(_f.BundleFolder);
        // The stores opened by the constructor are closed first, so that the new parser reads the
        // rewritten catalogue, which lists only the big bundle.
        Assets.Unload();
        _f.InstallBundlesParser();
        void Cycle()
        {
            var text = _f.Manager.Load<TextAsset>("Big/big")!;
            Assert.Equal(1 << 20, text.Bytes.Length);
            _f.Manager.Release("Big/big");
            // The record is removed in the release pass, so without this step the next load would
            // find the old record again and nothing would be reloaded.
            _f.Step();
        }
        // These rounds let one-time allocations happen before the baseline is taken.
        for (int i = 0; i < 20; i++) Cycle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        int open = AssetBundle.OpenCount;
        for (int i = 0; i < 1000; i++) Cycle();
        long after = GC.GetTotalMemory(true);
        Assert.Equal(open, AssetBundle.OpenCount);
        Assert.Empty(Assets.assets);
        // Each text holds 1 MiB of bytes, so keeping one per round would add about 1000 MiB; the
        // limit of 4 MiB leaves room only for noise.
        Assert.True(after - before < 4 << 20, $"memory grew by {after - before} bytes");
    }
}
