using System.Text;
using Engine.Net;
using Engine.Scripting;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>Steady pumping allocates nothing per message (the scripts copy bodies themselves), over the program's own transports.</summary>
[Collection("Engine")]
public sealed class AllocationTests : IDisposable
{
    private readonly NetFixture _f = new();
    private int _scriptMessages;
    private int _nativeMessages;

    public AllocationTests()
    {
        _f.Net.BindScripts((_, _, _, _) => _scriptMessages++, null, null);
        _f.Net.RegisterMsg(262, (_, record) => _nativeMessages += record is TestMsg ? 1 : 0, typeof(TestMsg));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ReceivingAndDispatchingAllocateNothing()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        byte[] chunk = [
            .. Frames.Build(262, TestCodec.Body(1, 40)),
            .. Frames.Build(277, TestCodec.Body(2, 200)),
            .. Frames.Build(262, Frames.StoredBlock(TestCodec.Body(3, 900)), lzFlag: 1),
            .. Frames.Build(282, []),
        ];

        void Pump()
        {
            for (int i = 0; i < 100; i++)
            {
                server.Send(chunk);
                _f.Net.Update();
            }
        }

        Pump();
        long bytes = Allocations.Fewest(Pump);
        Assert.Equal(0, bytes);
        // Every run of the pump (the warm-up and each measured one) dispatched all of its frames.
        Assert.True(_scriptMessages >= 400 && _scriptMessages % 200 == 0, "script messages: " + _scriptMessages);
        Assert.Equal(_scriptMessages, _nativeMessages);
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void HandingBodiesToScriptFunctionsAllocatesNoManagedMemory()
    {
        using var env = new ScriptEnvironment();
        env.DoChunk(Encoding.UTF8.GetBytes("total = 0 function OnPeerMsg(service, body, id) total = total + #body end"), "net test");
        _f.Net.BindScripts(env.GetFunction("OnPeerMsg"), null, null);
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        byte[] chunk = [.. Frames.Build(3842, new byte[100]), .. Frames.Build(3843, new byte[3000])];

        void Pump()
        {
            for (int i = 0; i < 100; i++)
            {
                server.Send(chunk);
                _f.Net.Update();
            }
        }

        Pump();
        Assert.Equal(0, Allocations.Fewest(Pump));
        long total = ReadTotal(env);
        Assert.True(total >= 2 * 100 * 3100L && total % (100 * 3100L) == 0, "total " + total);
    }

    private static long ReadTotal(ScriptEnvironment env)
    {
        env.DoChunk(Encoding.UTF8.GetBytes("function Total() return total end"), "total");
        return Convert.ToInt64(env.CallFunction("Total", null)![0], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void SendingAndFlushingAllocateNothing()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        server.KeepReceived = false;
        byte[] body = TestCodec.Body(5, 64);

        void Send()
        {
            for (int i = 0; i < 100; i++)
            {
                TestMsg msg = _f.Codec.Get();
                msg.Value = i;
                msg.Extra = 100;
                _f.Net.SendMessage(3846, msg, EServiceType.LobbyService);
                _f.Net.SendData(3937, body, EServiceType.LobbyService);
                _f.Net.Update();
            }
        }

        Send();
        long sent = server.ReceivedCount;
        Assert.Equal(0, Allocations.Fewest(Send));
        Assert.True(server.ReceivedCount - sent >= 100 * (12 + 104 + 12 + 68));
    }

    [Fact]
    public void TheBattleTransportAllocatesNothingInSteadyState()
    {
        FakeDatagramPeer clientLink = _f.BattleServer;
        long now = 0;
        _f.Platform.MonotonicClock = now;
        _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
        _f.Net.Update();
        clientLink.Receive(BitConverter.GetBytes(3u));
        _f.Net.Update();

        var server = new Kcp(3, (buffer, length) => clientLink.Receive(buffer.AsSpan(0, length)));
        server.NoDelay(1, 10, 2, 1);
        server.WndSize(128, 128);
        clientLink.Forward = datagram => server.Input(datagram);
        byte[] notify = Frames.Build(277, TestCodec.Body(7, 60));
        byte[] big = Frames.Build(262, TestCodec.Body(8, 20_000));
        byte[] request = TestCodec.Body(9, 30);
        var inbox = new byte[256];
        int up = 0;

        void Run()
        {
            for (int i = 0; i < 200; i++)
            {
                now += 10;
                _f.Platform.MonotonicClock = now;
                server.Send(notify);
                if (i % 20 == 0) server.Send(big);
                _f.Net.SendData(276, request, EServiceType.BattleService);
                server.Update((uint)now);
                _f.Net.Update();
                while (server.Recv(inbox) > 0) up++;
            }
        }

        _f.ExpectError("upd socket buffer is to small");
        Run();
        _scriptMessages = 0;
        Assert.Equal(0, Allocations.Fewest(Run));
        Assert.True(_scriptMessages >= 190);
        Assert.True(up >= 190);
    }
}
