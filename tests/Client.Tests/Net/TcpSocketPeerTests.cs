/*
 * Drives a TcpSocket against a scripted server peer, with no real network and no waiting. Each
 * test starts a connection, then tells the server side to accept, refuse, reset, hold or close,
 * and asserts straight afterwards, because the resulting events have been reported by the time
 * those calls return. Socket callbacks land in two shared records, one of event names and one of
 * received bytes, while error texts are read from the host. The peer has to be registered with the
 * host's platform before a socket connects.
 */
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// The TCP transport against an in-process server, where the server decides when each operation
/// finishes: the cases that loopback sockets show only by chance.
/// </summary>
[Collection("Engine")]
public sealed class TcpSocketPeerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly FakeStreamPeer _peer = new();
    private readonly List<string> _events = [];
    private readonly List<byte> _received = [];
    private readonly TcpSocket _socket;

    public TcpSocketPeerTests()
    {
        _host.Platform.AddStreamPeer("lobby.test", 4100, _peer);
        _socket = new TcpSocket(OnEvent);
    }

    public void Dispose() => _host.Dispose();

    private void OnEvent(NetClientEvent ev, byte[]? data, int length, string? text)
    {
        // Receives are recorded with their length, as in "received 4", so tests can check how the
        // stream was split as well as its content.
        _events.Add(ev == NetClientEvent.RcvMsgEvent ? "received " + length : ev.ToString());
        if (data != null) _received.AddRange(data.AsSpan(0, length).ToArray());
    }

    private FakeStreamConnection Connect()
    {
        _socket.Connect("Lobby.Test", 4100);
        // Read only after Connect, since each attempt adds a connection and Last then refers to
        // the newest.
        FakeStreamConnection server = _peer.Last!;
        server.Accept();
        return server;
    }

    [Fact]
    public void AnAttemptIsReportedOnceEitherWayAndALaterOneReplacesAFailedOneSilently()
    {
        _host.ExpectError("connection to lobby.test:4100 failed");
        _socket.Connect("lobby.test", 4100);
        Assert.True(_socket.IsConnecting);
        _peer.Last!.Refuse();
        Assert.False(_socket.IsConnecting);
        Assert.Equal(["DisconnectEvent"], _events);

        _socket.Connect("lobby.test", 4100);
        // The refused connection is closed by the client when the new attempt starts, yet no
        // second DisconnectEvent appears.
        Assert.True(_peer.Connections[0].ClosedByClient);
        _peer.Last.Accept();
        Assert.False(_socket.IsConnecting);
        Assert.Equal(["DisconnectEvent", "ConnectedEvent"], _events);
        Assert.Equal(["connection to lobby.test:4100 failed: Connection refused"], _host.Errors);
    }

    [Fact]
    public void AResetIsReportedAsOneDisconnectionWithItsError()
    {
        _host.ExpectError("receive error: ");
        FakeStreamConnection server = Connect();
        server.Reset();
        Assert.Equal(["ConnectedEvent", "DisconnectEvent"], _events);
        Assert.Equal(["receive error: Connection reset by peer"], _host.Errors);
        Assert.True(server.ClosedByClient);

        // Sending afterwards is refused, and reports nothing more.
        _host.ExpectError("send error");
        _socket.Send([1], 1);
        Assert.Equal("send error", _host.Errors.Last());
        Assert.Equal(["ConnectedEvent", "DisconnectEvent"], _events);
    }

    [Fact]
    public void FramesSentWhileASendIsOutstandingFollowItWholeAndInOrder()
    {
        FakeStreamConnection server = Connect();
        // Set before the first send, so that frame is still outstanding when the other two are
        // handed over.
        server.HoldSends = true;
        byte[][] frames = [Frames.Build(1, new byte[3000]), Frames.Build(2, [7]), Frames.Build(3, new byte[10_000])];
        _socket.Send(frames[0], frames[0].Length);
        _socket.Send(frames[1], frames[1].Length);
        _socket.Send(frames[2], frames[2].Length);

        // The server takes a few bytes at a time; the rest of each send is sent again.
        for (int i = 0; i < 1000 && server.SendPending; i++) server.CompleteSend(maxBytes: 777);
        // Tells a finished transfer from a loop that ran out: over 13,000 bytes at 777 a time need
        // at least 17 rounds, far below 1000.
        Assert.False(server.SendPending);
        Assert.Equal(frames, server.Frames);
    }

    [Fact]
    public void WhatTheServerSendsArrivesInPiecesTheSessionHasRoomFor()
    {
        int room = 4;
        // Room is computed afresh from the captured variable: 4 - 0 admits four bytes, 4 - 4 none,
        // and later 100 - 4 admits the remaining six at once.
        var socket = new TcpSocket(OnEvent, () => room - _received.Count);
        socket.Connect("lobby.test", 4100);
        FakeStreamConnection server = _peer.Last!;
        server.Accept();
        server.Send([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        Assert.Equal(["ConnectedEvent", "received 4"], _events);

        socket.Update(); // no room yet: nothing more is received
        Assert.Equal(4, _received.Count);
        room = 100;
        socket.Update();
        server.Close();
        Assert.Equal(["ConnectedEvent", "received 4", "received 6", "DisconnectEvent"], _events);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (byte)i), _received);
    }
}
