using PbProtocol;
using ProtocolTests;

namespace Protocol.Tests;

/// <summary>The per-message paths allocate nothing once warmed up.</summary>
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 1000; i++)
        {
            total += codec.CalculateSize(record);
            total += codec.Serialize(record, buffer.AsSpan());
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(total > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void PooledTakeAndReturnAllocatesNothing()
    {
        ProtoFactory.ClearProtoPool();
        TestProtocolPool.InitPbProtocolPool();
        try
        {
            for (int i = 0; i < 10; i++) Cycle();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) Cycle();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1000; i++) Cycle();
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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
