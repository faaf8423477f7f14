/*
 * Checks how received bytes become calls and queued messages become bytes, with in-process servers
 * behind the program's own transports. A server's Send puts bytes into the session's receive
 * buffer; Net.Update then cuts frames out, hands each to the native handler registered for its id
 * or otherwise to the scripts, and flushes the send queue. The recorder writes script calls as
 * texts such as "msg 15 3842 3": service, id and body length. Connect pumps once unless told
 * otherwise, so the calls usually begin with "connected 15". Frames are dispatched by a pump, so
 * tests arrange them first and pump after.
 */
using Engine;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>Parse and dispatch of received frames, through the program's transports to in-process servers.</summary>
[Collection("Engine")]
public sealed class SessionDispatchTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ConnectionNoticesAndFramesReachTheScriptsInOrder()
    {
        // With up: false the test itself accepts, so the connection notice and the first frame
        // wait for the same pump, and the notice has to come first.
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService, up: false);
        server.Accept();
        server.Send(Frames.Build(3842, [1, 2, 3]));
        _f.Net.Update();
        server.Close();
        _f.Net.Update();

        Assert.Equal(["connected 15", "msg 15 3842 3", "disconnected 15"], _f.Scripts.Calls);
        Assert.Equal(new byte[] { 1, 2, 3 }, _f.Scripts.Messages[0].Body);
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, _f.Net.Sessions[EServiceType.LobbyService].mStatus);
    }

    [Fact]
    public void FramesAreCutOutHoweverTheBytesArrive()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        byte[] a = Frames.Build(3901, Records.Command(100));
        byte[] b = Frames.Build(3902, Records.EnterRoom(2));

        // Two frames in one delivery: both in the same pump, in order.
        server.Send([.. a, .. b]);
        _f.Net.Update();
        Assert.Equal(["connected 15", "msg 15 3901 102", "msg 15 3902 2"], _f.Scripts.Calls);

        // One frame over three deliveries (the first a single byte): dispatched in the pump after the last.
        _f.Scripts.Calls.Clear();
        // The frame is 114 bytes, a 12-byte header and 102 of body, and arrives as 1 + 50 + 63.
        // After two pumps 51 bytes are held, more than the header, and the session has to keep
        // them until the body is complete.
        server.Send(a.AsSpan(0, 1));
        _f.Net.Update();
        server.Send(a.AsSpan(1, 50));
        _f.Net.Update();
        Assert.Empty(_f.Scripts.Calls);
        server.Send(a.AsSpan(51));
        _f.Net.Update();
        Assert.Equal(["msg 15 3901 102"], _f.Scripts.Calls);
        Assert.Equal(a.AsSpan(12).ToArray(), _f.Scripts.Messages[^1].Body);
        Assert.Equal(0, _f.Net.Sessions[EServiceType.LobbyService].mRecvBuf.GetBuffValidSize());
    }

    [Fact]
    public void RegisteredIdsGoToTheirHandlerDecodedAndTheRecordReturnsToItsPool()
    {
        // Empty pools: the record the dispatcher gives back is the next one taken.
        ProtoFactory.Dispose();
        var seen = new List<(EServiceType, long?)>();
        var records = new List<C2BattleEnterRoomReq>();
        _f.Net.RegisterMsg(Records.EnterRoomId, (service, record) =>
        {
            var msg = record as C2BattleEnterRoomReq;
            if (msg != null) records.Add(msg);
            // The value is copied out here because the record is cleared and reused once the
            // handler returns.
            seen.Add((service, msg?.sceneId));
        }, typeof(C2BattleEnterRoomReq));

        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        server.Send([.. Frames.Build(Records.EnterRoomId, Records.EnterRoom(77)), .. Frames.Build(Records.EnterRoomId, []), .. Frames.Build(263, [])]);
        _f.Net.Update();

        // The frame with an empty body still calls the handler, but with a null record: that gives
        // the second entry its null and leaves one item in records.
        Assert.Equal([(EServiceType.LobbyService, 77), (EServiceType.LobbyService, null)], seen);
        C2BattleEnterRoomReq decoded = Assert.Single(records);
        Assert.Equal(0, decoded.sceneId); // cleared by its pool once the handler returned
        Assert.Same(decoded, ProtoFactory.Get<C2BattleEnterRoomReq>());
        // The registered id never reaches the scripts; an empty unregistered body does, as an empty string.
        Assert.Equal(["connected 15", "msg 15 263 0"], _f.Scripts.Calls);
    }

    [Fact]
    public void ADuplicateRegistrationIsRefusedAndTheFirstHandlerStays()
    {
        _f.ExpectError("Register msgId error!");
        int first = 0;
        _f.Net.RegisterMsg(262, (_, _) => first++, typeof(C2BattleEnterRoomReq));
        // The refused handler throws, so if it had replaced the first one, the frame below would
        // leave first at 0 and log an exception.
        _f.Net.RegisterMsg(262, (_, _) => throw new InvalidOperationException("second handler ran"), typeof(C2LobbyCommand));
        Assert.Contains("Register msgId error! id:262, has aready be registered!", _f.Errors);

        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        server.Send(Frames.Build(262, []));
        _f.Net.Update();
        Assert.Equal(1, first);

        // Removing the handler sends id 262 back to the scripts; removing 999, which was never
        // registered here, changes nothing.
        _f.Net.UnRegisterMsg(262);
        _f.Net.UnRegisterMsg(999);
        server.Send(Frames.Build(262, []));
        _f.Net.Update();
        Assert.Equal(1, first);
        Assert.Contains("msg 15 262 0", _f.Scripts.Calls);
    }

    [Fact]
    public void APeerCannotImitateTheSessionsOwnConnectionNotices()
    {
        _f.ExpectError("dropped a frame with reserved id");
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        server.Send([.. Frames.Build(2, []), .. Frames.Build(3, []), .. Frames.Build(3900, [9])]);
        _f.Net.Update();

        // Had id 2 or 3 been dispatched, a false connected or disconnected notice would stand
        // among the calls; just the frame with id 3900 comes through.
        Assert.Equal(["connected 15", "msg 15 3900 1"], _f.Scripts.Calls);
        // The first is described, the second counted.
        Assert.Single(_f.Errors, e => e.StartsWith("dropped a frame with reserved id 2 sent by LobbyService", StringComparison.Ordinal));
    }

    /// <summary>
    /// 5 is less than the 12 bytes of a bare header, -1 is negative, and 819201 is one more than
    /// the 819200 bytes the receive buffer holds, so a frame of that length could never be
    /// completed.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(819201)]
    public void AFrameLengthOutsideTheLimitsClosesTheConnection(int length)
    {
        _f.ExpectError("bad frame length");
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        server.Send([.. Frames.Build(3900, [1]), .. Frames.Build(length, 3901, [], 0), .. Frames.Build(3902, [2])]);
        // The second pump leaves room for the disconnect notice if it comes one pump after the bad
        // header is found. The frame with id 3902 is well formed but lies behind the bad length,
        // so there is no telling where it begins.
        _f.Net.Update();
        _f.Net.Update();

        // The frame before the bad header is delivered; the stream after it cannot be trusted.
        Assert.Equal(["connected 15", "msg 15 3900 1", "disconnected 15"], _f.Scripts.Calls);
        Assert.Contains(_f.Errors, e => e.StartsWith("bad frame length " + length, StringComparison.Ordinal));
        Session session = _f.Net.Sessions[EServiceType.LobbyService];
        Assert.Null(session.mSocket);
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, session.mStatus);
        Assert.True(server.ClosedByClient);
    }

    [Fact]
    public void ABrokenStreamWhoseConnectionIsAlreadyGoneStillReportsTheDisconnection()
    {
        // The transport reports the loss before the pump finds the bad header: its notice must survive the clean-up.
        _f.ExpectError("bad frame length 5");
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        server.Send([.. Frames.Build(3900, [1]), .. Frames.Build(5, 3901, [], 0)]);
        server.Close();
        _f.Net.Update();
        _f.Net.Update();

        // Discarding the rest of the stream must leave exactly one disconnection: the one already
        // reported is kept, and none is added for the bad header.
        Assert.Equal(["connected 15", "msg 15 3900 1", "disconnected 15"], _f.Scripts.Calls);
        Assert.Equal(0, _f.Net.Sessions[EServiceType.LobbyService].mRecvBuf.GetBuffValidSize());
    }

    [Fact]
    public void AFrameCutOffByTheEndOfItsConnectionIsDroppedWithALogLine()
    {
        _f.ExpectError("bytes of an incomplete frame");
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        byte[] frame = Frames.Build(3900, new byte[40]);
        // These are 30 of the frame's 52 bytes: a whole header and 18 of the 40 body bytes. The
        // length is therefore known and valid, and only the end of the connection tells that the
        // rest will not come.
        server.Send(frame.AsSpan(0, 30));
        server.Close();
        _f.Net.Update();

        Assert.Equal(["connected 15", "disconnected 15"], _f.Scripts.Calls);
        Assert.Contains(_f.Errors, e => e.StartsWith("dropped 30 bytes of an incomplete frame", StringComparison.Ordinal));
    }

    [Fact]
    public void BadBodiesAndFailingHandlersCostOnlyTheirOwnFrame()
    {
        _f.ExpectError("dropped message 261");
        _f.ExpectError("handler failed");
        var values = new List<long>();
        C2BattleEnterRoomReq? handled = null;
        C2LobbyCommand? failed = null;
        _f.Net.RegisterMsg(Records.EnterRoomId, (_, record) =>
        {
            handled = (C2BattleEnterRoomReq)record!;
            values.Add(handled.sceneId);
        }, typeof(C2BattleEnterRoomReq));
        _f.Net.RegisterMsg(Records.CommandId, (_, record) =>
        {
            failed = (C2LobbyCommand)record!;
            throw new InvalidOperationException("handler failed");
        }, typeof(C2LobbyCommand));
        FakeStreamConnection login = _f.Connect(EServiceType.LoginService);
        FakeStreamConnection lobby = _f.Connect(EServiceType.LobbyService);
        _f.Scripts.Calls.Clear();

        // A body cut off inside its first field, a handler that throws, then a good frame.
        byte[] good = Records.EnterRoom(6);
        login.Send([
            .. Frames.Build(Records.EnterRoomId, good.AsSpan(0, 1)),
            .. Frames.Build(Records.CommandId, Records.Command(5)),
            .. Frames.Build(Records.EnterRoomId, good),
        ]);
        lobby.Send(Frames.Build(3900, [1]));
        // Queued now, this message is flushed by the same pump that meets both failures, so
        // neither may end the session's update early.
        _f.Net.SendData(3905, [4], EServiceType.LoginService);
        _f.Net.Update();

        Assert.Equal([6], values);
        Assert.Contains(_f.Errors, e => e.StartsWith("dropped message 261 (1 bytes) from LoginService: its body does not decode as C2BattleEnterRoomReq", StringComparison.Ordinal));
        Assert.Contains("System.InvalidOperationException: handler failed", _f.Exceptions);
        // Both decoded records went back to their pools, the failing handler's too.
        Assert.Equal(0, handled!.sceneId);
        Assert.Equal("", failed!.command);
        // The login session still flushed, and the lobby session after it was pumped.
        Assert.Equal([Frames.Build(3905, [4])], login.Frames);
        Assert.Equal(["msg 15 3900 1"], _f.Scripts.Calls);
    }

    [Fact]
    public void AFailingScriptDoesNotStopThePump()
    {
        _f.ExpectError("script error");
        // This replaces the recorder before Connect; with null for the two notice functions,
        // connecting calls nothing in the scripts.
        _f.Net.BindScripts((_, _, _, id) => throw new InvalidOperationException("script error " + id), null, null);
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        server.Send([.. Frames.Build(3900, []), .. Frames.Build(3901, [])]);
        _f.Net.Update();
        // Each frame's exception is caught and logged by itself: the entry for 3901 proves that
        // the failure at 3900 did not end the pump.
        Assert.Equal(["System.InvalidOperationException: script error 3900", "System.InvalidOperationException: script error 3901"], _f.Exceptions);
    }

    [Fact]
    public void CompressedBodiesAreDecompressedAndBadOnesDropped()
    {
        _f.ExpectError("dropped a compressed frame with an empty body");
        _f.ExpectError("whose compressed body is invalid");
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        _f.Scripts.Calls.Clear();
        byte[] text = Frames.Vector("text20k.bin");
        byte[] stored = Records.Command(500);
        server.Send([
            .. Frames.Build(3901, Frames.Vector("text20k.l3.qlz"), lzFlag: 1),
            .. Frames.Build(3902, Frames.StoredBlock(stored), lzFlag: 1),
            .. Frames.Build(3903, [], lzFlag: 1),
            .. Frames.Build(3904, Frames.Vector("text20k.l1.qlz").AsSpan(0, 100), lzFlag: 1),
            .. Frames.Build(3905, [5]),
        ]);
        _f.Net.Update();

        // The lengths are those after decompression, and the order holds around the two dropped
        // frames. The last frame, which is not compressed, shows that the drops did not lose the
        // place in the stream.
        Assert.Equal([$"msg 15 3901 {text.Length}", $"msg 15 3902 {stored.Length}", "msg 15 3905 1"], _f.Scripts.Calls);
        Assert.Equal(text, _f.Scripts.Messages[0].Body);
        Assert.Equal(stored, _f.Scripts.Messages[1].Body);
        // The two drops have different reasons, so each gets its own descriptive line; repeats of
        // one reason are only counted.
        Assert.Contains(_f.Errors, e => e.StartsWith("dropped a compressed frame with an empty body (id 3903)", StringComparison.Ordinal));
        Assert.Contains(_f.Errors, e => e.StartsWith("dropped a frame (id 3904, 100 bytes)", StringComparison.Ordinal));
    }

    [Fact]
    public void ACompressedBodyReachesANativeHandlerDecoded()
    {
        string? command = null;
        _f.Net.RegisterMsg(Records.CommandId, (_, record) => command = ((C2LobbyCommand)record!).command, typeof(C2LobbyCommand));
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        // The body is a stored block, which has to be unpacked before the record is decoded from
        // it.
        server.Send(Frames.Build(Records.CommandId, Frames.StoredBlock(Records.Command(300)), lzFlag: 1));
        _f.Net.Update();
        Assert.Equal(Records.Text(300), command);
    }

    [Fact]
    public void SendingNeedsAConnectedSession()
    {
        // No session exists yet, and both calls return without a word in the log. Once
        // ConnectServer has made one that is still connecting, each call logs a line and queues
        // nothing.
        _f.Net.SendData(261, [1], EServiceType.BattleService);
        _f.Net.SendMessage(261, ProtoFactory.Get<C2BattleEnterRoomReq>(), EServiceType.BattleService);
        Assert.Empty(_f.Logs);

        _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
        _f.Net.SendMessage(261, ProtoFactory.Get<C2BattleEnterRoomReq>(), EServiceType.BattleService);
        _f.Net.SendData(261, [1], EServiceType.BattleService);
        Assert.Equal(
            [(LogType.Log, "session not connect: BattleServiceEConnectStatus_Connectting"), (LogType.Log, "session not connect: BattleService")],
            _f.Logs.Select(l => (l.Type, l.Message)));
        Assert.Empty(_f.Net.Sessions[EServiceType.BattleService].mSendMsgQueue);
    }

    [Fact]
    public void QueuedFramesAreFlushedOncePerPumpInOrderAndWholeThoughTheServerTakesFewBytesAtATime()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        // At 5 bytes a time the 40 bytes queued below need at least 8 writes, so the transport has
        // to carry on from where the last write ended, all within one pump.
        server.SendChunk = 5;
        var request = ProtoFactory.Get<C2BattleEnterRoomReq>();
        request.sceneId = 9;
        _f.Net.SendMessage(Records.EnterRoomId, request, EServiceType.LobbyService);
        byte[] script = [5, 6];
        _f.Net.SendData(257, script, EServiceType.LobbyService);
        // A null body is sent as a frame with an empty one: the 12-byte header alone.
        _f.Net.SendData(265, null, EServiceType.LobbyService);
        Assert.Empty(server.Received);
        Assert.Equal(0, request.sceneId); // encoded at once and back in its pool

        // Read after queuing, when the three frames hold a MsgInfo each; the pump has to give all
        // three back.
        int used = Common.ObjectPool<MsgInfo>.Instance.UsedCount;
        _f.Net.Update();
        Assert.Equal(
            [Frames.Build(Records.EnterRoomId, [0x08, 0x09]), Frames.Build(257, script), Frames.Build(265, [])],
            server.Frames);
        Assert.Equal(14 + 14 + 12, server.Received.Length);
        Assert.Equal(used - 3, Common.ObjectPool<MsgInfo>.Instance.UsedCount);
    }

    [Fact]
    public void AFrameQueuedBeforeTheDropIsSentAfterTheNextConnection()
    {
        FakeStreamConnection first = _f.Connect(EServiceType.LobbyService);
        _f.Net.SendData(3841, [1], EServiceType.LobbyService);
        first.Close();
        // The loss is known before this pump flushes, so nothing goes to the dead connection and
        // the frame stays queued.
        _f.Net.Update();
        Assert.Empty(first.Received);

        // Connect pumps once after accepting, and that pump already sends the frame kept from the
        // first connection.
        FakeStreamConnection second = _f.Connect(EServiceType.LobbyService);
        Assert.Equal([Frames.Build(3841, [1])], second.Frames);
    }

    [Fact]
    public void ReconnectingALiveSessionDropsItsUnreadBytesWithoutADisconnectNotice()
    {
        var other = new FakeStreamPeer();
        _f.Platform.AddStreamPeer(NetFixture.Address, 4464, other);
        FakeStreamConnection first = _f.Connect(EServiceType.LobbyService);
        first.Send(Frames.Build(3900, []));
        // ConnectServer is called directly because Connect uses the fixture's own port. The frame
        // with id 3900 is still unread at this point, and reconnecting discards it together with
        // the old transport.
        _f.Net.ConnectServer(EServiceType.LobbyService, NetFixture.Address, 4464);
        FakeStreamConnection second = Assert.Single(other.Connections);
        _f.Net.Update();

        Assert.True(first.ClosedByClient);
        Assert.Equal((NetFixture.Address, (ushort)4464), (second.Host, second.Port));
        Assert.Equal(EConnectStatus.EConnectStatus_Connectting, _f.Net.Sessions[EServiceType.LobbyService].mStatus);
        second.Accept();
        _f.Net.Update();
        Assert.Equal(["connected 15", "connected 15"], _f.Scripts.Calls);
    }

    [Fact]
    public void AnEndedConnectionOrAttemptTellsTheScriptsOnce()
    {
        _f.ExpectError("connection to 127.0.0.1:4000 failed: Connection refused");
        _f.Net.DisConnectService(EServiceType.LoginService); // no session: nothing happens

        // A refused attempt is logged, ends the connecting state and reaches "OnPeerDisconnected".
        FakeStreamConnection login = _f.Connect(EServiceType.LoginService, up: false);
        login.Refuse();
        _f.Net.Update();
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, _f.Net.Sessions[EServiceType.LoginService].mStatus);
        Assert.Equal(["disconnected 4"], _f.Scripts.Calls);
        Assert.Equal(["connection to 127.0.0.1:4000 failed: Connection refused"], _f.Errors);

        // The transport that failed is closed a second time: no second notice.
        _f.Net.DisConnectService(EServiceType.LoginService);
        _f.Net.Update();
        Assert.Equal(["disconnected 4"], _f.Scripts.Calls);

        // An attempt given up by the program is told as well.
        _f.Connect(EServiceType.LoginService, up: false);
        _f.Net.DisConnectService(EServiceType.LoginService);
        _f.Net.Update();
        Assert.Equal(["disconnected 4", "disconnected 4"], _f.Scripts.Calls);

        _f.Connect(EServiceType.LoginService);
        _f.Net.DisConnectService(EServiceType.LoginService);
        Assert.Null(_f.Net.Sessions[EServiceType.LoginService].mSocket);
        _f.Net.Update();
        // Three endings give three "disconnected 4": the refused attempt, the one given up, and
        // the connection that stood.
        Assert.Equal(["disconnected 4", "disconnected 4", "connected 4", "disconnected 4"], _f.Scripts.Calls);
    }

    [Fact]
    public void EachServiceGetsTheTransportOfItsKindAndOneWithoutAKindFailsToConnect()
    {
        // The session is entered before its transport is looked up, so after the exception
        // LogService still has an entry, with no socket.
        Assert.Throws<KeyNotFoundException>(() => _f.Net.ConnectServer(EServiceType.LogService, NetFixture.Address, 1));
        Assert.Null(_f.Net.Sessions[EServiceType.LogService].mSocket);

        _f.Net.ConnectServer(EServiceType.LobbyService, NetFixture.Address, NetFixture.Port);
        _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
        Assert.IsType<TcpSocket>(_f.Net.Sessions[EServiceType.LobbyService].mSocket);
        Assert.IsType<UdpSocket>(_f.Net.Sessions[EServiceType.BattleService].mSocket);
        // Each reached its in-process server through the platform.
        Assert.Single(_f.Server.Connections);
        Assert.True(_f.BattleServer.IsOpen);
    }

    [Fact]
    public void ASessionConnectedByAHandlerIsPumpedFromTheNextPump()
    {
        FakeStreamConnection lobby = _f.Connect(EServiceType.LobbyService);
        // The handler runs inside the pump and adds a session while the existing ones are being
        // served, which must not disturb that pump. Its record is null here, as the body is empty,
        // and it does not look at it.
        _f.Net.RegisterMsg(3844, (_, _) => _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port), typeof(C2LobbyCommand));
        lobby.Send(Frames.Build(3844, []));
        _f.Net.Update();
        // The battle transport sends its first connect request in its first update.
        Assert.True(_f.BattleServer.IsOpen);
        Assert.Empty(_f.BattleServer.Sent);
        _f.Net.Update();
        Assert.Single(_f.BattleServer.Sent);
    }

    [Fact]
    public void AStreamLargerThanTheReceiveBufferWaitsForRoomAndLosesNothing()
    {
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        // Each big frame takes 500,012 bytes, so with the 12-byte frame at its end the stream is
        // 1,000,036 bytes long. The buffer fills at 819,200, inside the second frame, and 180,836
        // bytes stay with the server until a pump makes room.
        byte[] big = Frames.Build(3900, new byte[500_000]);
        server.Send([.. big, .. big, .. Frames.Build(3901, [])]);
        // The transport took what the session could hold and stopped receiving.
        Assert.Equal(819_200, _f.Net.Sessions[EServiceType.LobbyService].mRecvBuf.GetBuffValidSize());
        Assert.False(server.ReceivePending);

        _f.Net.Update();
        _f.Net.Update();
        _f.Net.Update();
        Assert.Equal(["connected 15", "msg 15 3900 500000", "msg 15 3900 500000", "msg 15 3901 0"], _f.Scripts.Calls);
    }

    [Fact]
    public void ChunksThatDoNotFitBreakTheStreamAndCloseTheConnection()
    {
        // A transport that handed over more than the session has room for: the stream has a gap.
        _f.ExpectError("RecvBuffer full,fatal error");
        _f.ExpectError("did not fit the receive buffer");
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        Session session = _f.Net.Sessions[EServiceType.LobbyService];
        byte[] big = Frames.Build(3900, new byte[500_000]);
        // Calling OnSocketEvent directly goes round the transport, which would have stopped at the
        // limit. The first chunk fits; with the second the buffer would need 1,000,024 bytes, so
        // that chunk is refused.
        session.OnSocketEvent(NetClientEvent.RcvMsgEvent, big, big.Length, null);
        session.OnSocketEvent(NetClientEvent.RcvMsgEvent, big, big.Length, null);
        // This frame is well formed, but a chunk is missing before it, so it must not be
        // delivered: the calls below end with the disconnection.
        server.Send(Frames.Build(3901, []));
        _f.Net.Update();
        _f.Net.Update();

        Assert.Equal(["connected 15", "msg 15 3900 500000", "disconnected 15"], _f.Scripts.Calls);
        Assert.Contains("RecvBuffer full,fatal error", _f.Errors);
        Assert.True(server.ClosedByClient);
    }
}
