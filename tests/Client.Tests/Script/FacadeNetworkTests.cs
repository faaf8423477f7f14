/*
 * Runs the facade's network functions from real scripts against a fake stream connection. The
 * constructor adds the managers, initialises them, serves the scripts from memory, runs them and
 * only then starts the network manager. Outgoing bodies leave through Util.SendData and are
 * compared with frames built in C#; incoming frames reach OnPeerMsg, which stores them in Received
 * for ReceivedAll to judge. Net.Update moves the data in both directions, so a test has to call it
 * before looking at either end.
 */
using Client.Tests.Net;
using Common;
using Engine.Scripting;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.Script;

/// <summary>
/// The facade's network entries from a script: byte strings cross both ways byte for byte, sending
/// copies into the frame without allocating, and the lobby login is recorded.
/// </summary>
[Collection("Engine")]
public sealed class FacadeNetworkTests : IDisposable
{
    private readonly NetFixture _f = new();
    private readonly LuaManager _lua;

    public FacadeNetworkTests()
    {
        // The main script defines neither LateUpdate nor Update, so both complaints are announced
        // before the script manager runs.
        _f.ExpectError("Lua function LateUpdate not exists");
        _f.ExpectError("Lua function Update not exists");
        var assets = _f.Add<AssetsManager>();
        _f.Add<EventManager>();
        _f.Add<FightGame>();
        _lua = _f.Add<LuaManager>();
        Assert.True(_f.InitServices());
        // The scripts must be attached to the assets manager before Run and DoFile ask for them.
        // AllBytes holds the values 0 to 255 once each, and big repeats a two-byte pair 2048
        // times, which makes 4096 bytes.
        new MemoryParser()
            .Text(LuaManager.ScriptRoot + LuaManager.InitScript, "")
            .Text(LuaManager.ScriptRoot + LuaManager.MainScript, """
                local all = {}
                for i = 0, 255 do all[#all + 1] = string.char(i) end
                AllBytes = table.concat(all)
                local big = string.rep('\0\255', 2048)
                function OnPeerMsg(service, body, id) Received = { service = service, id = id, body = body } end
                function OnPeerConnected(service) end
                function OnPeerDisconnected(service) end
                function SendAll() Util.SendData(3900, AllBytes, 15) end
                function SendBig() Util.SendData(3901, big, 15) end
                function ReceivedAll() return Received ~= nil and Received.body == AllBytes and Received.id == 3902 and Received.service == 15 end
                """)
            .AddTo(assets);
        _lua.Run();
        _lua.DoFile(LuaManager.MainScript);
        _f.Net.Init();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_byte_value_crosses_through_SendData_and_OnPeerMsg_unchanged()
    {
        // The expected bytes are built in C#, independently of the script. They include zero and
        // values above 127, which a conversion through text would damage.
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        _lua.CallLuaFunction("SendAll");
        _f.Net.Update();
        // Only the last frame is compared, so anything the server received earlier does not
        // matter.
        Assert.Equal(Frames.Build(3900, all), server.Frames[^1]);

        // The way back uses another message id, 3902, so ReceivedAll cannot be satisfied by the
        // frame that was just sent.
        server.Send(Frames.Build(3902, all));
        _f.Net.Update();
        Assert.Equal(new object?[] { true }, _lua.CallLuaFunction("ReceivedAll"));
    }

    [Fact]
    public void Sending_a_4_KB_body_from_a_script_allocates_nothing_natively_once_warm()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        // With KeepReceived off, the test relies on ReceivedCount alone. Each frame is 4108 bytes
        // long, the 4096 of the body plus 12 more.
        server.KeepReceived = false;
        ScriptFunction send = _lua.GetLuaFunc("SendBig")!;
        long Calls()
        {
            long allocated = 0;
            for (int i = 0; i < 100; i++)
            {
                // Only the script call lies between the two readings. Net.Update runs outside
                // them, so its allocations are not counted, and the counter covers the current
                // thread only.
                long before = GC.GetAllocatedBytesForCurrentThread();
                send.BeginCall();
                send.PCall();
                send.EndCall();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                _f.Net.Update();
            }
            return allocated;
        }
        // The first hundred calls only warm up the path, and their figure is discarded.
        Calls();
        long fewest = long.MaxValue;
        // Up to three passes are made, stopping at the first that allocates nothing, so a stray
        // allocation in one pass does not fail the test. Warm-up and one pass already make the 200
        // frames demanded below.
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++) fewest = Math.Min(fewest, Calls());
        Assert.Equal(0, fewest);
        // Every call's frame reached the server whole.
        Assert.True(server.ReceivedCount >= 200 * 4108 && server.ReceivedCount % 4108 == 0, "received " + server.ReceivedCount);
        send.Release();
    }

    [Fact]
    public void A_body_for_a_service_that_is_not_connected_is_dropped_with_the_network_manager_s_line()
    {
        _f.Connect(EServiceType.LobbyService);
        // No connection to BattleService was ever requested, and the body is dropped without the
        // log line.
        Util.SendData(3900, new ScriptBytes([1, 2]), (int)EServiceType.BattleService);
        Assert.False(_f.Logged(Engine.LogType.Log, "session not connect"));
        // The connection is requested but Net.Update does not run, so the session exists without
        // being connected. Sending now logs the line with the service's name.
        _f.Net.ConnectServer(EServiceType.LoginService, NetFixture.Address, NetFixture.Port);
        Util.SendData(3900, new ScriptBytes([1, 2]), (int)EServiceType.LoginService);
        Assert.True(_f.Logged(Engine.LogType.Log, "session not connect: LoginService"));
    }

    [Fact]
    public void The_lobby_login_sets_the_server_clock_the_local_player_and_the_analytics_player_whatever_the_result()
    {
        long now = TimeManager.GetClientTime();
        Util.OnLoginLobby(7, 123456789012L, now + 5000);
        // The server clock was set 5000 ahead of now. The margin of 100 either way covers the time
        // that passes between the readings.
        Assert.InRange(TimeManager.GetServerTime() - now, 4900L, 5100L);
        Assert.Equal(123456789012L, Manager.Get<FightGame>()!.localPlayerId);
        Assert.Equal("123456789012", DataPostManager.sharedInstance.playerID);
        // The script's load compiles the text and returns it as a function, which is then called
        // for its first result. If load gave anything else, the pattern would yield null and the
        // comparison would fail.
        Assert.Equal(10L, _lua.CallLuaFunction("load", "return Util.GetCurStatePing()") is [ScriptFunction f] ? f.Call()![0] : null);
    }
}
