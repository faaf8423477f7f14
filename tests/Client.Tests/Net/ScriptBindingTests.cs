/*
 * Runs frames from an in-process server through the network manager into functions of a real
 * script environment. Each test compiles a chunk, binds its functions in place of the fixture's
 * recorder and sends frames, which one pump then delivers. The script keeps what it was given in
 * globals of its own, and the test reads them back by calling a function of the same chunk.
 */
using System.Text;
using Engine.Scripting;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>Unclaimed messages reach real script functions with the body as a byte string of its exact length.</summary>
[Collection("Engine")]
public sealed class ScriptBindingTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsReceiveServiceBytesAndId()
    {
        using var env = new ScriptEnvironment();
        env.DoChunk(Encoding.UTF8.GetBytes("""
            calls = {}
            function OnPeerMsg(service, body, id)
                local bytes = {}
                for i = 1, #body do bytes[i] = string.byte(body, i) end
                calls[#calls + 1] = "msg " .. service .. " " .. id .. " [" .. table.concat(bytes, ",") .. "]"
            end
            function OnPeerConnected(service) calls[#calls + 1] = "connected " .. service end
            function OnPeerDisconnected(service) calls[#calls + 1] = "disconnected " .. service end
            function Joined() return table.concat(calls, "; ") end
            """), "net test");
        // Binding comes before Connect, which pumps once: a later binding would miss "connected
        // 15".
        _f.Net.BindScripts(env.GetFunction("OnPeerMsg"), env.GetFunction("OnPeerConnected"), env.GetFunction("OnPeerDisconnected"));

        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        // The scratch buffer holds more than the body: the script must see exactly the body.
        server.Send([.. Frames.Build(3842, [0, 255, 7]), .. Frames.Build(3843, new byte[40]), .. Frames.Build(3844, [9])]);
        // The close precedes the pump, so one pump has to deliver all three frames and then the
        // notice that the connection ended.
        server.Close();
        _f.Net.Update();

        Assert.Equal(
            "connected 15; msg 15 3842 [0,255,7]; msg 15 3843 [" + string.Join(",", new int[40]) + "]; msg 15 3844 [9]; disconnected 15",
            env.CallFunction("Joined", null)![0]);
    }

    [Fact]
    public void AScriptErrorIsLoggedAndTheNextFrameStillArrives()
    {
        _f.ExpectError("bad message");
        using var env = new ScriptEnvironment();
        env.DoChunk(Encoding.UTF8.GetBytes("""
            count = 0
            function OnPeerMsg(service, body, id)
                if id == 1 then error("bad message") end
                count = count + 1
            end
            function Count() return count end
            """), "net test");
        _f.Net.BindScripts(env.GetFunction("OnPeerMsg"), null, null);
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        server.Send([.. Frames.Build(1, []), .. Frames.Build(5, [])]);
        _f.Net.Update();
        // The script raises its error before the increment, so id 1 leaves count at 0 and id 5
        // makes it 1.
        Assert.Equal(1L, env.CallFunction("Count", null)![0]);
        Assert.Contains(_f.Exceptions, e => e.Contains("bad message", StringComparison.Ordinal));
    }
}
