/*
 * Checks the static ProtoFactory and the pools behind it: taking, recycling, reserving, pooled
 * decoding and registration. A recycled record is cleared, its pooled children go to their own
 * pools, and the next take hands out the record that has waited longest. Many tests prove reuse by
 * object identity, so they depend on exactly which records lie in a pool. For that reason each
 * test starts from newly registered pools, and the classes of this collection do not run in
 * parallel.
 */
using PbProtocol;
using ProtocolTests;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>
/// Ties together the test classes that use the static pools. Running them beside other tests could
/// let foreign records into a pool between a return and the take that checks it.
/// </summary>
[CollectionDefinition("ProtoFactory", DisableParallelization = true)]
public class ProtoFactoryCollection
{
}

/// <summary>The message pool registry, the base pool and the generated per-type pools.</summary>
[Collection("ProtoFactory")]
public class PoolTests : IDisposable
{
    /// <summary>
    /// Clearing comes first because adding a pool for a type that already has one leaves the old
    /// pool, with its records, in place.
    /// </summary>
    public PoolTests()
    {
        ProtoFactory.ClearProtoPool();
        TestProtocolPool.InitPbProtocolPool();
        PbProtocolPool.InitPbProtocolPool();
    }

    public void Dispose()
    {
        ProtoFactory.ClearProtoPool();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Its exact type has no pool, although its base type has one.
    /// </summary>
    private sealed class DerivedVector : TestVector3
    {
    }

    [Fact]
    public void TypesWithoutPoolGetNewObjects()
    {
        var a = ProtoFactory.Get<TestUnpooled>();
        a.v = 5;
        ProtoFactory.Recycle(a);
        // Without a pool nothing is cleared, so the value survives.
        Assert.Equal(5, a.v);
        Assert.NotSame(a, ProtoFactory.Get<TestUnpooled>());
        // The two forms differ: the generic Get makes a new object for a type without a pool,
        // while Get by type returns null. Other tests use that null to pick out the pooled types.
        Assert.Null(ProtoFactory.Get(typeof(TestUnpooled)));
        ProtoFactory.Recycle(null);

        // A class derived from a pooled type is neither cleared nor kept.
        var derived = new DerivedVector { x = 3 };
        ProtoFactory.Recycle(derived);
        Assert.Equal(3, derived.x);
        Assert.IsNotType<DerivedVector>(ProtoFactory.Get<TestVector3>());
    }

    [Fact]
    public void APooledDecodeFillsRecordsFromThePoolsWithWhatANewRecordWouldHold()
    {
        // A tree given back with a kept field set (the log's time), nested records and lists.
        var tree = new TestTree { n = 9, a = new TestNested { id = 4, pos = new TestVector3 { x = 1 } }, log = new TestLog { Time = 77 } };
        tree.list.Add(new TestNested { id = 5 });
        tree.log.Contents.Add(new TestLog.Content { Key = "k" });
        var log = tree.log;
        ProtoFactory.Recycle(tree);
        Assert.Equal(77, log.Time);

        // An empty input, then nested fields in and out of number order, some with length 0. In
        // the second input, 0A 02 08 03 is field 1 with two bytes of content, 12 00 and 1A 00 are
        // empty fields 2 and 3, and 20 07 sets field 4 to 7.
        foreach (string hex in new[] { "", "0A 02 08 03 12 00 1A 00 20 07", "1A 02 08 05 12 02 28 01" })
        {
            byte[] input = Hex(hex);
            object pooled = TestCodec.DeserializePooled(typeof(TestTree), input, 0, input.Length);
            // Both results are compared by their encoding, so a value left over from an earlier
            // use would show as extra or different bytes.
            Assert.Equal(Encode(TestCodec, TestCodec.Deserialize(typeof(TestTree), input)), Encode(TestCodec, pooled));
            // Giving the result back makes the next round decode into used records.
            ProtoFactory.Recycle(pooled);
        }

        // The records decoded are the ones given back: the pools gave them out again.
        var again = (TestTree)TestCodec.DeserializePooled(typeof(TestTree), Hex("0A 00 1A 00"), 0, 4);
        Assert.Contains(again, new object[] { tree });
        // Clearing keeps the log's time, as seen above with 77, so this 0 must come from the
        // pooled decode resetting it.
        Assert.Equal(0, again.log.Time);
        Assert.Empty(again.log.Contents);
        Assert.Equal(0, again.n);
    }

    [Fact]
    public void ARefusedPooledDecodeGivesItsRecordsBackAndTheNextDecodeIsWhole()
    {
        // The tree and its first nested record are taken, then the text of the second is no UTF-8.
        byte[] bad = Hex("0A 02 08 03 12 03 32 01 FF");
        Assert.Equal(PbDecodeError.InvalidUtf8, TestCodec.TryDeserializePooled(typeof(TestTree), bad, out object? refused));
        Assert.Null(refused);
        // The factory must hand out a tree without anything from the half-finished decode.
        var tree = ProtoFactory.Get<TestTree>();
        Assert.Equal(0, tree.a?.id ?? 0);
        Assert.Empty(tree.list);
        ProtoFactory.Recycle(tree);

        byte[] good = Hex("0A 02 08 03 12 02 08 05");
        Assert.Equal(PbDecodeError.None, TestCodec.TryDeserializePooled(typeof(TestTree), good, out object? value));
        // The pool held just the tree returned above, so the decode has to use that one.
        Assert.Same(tree, value);
        Assert.Equal(Encode(TestCodec, TestCodec.Deserialize(typeof(TestTree), good)), Encode(TestCodec, value!));
    }

    [Fact]
    public void PoolsAreFirstInFirstOut()
    {
        var first = new TestVector3();
        var second = new TestVector3();
        ProtoFactory.Recycle(first);
        ProtoFactory.Recycle(second);
        Assert.Same(first, ProtoFactory.Get<TestVector3>());
        Assert.Same(second, ProtoFactory.Get<TestVector3>());
        // Both waiting records are out by now, so the third take makes a new one.
        Assert.NotSame(first, ProtoFactory.Get<TestVector3>());
    }

    [Fact]
    public void AReservationPreparesEveryRecordThePoolHandsOutAfterIt()
    {
        // One record waits before the reservation, one is out during it.
        var waiting = new TestTree();
        ProtoFactory.Recycle(waiting);
        var outside = new TestTree();
        // The action runs on records that may already own a larger list, and Math.Max keeps it
        // from shrinking them. True means the type has a pool to reserve in.
        Assert.True(ProtoFactory.Reserve<TestTree>(3, t => t.list.Capacity = Math.Max(t.list.Capacity, 16)));
        Assert.False(ProtoFactory.Reserve<TestUnpooled>(3));

        // The waiting one, the ones made for the reservation, one made past it when the pool runs
        // dry, and the one that was out, once it is given back.
        var taken = Enumerable.Range(0, 4).Select(_ => ProtoFactory.Get<TestTree>()).ToList();
        // The record that waited before the reservation still comes out first, and the capacity
        // check below shows that it was prepared as well.
        Assert.Same(waiting, taken[0]);
        ProtoFactory.Recycle(outside);
        taken.Add(ProtoFactory.Get<TestTree>());
        // The pool was empty when this record came back, so the next take must yield it.
        Assert.Same(outside, taken[^1]);
        Assert.All(taken, t => Assert.Equal(16, t.list.Capacity));

        // Taking and giving back the reserved number allocates nothing.
        foreach (var t in taken) ProtoFactory.Recycle(t);
        // Each run of the action takes and returns the same number of records, so it leaves the
        // pool as it found it and can be repeated. The list is filled by index because it already
        // has its full size.
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < taken.Count; i++) taken[i] = ProtoFactory.Get<TestTree>();
            foreach (var t in taken) ProtoFactory.Recycle(t);
        }));

        // An emptied pool forgets the preparation.
        ProtoFactory.Dispose();
        // Dispose empties the pools but leaves them registered; this record is new and no longer
        // gets the capacity of 16.
        Assert.Equal(0, ProtoFactory.Get<TestTree>().list.Capacity);
    }

    [Fact]
    public void AFullPoolStillClearsAndReturnsChildren()
    {
        // Fills the pool exactly to its limit, so the next record returned finds no room.
        var kept = Enumerable.Range(0, ProtoPoolBase<TestNested>.POOL_SIZE_LIMIT).Select(_ => new TestNested()).ToList();
        foreach (var k in kept) ProtoFactory.Recycle(k);
        var child = new TestVector3 { x = 1 };
        var extra = new TestNested { id = 9, pos = child };
        ProtoFactory.Recycle(extra);
        Assert.Null(extra.pos);
        Assert.Equal(0, extra.id);
        // The child goes to its own pool, which is not full, even though its parent will be
        // dropped.
        Assert.Same(child, ProtoFactory.Get<TestVector3>());
        Assert.Equal(0, child.x);
        var taken = Enumerable.Range(0, kept.Count).Select(_ => ProtoFactory.Get<TestNested>()).ToList();
        // The records come out in the order they went in, and the surplus one is not among them.
        Assert.Equal(kept, taken);
        Assert.NotSame(extra, ProtoFactory.Get<TestNested>());
    }

    [Fact]
    public void ReturningARootReturnsTheWholeTree()
    {
        var pos = new TestVector3 { x = 1 };
        var rot = new TestQuaternion { w = 2 };
        var a = new TestNested { id = 1, pos = pos, rot = rot };
        var element = new TestNested { id = 2 };
        var content = new TestLog.Content { Key = "k" };
        var log = new TestLog { Time = 77 };
        log.Contents.Add(content);
        var other = new TestUnpooled { v = 4, pos = new TestVector3 { y = 8 } };
        var tree = new TestTree { a = a, log = log, n = 3, other = other };
        tree.list.Add(element);
        // A null entry in a list must not stop the return of the other children.
        tree.list.Add(null!);
        var list = tree.list;

        ProtoFactory.Recycle(tree);

        Assert.Null(tree.a);
        Assert.Null(tree.log);
        Assert.Null(tree.other);
        Assert.Equal(0, tree.n);
        // The list object stays with the record and is only emptied, so its storage can be used
        // again.
        Assert.Same(list, tree.list);
        Assert.Empty(tree.list);
        Assert.Null(a.pos);
        Assert.Equal(0, a.id);
        Assert.Equal(0, pos.x);
        Assert.Equal(0, rot.w);
        // The pool is first in, first out, so these two takes also show that the single field was
        // returned before the list element.
        Assert.Same(a, ProtoFactory.Get<TestNested>());
        Assert.Same(element, ProtoFactory.Get<TestNested>());
        Assert.Same(pos, ProtoFactory.Get<TestVector3>());
        Assert.Same(rot, ProtoFactory.Get<TestQuaternion>());
        // The log keeps its time; its pool-less entries are dropped, not cleared.
        Assert.Same(log, ProtoFactory.Get<TestLog>());
        Assert.Equal(77, log.Time);
        Assert.Empty(log.Contents);
        Assert.Equal("k", content.Key);
        // A record without a pool is let go as it is, children included.
        Assert.Equal(4, other.v);
        Assert.Equal(8, other.pos.y);
    }

    [Fact]
    public void ClearedRecordsDifferFromNewOnesOnlyWhereStated()
    {
        // The three values differ from what a new record holds, -1 and true for the first two, as
        // checked below.
        var d = new TestDefaults { serviceId = 5, authSuccess = false, status = 2 };
        ProtoFactory.Recycle(d);
        var cleared = ProtoFactory.Get<TestDefaults>();
        Assert.Same(d, cleared);
        Assert.Equal(0, cleared.serviceId);
        Assert.False(cleared.authSuccess);
        // 08 00 is field 1 and 40 00 is field 8, both written as 0 since their defaults are not
        // zero. The cleared status adds no bytes.
        Assert.Equal("08 00 40 00", Encode(TestCodec, cleared));
        // The cleared record is still out, so this take makes a new one that starts from the
        // stated defaults.
        var fresh = ProtoFactory.Get<TestDefaults>();
        Assert.Equal(-1, fresh.serviceId);
        Assert.True(fresh.authSuccess);

        // Clearing resets to the zero of the field's kind, also where a new record starts
        // elsewhere: the login lock's service id (-1 when new) comes back 0, also inside the
        // answer that carries it, and encodes as 0; the login answer's flag is cleared to false.
        var answer = new Redis2LoginPlayerAccountData { result = 2, LockData = new RedisLoginLockData { serviceId = 7, status = 3 } };
        var lockData = answer.LockData;
        ProtoFactory.Recycle(answer);
        Assert.Null(answer.LockData);
        Assert.Same(lockData, ProtoFactory.Get<RedisLoginLockData>());
        Assert.Equal((0, 0), (lockData.serviceId, lockData.status));
        Assert.Equal("08 00", Encode(GameCodec, lockData));
        var auth = new Login2CLoginAuthRes { result = 3 };
        ProtoFactory.Recycle(auth);
        Assert.Same(auth, ProtoFactory.Get<Login2CLoginAuthRes>());
        Assert.False(auth.authSuccess);
        Assert.Equal("40 00", Encode(GameCodec, auth));

        // Every other pooled type: a cleared record encodes like a new one.
        // Types with a default other than zero or with fields that clearing keeps.
        var special = new HashSet<string> { "TestDefaults", "TestLog", "Login2CLoginAuthRes", "RedisLoginLockData", "Log", "LogTag", "SlsLogPackage" };
        // The fixed seed gives the same records on each run, so a failure can be repeated.
        var rng = new Random(3);
        foreach (var (codec, types) in new[] { ((PbTypeModel)TestCodec, TestPBSerializer.RegisteredTypes), (GameCodec, GamePBSerializer.RegisteredTypes) })
        {
            foreach (var type in types.Where(t => IsRecord(t) && ProtoFactory.Get(t) != null && !special.Contains(t.Name)))
            {
                // Empties the pools for each type; otherwise an older record could come out before
                // the one under test.
                ProtoFactory.Dispose();
                // F8 06 01 is a varint field with number 111 and value 1. Appended to the encoded
                // random record, it makes the decoded one carry an unknown field that clearing has
                // to remove too.
                var record = codec.Deserialize(type, codec.ToArray(RandomRecord(type, rng)).Concat(Hex("F8 06 01")).ToArray());
                ProtoFactory.Recycle(record);
                var again = ProtoFactory.Get(type)!;
                Assert.Same(record, again);
                Assert.Equal(Encode(codec, Activator.CreateInstance(type)!), Encode(codec, again));
            }
        }
    }

    [Fact]
    public void UnknownFieldsDoNotOutliveRecycling()
    {
        // 08 01 sets field 1, and F8 06 05 is field 111, which the type does not know. The empty
        // encoding below shows that both are gone.
        var v = (TestVector3)TestCodec.Deserialize(typeof(TestVector3), Hex("08 01 F8 06 05"));
        ProtoFactory.Recycle(v);
        Assert.Equal("", Encode(TestCodec, ProtoFactory.Get<TestVector3>()));
    }

    [Fact]
    public void RegistryOperations()
    {
        // A second pool for a type that already has one is ignored: the record goes to the first
        // pool, so mine makes a new one while the factory returns v.
        var mine = new TestVector3Pool();
        ProtoFactory.AddProtoPool(typeof(TestVector3), mine);
        var v = new TestVector3();
        ProtoFactory.Recycle(v);
        Assert.NotSame(v, mine.Get());
        Assert.Same(v, ProtoFactory.Get<TestVector3>());

        // Removing a pool from a type that has none does nothing.
        ProtoFactory.RemoveProtoPool(typeof(TestUnpooled));
        ProtoFactory.Recycle(v);
        ProtoFactory.Dispose();
        // Dispose dropped v from the pool. The type keeps its registration, unlike after
        // ClearProtoPool below.
        Assert.NotSame(v, ProtoFactory.Get<TestVector3>());

        Assert.Null(ProtoFactory.DeepCopy(null));
        var unpooled = new TestUnpooled();
        // Without a pool DeepCopy copies nothing and returns the same object, so changes to the
        // result reach the argument. For a pooled type it throws.
        Assert.Same(unpooled, ProtoFactory.DeepCopy(unpooled));
        Assert.Throws<NotImplementedException>(() => ProtoFactory.DeepCopy(new TestVector3()));

        ProtoFactory.ClearProtoPool();
        var w = new TestVector3();
        ProtoFactory.Recycle(w);
        // With no pool registered, Recycle keeps nothing and the generic Get makes a new object.
        Assert.NotSame(w, ProtoFactory.Get<TestVector3>());
        Assert.Null(ProtoFactory.Get(typeof(TestVector3)));
    }

    [Fact]
    public void PoolOperationsAreThreadSafe()
    {
        // Four threads make 5000 rounds each, and every return touches two pools, as the vector is
        // given back along with its parent.
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 5000; i++)
            {
                var a = ProtoFactory.Get<TestNested>();
                a.pos = ProtoFactory.Get<TestVector3>();
                ProtoFactory.Recycle(a);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Takes as many records as a full pool can hold and requires them all to be distinct
        // objects. A record stored twice by a race would come out twice and fail Add; if the pool
        // holds fewer, the rest are new and pass.
        var seen = new HashSet<TestNested>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < ProtoPoolBase<TestNested>.POOL_SIZE_LIMIT; i++)
            Assert.True(seen.Add(ProtoFactory.Get<TestNested>()));
    }
}
