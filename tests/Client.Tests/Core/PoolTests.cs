/*
 * Tests three kinds of reuse: the reference-counted ObjectPool, the ObjectCache with one stack per
 * type, and the fixed-size ring ObjectLoopArray. A pooled object starts with one holder, gains
 * holders through Ref, and is cleaned and put on the free list when DeleteObject releases the last
 * one. The pools are static per item type, so a test either has an item type of its own or empties
 * the pool before use. The threaded tests run their bodies through RunTogether and then check that
 * counts and clean-ups came out exact.
 */
using Common;
using TestSupport;
using ObjectCache = Korvane.Utils.ObjectCache;

namespace Client.Tests.Core;

[Collection(ClientCoreStaticsCollection.Name)]
public sealed class PoolTests
{
    // Each test uses its own item types: a type's pool lives for the whole run.
    public class Item : IPoolEnable
    {
        public int cleanUps;
        public int payload;

        /// <summary>
        /// Counting the calls lets a test tell an object cleaned once from one that was dropped
        /// uncleaned or cleaned twice.
        /// </summary>
        public override void CleanUp()
        {
            cleanUps++;
            payload = 0;
        }
    }

    public sealed class RefItem : Item;
    public sealed class OrderItem : Item;
    public sealed class CapacityItem : Item;
    public sealed class ForeignItem : Item;
    public sealed class ListedItem : Item;
    public sealed class MsgInfo : Item;
    /// <summary>
    /// One type for each pairing of four collection kinds with the plain and the locked call, so
    /// every run finds an untouched pool and can expect exact counts.
    /// </summary>
    public sealed class BulkItem0 : Item;
    public sealed class BulkItem1 : Item;
    public sealed class BulkItem2 : Item;
    public sealed class BulkItem3 : Item;
    public sealed class BulkItem4 : Item;
    public sealed class BulkItem5 : Item;
    public sealed class BulkItem6 : Item;
    public sealed class BulkItem7 : Item;

    [Fact]
    public void Shared_objects_go_back_to_the_free_list_only_with_their_last_holder()
    {
        var pool = ObjectPool<RefItem>.Instance;
        var obj = pool.NewObject();
        Assert.Equal((1, true, 1, 0), (obj.refcount, obj.isFromPool, pool.UsedCount, pool.UnusedCount));

        pool.Ref(obj);
        // Two holders, so this return only lowers the count from 2 to 1; the object stays in use
        // and is not cleaned.
        pool.DeleteObject(obj);
        Assert.Equal((1, 0, 1, 0), (obj.refcount, obj.cleanUps, pool.UsedCount, pool.UnusedCount));

        pool.DeleteObject(obj);
        Assert.Equal((0, 1, 0, 1), (obj.refcount, obj.cleanUps, pool.UsedCount, pool.UnusedCount));

        // A return with the count already at 0 must change nothing. Queuing the object again would
        // hand it to two holders later.
        pool.DeleteObject(obj);
        using (var log = new EngineTestHost())
        {
            pool.Ref(obj); // it sits in the free list: nobody may hold it
            Assert.Single(log.Warnings);
        }
        Assert.Equal((0, 1, 0, 1), (obj.refcount, obj.cleanUps, pool.UsedCount, pool.UnusedCount));
        Assert.Same(obj, pool.NewObject());
        Assert.Equal(1, obj.refcount);
    }

    [Fact]
    public void Free_objects_are_handed_out_oldest_first()
    {
        var pool = ObjectPool<OrderItem>.Instance;
        var a = pool.NewObject();
        var b = pool.NewObject();
        pool.DeleteObject(a);
        pool.DeleteObject(b);
        Assert.Same(a, pool.NewObject());
        // The locked call draws from the same free list as the plain one, so the two may be mixed
        // and the order still holds.
        Assert.Same(b, pool.NewObjectSafe());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_capacity_a_returned_object_is_dropped_uncleaned_with_a_warning(bool safe)
    {
        var pool = ObjectPool<CapacityItem>.Instance;
        // Both theory cases share this static pool, so each starts by emptying it and ends by
        // putting the capacity back to 0.
        pool.CleanUp();
        pool.Capacity = 2;
        try
        {
            var objs = new[] { pool.NewObject(), pool.NewObject(), pool.NewObject() };
            using var log = new EngineTestHost();
            foreach (var o in objs)
            {
                if (safe) pool.DeleteObjectSafe(o);
                else pool.DeleteObject(o);
            }

            Assert.Equal((2, 0), (pool.UnusedCount, pool.UsedCount));
            // When the third object comes back, two are already free. It leaves the used count but
            // is neither kept nor cleaned, so whatever it still refers to is not released by
            // CleanUp.
            Assert.Equal(new[] { 1, 1, 0 }, objs.Select(o => o.cleanUps));
            Assert.Single(log.Warnings, w => w.Contains("capacity", StringComparison.Ordinal));
            Assert.Same(objs[0], pool.NewObject());
        }
        finally
        {
            pool.Capacity = 0;
            pool.CleanUp();
        }
    }

    [Fact]
    public void Objects_that_no_pool_handed_out_and_none_are_ignored()
    {
        var pool = ObjectPool<ForeignItem>.Instance;
        // The count of 1 makes the object look held, so it is its missing pool mark that must get
        // it refused; the count stays at 1.
        var foreign = new ForeignItem { refcount = 1 };
        ForeignItem? none = null;
        pool.DeleteObject(foreign);
        pool.DeleteObjectSafe(foreign);
        pool.DeleteObject(none);
        pool.DeleteObjectSafe(ref none);
        // The casts choose an overload, as a bare null would fit several collection types.
        pool.DeleteObjects((List<ForeignItem>?)null);
        pool.DeleteObjectsSafe((Dictionary<long, ForeignItem>?)null);
        Assert.Equal((0, 0, 1, 0), (pool.UnusedCount, pool.UsedCount, foreign.refcount, foreign.cleanUps));

        var held = pool.NewObject();
        // The ref overload also sets the caller's variable to null, so the returned object cannot
        // be reached through it any more.
        pool.DeleteObject(ref held);
        Assert.Null(held);
        Assert.Equal(1, pool.UnusedCount);
    }

    public static TheoryData<int, string, bool> CollectionKinds
    {
        get
        {
            // Slots run from 0 for the plain list to 7 for the locked long map, and the switch in
            // the test turns each into an item type. A new kind needs further types and cases
            // there.
            var data = new TheoryData<int, string, bool>();
            int n = 0;
            foreach (var kind in new[] { "list", "queue", "int map", "long map" })
            {
                foreach (bool safe in new[] { false, true }) data.Add(n++, kind, safe);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(CollectionKinds))]
    public void Returning_a_collection_returns_every_element_and_empties_it(int slot, string kind, bool safe)
    {
        // A type argument cannot come from test data directly, so the slot number selects it.
        switch (slot)
        {
            case 0: ReturnCollection<BulkItem0>(kind, safe); break;
            case 1: ReturnCollection<BulkItem1>(kind, safe); break;
            case 2: ReturnCollection<BulkItem2>(kind, safe); break;
            case 3: ReturnCollection<BulkItem3>(kind, safe); break;
            case 4: ReturnCollection<BulkItem4>(kind, safe); break;
            case 5: ReturnCollection<BulkItem5>(kind, safe); break;
            case 6: ReturnCollection<BulkItem6>(kind, safe); break;
            default: ReturnCollection<BulkItem7>(kind, safe); break;
        }
    }

    private static void ReturnCollection<T>(string kind, bool safe) where T : Item, new()
    {
        var pool = ObjectPool<T>.Instance;
        var objs = new[] { pool.NewObject(), pool.NewObject(), pool.NewObject() };
        int left;
        switch (kind)
        {
            case "list":
                var list = objs.ToList();
                if (safe) pool.DeleteObjectsSafe(list); else pool.DeleteObjects(list);
                left = list.Count;
                break;
            case "queue":
                var queue = new Queue<T>(objs);
                if (safe) pool.DeleteObjectsSafe(queue); else pool.DeleteObjects(queue);
                left = queue.Count;
                break;
            case "int map":
                var intMap = objs.Select((o, i) => (o, i)).ToDictionary(p => p.i, p => p.o);
                if (safe) pool.DeleteObjectsSafe(intMap); else pool.DeleteObjects(intMap);
                left = intMap.Count;
                break;
            default:
                // The keys are 0, 2^40 and 2^41. Cut down to 32 bits all three would be 0, so only
                // true long keys keep the entries apart.
                var longMap = objs.Select((o, i) => (o, i)).ToDictionary(p => (long)p.i << 40, p => p.o);
                if (safe) pool.DeleteObjectsSafe(longMap); else pool.DeleteObjects(longMap);
                left = longMap.Count;
                break;
        }
        Assert.Equal(0, left);
        Assert.Equal((3, 0), (pool.UnusedCount, pool.UsedCount));
        Assert.All(objs, o => Assert.Equal((0, 1), (o.refcount, o.cleanUps)));
    }

    [Fact]
    public void Pool_reports_give_the_type_name_and_counts_and_every_pool_stays_listed()
    {
        var pool = ObjectPool<MsgInfo>.Instance;
        var objs = Enumerable.Range(0, 4).Select(_ => pool.NewObject()).ToList();
        // Three of the four objects go back, which gives the 3 free and 1 used in the report.
        for (int i = 0; i < 3; i++) pool.DeleteObject(objs[i]);

        Assert.Equal("MsgInfo: in pool count:3 used pool count:1\n", pool.LogPoolInfo());
        string all = ObjectPoolList.LogAllPoolInfo();
        Assert.StartsWith("pool total count:" + ObjectPoolList.poolList.Count + "\n", all, StringComparison.Ordinal);
        Assert.Contains("\tMsgInfo: in pool count:3 used pool count:1\n", all, StringComparison.Ordinal);

        var listed = ObjectPool<ListedItem>.Instance;
        int at = ObjectPoolList.poolList.IndexOf(listed);
        // A pool enters the list when its type's Instance is first touched, so ListedItem must not
        // be used before this point.
        Assert.True(at > ObjectPoolList.poolList.IndexOf(pool), "pools are listed in creation order");
        listed.DeleteObject(listed.NewObject());
        listed.NewObject();
        // At this point one object is in use and none is free, because the second request took the
        // returned one. CleanUp forgets objects in use as well, while the pool itself keeps its
        // place in the list.
        listed.CleanUp();
        Assert.Equal((0, 0), (listed.UnusedCount, listed.UsedCount));
        Assert.Same(listed, ObjectPoolList.poolList[at]);
        Assert.Same(listed, ObjectPool<ListedItem>.Instance);
    }

    /// <summary>Fails when two threads hold one object at once.</summary>
    public sealed class SharedItem : IPoolEnable
    {
        /// <summary>
        /// Holds 1 while a thread owns the object. Swapping in a 1 and finding one already there
        /// means two threads were given the same object.
        /// </summary>
        public int busy;
        public int cleanUps;

        public override void CleanUp() => Interlocked.Increment(ref cleanUps);
    }

    public sealed class RaceItem : IPoolEnable
    {
        public int cleanUps;

        public override void CleanUp() => Interlocked.Increment(ref cleanUps);
    }

    /// <summary>
    /// Runs the body on several threads released together by a barrier, so that they really
    /// compete. An exception is caught in the worker, as an unhandled one there would end the
    /// process, and is thrown again on the test's thread once all have been joined.
    /// </summary>
    private static void RunTogether(int threads, Action<int> body)
    {
        using var start = new Barrier(threads);
        Exception? failure = null;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                body(t);
            }
            catch (Exception e)
            {
                // Stores the exception only if none is there yet, so the first failure is the one
                // reported.
                Interlocked.CompareExchange(ref failure, e, null);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30)), "worker did not finish"));
        if (failure != null) throw new Xunit.Sdk.XunitException("worker failed: " + failure);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Locked_variants_never_hand_one_object_to_two_threads(int capacity)
    {
        var pool = ObjectPool<SharedItem>.Instance;
        pool.CleanUp();
        pool.Capacity = capacity;
        using var log = new EngineTestHost(); // drops past capacity are logged, off the console
        try
        {
            RunTogether(8, t =>
            {
                var held = new List<SharedItem>(4);
                for (int i = 0; i < 5000; i++)
                {
                    var obj = pool.NewObjectSafe();
                    if (Interlocked.Exchange(ref obj.busy, 1) != 0) throw new InvalidOperationException("object handed out twice");
                    if (obj.refcount != 1) throw new InvalidOperationException("handed out with refcount " + obj.refcount);
                    // A third of the objects get a second holder, shifted per thread: thread 0
                    // shares at i = 0, 3, 6 and thread 1 at i = 2, 5, 8.
                    bool shared = (i + t) % 3 == 0;
                    if (shared) pool.Ref(obj);
                    held.Add(obj);
                    // Objects are kept until there are four, so up to 32 are out at once across
                    // the eight threads and returns overlap with requests.
                    if (held.Count < 4) continue;
                    foreach (var h in held)
                    {
                        bool wasShared = h.refcount == 2;
                        if (wasShared) pool.DeleteObjectSafe(h);
                        // The mark has to be cleared before the last return. Once the object is
                        // free another thread may take it at once, and would find a stale 1 or
                        // have its own mark wiped.
                        Volatile.Write(ref h.busy, 0);
                        pool.DeleteObjectSafe(h);
                    }
                    held.Clear();
                }
                foreach (var h in held)
                {
                    Volatile.Write(ref h.busy, 0);
                    pool.DeleteObjectSafe(h);
                    if (h.refcount > 0) pool.DeleteObjectSafe(h);
                }
            });

            Assert.Equal(0, pool.UsedCount);
            if (capacity > 0) Assert.Equal(capacity, pool.UnusedCount);
            // Draining the free list exposes an object queued twice, which the counts alone would
            // not show.
            var free = new List<SharedItem>();
            while (pool.UnusedCount > 0) free.Add(pool.NewObject());
            Assert.Equal(free.Count, free.Distinct().Count());
        }
        finally
        {
            pool.Capacity = 0;
            pool.CleanUp();
        }
    }

    [Fact]
    public void Holders_sharing_and_returning_objects_on_several_threads_keep_exact_counts()
    {
        const int threads = 4, rounds = 50000;
        var pool = ObjectPool<RaceItem>.Instance;
        pool.CleanUp();
        // These first holds last through the whole race, so no count can reach 0 and no object may
        // be cleaned. Each of the 4 x 50000 rounds adds and removes one holder, leaving every
        // count at 1.
        var objs = Enumerable.Range(0, 8).Select(_ => pool.NewObjectSafe()).ToArray();
        using var log = new EngineTestHost();

        // The first holder keeps every object; the threads add and give back holders on the same
        // few objects at once, so any lost update shows in the final counts.
        RunTogether(threads, _ =>
        {
            for (int r = 0; r < rounds; r++)
            {
                foreach (var obj in objs) pool.Ref(obj);
                foreach (var obj in objs) pool.DeleteObjectSafe(obj);
            }
        });
        Assert.All(objs, o => Assert.Equal((1, 0), (o.refcount, o.cleanUps)));
        Assert.Equal((0, 8), (pool.UnusedCount, pool.UsedCount));

        foreach (var obj in objs) pool.DeleteObjectSafe(obj);
        Assert.All(objs, o => Assert.Equal((0, 1), (o.refcount, o.cleanUps)));
        Assert.Equal((8, 0), (pool.UnusedCount, pool.UsedCount));
        Assert.Empty(log.Logs);
        pool.CleanUp();
    }

    [Fact]
    public void Caches_keep_a_last_in_first_out_stack_per_type_until_reset()
    {
        var cache = new ObjectCache();
        var made = cache.Get<List<int>>();
        cache.Push(made);
        Assert.Same(made, cache.Get<List<int>>());
        var second = cache.Get<List<int>>();
        Assert.NotSame(made, second);
        // Pushed as made, then second, they come back in the opposite order, unlike the free list
        // of the reference-counted pool, which gives out the oldest first.
        cache.Push(made);
        cache.Push(second);
        Assert.Same(second, cache.Get<List<int>>());
        Assert.Same(made, cache.Get<List<int>>());

        cache.Push(made);
        cache.Reset();
        Assert.NotSame(made, cache.Get<List<int>>());

        // The factory's -1 marks a newly built set. After the push the set comes back empty, which
        // shows that the clean-up action ran and that the factory was not called again.
        var customPool = new Korvane.Utils.ObjectPool<HashSet<int>>(() => new HashSet<int> { -1 }, s => s.Clear());
        cache.RegisterCustomObjectPool(customPool);
        var set = cache.Get<HashSet<int>>();
        Assert.Equal(new[] { -1 }, set);
        set.Add(5);
        cache.Push(set);
        Assert.Same(customPool, cache.GetObjectPool<HashSet<int>>());
        Assert.Empty(cache.Get<HashSet<int>>());

        // Only one pool may be registered per type; the refused attempt must leave the first in
        // place.
        Assert.ThrowsAny<ArgumentException>(() => cache.RegisterCustomObjectPool(new Korvane.Utils.ObjectPool<HashSet<int>>(() => new(), null)));
        Assert.Same(customPool, cache.GetObjectPool<HashSet<int>>());
    }

    public sealed class Slot
    {
        public int value;
    }

    [Fact]
    public void A_full_ring_overwrites_its_oldest_entry_and_keeps_slot_objects_across_a_cleanup()
    {
        var ring = new Korvane.Utils.ObjectLoopArray<Slot>(3);
        var written = new List<Slot>();
        // The fourth write finds the ring of three full and takes over the oldest slot, so the
        // slots now hold 4, 2, 3 and the count stays at 3. The oldest entry is then the one with
        // value 2.
        for (int i = 1; i <= 4; i++)
        {
            var slot = ring.GetEmptyObject();
            slot.value = i;
            written.Add(slot);
        }
        Assert.Same(written[0], written[3]);
        Assert.Equal(3, ring.arrayCount);

        Assert.Same(written[1], ring.NextObject());
        Assert.Equal(2, ring.arrayCount);

        ring.Cleanup();
        Assert.Null(ring.NextObject());
        var again = ring.GetEmptyObject();
        Assert.Same(written[0], again);
        // Cleanup forgets the entries but not the slot objects or their contents, so the old 4 is
        // still there and the caller has to overwrite every field it uses.
        Assert.Equal(4, again.value);
    }
}
