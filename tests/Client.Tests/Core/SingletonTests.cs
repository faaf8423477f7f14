/*
 * Checks that a singleton is made once, which scene object the behaviour singletons attach to, and
 * that a pool lease returns its object once. The thread test races for a Settings type whose
 * constructor holds the race open, the root tests open scenes to see what survives, and the lease
 * test follows the pool's counts. The counters in Settings are static and never reset, so its test
 * relies on being the first to reach that instance.
 */
using Common;
using Engine;

namespace Client.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps those that
/// share static state apart.
/// </summary>
[Collection(ClientCoreStaticsCollection.Name)]
public sealed class SingletonTests
{
    public sealed class Settings : Singleton<Settings>
    {
        public const int Threads = 16;
        public static int Constructed;
        public static int Arrived;

        public Settings()
        {
            Interlocked.Increment(ref Constructed);
            // Hold the first construction until every thread has reached the instance, so that all
            // of them race for it (bounded, in case the runtime lets only one through).
            TestSupport.Wait.Holds(() => Volatile.Read(ref Arrived) == Threads);
        }
    }

    [Fact]
    public void A_singleton_is_made_once_even_when_many_threads_reach_it_first_together()
    {
        const int threads = Settings.Threads;
        var seen = new Settings[threads];
        using var start = new Barrier(threads);
        // ToList creates the threads once; the bare query would build new, unstarted ones each
        // time it was walked.
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // This comes before touching Instance because the constructor waits for all 16
            // arrivals: counted afterwards, threads blocked on the instance would be missing and
            // the wait would run to its limit.
            Interlocked.Increment(ref Settings.Arrived);
            seen[i] = Settings.Instance;
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));

        Assert.Equal(1, Settings.Constructed);
        Assert.All(seen, s => Assert.Same(Settings.Instance, s));
    }

    /// <summary>
    /// Each root test has its own pair of types. Static state in a generic base is separate per
    /// type argument, so an instance made by one test cannot show up in the other.
    /// </summary>
    public sealed class FoundRootA : MonoSingletion<FoundRootA>;
    public sealed class FoundRootB : MonoSingletion<FoundRootB>;
    public sealed class MadeRootA : MonoSingletion<MadeRootA>;
    public sealed class MadeRootB : MonoSingletion<MadeRootB>;

    /// <summary>A headless client of the test kit (console output silenced, log checked).</summary>
    private static TestSupport.ClientTestHost StartHost() => new();

    [Fact]
    public void Behaviour_singletons_join_a_root_found_by_name_and_replace_it_once_it_is_gone()
    {
        using var host = StartHost();
        var sceneRoot = new SceneObject("MonoSingletionRoot");

        var a = FoundRootA.Instance;
        var b = FoundRootB.Instance;
        Assert.Same(sceneRoot, a.SceneObject);
        Assert.Same(sceneRoot, b.SceneObject);
        Assert.Same(a, FoundRootA.Instance);
        Assert.False(sceneRoot.IsKeptAcrossScenes, "a root found by name is used as it is");

        SceneManager.OpenScene("Next");
        Assert.True(sceneRoot.IsDestroyed);

        // The first root went with its scene, so this access makes a new one under the same name,
        // this time kept across scenes.
        var a2 = FoundRootA.Instance;
        Assert.NotSame(a, a2);
        Assert.Equal("MonoSingletionRoot", a2.SceneObject.Name);
        Assert.True(a2.SceneObject.IsKeptAcrossScenes);
        Assert.Same(a2.SceneObject, FoundRootB.Instance.SceneObject);

        SceneManager.OpenScene("Third");
        Assert.Same(a2, FoundRootA.Instance);
        Assert.Equal(2, a2.SceneObject.ComponentCount - 1); // both behaviours beside the transform
    }

    [Fact]
    public void Without_a_root_the_first_access_makes_one_that_survives_scene_changes()
    {
        using var host = StartHost();
        Assert.Null(SceneObject.Find("MonoSingletionRoot"));

        var a = MadeRootA.Instance;
        SceneManager.OpenScene("Next");
        host.Step();

        Assert.Same(a, MadeRootA.Instance);
        Assert.Same(a.SceneObject, MadeRootB.Instance.SceneObject);
        Assert.Same(a.SceneObject, SceneObject.Find("MonoSingletionRoot"));

        // Only the component is destroyed; its root stays and takes the replacement.
        EngineObject.DestroyImmediate(a);
        var again = MadeRootA.Instance;
        Assert.NotSame(a, again);
        Assert.Same(a.SceneObject, again.SceneObject);
    }

    public sealed class Lease : IPoolEnable
    {
        public override void CleanUp()
        {
        }
    }

    [Fact]
    public void A_lease_gives_its_object_back_once_however_often_it_is_disposed()
    {
        var pool = ObjectPool<Lease>.Instance;
        int usedBefore = pool.UsedCount;

        var first = new AutoObject<Lease>();
        Assert.Equal(usedBefore + 1, pool.UsedCount);
        first.Dispose();
        Assert.Equal((1, usedBefore), (pool.UnusedCount, pool.UsedCount));

        using var second = new AutoObject<Lease>();
        Assert.Same(first.obj, second.obj); // not cleared by the dispose
        // first.obj still points at the object that second now holds. Returning it again would put
        // it back in the pool while in use, so refcount and UsedCount must not move.
        first.Dispose();
        Assert.Equal(1, second.obj.refcount);
        Assert.Equal(usedBefore + 1, pool.UsedCount);
    }
}
