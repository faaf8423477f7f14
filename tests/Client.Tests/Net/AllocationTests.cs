/*
 * Checks that the network layer allocates no managed memory once it is warm. Each test runs its
 * loop once so that buffers and pools fill, then lets Allocations.Fewest measure further runs and
 * expects zero bytes. Fake peers feed frames in or count what is sent, and Net.Update moves the
 * messages to the script callback or to the native handlers. Counters and totals are checked as
 * well, so that a loop which delivered nothing cannot pass as free of allocation.
 */
using System.Text;
using Engine.Net;
using Engine.Scripting;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// Steady pumping allocates nothing per message (the scripts copy bodies themselves), over the
/// program's own transports. A body decoded for a native handler fills records taken from their
/// pools, which the handled record goes back to.
/// </summary>
[Collection("Engine")]
public sealed class AllocationTests : IDisposable
{
    private readonly NetFixture _f = new();
    private int _scriptMessages;
    private int _nativeMessages;

    public AllocationTests()
    {
        _f.Net.BindScripts((_, _, _, _) => _scriptMessages++, null, null);
        // The native counter rises only when a record of the expected type arrives; a null record
        // adds 0.
        _f.Net.RegisterMsg(Records.EnterRoomId, (_, record) => _nativeMessages += record is C2BattleEnterRoomReq ? 1 : 0, typeof(C2BattleEnterRoomReq));
        _f.Net.RegisterMsg(Records.CommandId, (_, record) => _nativeMessages += record is C2LobbyCommand ? 1 : 0, typeof(C2LobbyCommand));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ReceivingAndDispatchingAllocateNothing()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        // Messages 277 and 3901 have no native handler, so each chunk gives two script messages
        // and a run of 100 gives 200. The warm-up and at least one measured run make the 400
        // checked below.
        byte[] chunk = [
            .. Frames.Build(Records.EnterRoomId, []),
            .. Frames.Build(277, Records.Command(200)),
            .. Frames.Build(3901, Frames.StoredBlock(Records.Command(900)), lzFlag: 1),
            .. Frames.Build(Records.CommandId, []),
        ];
        int nativeBefore = _nativeMessages;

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
        // Every run of the pump (the warm-up and each measured one) dispatched all of its frames;
        // the empty bodies reached their native handlers without a record.
        Assert.True(_scriptMessages >= 400 && _scriptMessages % 200 == 0, "script messages: " + _scriptMessages);
        Assert.Equal(nativeBefore, _nativeMessages);
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void RecordsForNativeHandlersComeFromTheirPools()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        // The list itself allocates when it grows: 300 entries fit in 512 slots, the second run to
        // 600 needs 1024, and the third to 900 fits again. The zero therefore has to come from a
        // run in which it does not grow.
        var scenes = new List<long>();
        // The counting handler is removed first, so that only the one recording scene ids gets
        // this message.
        _f.Net.UnRegisterMsg(Records.EnterRoomId);
        _f.Net.RegisterMsg(Records.EnterRoomId, (_, record) => scenes.Add(record is C2BattleEnterRoomReq r ? r.sceneId : -1), typeof(C2BattleEnterRoomReq));
        byte[] chunk = [
            .. Frames.Build(Records.EnterRoomId, Records.EnterRoom(1_234_567)),
            .. Frames.Build(Records.EnterRoomId, Frames.StoredBlock(Records.EnterRoom(7_654_321)), lzFlag: 1),
            .. Frames.Build(Records.EnterRoomId, Records.EnterRoom(5)),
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
        // The handled records go back to their pool and the next decodes take them from there.
        Assert.Equal(0, Allocations.Fewest(Pump));
        Assert.True(scenes.Count >= 600 && scenes.Count % 300 == 0, "records handled: " + scenes.Count);
        // Each chunk carries the same three ids, so every group of three must match in order. A
        // reused record that kept an old value would show here.
        for (int i = 0; i < scenes.Count; i += 3) Assert.Equal([1_234_567L, 7_654_321L, 5L], scenes.GetRange(i, 3));
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void HandingBodiesToScriptFunctionsAllocatesNoManagedMemory()
    {
        using var env = new ScriptEnvironment();
        // The script adds up body lengths: 100 + 3000 = 3100 per pass and 310,000 per run, which
        // is why the total must be a multiple of that.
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

    /// <summary>
    /// Loads a small getter and calls it. This runs after the measurement, so its own allocations
    /// are not counted.
    /// </summary>
    private static long ReadTotal(ScriptEnvironment env)
    {
        env.DoChunk(Encoding.UTF8.GetBytes("function Total() return total end"), "total");
        return Convert.ToInt64(env.CallFunction("Total", null)![0], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void SendingAndFlushingAllocateNothing()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        // The peer then only counts the bytes it receives; keeping them would grow a buffer inside
        // the measured loop.
        server.KeepReceived = false;
        byte[] body = Records.Command(64);
        string text = Records.Text(100);

        void Send()
        {
            for (int i = 0; i < 100; i++)
            {
                // New records are taken on each pass and not touched after SendMessage. The zero
                // result depends on them getting back to their pool for the next Get.
                var command = ProtoFactory.Get<C2LobbyCommand>();
                command.command = text;
                _f.Net.SendMessage(Records.CommandId, command, EServiceType.LobbyService);
                var enterRoom = ProtoFactory.Get<C2BattleEnterRoomReq>();
                enterRoom.sceneId = i + 1;
                _f.Net.SendMessage(Records.EnterRoomId, enterRoom, EServiceType.LobbyService);
                _f.Net.SendData(3937, body, EServiceType.LobbyService);
                _f.Net.Update();
            }
        }

        Send();
        long sent = server.ReceivedCount;
        Assert.Equal(0, Allocations.Fewest(Send));
        // Each message has 12 bytes besides its body. The bodies are 100 characters plus 2 bytes,
        // a scene id from 1 to 100 in 2 bytes, and 64 plus 2, which makes 206 bytes per pass.
        Assert.True(server.ReceivedCount - sent >= 100 * (12 + 102 + 12 + 2 + 12 + 66));
    }

    [Fact]
    public void TheBattleTransportAllocatesNothingInSteadyState()
    {
        FakeDatagramPeer clientLink = _f.BattleServer;
        long now = 0;
        _f.Platform.MonotonicClock = now;
        _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
        _f.Net.Update();
        // The peer's answer carries the conversation number 3, and the server's Kcp below is
        // created with the same number, since KCP refuses packets of another conversation.
        clientLink.Receive(BitConverter.GetBytes(3u));
        _f.Net.Update();

        var server = new Kcp(3, (buffer, length) => clientLink.Receive(buffer.AsSpan(0, length)));
        server.NoDelay(1, 10, 2, 1);
        server.WndSize(128, 128);
        // Together with the output callback above this closes the loop: the server's datagrams go
        // to the client and the client's go into the server's Kcp.
        clientLink.Forward = datagram => server.Input(datagram);
        byte[] notify = Frames.Build(277, Records.Command(60));
        byte[] big = Frames.Build(263, Records.Command(20_000));
        byte[] request = Records.EnterRoom(9);
        var inbox = new byte[256];
        int up = 0;

        void Run()
        {
            for (int i = 0; i < 200; i++)
            {
                // Both ends follow this one clock, which goes on across runs and never jumps back.
                now += 10;
                _f.Platform.MonotonicClock = now;
                server.Send(notify);
                // Ten times per run a 20,000 byte message is sent as well; it does not fit in one
                // datagram, so splitting and joining are measured too.
                if (i % 20 == 0) server.Send(big);
                _f.Net.SendData(276, request, EServiceType.BattleService);
                server.Update((uint)now);
                _f.Net.Update();
                while (server.Recv(inbox) > 0) up++;
            }
        }

        _f.ExpectError("upd socket buffer is to small");
        Run();
        // Reset after the warm-up, so that only measured runs count. Each run sends 200 small
        // messages, and asking for 190 leaves room for some still under way when the loop ends.
        _scriptMessages = 0;
        Assert.Equal(0, Allocations.Fewest(Run));
        Assert.True(_scriptMessages >= 190);
        Assert.True(up >= 190);
    }
}
