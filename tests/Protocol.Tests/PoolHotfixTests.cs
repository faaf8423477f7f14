/*
 * Registers Lua functions on the operations of generated pools and watches what they see while
 * records are recycled. Each hooked pool has two operations at neighbouring indices: the first
 * returns the children and the second clears the record. Scripts note their calls in the Lua
 * global Calls, which the tests read back through Eval. Hooks and pools are static, so the
 * constructor and Dispose reset both around each test, and the class shares a collection with the
 * other pool tests.
 */
using System.Text;
using Engine.Scripting;
using PbProtocol;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>The script hook of the pools that carry one, run through real takes and returns.</summary>
[Collection("ProtoFactory")]
public sealed class PoolHotfixTests : IDisposable
{
    private readonly ScriptEnvironment _env;

    /// <summary>
    /// Old hooks and pools go first, then the game pools are registered anew, and the Lua side
    /// starts with an empty Calls table that the hook functions append to.
    /// </summary>
    public PoolHotfixTests()
    {
        HotfixRegistry.Clear();
        ProtoFactory.ClearProtoPool();
        PbProtocolPool.InitPbProtocolPool();
        _env = new ScriptEnvironment();
        Run("Calls = {}");
    }

    public void Dispose()
    {
        // Hooks are dropped before the environment that owns their Lua functions is disposed.
        HotfixRegistry.Clear();
        _env.Dispose();
        ProtoFactory.ClearProtoPool();
    }

    /// <summary>The pools with a hook and the index of their first operation, as pools.txt gives them.</summary>
    private static Dictionary<string, int> HookedPools() =>
        File.ReadAllLines(Path.Combine(RepoRoot, "src", "Protocol", "Schema", "pools.txt"))
            .Select(l => l.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length == 3 && p[0] == "hotfix")
            .ToDictionary(p => p[1], p => int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Returns the values of the chunk's return statement; the array may be null.
    /// </summary>
    private object?[]? Run(string lua) => _env.DoChunk(Encoding.UTF8.GetBytes(lua), "test");

    /// <summary>
    /// Gives the first returned value. Lua integers arrive as long, which is why the tests compare
    /// with 1L or 0L.
    /// </summary>
    private object? Eval(string expression) => Run("return " + expression)?[0];

    /// <summary>
    /// The function is Lua source pasted into the call, so it may also be nil, as used with mode
    /// None to take a hook off again.
    /// </summary>
    private void Hook(int index, HotfixMode mode, string function) =>
        Run($"CS.Engine.Scripting.HotfixRegistry.Register({index}, {(int)mode}, {function})");

    /// <summary>
    /// The record goes in with serviceId 7. After sees 0 because the body has already cleared it;
    /// Before sees 7 and the body clears it afterwards. In the other three modes the script stands
    /// in for the body, which leaves 7 in place.
    /// </summary>
    [Theory]
    [InlineData(HotfixMode.After, 0, 0)]
    [InlineData(HotfixMode.Before, 7, 0)]
    [InlineData(HotfixMode.Replace, 7, 7)]
    [InlineData(HotfixMode.BaseThenScript, 7, 7)] // nothing to call below: the script replaces the body
    [InlineData(HotfixMode.ScriptThenBase, 7, 7)]
    public void TheClearingOfAHookedPoolRunsTheScriptAsItsModeSays(HotfixMode mode, long seen, int after)
    {
        Assert.Equal(6275, HookedPools()["RedisLoginLockData"]);
        // 6275 is the first operation, returning the children, so 6276 is the clearing.
        Hook(6276, mode, "function(pool, data) Calls[#Calls + 1] = data.serviceId; Pool = pool; Data = data end");

        var record = ProtoFactory.Get<RedisLoginLockData>();
        record.serviceId = 7;
        record.status = 3;
        ProtoFactory.Recycle(record);

        Assert.Equal(1L, Eval("#Calls"));
        Assert.Equal(seen, Eval("Calls[1]"));
        Assert.IsType<RedisLoginLockDataPool>(Eval("Pool"));
        Assert.Same(record, Eval("Data"));
        // Storing the record is not part of the hooked body: it is kept even when a script
        // replaced the clearing.
        Assert.Same(record, ProtoFactory.Get<RedisLoginLockData>());
        Assert.Equal(after, record.serviceId);
        Assert.Equal(after == 7 ? 3 : 0, record.status);
    }

    [Fact]
    public void ReturningTheChildrenComesFirstAndAnEmptyBodyCallsTheScriptOnce()
    {
        var pools = HookedPools();
        // After the children are back in their pools, the parent still refers to them until it is cleared.
        Hook(pools["Redis2LoginPlayerAccountData"], HotfixMode.After, "function(pool, data) Calls[#Calls + 1] = data.LockData.serviceId end");
        // Set on the first operation of a type whose body there is empty; the script must run once
        // and still see the key, as clearing comes later.
        Hook(pools["LogTag"], HotfixMode.BaseThenScript, "function(pool, data) Calls[#Calls + 1] = data.Key end");

        var answer = ProtoFactory.Get<Redis2LoginPlayerAccountData>();
        answer.LockData = new RedisLoginLockData { serviceId = 4 };
        ProtoFactory.Recycle(answer);
        ProtoFactory.Recycle(new LogTag { Key = "k", Value = "v" });

        Assert.Equal(2L, Eval("#Calls"));
        // The child held 4, so 0 shows that it was cleared in its own pool before the parent's
        // script ran.
        Assert.Equal(0L, Eval("Calls[1]"));
        Assert.Equal("k", Eval("Calls[2]"));
        // The second operation, which has no hook here, then drops the reference.
        Assert.Null(answer.LockData);
    }

    [Fact]
    public void EveryHookedOperationRunsItsOwnFunctionAndNoOtherPoolHasAHook()
    {
        var pools = HookedPools();
        Assert.Equal(53, pools.Count);
        // Each pool contributes its index and the next one, and each function records its own
        // index, so a mix-up of two operations shows in the numbers.
        foreach (int index in pools.Values.SelectMany(i => new[] { i, i + 1 }))
            Hook(index, HotfixMode.After, $"function(pool, data) Calls[#Calls + 1] = {index} end");
        // An index one below and one above the hooked range is no pool's.
        Hook(6196, HotfixMode.Replace, "function() Calls[#Calls + 1] = 0 end");
        Hook(6307, HotfixMode.Replace, "function() Calls[#Calls + 1] = 0 end");

        var assembly = typeof(GamePBSerializer).Assembly;
        // Get by type returns null for a type without a pool, which filters those out.
        foreach (var type in GamePBSerializer.RegisteredTypes.Where(t => IsRecord(t) && ProtoFactory.Get(t) != null))
        {
            Run("Calls = {}");
            // A new instance holds no child records, so the calls noted are those of its own pool.
            ProtoFactory.Recycle(Activator.CreateInstance(type));
            // Lua arrays start at 1, hence the range.
            long[] calls = Enumerable.Range(1, Convert.ToInt32(Eval("#Calls"), System.Globalization.CultureInfo.InvariantCulture))
                .Select(i => (long)Eval($"Calls[{i}]")!).ToArray();
            // The order counts too: first the return of the children, then the clearing. Types
            // without a hook must note nothing.
            long[] expected = pools.TryGetValue(SchemaName(type), out int first) ? [first, first + 1] : [];
            Assert.True(expected.SequenceEqual(calls), $"{type.Name}: calls {string.Join(",", calls)}");
        }
        Assert.NotNull(assembly.GetType("<HotfixWoven>"));
    }

    [Fact]
    public void AScriptErrorReachesTheCallerAndTheRecordIsNotKept()
    {
        // The offset of 1 picks the clearing, which runs before the record is stored.
        Hook(HookedPools()["UserLockData"] + 1, HotfixMode.Replace, "function() error('refused') end");
        var record = new UserLockData { serviceId = 5 };
        var e = Assert.Throws<ScriptException>(() => ProtoFactory.Recycle(record));
        Assert.Contains("refused", e.LuaMessage, StringComparison.Ordinal);
        // The error left Recycle before the record was stored, so the pool has to make another
        // one.
        Assert.NotSame(record, ProtoFactory.Get<UserLockData>());

        // Unregistered again, the pool clears and keeps records as before, also once empty entries are marked.
        Hook(HookedPools()["UserLockData"] + 1, HotfixMode.None, "nil");
        HotfixRegistry.MarkInitialised();
        for (int i = 0; i < 2; i++)
        {
            // The first round starts with the 5 left by the refused return, and the second with
            // the 5 set at the end of the loop.
            ProtoFactory.Recycle(record);
            Assert.Same(record, ProtoFactory.Get<UserLockData>());
            Assert.Equal(0, record.serviceId);
            record.serviceId = 5;
        }
    }
}
