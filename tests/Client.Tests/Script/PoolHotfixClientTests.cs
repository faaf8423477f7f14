using Common;
using PbProtocol;

namespace Client.Tests.Script;

/// <summary>A message pool with a script hook, hot-fixed from the client's scripts and run by the client's packer.</summary>
[Collection("Engine")]
public class PoolHotfixClientTests
{
    [Fact]
    public void AScriptHotFixOfAMessagePoolRunsWhenTheClientPacksTheRecord()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            ["TLua/Script/Init"] = "",
            ["TLua/Logic/LuaMain"] = "Seen = {}",
        });
        host.Start();
        PbProtocolPool.InitPbProtocolPool();
        // 6231 and 6232: the two operations of the pool of C2LobbyPlayerExp.
        host.Eval("CS.Engine.Scripting.HotfixRegistry.Register(6232, CS.Engine.Scripting.HotfixMode.Before, function(pool, data) Seen[#Seen + 1] = data.exp end)");
        try
        {
            var request = ProtoFactory.Get<C2LobbyPlayerExp>();
            request.exp = 40;
            MsgInfo info = MessagePacker.PackMessage((int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_ADD_PLAYER_EXP, request);
            ObjectPool<MsgInfo>.Instance.DeleteObjectSafe(info);

            Assert.Equal(1L, host.Eval("#Seen"));
            Assert.Equal(40L, host.Eval("Seen[1]"));
            Assert.Equal(0, request.exp); // the pool's own clearing ran after the script
        }
        finally
        {
            host.Eval("CS.Engine.Scripting.HotfixRegistry.Register(6232, 0, nil)");
        }
    }
}
