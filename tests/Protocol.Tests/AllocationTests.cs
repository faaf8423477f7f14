using PbProtocol;
using ProtocolTests;
using TestSupport;

namespace Protocol.Tests;

/// <summary>The per-message paths allocate nothing once warmed up, and decoding allocates only its result.</summary>
[Collection("ProtoFactory")]
public class AllocationTests
{
    private static TestTree Sample()
    {
        var tree = new TestTree { n = 7, a = new TestNested { id = 1, pos = new TestVector3 { x = 150, z = -250 }, rot = new TestQuaternion { w = 200 }, @switch = "text" } };
        for (int i = 0; i < 4; i++) tree.list.Add(new TestNested { id = i, pos = new TestVector3 { y = i } });
        tree.log = new TestLog { Time = 123456789 };
        tree.log.Contents.Add(new TestLog.Content { Key = "k", Value = "" });
        return tree;
    }

    [Fact]
    public void EncodingIntoABufferAllocatesNothing()
    {
        var codec = new TestPBSerializer();
        var record = (TestTree)codec.Deserialize(typeof(TestTree), codec.ToArray(Sample()).Concat(new byte[] { 0xF8, 0x06, 0x01 }).ToArray());
        var buffer = new byte[256];
        for (int i = 0; i < 100; i++) codec.Serialize(record, buffer);
        int total = 0;
        long allocated = Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                total += codec.CalculateSize(record);
                total += codec.Serialize(record, buffer.AsSpan());
                var encoding = codec.Prepare(record);
                total += encoding.WriteTo(buffer);
            }
        });
        Assert.True(total > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void DecodingAllocatesOnlyTheRecords()
    {
        var codec = new TestPBSerializer();
        byte[] bytes = codec.ToArray(new TestNested { id = 3, pos = new TestVector3 { x = -5, y = 6 }, rot = new TestQuaternion { w = 100 } });
        for (int i = 0; i < 10; i++) codec.Deserialize(typeof(TestNested), bytes, 0, bytes.Length);

        TestNested decoded = null!, made = null!;
        long decoding = Allocations.Fewest(() => decoded = (TestNested)codec.Deserialize(typeof(TestNested), bytes, 0, bytes.Length));
        long records = Allocations.Fewest(() => made = new TestNested { pos = new TestVector3(), rot = new TestQuaternion() });

        Assert.Equal(-5, decoded.pos.x);
        Assert.NotNull(made.rot);
        Assert.Equal(records, decoding);
    }

    // A bytes field that occurs again is appended to; a hostile body repeats one tiny value
    // until the frame is full. Joining must cost memory in proportion to the input, also when
    // the repeats come in separate occurrences of the nested record that holds the field.
    // The wire layer reads every value into an array of its own behind a small wrapper (about
    // 64 bytes for a one-byte value, garbage at once), so the bound is a few tens of times the
    // input; joining by copying the value so far would take some hundred thousand times.
    public static TheoryData<string, byte[]> RepeatedBytesPrefixes() => new()
    {
        { "field of the decoded record", [] },
        { "field of a nested record that occurs again and again", [0x1A, 0x03] },
    };

    [Theory]
    [MemberData(nameof(RepeatedBytesPrefixes))]
    public void RepeatedBytesAreJoinedInMemoryLinearInTheInput(string name, byte[] prefix)
    {
        const int Input = 1 << 20;
        int step = prefix.Length + 3;
        int count = Input / step;
        var body = new byte[count * step];
        for (int i = 0; i < count; i++)
        {
            int at = i * step;
            prefix.CopyTo(body, at);
            body[at + prefix.Length] = 0x42;     // TestScalars.data, length-delimited
            body[at + prefix.Length + 1] = 0x01;
            body[at + prefix.Length + 2] = (byte)i;
        }
        var codec = new TestPBSerializer();
        var type = prefix.Length == 0 ? typeof(TestScalars) : typeof(TestUnpooled);

        long before = GC.GetAllocatedBytesForCurrentThread();
        object decoded = codec.Deserialize(type, body, 0, body.Length);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        byte[] data = decoded is TestScalars s ? s.data : ((TestUnpooled)decoded).scalars.data;
        Assert.Equal(count, data.Length);
        for (int i = 0; i < count; i += 997) Assert.True((byte)i == data[i], name + ": byte " + i);
        Assert.True(allocated < 32L * body.Length, name + ": " + allocated + " bytes allocated for an input of " + body.Length);
    }

    [Fact]
    public void PooledTakeAndReturnAllocatesNothing()
    {
        ProtoFactory.ClearProtoPool();
        TestProtocolPool.InitPbProtocolPool();
        try
        {
            for (int i = 0; i < 10; i++) Cycle();
            Assert.Equal(0, Allocations.Fewest(() =>
            {
                for (int i = 0; i < 1000; i++) Cycle();
            }));
        }
        finally
        {
            ProtoFactory.ClearProtoPool();
        }

        static void Cycle()
        {
            var msg = ProtoFactory.Get<TestTree>();
            var a = ProtoFactory.Get<TestNested>();
            a.pos = ProtoFactory.Get<TestVector3>();
            msg.a = a;
            msg.list.Add(ProtoFactory.Get<TestNested>());
            ProtoFactory.Recycle(msg);
        }
    }

    [Fact]
    public void PoolsWithAScriptHookAllocateNothingWhileNoScriptIsRegistered()
    {
        ProtoFactory.ClearProtoPool();
        PbProtocolPool.InitPbProtocolPool();
        Engine.Scripting.HotfixRegistry.Clear();
        try
        {
            // Before the scripts have started, and after (when empty entries get marked).
            foreach (bool started in new[] { false, true })
            {
                if (started) Engine.Scripting.HotfixRegistry.MarkInitialised();
                for (int i = 0; i < 10; i++) Cycle();
                Assert.Equal(0, Allocations.Fewest(() =>
                {
                    for (int i = 0; i < 1000; i++) Cycle();
                }));
            }
        }
        finally
        {
            Engine.Scripting.HotfixRegistry.Clear();
            ProtoFactory.ClearProtoPool();
        }

        // Every record of this tree has a hooked pool.
        static void Cycle()
        {
            var answer = ProtoFactory.Get<Redis2LoginPlayerAccountData>();
            answer.LockData = ProtoFactory.Get<RedisLoginLockData>();
            var status = ProtoFactory.Get<PlayerStatusData>();
            status.battleInfo = ProtoFactory.Get<BattleInfoData>();
            answer.playerStatusData = status;
            ProtoFactory.Recycle(answer);
        }
    }
}
