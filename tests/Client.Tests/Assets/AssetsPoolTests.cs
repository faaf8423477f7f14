/*
 * Exercises the object pool on top of the real asset manager and a small bundle with two templates
 * and a sound. For each path the pool keeps a holder with a queue: Reserve fills it, GetObject
 * takes from its front, and Recycle finds the holder again through the path stored on the object.
 * Waiting clones are parked far away and not deactivated. The content must be written and the
 * parser installed before the pool is used, and tests of the battle table load reopen the stores
 * over rewritten content.
 */
using System.Numerics;
using Common;
using Engine;
using static Client.Tests.AssetLayer.TestContent;

namespace Client.Tests.AssetLayer;

/// <summary>An effect that returns to the pool under its own path.</summary>
public sealed class EffectProbe : Behaviour, IPooledEffect
{
    /// <summary>
    /// Starts with a path that matches no asset, so that the pool's correction and its warning can
    /// be observed.
    /// </summary>
    public string realtivePath { get; set; } = "Wrong/Path";
}

[Collection("Engine")]
public sealed class AssetsPoolTests : IDisposable
{
    /// <summary>
    /// The position at which the pool keeps clones that are waiting in a queue.
    /// </summary>
    private static readonly Vector3 Parking = new(-5000, -5000, -5000);
    private readonly AssetsFixture _f = new();

    /// <summary>
    /// The template of Fx/Spark names its component by this string, so the type has to be
    /// registered before a clone is made.
    /// </summary>
    static AssetsPoolTests() => ComponentTypes.Register<EffectProbe>("EffectProbe");

    public AssetsPoolTests()
    {
        Content().WriteTo(_f.BundleFolder);
        _f.InstallBundlesParser();
    }

    /// <summary>
    /// Builds a new writer on each call, so TableStoreWith can add its own bundle and write the
    /// whole folder again. The sound has 100 samples at 1000 per second, a tenth of a second.
    /// </summary>
    private static TestContent Content() => new TestContent().Bundle("battle", Array.Empty<string>(),
        Template("Fx/Bullet.prefab", """{ "name": "Bullet" }"""),
        Template("Fx/Spark.prefab", """{ "name": "Spark", "components": [ { "type": "EffectProbe" } ] }"""),
        ("Audio/shot.wav", "AudioClip", Engine.AudioClip.ToWav(new short[100], 1, 1000)));

    /// <summary>
    /// The table store, registered as the launcher does, reading its tables through the asset manager;
    /// of them the content holds only the battle pre-load table, with these rows.
    /// </summary>
    private void TableStoreWith(params (string Path, int AssetType, int Amount)[] rows)
    {
        var table = new PbProtocol.EnterBattlePool();
        foreach (var (path, type, amount) in rows) table.infos.Add(new PbProtocol.EnterBattlePoolData { path = path, assetType = type, amount = amount });
        Content().Bundle("tables", Array.Empty<string>(), ("Profile/EnterBattlePool.bytes", "TextAsset", new PbProtocol.GamePBSerializer().ToArray(table)))
            .WriteTo(_f.BundleFolder);
        // The stores were opened over the earlier folder; closing and initialising them again
        // makes the added bundle visible before the table store reads from it.
        Assets.Unload();
        Assert.True(Assets.Initialize());
        _f.ExpectError("is missing; the table is empty."); // the other tables
        _f.Add<ProfileManager>();
        Assert.True(_f.InitServices());
        // Compares rows, not paths, so repeated paths must survive reading; it also shows that
        // this table was found while the others were reported missing.
        Assert.Equal(rows.Length, Manager.Get<ProfileManager>()!.GetEnterBattlePoolDatas().Count);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read from Instance on each use because CleanAll replaces the instance; a stored reference
    /// would go on pointing at the old pool.
    /// </summary>
    private static AssetsPool Pool => AssetsPool.Instance;

    [Fact]
    public void A_reservation_queues_parked_clones_and_hands_them_out_first_in_first_out()
    {
        // Without a holder for the path, this untyped call gives null and creates nothing, whereas
        // the generic GetObject makes an object for such a path.
        Assert.Null(Pool.GetObject("Fx/Bullet", null));
        Pool.Reserve("Fx/Bullet", 3, typeof(SceneObject), null, null);
        // A path that is already reserved is not topped up: the queue stays at 3, neither 10 nor
        // 13.
        Pool.Reserve("Fx/Bullet", 10, typeof(SceneObject), null, null);
        var holder = Pool.pools["Fx/Bullet"];
        Assert.Equal(3, holder.assets.Count);
        var queued = holder.assets.Cast<SceneObject>().ToList();
        Assert.All(queued, o => Assert.Equal(("Fx/Bullet", Parking, true), (o.GetComponent<PoolObject>()!.path, o.Transform.Position, o.IsParked)));

        var handed = Enumerable.Range(0, 4).Select(_ => (SceneObject)Pool.GetObject("Fx/Bullet", null)!).ToList();
        Assert.Equal(queued, handed.Take(3));
        Assert.DoesNotContain(handed[3], queued); // the fourth is a new clone
        Assert.All(handed, o => Assert.False(o.IsParked));

        handed[1].Transform.Position = Vector3.One;
        // Returned in the order 1, 0 so that the later gets show a queue: a stack would give 0
        // back first.
        Pool.Recycle(handed[1], null);
        Pool.Recycle(handed[0], null);
        Assert.Equal(Parking, handed[1].Transform.Position);
        Assert.True(handed[1].ActiveSelf); // parked, not deactivated
        Assert.True(handed[1].IsParked); // and out of the loop's passes while it waits
        Assert.Same(handed[1], Pool.GetObject("Fx/Bullet", null));
        Assert.False(handed[1].IsParked);
        Assert.Same(handed[0], Pool.GetObject("Fx/Bullet", null));
    }

    /// <summary>
    /// The queue of a path has room for every copy made for it: the reserved ones, those made when
    /// the pool ran dry and those handed in from outside, so all of them coming back at once (and
    /// going out again) allocates nothing.
    /// </summary>
    [Fact]
    public void Every_copy_of_a_path_comes_back_without_growing_its_queue()
    {
        Pool.Reserve("Fx/Bullet", 1, typeof(SceneObject), null, null);
        // The first get uses the reserved clone and the other eight make new ones, which gives the
        // 9 copies.
        var bullets = Enumerable.Range(0, 9).Select(_ => (SceneObject)Pool.GetObject("Fx/Bullet", null)!).ToList();
        var template = (SceneObject)Manager.Get<AssetsManager>()!.Load("Fx/Spark", typeof(SceneObject))!;
        // These six are cloned outside the pool and handed in, and the six gets below empty the
        // queue without making more, so Copies is 6.
        for (int i = 0; i < 6; i++) Pool.EnqueuePool("Fx/Spark", SceneObject.Instantiate(template), typeof(SceneObject), null, null, null);
        var sparks = Enumerable.Range(0, 6).Select(_ => (SceneObject)Pool.GetObject("Fx/Spark", null)!).ToList();
        Assert.Equal((9, 6), (Pool.pools["Fx/Bullet"].Copies, Pool.pools["Fx/Spark"].Copies));

        // Returns the first count objects of both kinds, then takes as many out again and stores
        // them, so the lists stay valid for the next round.
        void Cycle(int count)
        {
            for (int i = 0; i < count; i++) Pool.Recycle(bullets[i], null);
            for (int i = 0; i < count; i++) Pool.Recycle(sparks[i], null);
            for (int i = 0; i < count; i++) bullets[i] = (SceneObject)Pool.GetObject("Fx/Bullet", null)!;
            for (int i = 0; i < count; i++) sparks[i] = (SceneObject)Pool.GetObject("Fx/Spark", null)!;
        }
        // One copy back and out first, so that only a queue growing could allocate below; a queue
        // grows once, so the first return of them all is the one measured.
        Cycle(1);
        // This counter covers only the current thread and is not lowered by a collection, so a
        // difference of 0 means that nothing was allocated in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(sparks.Count);
        for (int i = sparks.Count; i < bullets.Count; i++) Pool.Recycle(bullets[i], null);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((9, 6), (Pool.pools["Fx/Bullet"].Copies, Pool.pools["Fx/Spark"].Copies));
    }

    [Fact]
    public void Returning_an_object_twice_is_refused()
    {
        var obj = Pool.GetObject<SceneObject>("Fx/Bullet", null)!;
        Pool.Recycle(obj, null);
        // Queuing the object again would let two later callers receive the same clone; the queue
        // must still hold one entry.
        Pool.Recycle(obj, null);
        Assert.True(_f.Logged(LogType.Warning, "is already in the pool Fx/Bullet; the second return is ignored."));
        Assert.Single(Pool.pools["Fx/Bullet"].assets);
        var queued = (SceneObject)Pool.pools["Fx/Bullet"].assets.Peek()!;
        Pool.Recycle(queued, null); // never handed out: still refused
        Assert.Single(Pool.pools["Fx/Bullet"].assets);
    }

    [Fact]
    public void Callbacks_replace_the_defaults_and_strays_are_destroyed()
    {
        int defaults = 0, given = 0;
        Pool.Reserve("Fx/Bullet", 1, typeof(SceneObject), (_, _) => defaults++, null);
        // A callback passed to GetObject runs instead of the one stored by Reserve, not in
        // addition to it, hence 0 and 1.
        Pool.GetObject("Fx/Bullet", (_, path) => { given++; Assert.Equal("Fx/Bullet", path); });
        Assert.Equal((0, 1), (defaults, given));

        var stray = new SceneObject("stray");
        // There are two ways to have no home: a path without a holder, and an object with no
        // PoolObject to name its path. Both objects are destroyed once a frame has run.
        Pool.Recycle("No/Holder", stray, null);
        Assert.True(_f.Logged(LogType.Warning, "Can't recycle No/Holder, pool not exist!"));
        var unmarked = new SceneObject("unmarked");
        Pool.Recycle(unmarked, null);
        _f.Step();
        Assert.True(stray.IsDestroyed && unmarked.IsDestroyed);
    }

    [Fact]
    public void Sounds_are_pooled_as_the_clip_itself()
    {
        Pool.Reserve("Audio/shot", 2, typeof(Engine.AudioClip), null, null);
        var a = Pool.GetObject("Audio/shot", null);
        var b = Pool.GetObject("Audio/shot", null);
        Assert.IsType<Engine.AudioClip>(a);
        // Clips are not cloned; both gets return the one loaded object.
        Assert.Same(a, b);
    }

    [Fact]
    public void The_battle_table_load_reports_once_with_the_row_count()
    {
        // Four rows but three paths. The report gives the row count, 4, and the second Fx/Bullet
        // row is ignored, so that queue holds 2 clones and not 9 or 11.
        TableStoreWith(("Fx/Bullet", 1, 2), ("Fx/Spark", 2, 3), ("Audio/shot", 3, 1), ("Fx/Bullet", 1, 9));
        var reports = new List<int>();
        Pool.LoadAsyncFromExcel(reports.Add);
        _f.ExpectError("LoadAsync has been starting, so return.");
        // While the first load runs, a second call logs an error and its callback is dropped, so
        // only one report arrives.
        Pool.LoadAsyncFromExcel(reports.Add);
        Assert.True(_f.Logged(LogType.Error, "LoadAsync has been starting, so return."));
        Assert.Empty(reports);
        _f.Step(5);
        Assert.Equal(new[] { 4 }, reports);
        Assert.Equal(2, Pool.pools["Fx/Bullet"].assets.Count);
        Assert.Equal(3, Pool.pools["Fx/Spark"].assets.Count);

        var spark = Pool.GetObject<SceneObject>("Fx/Spark", null)!;
        Assert.Equal("Fx/Spark", spark.GetComponent<EffectProbe>()!.realtivePath);
        Assert.True(_f.Logged(LogType.Warning, "[GD]TagName Error. in Fx/Spark, should be 'Fx/Spark' but be 'Wrong/Path'"));

        // Everything pooled already: the report comes inside the call.
        Pool.LoadAsyncFromExcel(reports.Add);
        // The immediate report still gives the number of rows, although nothing was loaded this
        // time.
        Assert.Equal(new[] { 4, 4 }, reports);
    }

    [Fact]
    public void An_empty_battle_table_reports_zero_at_once()
    {
        TableStoreWith();
        var reports = new List<int>();
        Pool.LoadAsyncFromExcel(reports.Add);
        Pool.LoadAsyncFromExcel(reports.Add);
        // With no rows the load ends inside the call and leaves no pending callback, so the second
        // call is accepted as well and not refused as already running.
        Assert.Equal(new[] { 0, 0 }, reports);
        Assert.Null(Pool.m_LoadAllOverCall);
    }

    [Fact]
    public void A_reservation_over_frames_and_clearing_everything()
    {
        int loaded = 0;
        // Nothing is pooled for the path yet, so the call returns null and starts a load; the
        // callback runs in a later frame.
        Assert.Null(Pool.GetObjectSync<SceneObject>("Fx/Bullet", () => loaded++, null));
        Assert.Equal(0, loaded);
        _f.Step(5);
        Assert.Equal(1, loaded);
        var obj = Pool.GetObjectSync<SceneObject>("Fx/Bullet", () => loaded++, null)!;
        // Once the path is pooled the object is returned directly and the callback is not called,
        // so a caller must handle both ways.
        Assert.Equal(1, loaded);

        var queued = Pool.GetObject<SceneObject>("Fx/Bullet", null);
        Pool.Recycle(queued!, null);
        // Kept because Pool reads the current instance, which CleanAll is about to replace.
        var before = Pool;
        Pool.CleanAll();
        Assert.NotSame(before, AssetsPool.Instance);
        Assert.True(queued!.IsDestroyed);
        // This object was out when the pool was cleared. It still carries its path, but the new
        // pool has no holder for it.
        Pool.Recycle(obj, null);
        Assert.True(_f.Logged(LogType.Warning, "Can't recycle Fx/Bullet, pool not exist!"));
        // An unknown asset type falls back to SceneObject with a warning instead of failing.
        Assert.Equal(typeof(SceneObject), Pool.GetDataFromAssetType(7).assetType);
        Assert.True(_f.Logged(LogType.Warning, "asset type 7 is unknown"));
    }
}
