/*
 * Runs Lua chunks that use Protocol.Codec inside a ScriptEnvironment and compares what they encode
 * with the bytes of the native GamePBSerializer. The constructor installs the module searcher,
 * which must be there before Run, since Run puts a require of the codec in front of each chunk.
 * Hex gives the expected bytes of a C# record, and the HexOf helper, added to a chunk where
 * needed, gives the script's bytes in the same form. Failures are caught in the script with pcall
 * and checked by their message.
 */
using System.Text;
using Engine.Scripting;
using PbProtocol;

namespace Client.Tests.Script;

/// <summary>
/// The script codec over the host's record codec: what the native writer leaves to the script's
/// checking writer still gives the native codec's bytes, the codec works from coroutines and from
/// finalizers that run while a body is read, and bad calls fail with a clear message.
/// </summary>
public sealed class LuaCodecHostTests : IDisposable
{
    private static readonly GamePBSerializer Native = new();
    private readonly ScriptEnvironment _lua = new();

    public LuaCodecHostTests()
    {
        // The descriptor module comes from the source that the native serializer's assembly
        // carries, so script and native side describe the same records; other modules, the codec
        // among them, are read from the sample scripts.
        _lua.InstallModuleSearcher(path => path switch
        {
            "TLua/Protocol/Descriptors" => Encoding.UTF8.GetBytes(GamePBSerializerLuaModule.Source),
            _ => SourceTree.ReadSampleScript(path),
        });
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The require stands in the same chunk as the source, so Codec is a local that the source can
    /// use. The chunk has to return something, because callers index the result.
    /// </summary>
    private object?[] Run(string source) =>
        _lua.DoChunk(Encoding.UTF8.GetBytes("local Codec = require('Protocol.Codec')\n" + source), "host codec")!;

    private static string Hex(object record) => Convert.ToHexString(Native.ToArray(record));

    /// <summary>
    /// The outer parentheses matter: gsub returns the text and a count, and they keep only the
    /// text, so hex(a), hex(b) yields exactly two values.
    /// </summary>
    private const string HexOf = "local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end\n";

    /// <summary>
    /// The second text is more than a label: the test picks the expected native record by it. A row
    /// whose text matches no arm there falls to the last one, the unknown-fields case.
    /// </summary>
    public static TheoryData<string, string> LeftToTheScript => new()
    {
        // record literal, what it holds (the native record below)
        { "setmetatable({}, { __index = { serverId = 5 } })", "serverId 5 through a metatable" },
        { "{ battleInfo = setmetatable({ port = 9 }, { __index = { url = 'h' } }) }", "a nested record with a metatable" },
        { "{ serverId = '5' }", "a number given as a text" },
        { "{ battleInfo = { port = 9, url = 'h' }, __unknown = 1234 }", "unknown fields given as a number" },
    };

    [Theory]
    [MemberData(nameof(LeftToTheScript))]
    public void Records_the_native_writer_refuses_are_written_by_the_checking_writer(string literal, string what)
    {
        // The expectation is built from native records with the plain values, so a 5 found through
        // __index or written as '5' must give the same bytes as the integer 5.
        string expected = what switch
        {
            "serverId 5 through a metatable" or "a number given as a text" => Hex(new Lobby2CLoginRes { serverId = 5 }),
            "a nested record with a metatable" => Hex(new Lobby2CLoginRes { battleInfo = new Lobby2BattleCheckBattleStatus { port = 9, url = "h" } }),
            // 1234 as the text "1234" after the known fields: bytes the native codec keeps as unknown.
            _ => Hex(new Lobby2CLoginRes { battleInfo = new Lobby2BattleCheckBattleStatus { port = 9, url = "h" } }) + "31323334",
        };
        object?[] results = Run(HexOf + "return hex(Codec.Encode('Lobby2CLoginRes', " + literal + "))");
        Assert.True(expected == (string)results[0]!, $"{what}: {results[0]} against {expected}");
    }

    /// <summary>
    /// The body is encoded on the main thread and decoded in the coroutine; the record then lives
    /// across a yield before it is encoded again. The first co() runs up to the yield, the second
    /// one finishes. A player id of 1 &lt;&lt; 40 does not fit 32 bits, so the 64-bit path is taken
    /// as well.
    /// </summary>
    [Fact]
    public void Records_encode_and_decode_inside_a_coroutine()
    {
        var answer = new Lobby2CLoginRes { playerId = 1L << 40, battleInfo = new Lobby2BattleCheckBattleStatus { url = "127.0.0.1", port = 41_000 } };
        object?[] results = Run(HexOf + """
            local body = Codec.Encode("Lobby2CLoginRes", { playerId = 1 << 40, battleInfo = { url = "127.0.0.1", port = 41000 } })
            local again
            local co = coroutine.wrap(function()
              local record = Codec.Decode("Lobby2CLoginRes", body)
              coroutine.yield()
              again = Codec.Encode("Lobby2CLoginRes", record)
            end)
            co()
            co()
            return hex(body), hex(again)
            """);
        Assert.Equal(Hex(answer), (string)results[0]!);
        Assert.Equal(Hex(answer), (string)results[1]!);
    }

    /// <summary>
    /// Finalizers that decode and encode run while bodies are read (the collector runs at every
    /// allocation here): each read gets its own scratch space, so neither the outer records nor
    /// the finalizers' ones are mixed up.
    /// </summary>
    [Fact]
    public void Finalizers_that_use_the_codec_during_a_decode_leave_every_record_whole()
    {
        // Each of the 300 rounds leaves 10 dead tables whose finalizer decodes and re-encodes a
        // small record. A pause of 1 starts a new collection without waiting, and the step
        // multiplier of 1000 makes it work hard, so finalizers fall into the middle of the outer
        // decode. The script counts finalizers in inner and mismatches on either level in bad.
        object?[] results = Run("""
            local body = Codec.Encode("Lobby2CLoginRes", { playerId = 77, serverTime = 5, playerDataSet = { playerBasicData = {
              playerBasicInfo = { userName = "Guest_77", playerLevel = 3 } } }, battleInfo = { url = "10.0.0.1", port = 4100 } })
            local small = Codec.Encode("Lobby2BattleCheckBattleStatus", { url = "x", port = 1 })
            local inner, bad = 0, 0
            local function finalizer()
              local r = Codec.Decode("Lobby2BattleCheckBattleStatus", small)
              if Codec.Encode("Lobby2BattleCheckBattleStatus", r) ~= small then bad = bad + 1 end
              inner = inner + 1
            end
            collectgarbage("incremental", 1, 1000)
            for _ = 1, 300 do
              for _ = 1, 10 do setmetatable({}, { __gc = finalizer }) end
              local record = Codec.Decode("Lobby2CLoginRes", body)
              if Codec.Encode("Lobby2CLoginRes", record) ~= body then bad = bad + 1 end
            end
            collectgarbage("collect")
            collectgarbage("incremental", 200, 100)
            return inner, bad
            """);
        // Without this check the test would pass when no finalizer had run, since bad would be 0
        // then too.
        Assert.True(Convert.ToInt64(results[0], System.Globalization.CultureInfo.InvariantCulture) > 0, "no finalizer ran");
        Assert.Equal(0L, Convert.ToInt64(results[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Both modules are removed from package.loaded, so the second require runs them afresh instead
    /// of returning the first codec. The second codec then encodes a record of another type before
    /// the shared one, and the first must still give the bytes it gave before.
    /// </summary>
    [Fact]
    public void A_codec_loaded_again_leaves_the_first_one_its_record_types()
    {
        object?[] results = Run(HexOf + """
            local before = hex(Codec.Encode("Lobby2CLoginRes", { serverId = 3 }))
            package.loaded["Protocol.Codec"] = nil
            package.loaded["Protocol.Descriptors"] = nil
            local second = require("Protocol.Codec")
            second.Encode("ClientInfo", {})
            local other = hex(second.Encode("Lobby2CLoginRes", { serverId = 3 }))
            return before, hex(Codec.Encode("Lobby2CLoginRes", { serverId = 3 })), other
            """);
        string expected = Hex(new Lobby2CLoginRes { serverId = 3 });
        Assert.Equal([expected, expected, expected], results.Select(r => (string)r!).ToArray());
    }

    /// <summary>
    /// 2^31 is 2147483648, one more than a 32-bit integer can hold, and the list in the last row
    /// has a hole at its second element.
    /// </summary>
    [Theory]
    [InlineData("Codec.Decode('Lobby2CLoginRes', {})", "Codec: a body is a string, not a table")]
    [InlineData("Codec.Decode('NoSuchRecord', '')", "Codec: no record is named NoSuchRecord")]
    [InlineData("Codec.Encode('NoSuchRecord', {})", "Codec: no record is named NoSuchRecord")]
    [InlineData("Codec.Encode('Lobby2CLoginRes', { battleInfo = { port = 2^31 } })", "port is a 32-bit integer")]
    [InlineData("Codec.Encode('Lobby2CLoginRes', { playerDataSet = { playerActorEquipData = { actorEquipDataList = { actorEquipList = { {}, nil, {} } } } } })", "list actorEquipList holds nil")]
    public void Bad_calls_fail_with_what_is_wrong(string call, string message)
    {
        object?[] results = Run("local ok, problem = pcall(function() return " + call + " end)\nreturn ok, tostring(problem)");
        Assert.Equal(false, results[0]);
        // Only a part of the message is compared, since Lua may put the chunk and line in front of
        // an error text.
        Assert.Contains(message, (string)results[1]!, StringComparison.Ordinal);
    }
}
