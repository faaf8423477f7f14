using System.Text;
using Bench.Paired;
using Engine.Scripting;
using PbProtocol;

namespace Bench.Script;

/// <summary>
/// The script-side record codec (content "Protocol/Codec" on the generated descriptor module)
/// against the native codec, on the lobby login answer the development lobby sends a player:
/// encode and decode, each side looping inside itself (the script side in one script call per
/// batch). Target: the script side within ten times the native one.
/// </summary>
internal static class LuaCodecPairs
{
    private static readonly GamePBSerializer Native = new();
    private static ScriptEnvironment? s_lua;
    private static object? s_last;
    private static long s_sink;

    /// <summary>The login answer of a player with a name, a level, one actor with two skins, and the battle server's address.</summary>
    public static Lobby2CLoginRes LoginAnswer()
    {
        const long PlayerId = 10_000_017;
        var skins = new ActorEquipItemTypeData { equipItemType = 1 };
        foreach (int skin in new[] { 3001, 3002 }) skins.equipItemList.Add(new ActorEquipItemData { itemId = skin });
        var actor = new ActorEquipData { actorItemId = 4001 };
        actor.equipItemTypeList.Add(skins);
        var actors = new ActorEquipListData { curActorItemId = 4001 };
        actors.actorEquipList.Add(actor);
        return new Lobby2CLoginRes
        {
            playerId = PlayerId,
            serverTime = 1_766_743_512_345L,
            serverId = 1,
            playerStatus = 1,
            openTimeSec = 1_766_743_512,
            playerDataSet = new PlayerDataSet
            {
                playerActorEquipData = new DbPlayerActorEquipData { playerId = PlayerId, actorEquipDataList = actors },
                playerBasicData = new DbPlayerBasicData
                {
                    playerId = PlayerId,
                    playerBasicInfo = new PlayerBasicInfo { userName = "Guest_10000017", playerLevel = 1, userUnique = "guest-5f2c9a" },
                },
            },
            battleInfo = new Lobby2BattleCheckBattleStatus { playerId = PlayerId, url = "127.0.0.1", port = 41_000 },
        };
    }

    public static IEnumerable<PairedCase> Cases()
    {
        var lua = s_lua ??= Start();
        object?[] made = lua.DoChunk(Encoding.UTF8.GetBytes(LoopSource), "codec loops")!;
        var decodeN = (ScriptFunction)made[0]!;
        var encodeN = (ScriptFunction)made[1]!;

        var answer = LoginAnswer();
        byte[] body = Native.ToArray(answer);
        var type = typeof(Lobby2CLoginRes);
        // The script side's record: the native body decoded once by the script codec, which must
        // give the native bytes back.
        object?[] check = encodeN.Call(1, "Lobby2CLoginRes", new ScriptBytes(body), true)!;
        if (!(bool)check[0]!) throw new InvalidOperationException("the script codec does not give the native bytes back: " + check[1]);
        byte[] buffer = new byte[body.Length];
        string name = "login answer (" + body.Length + " B)";

        yield return new PairedCase("lua encode " + name,
            n => encodeN.Call(n, "Lobby2CLoginRes", new ScriptBytes(body), false),
            n =>
            {
                long sum = 0;
                for (int i = 0; i < n; i++) sum += Native.Serialize(answer, buffer);
                s_sink += sum;
            },
            10);
        yield return new PairedCase("lua decode " + name,
            n => decodeN.Call(n, "Lobby2CLoginRes", new ScriptBytes(body)),
            n =>
            {
                for (int i = 0; i < n; i++) s_last = Native.Deserialize(type, body, 0, body.Length);
            },
            10);
    }

    private static ScriptEnvironment Start()
    {
        string scripts = ScriptFolder();
        var lua = new ScriptEnvironment();
        lua.InstallModuleSearcher(path => path == "TLua/Protocol/Descriptors"
            ? Encoding.UTF8.GetBytes(GamePBSerializerLuaModule.Source)
            : File.Exists(Path.Combine(scripts, path + ".lua")) ? File.ReadAllBytes(Path.Combine(scripts, path + ".lua")) : null);
        return lua;
    }

    // The content folder's scripts, found from the bench's output folder up to the repository root.
    private static string ScriptFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "TLua"))) return Path.Combine(dir.FullName, "content");
        }
        throw new InvalidOperationException("no content/TLua folder above " + AppContext.BaseDirectory);
    }

    // Loops on the script side, one script call per batch. The encode loop encodes the record the
    // script codec decoded from the body; with check set it encodes once and compares.
    private const string LoopSource = """
        local Codec = require("Protocol.Codec")
        local records = {}
        local function decodeN(n, name, body)
          local r
          for _ = 1, n do r = Codec.Decode(name, body) end
          return r ~= nil
        end
        local function encodeN(n, name, body, check)
          local record = records[name]
          if record == nil then
            record = Codec.Decode(name, body)
            records[name] = record
          end
          local s
          for _ = 1, n do s = Codec.Encode(name, record) end
          if check then return s == body, #s end
          return #s
        end
        return decodeN, encodeN
        """;
}
