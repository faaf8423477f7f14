using Engine;

namespace Client.Tests.Net;

/// <summary>Parse and dispatch of received frames, over fake transports.</summary>
[Collection("Engine")]
public sealed class SessionDispatchTests : IDisposable
{
    private const int Lobby = (int)EServiceType.LobbyService;
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ConnectionNoticesAndFramesReachTheScriptsInOrder()
    {
        FakeSocket socket = _f.Connect(EServiceType.LobbyService, up: false);
        socket.RaiseConnected();
        socket.Receive(Frames.Build(3842, [1, 2, 3]));
        _f.Net.Update();
        socket.RaiseDisconnected();
        _f.Net.Update();

        Assert.Equal(["connected 15", "msg 15 3842 3", "disconnected 15"], _f.Scripts.Calls);
        Assert.Equal(new byte[] { 1, 2, 3 }, _f.Scripts.Messages[0].Body);
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, _f.Net.Sessions[EServiceType.LobbyService].mStatus);
    }

    [Fact]
    public void FramesAreCutOutHoweverTheBytesArrive()
    {
        FakeSocket socket = _f.Connect(EServiceType.LobbyService);
        byte[] a = Frames.Build(3901, TestCodec.Body(1, 100));
        byte[] b = Frames.Build(3902, TestCodec.Body(2));

        // Two frames in one report: both in the same pump, in order.
        socket.Receive([.. a, .. b]);
        _f.Net.Update();
        Assert.Equal(["connected 15", "msg 15 3901 104", "msg 15 3902 4"], _f.Scripts.Calls);

        // One frame over three reports (the first a single byte): dispatched in the pump after the last.
        _f.Scripts.Calls.Clear();
        socket.Receive(a.AsSpan(0, 1));
        _f.Net.Update();
        socket.Receive(a.AsSpan(1, 50));
        _f.Net.Update();
        Assert.Empty(_f.Scripts.Calls);
        socket.Receive(a.AsSpan(51));
        _f.Net.Update();
        Assert.Equal(["msg 15 3901 104"], _f.Scripts.Calls);
        Assert.Equal(a.AsSpan(12).ToArray(), _f.Scripts.Messages[^1].Body);
        Assert.Equal(0, _f.Net.Sessions[EServiceType.LobbyService].mRecvBuf.GetBuffValidSize());
    }

    [Fact]
    public void RegisteredIdsGoToTheirHandlerDecodedAndTheRecordReturnsToItsPool()
    {
        var seen = new List<(EServiceType, int?)>();
        bool pooledDuringCall = true;
        _f.Net.RegisterMsg(262, (service, record) =>
        {
            var msg = record as TestMsg;
            pooledDuringCall = msg?.Pooled ?? false;
            seen.Add((service, msg?.Value));
        }, typeof(TestMsg));

        FakeSocket socket = _f.Connect(EServiceType.BattleService);
        socket.Receive([.. Frames.Build(262, TestCodec.Body(77)), .. Frames.Build(262, []), .. Frames.Build(263, [])]);
        _f.Net.Update();

        Assert.Equal([(EServiceType.BattleService, 77), (EServiceType.BattleService, null)], seen);
        Assert.False(pooledDuringCall);
        Assert.Equal(1, _f.Codec.Recycled);
        Assert.Equal(1, _f.Codec.PoolCount);
        // The registered id never reaches the scripts; an empty unregistered body does, as an empty string.
        Assert.Equal(["connected 1", "msg 1 263 0"], _f.Scripts.Calls);
    }

    [Fact]
    public void ADuplicateRegistrationIsRefusedAndTheFirstHandlerStays()
    {
        int first = 0;
        _f.Net.RegisterMsg(262, (_, _) => first++, typeof(TestMsg));
        _f.Net.RegisterMsg(262, (_, _) => throw new InvalidOperationException("second handler ran"), typeof(TestMsg));
        Assert.Contains("Register msgId error! id:262, has aready be registered!", _f.Logs.Errors);

        FakeSocket socket = _f.Connect(EServiceType.BattleService);
        socket.Receive(Frames.Build(262, []));
        _f.Net.Update();
        Assert.Equal(1, first);

        _f.Net.UnRegisterMsg(262);
        _f.Net.UnRegisterMsg(999);
        socket.Receive(Frames.Build(262, []));
        _f.Net.Update();
        Assert.Equal(1, first);
        Assert.Contains("msg 1 262 0", _f.Scripts.Calls);
    }

    [Fact]
    public void APeerCannotImitateTheSessionsOwnConnectionNotices()
    {
        FakeSocket socket = _f.Connect(EServiceType.LobbyService);
        socket.Receive([.. Frames.Build(2, []), .. Frames.Build(3, []), .. Frames.Build(3900, [9])]);
        _f.Net.Update();

        Assert.Equal(["connected 15", "msg 15 3900 1"], _f.Scripts.Calls);
        Assert.Equal(2, _f.Logs.Errors.Count(e => e.StartsWith("dropped a frame with reserved id", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(819201)]
    public void AFrameLengthOutsideTheLimitsClosesTheConnection(int length)
    {
        FakeSocket socket = _f.Connect(EServiceType.LobbyService);
        socket.Receive([.. Frames.Build(3900, [1]), .. Frames.Build(length, 3901, [], 0), .. Frames.Build(3902, [2])]);
        _f.Net.Update();
        _f.Net.Update();

        // The frame before the bad header is delivered; the stream after it cannot be trusted.
        Assert.Equal(["connected 15", "msg 15 3900 1", "disconnected 15"], _f.Scripts.Calls);
        Assert.Contains(_f.Logs.Errors, e => e.StartsWith("bad frame length " + length, StringComparison.Ordinal));
        Session session = _f.Net.Sessions[EServiceType.LobbyService];
        Assert.Null(session.mSocket);
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, session.mStatus);
    }

    [Fact]
    public void ABrokenStreamWhoseConnectionIsAlreadyGoneStillReportsTheDisconnection()
    {
        // The transport reports the loss before the pump finds the bad header: its notice must survive the clean-up.
        FakeSocket socket = _f.Connect(EServiceType.LobbyService);
        socket.Receive([.. Frames.Build(3900, [1]), .. Frames.Build(5, 3901, [], 0)]);
        socket.RaiseDisconnected();
        _f.Net.Update();
        _f.Net.Update();

        Assert.Equal(["connected 15", "msg 15 3900 1", "disconnected 15"], _f.Scripts.Calls);
        Assert.Equal(0, _f.Net.Sessions[EServiceType.LobbyService].mRecvBuf.GetBuffValidSize());
    }

    [Fact]
    public void AFrameCutOffByTheEndOfItsConnectionIsDroppedWithALogLine()
    {
        FakeSocket socket = _f.Connect(EServiceType.LobbyService);
        byte[] frame = Frames.Build(3900, new byte[40]);
        socket.Receive(frame.AsSpan(0, 30));
        socket.RaiseDisconnected();
        _f.Net.Update();

        Assert.Equal(["connected 15", "disconnected 15"], _f.Scripts.Calls);
        Assert.Contains(_f.Logs.Errors, e => e.StartsWith("dropped 30 bytes of an incomplete frame", StringComparison.Ordinal));
    }

    [Fact]
    public void BadBodiesAndFailingHandlersCostOnlyTheirOwnFrame()
    {
        var values = new List<int>();
        _f.Net.RegisterMsg(262, (_, record) => values.Add(((TestMsg)record!).Value), typeof(TestMsg));
        _f.Net.RegisterMsg(281, (_, _) => throw new InvalidOperationException("handler failed"), typeof(TestMsg));
        FakeSocket battle = _f.Connect(EServiceType.BattleService);
        FakeSocket lobby = _f.Connect(EServiceType.LobbyService);
        _f.Scripts.Calls.Clear();

        battle.Receive([.. Frames.Build(262, [1, 2]), .. Frames.Build(281, TestCodec.Body(5)), .. Frames.Build(262, TestCodec.Body(6))]);
        lobby.Receive(Frames.Build(3900, [1]));
        _f.Net.SendData(3905, [4], EServiceType.BattleService);
        _f.Net.Update();

        Assert.Equal([6], values);
        Assert.Contains(_f.Logs.Errors, e => e.StartsWith("dropped message 262 (2 bytes) from BattleService", StringComparison.Ordinal));
        Assert.Contains("InvalidOperationException: handler failed", _f.Logs.Exceptions);
        Assert.Equal(2, _f.Codec.Recycled);
        // The battle session still flushed, and the lobby session after it was pumped.
        Assert.Single(battle.Sent);
        Assert.Equal(["msg 15 3900 1"], _f.Scripts.Calls);
    }

    [Fact]
    public void AFailingScriptDoesNotStopThePump()
    {
        _f.Net.BindScripts((_, _, _, id) => throw new InvalidOperationException("script error " + id), null, null);
        FakeSocket socket = _f.Connect(EServiceType.LobbyService);
        socket.Receive([.. Frames.Build(3900, []), .. Frames.Build(3901, [])]);
        _f.Net.Update();
        Assert.Equal(["InvalidOperationException: script error 3900", "InvalidOperationException: script error 3901"], _f.Logs.Exceptions);
    }

    [Fact]
    public void CompressedBodiesAreDecompressedAndBadOnesDropped()
    {
        FakeSocket socket = _f.Connect(EServiceType.LobbyService);
        _f.Scripts.Calls.Clear();
        byte[] text = Frames.Vector("text20k.bin");
        byte[] stored = TestCodec.Body(42, 500);
        socket.Receive([
            .. Frames.Build(3901, Frames.Vector("text20k.l3.qlz"), lzFlag: 1),
            .. Frames.Build(3902, Frames.StoredBlock(stored), lzFlag: 1),
            .. Frames.Build(3903, [], lzFlag: 1),
            .. Frames.Build(3904, Frames.Vector("text20k.l1.qlz").AsSpan(0, 100), lzFlag: 1),
            .. Frames.Build(3905, [5]),
        ]);
        _f.Net.Update();

        Assert.Equal([$"msg 15 3901 {text.Length}", $"msg 15 3902 {stored.Length}", "msg 15 3905 1"], _f.Scripts.Calls);
        Assert.Equal(text, _f.Scripts.Messages[0].Body);
        Assert.Equal(stored, _f.Scripts.Messages[1].Body);
        Assert.Contains(_f.Logs.Errors, e => e.StartsWith("dropped a compressed frame with an empty body (id 3903)", StringComparison.Ordinal));
        Assert.Contains(_f.Logs.Errors, e => e.StartsWith("dropped a frame (id 3904, 100 bytes)", StringComparison.Ordinal));
    }

    [Fact]
    public void ACompressedBodyReachesANativeHandlerDecoded()
    {
        int value = 0;
        _f.Net.RegisterMsg(262, (_, record) => value = ((TestMsg)record!).Value, typeof(TestMsg));
        FakeSocket socket = _f.Connect(EServiceType.BattleService);
        socket.Receive(Frames.Build(262, Frames.StoredBlock(TestCodec.Body(1234, 300)), lzFlag: 1));
        _f.Net.Update();
        Assert.Equal(1234, value);
    }

    [Fact]
    public void SendingNeedsAConnectedSession()
    {
        _f.Net.SendData(261, [1], EServiceType.BattleService);
        _f.Net.SendMessage(261, _f.Codec.Get(), EServiceType.BattleService);
        Assert.Empty(_f.Logs.Lines);

        _f.Connect(EServiceType.BattleService, up: false);
        _f.Net.SendMessage(261, _f.Codec.Get(), EServiceType.BattleService);
        _f.Net.SendData(261, [1], EServiceType.BattleService);
        Assert.Equal(
            [(LogType.Log, "session not connect: BattleServiceEConnectStatus_Connectting"), (LogType.Log, "session not connect: BattleService")],
            _f.Logs.Lines);
        Assert.Empty(_f.Net.Sessions[EServiceType.BattleService].mSendMsgQueue);
    }

    [Fact]
    public void QueuedFramesAreFlushedOncePerPumpInOrder()
    {
        FakeSocket socket = _f.Connect(EServiceType.BattleService);
        TestMsg msg = _f.Codec.Get();
        msg.Value = 9;
        _f.Net.SendMessage(276, msg, EServiceType.BattleService);
        byte[] script = [5, 6];
        _f.Net.SendData(257, script, EServiceType.BattleService);
        _f.Net.SendData(265, null, EServiceType.BattleService);
        Assert.Empty(socket.Sent);
        Assert.Equal(1, _f.Codec.Recycled);

        int used = Common.ObjectPool<MsgInfo>.Instance.UsedCount;
        _f.Net.Update();
        Assert.Equal(
            [Frames.Build(276, TestCodec.Body(9)), Frames.Build(257, script), Frames.Build(265, [])],
            socket.Sent);
        Assert.Equal(used - 3, Common.ObjectPool<MsgInfo>.Instance.UsedCount);
    }

    [Fact]
    public void AFrameQueuedBeforeTheDropIsSentAfterTheNextConnection()
    {
        FakeSocket first = _f.Connect(EServiceType.LobbyService);
        _f.Net.SendData(3841, [1], EServiceType.LobbyService);
        first.RaiseDisconnected();
        _f.Net.Update();
        Assert.Empty(first.Sent);

        FakeSocket second = _f.Connect(EServiceType.LobbyService);
        Assert.Equal([Frames.Build(3841, [1])], second.Sent);
    }

    [Fact]
    public void ReconnectingALiveSessionDropsItsUnreadBytesWithoutADisconnectNotice()
    {
        FakeSocket first = _f.Connect(EServiceType.LobbyService);
        first.Receive(Frames.Build(3900, []));
        _f.Net.ConnectServer(EServiceType.LobbyService, "127.0.0.1", 70000);
        FakeSocket second = _f.LastSocket!;
        _f.Net.Update();

        Assert.Equal(1, first.Closes);
        Assert.Equal(("127.0.0.1", (ushort)(70000 - 65536)), second.Connects.Single());
        Assert.Equal(EConnectStatus.EConnectStatus_Connectting, _f.Net.Sessions[EServiceType.LobbyService].mStatus);
        second.RaiseConnected();
        _f.Net.Update();
        Assert.Equal(["connected 15", "connected 15"], _f.Scripts.Calls);
    }

    [Fact]
    public void DisconnectingTellsTheScriptsOnlyForAConnectedSession()
    {
        _f.Net.DisConnectService(EServiceType.LoginService);
        FakeSocket login = _f.Connect(EServiceType.LoginService, up: false);
        login.RaiseDisconnected(); // a failed attempt: no notice, still connecting
        _f.Net.Update();
        Assert.Equal(EConnectStatus.EConnectStatus_Connectting, _f.Net.Sessions[EServiceType.LoginService].mStatus);

        _f.Net.DisConnectService(EServiceType.LoginService);
        _f.Net.Update();
        Assert.Empty(_f.Scripts.Calls);

        _f.Connect(EServiceType.LoginService);
        _f.Net.DisConnectService(EServiceType.LoginService);
        Assert.Null(_f.Net.Sessions[EServiceType.LoginService].mSocket);
        _f.Net.Update();
        Assert.Equal(["connected 4", "disconnected 4"], _f.Scripts.Calls);
    }

    [Fact]
    public void AServiceWithoutATransportKindFailsToConnect()
    {
        Assert.Throws<KeyNotFoundException>(() => _f.Net.ConnectServer(EServiceType.LogService, "127.0.0.1", 1));
        Assert.Null(_f.Net.Sessions[EServiceType.LogService].mSocket);
        Assert.Equal([EnumProtocolType.TCP, EnumProtocolType.UDP], TransportKinds());

        List<EnumProtocolType> TransportKinds()
        {
            _f.Net.ConnectServer(EServiceType.LobbyService, "127.0.0.1", 1);
            _f.Net.ConnectServer(EServiceType.BattleService, "127.0.0.1", 1);
            return _f.CreatedKinds;
        }
    }

    [Fact]
    public void ASessionConnectedByAHandlerIsPumpedFromTheNextPump()
    {
        FakeSocket lobby = _f.Connect(EServiceType.LobbyService);
        _f.Net.RegisterMsg(3844, (_, _) => _f.Net.ConnectServer(EServiceType.BattleService, "127.0.0.1", 5000), typeof(TestMsg));
        lobby.Receive(Frames.Build(3844, []));
        _f.Net.Update();
        FakeSocket battle = _f.LastSocket!;
        Assert.Equal(0, battle.Updates);
        _f.Net.Update();
        Assert.Equal(1, battle.Updates);
    }

    [Fact]
    public void ChunksThatDoNotFitBreakTheStreamAndCloseTheConnection()
    {
        FakeSocket socket = _f.Connect(EServiceType.LobbyService);
        byte[] big = Frames.Build(3900, new byte[500_000]);
        socket.Receive(big);
        socket.Receive(big); // does not fit: the stream now has a gap
        socket.Receive(Frames.Build(3901, []));
        _f.Net.Update();
        _f.Net.Update();

        Assert.Equal(["connected 15", "msg 15 3900 500000", "disconnected 15"], _f.Scripts.Calls);
        Assert.Contains("RecvBuffer full,fatal error", _f.Logs.Errors);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("did not fit the receive buffer", StringComparison.Ordinal));
    }
}
