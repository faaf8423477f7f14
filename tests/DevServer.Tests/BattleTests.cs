/*
 * Runs the client's network layer and a battle server in one process and checks what crosses the
 * loopback socket between them. Most tests connect, pump the fixture until the script side has
 * recorded "connected 1", then send or broadcast and pump again until the expected message
 * arrives. Nothing is received by the client unless it is pumped, so a wait has to follow each
 * exchange. One test uses a bare socket instead, to see the handshake bytes themselves, and
 * another makes the server misbehave during the handshake.
 */
using System.Net.Sockets;
using System.Net;
using Engine.Net;
using PbProtocol;
using TestSupport;

namespace DevServer.Tests;

/// <summary>The client's battle session against the dev battle server over loopback UDP.</summary>
public sealed class BattleTests : IDisposable
{
    private static readonly GamePBSerializer Codec = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own fixture
    /// and recorded messages start empty; Dispose ends it after the test.
    /// </summary>
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void HandshakeThenFramesBothWays()
    {
        _f.Client.ExpectError("upd socket buffer is to small");
        _f.Net.ConnectServer(EServiceType.BattleService, "127.0.0.1", _f.Host.BattlePort);
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("connected 1"), "the battle handshake");

        // Large enough to need splitting: at 1376 bytes a fragment this takes about 110, still
        // under the limit of 127. The fixed seed gives the same bytes on every run, and random
        // content would reveal a lost or swapped fragment.
        byte[] big = new byte[150_000];
        new Random(9).NextBytes(big);
        // Ids the battle server has no handler for come back as they were sent.
        _f.Net.SendData(300, Records.EnterRoom(42), EServiceType.BattleService);
        _f.Net.SendData(301, big, EServiceType.BattleService);
        _f.PumpUntil(() => _f.Scripts.Messages.Count == 2, "the echoes");

        Assert.Equal((1, 300), (_f.Scripts.Messages[0].Service, _f.Scripts.Messages[0].MsgId));
        Assert.Equal(Records.EnterRoom(42), _f.Scripts.Messages[0].Body);
        Assert.Equal(big, _f.Scripts.Messages[1].Body);

        // The flag tells the client to unwrap the body before handing it on, so the script side
        // must see the plain 100,000 bytes.
        _f.Host.Battle.Broadcast(262, QuickLZStored.Wrap(big.AsSpan(0, 100_000)), lzFlag: 1);
        _f.PumpUntil(() => _f.Scripts.Messages.Count == 3, "the compressed notice");
        Assert.Equal(big[..100_000], _f.Scripts.Messages[2].Body);
    }

    [Fact]
    public void AnotherClientsMovementReachesANativeHandlerAsARecord()
    {
        var seen = new List<(int Index, int X, long Time)>();
        // Giving a record type makes the network layer decode the body before the handler runs,
        // which is why the cast holds. Registering before the connection opens means no early
        // movement is missed.
        _f.Net.RegisterMsg(277, (_, record) =>
        {
            var move = (C2BattlePhysicMoveReq)record!;
            seen.Add((move.index, move.pos.x, move.timeStamp));
        }, typeof(C2BattlePhysicMoveReq));
        _f.Net.ConnectServer(EServiceType.BattleService, "127.0.0.1", _f.Host.BattlePort);
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("connected 1"), "the battle handshake");
        // Entering takes two steps: login (257) is answered with the room information (258), whose
        // scene id is needed for the enter request (261), answered in turn with the actors (262).
        _f.Net.SendData(257, Codec.ToArray(new C2BLoginBattleReq { playerId = 10001, timeStamp = 1 }), EServiceType.BattleService);
        _f.PumpUntil(() => _f.Scripts.Messages.Any(m => m.MsgId == 258), "the room information");
        var room = Codec.Deserialize<Battle2CRoomInfoNotify>(_f.Scripts.Messages.Single(m => m.MsgId == 258).Body);
        _f.Net.SendData(261, Records.EnterRoom(room.sceneId), EServiceType.BattleService);
        _f.PumpUntil(() => _f.Scripts.Messages.Any(m => m.MsgId == 262), "the actors");

        // A second client in the same room moves its player.
        using var other = new BattleTestClient(_f.Host.BattlePort, 10002, BattleTestClient.ClockOf(_f.Platform)).Login();
        var otherRoom = other.WaitFor<Battle2CRoomInfoNotify>(258);
        Assert.Equal(room.sceneId, otherRoom.sceneId);
        other.Send(261, new C2BattleEnterRoomReq { sceneId = otherRoom.sceneId });
        // Movement names an actor by its index in the room, not by player id, so the index is
        // looked up from the actor list first.
        int index = other.WaitFor<Battle2CActorInfoNotify>(262).actorInfoList.Single(a => a.id == 10002).index;

        var request = ProtoFactory.Get<C2BattlePhysicMoveReq>();
        request.index = index;
        request.pos = ProtoFactory.Get<vector3>();
        request.pos.x = -250;
        // The value does not fit in 32 bits and x is negative, so the relay must keep the full
        // width and the sign.
        request.timeStamp = 1_700_000_000_999;
        // Sent as 276 but seen by others as 277: the request and the relayed notice have different
        // ids.
        other.Send(276, request);
        _f.PumpUntil(() =>
        {
            // The second client has its own connection, which the fixture does not drive; it needs
            // pumping here for its request to go out.
            other.Pump();
            return seen.Any(m => m.Index == index);
        }, "the relayed movement");
        // The server's own bot walks too; the other client's player moved once.
        Assert.Equal((index, -250, 1_700_000_000_999L), seen.Single(m => m.Index == index));
    }

    [Fact]
    public void TheServerAnswersEveryRequestWithTheSameNonzeroConversation()
    {
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Connect(new IPEndPoint(IPAddress.Loopback, _f.Host.BattlePort));
        // Only a fault reaches the time-out: the kit's bound, not a guess at a loaded machine's speed.
        udp.ReceiveTimeout = (int)ClientFixture.Timeout.TotalMilliseconds;
        var replies = new List<uint>();
        var buffer = new byte[64];
        for (int i = 0; i < 3; i++)
        {
            // The request is just the four bytes of the magic number, and the reply is the
            // four-byte conversation number. Repeating it from one socket keeps the same sender
            // address, as a client does when it retries after a lost reply.
            udp.Send(BitConverter.GetBytes(UdpSocket.MAGIC_NUM));
            Assert.Equal(4, udp.Receive(buffer));
            replies.Add(BitConverter.ToUInt32(buffer));
        }
        Assert.NotEqual(0u, replies[0]);
        Assert.All(replies, r => Assert.Equal(replies[0], r));
        Assert.True(_f.Host.Battle.WaitForPeers(1, ClientFixture.Timeout));
    }

    [Fact]
    public void AZeroConversationIsRefusedAndASilentServerTimesOutTellingTheScripts()
    {
        _f.Client.ExpectError("inlvaid connect back packet");
        _f.Client.ExpectError("battle handshake with 127.0.0.1:" + _f.Host.BattlePort + " timed out");
        // Four zero bytes read as conversation 0, which the client must reject, since zero is not
        // a valid conversation.
        _f.Host.Battle.HandshakeReplyOverride = [0, 0, 0, 0];
        long start = _f.Platform.MonotonicClock;
        _f.Net.ConnectServer(EServiceType.BattleService, "127.0.0.1", _f.Host.BattlePort);
        _f.PumpUntil(() => _f.Client.Errors.Contains("inlvaid connect back packet"), "the refused reply");

        // Then the server stays silent until the handshake's time is up.
        _f.Host.Battle.AnswerHandshake = false;
        // Moving the clock to 15,001 past the start passes the handshake limit without a real
        // wait. The server is silenced first, so that no valid answer can complete the handshake
        // instead.
        _f.Platform.MonotonicClock = start + 15_001;
        _f.Net.Update();
        var socket = (UdpSocket)_f.Net.Sessions[EServiceType.BattleService].mSocket!;
        Assert.False(socket.IsConnecting);
        Assert.False(socket.IsConnected);
        // Comparing the whole list also proves that "connected 1" was never reported.
        Assert.Equal(["disconnected 1"], _f.Scripts.Calls);
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, _f.Net.Sessions[EServiceType.BattleService].mStatus);
        Assert.Contains(_f.Client.Errors, e => e.StartsWith("battle handshake with 127.0.0.1:" + _f.Host.BattlePort + " timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void ATooLargeMessageIsRefusedByTheServerToo()
    {
        _f.Net.ConnectServer(EServiceType.BattleService, "127.0.0.1", _f.Host.BattlePort);
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("connected 1"), "the battle handshake");

        // The body alone fills the maximum number of fragments, so the message id that travels
        // with it pushes the frame over the limit.
        _f.Host.Battle.Broadcast(262, new byte[Kcp.MaxFragments * 1376]);
        // This small frame serves as a marker: when it arrives as the only message, the large one
        // was dropped and the connection still works.
        _f.Host.Battle.Broadcast(263, [1]);
        _f.PumpUntil(() => _f.Scripts.Messages.Count == 1, "the small frame");
        Assert.Equal(263, _f.Scripts.Messages[0].MsgId);
        Assert.Contains(_f.ServerLog, l => l.Contains("refused: more than 127 fragments", StringComparison.Ordinal));
    }
}
