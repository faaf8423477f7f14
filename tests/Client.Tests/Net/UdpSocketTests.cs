/*
 * Drives a UdpSocket through connect, handshake, message exchange and close without a real network
 * or real time. The constructor registers a FakeDatagramPeer under the address the tests connect
 * to, and OnEvent records what the socket reports. Nothing moves by itself: a test sets the
 * platform clock and then calls Update, through UpdateAt or Run. Handshake takes the socket to the
 * connected state and returns a Kcp that plays the server, joined to the socket through the peer's
 * Receive and Forward. xUnit builds a new instance for each test, so clock, peer and lists start
 * fresh.
 */
using System.Buffers.Binary;
using Engine.Net;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The battle transport's handshake and KCP handling, on the headless platform's clock, against an in-process server.</summary>
[Collection("Engine")]
public sealed class UdpSocketTests : IDisposable
{
    private static readonly byte[] ConnectRequest = [0x19, 0x34, 0x00, 0x00];

    private readonly EngineTestHost _host = new();
    private readonly FakeDatagramPeer _link = new();
    private readonly List<(NetClientEvent Event, int Length, string? Text)> _events = [];
    /// <summary>
    /// Message bodies in order of arrival; each is a copy, so later writes to the socket's buffer
    /// cannot change what a test compares.
    /// </summary>
    private readonly List<byte[]> _messages = [];
    private bool _room = true;
    private readonly UdpSocket _socket;

    public UdpSocketTests()
    {
        _host.Platform.AddDatagramPeer("127.0.0.1", 7000, _link);
        Now = 1000;
        // The callback reads _room at each call, so a test can flip it midway. One million bytes
        // is more than the largest message sent here (900000), which keeps lack of room out of the
        // other tests.
        _socket = new UdpSocket(OnEvent, () => _room ? 1_000_000 : 0);
    }

    public void Dispose() => _host.Dispose();

    // The socket's clock: the low 32 bits of the platform's monotonic clock, which setting moves
    // forward (across the wrap when the new value is lower).
    private uint Now
    {
        get => unchecked((uint)_host.Platform.MonotonicClock);
        // The unsigned difference is the forward distance modulo 2^32. From 4294965295 to 2000 it
        // is 4001, so the clock advances 4001 ms across the wrap instead of going back.
        set => _host.Platform.MonotonicClock += unchecked(value - Now);
    }

    private void OnEvent(NetClientEvent ev, byte[]? data, int length, string? text)
    {
        _events.Add((ev, length, text));
        // The array may be longer than the message, so only the first length bytes count.
        if (ev == NetClientEvent.RcvMsgEvent) _messages.Add(data.AsSpan(0, length).ToArray());
    }

    private void UpdateAt(uint now)
    {
        Now = now;
        _socket.Update();
    }

    /// <summary>
    /// Counts datagrams that equal the request in full; KCP traffic in the same list is not
    /// counted.
    /// </summary>
    private int Requests => _link.Sent.Count(d => d.AsSpan().SequenceEqual(ConnectRequest));

    /// <summary>Connects and answers the handshake with <paramref name="conv"/>; returns the server's KCP block, wired to the socket.</summary>
    private Kcp Handshake(uint conv = 0xC0FFEE)
    {
        // Connect sends nothing itself: the first update sends the request, and the second reads
        // the queued four-byte answer.
        _socket.Connect("127.0.0.1", 7000);
        UpdateAt(Now);
        _link.Receive(BitConverter.GetBytes(conv));
        UpdateAt(Now + 10);
        Assert.True(_socket.IsConnected);
        // Drops the handshake requests, so that Sent holds later traffic only.
        _link.Sent.Clear();

        var server = new Kcp(conv, (buffer, length) => _link.Receive(buffer.AsSpan(0, length)));
        // The same modes and windows that the client's block has after its handshake.
        server.NoDelay(1, 10, 2, 1);
        server.WndSize(128, 128);
        // Wired after the handshake, so the connect request does not reach the server's KCP block,
        // which could not parse it.
        _link.Forward = datagram => server.Input(datagram);
        return server;
    }

    private void Run(Kcp server, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            // One step is 10 ms, the KCP interval. The server updates first, so what it sends is
            // already queued when the socket updates in the same step; what the socket sends goes
            // straight into server.Input.
            Now += 10;
            server.Update(Now);
            _socket.Update();
        }
    }

    [Fact]
    public void RequestsRepeatAfterMoreThanFourSecondsAndTheAttemptEndsAfterFifteen()
    {
        _host.ExpectError("battle handshake with 127.0.0.1:7000 timed out");
        _socket.Connect("127.0.0.1", 7000);
        Assert.Equal(0, Requests);

        (uint At, int Requests)[] steps = [(1000, 1), (5000, 1), (5001, 2), (9001, 2), (9002, 3), (13003, 4), (16000, 4)];
        // A request repeats when more than 4000 ms have passed since the last one: 5000 - 1000 is
        // exactly 4000 and sends nothing, 5001 does. The count then restarts from 5001, so 9001 is
        // quiet and 9002 sends. 16000 is exactly 15000 ms after the connect, still within the
        // limit.
        foreach ((uint at, int requests) in steps)
        {
            UpdateAt(at);
            Assert.Equal(requests, Requests);
        }
        Assert.Empty(_events);

        // The time-out comes at the first update more than 15000 ms after the connect, with no request in it.
        _link.Receive(BitConverter.GetBytes(77u)); // queued, but the time-out is tested first
        UpdateAt(16001);
        Assert.Equal(4, Requests);
        Assert.Equal([(NetClientEvent.DisconnectEvent, 0, "Timeout")], _events);
        Assert.False(_socket.IsConnecting);
        Assert.Equal(["battle handshake with 127.0.0.1:7000 timed out: no valid answer within 15000 ms"], _host.Errors);

        // The attempt is over: another update neither repeats the event nor takes the answer still
        // queued.
        UpdateAt(17000);
        Assert.False(_socket.IsConnected);
        Assert.Single(_events);
    }

    [Fact]
    public void TheHandshakeClockWraps()
    {
        _host.ExpectError("battle handshake with 127.0.0.1:7000 timed out");
        // Starts 2001 ms before the clock wraps to 0. At 12999 the attempt is 2001 + 12999 = 15000
        // ms old and still alive; at 13000 it is one past the limit.
        Now = uint.MaxValue - 2000;
        _socket.Connect("127.0.0.1", 7000);
        UpdateAt(uint.MaxValue - 2000);
        UpdateAt(2000); // 4001 ms later, across the wrap
        Assert.Equal(2, Requests);
        UpdateAt(12999);
        Assert.Empty(_events);
        UpdateAt(13000);
        Assert.Equal([(NetClientEvent.DisconnectEvent, 0, "Timeout")], _events);
    }

    [Fact]
    public void OnlyTheFirstFourBytesOfTheReplyCount()
    {
        _socket.Connect("127.0.0.1", 7000);
        UpdateAt(1000);
        // The first four bytes are read as a little-endian number, giving 0x12345678; the two
        // extra bytes do not make the reply invalid.
        _link.Receive([0x78, 0x56, 0x34, 0x12, 0xFF, 0xFF]);
        UpdateAt(1010);
        Assert.Equal([(NetClientEvent.ConnectedEvent, 0, null)], _events);
        Assert.Equal(0x12345678u, _socket.KcpBlock!.Conv);
        Assert.Equal(1400, _socket.KcpBlock.Mtu);
        Assert.Equal((128u, 128u, 1, 10, 2, true), (_socket.KcpBlock.SndWnd, _socket.KcpBlock.RcvWnd,
            _socket.KcpBlock.NoDelayMode, _socket.KcpBlock.Interval, _socket.KcpBlock.FastResend, _socket.KcpBlock.NoCwnd));
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0, 9 })]
    [InlineData(new byte[] { 5, 0, 0 })]
    public void AnInvalidReplyIsLoggedAndTheHandshakeGoesOn(byte[] reply)
    {
        // One reply has conversation number 0, with a non-zero fifth byte that must not rescue it;
        // the other is too short for a number. The text is spelled as the socket logs it and has
        // to match.
        _host.ExpectError("inlvaid connect back packet");
        _socket.Connect("127.0.0.1", 7000);
        UpdateAt(1000);
        _link.Receive(reply);
        UpdateAt(1010);
        Assert.Contains("inlvaid connect back packet", _host.Errors);
        Assert.True(_socket.IsConnecting);
        Assert.Empty(_events);

        _link.Receive(BitConverter.GetBytes(9u));
        UpdateAt(1020);
        Assert.Equal([(NetClientEvent.ConnectedEvent, 0, null)], _events);
    }

    [Fact]
    public void OnlyTheFirstQueuedDatagramIsTheReplyAndTheRestGoToTheKcpLayer()
    {
        _host.ExpectError("battle transport is not connected");
        var server = new Kcp(21, (buffer, length) => _link.Receive(buffer.AsSpan(0, length)));
        server.NoDelay(1, 10, 2, 1);
        _socket.Connect("127.0.0.1", 7000);
        _socket.Send([1], 1); // before the handshake: refused with a log line
        Assert.Contains(_host.Errors, e => e.StartsWith("battle transport is not connected", StringComparison.Ordinal));

        UpdateAt(1000);
        _link.Receive(BitConverter.GetBytes(21u));
        server.Send([7, 7]);
        server.Update(1000);
        server.Flush(); // a data segment queued right behind the reply
        _link.Forward = datagram => server.Input(datagram);
        // The reply and the segment are both queued before this update. The update that connects
        // takes the reply alone, so the message arrives in the steps after it.
        UpdateAt(1010);
        Assert.Equal(21u, _socket.KcpBlock!.Conv);
        Assert.Empty(_messages);
        Run(server, 3);
        Assert.Equal([new byte[] { 7, 7 }], _messages);
    }

    [Fact]
    public void LargeMessagesGrowTheMessageBufferOnceAndArriveWhole()
    {
        _host.ExpectError("upd socket buffer is to small");
        Kcp server = Handshake();
        byte[] big = new byte[20_000];
        // The fixed seed repeats the same bytes on each run, and random content reveals fragments
        // joined in the wrong order.
        new Random(1).NextBytes(big);
        server.Send(big);
        server.Send(big.AsSpan(0, 10_000));
        Run(server, 20);

        Assert.Equal([big, big[..10_000]], _messages);
        // The first message makes the buffer grow and logs its size; the second, of 10000 bytes,
        // fits the grown buffer and logs nothing.
        Assert.Single(_host.Errors, e => e == "upd socket buffer is to small, data size = 20000!!!!!!!!!!!");
    }

    [Fact]
    public void AnEmptyMessageIsTakenWithoutAReportAndTheOnesBehindItStillCome()
    {
        Kcp server = Handshake();
        // A message of size 0 must not be taken for an empty queue, or the ones behind it would
        // stay stuck.
        server.Send([]);
        server.Send([1, 2, 3]);
        Run(server, 5);
        server.Send([4]);
        Run(server, 5);
        Assert.Equal([new byte[] { 1, 2, 3 }, new byte[] { 4 }], _messages);
        Assert.Equal(0, _socket.KcpBlock!.RcvQueueCount);
    }

    [Fact]
    public void AMessageLargerThanTheSessionsReceiveBufferClosesTheConnection()
    {
        _host.ExpectError("battle message of 900000 bytes from 127.0.0.1:7000 is larger than the receive buffer (819200 bytes)");
        Kcp server = Handshake();
        // Only a server with a much larger MTU than the client's can make a message this large.
        server.SetMtu(60_000);
        // With 24 bytes of overhead a fragment carries 59976 bytes, so this message needs 16. It
        // is below the room the callback reports, so the receive buffer's limit is what closes the
        // connection.
        server.Send(new byte[900_000]);
        Run(server, 5);
        Assert.Empty(_messages);
        Assert.Equal([(NetClientEvent.ConnectedEvent, 0, null), (NetClientEvent.DisconnectEvent, 0, "Closed")], _events);
        Assert.False(_socket.IsConnected);
        Assert.False(_link.IsOpen);
    }

    [Fact]
    public void MessagesWaitInTheKcpLayerWhileTheSessionHasNoRoom()
    {
        Kcp server = Handshake();
        server.Send([1, 2, 3]);
        _room = false;
        Run(server, 10);
        Assert.Empty(_messages);
        _room = true;
        // One step is enough, as the message already lies complete in the KCP layer.
        Run(server, 1);
        Assert.Equal([new byte[] { 1, 2, 3 }], _messages);
    }

    [Fact]
    public void ASendIsTransmittedWithinOneInterval()
    {
        Kcp server = Handshake();
        var received = new List<int>();
        // Replaces the wiring made by Handshake, so it must still pass each datagram to the
        // server.
        _link.Forward = datagram =>
        {
            server.Input(datagram);
            received.Add(datagram.Length);
        };
        UpdateAt(Now + 10);
        UpdateAt(Now + 10);
        Assert.Empty(received); // nothing to send, nothing sent

        _socket.Send([1, 2, 3, 4], 4);
        UpdateAt(Now + 10);
        // A single datagram: one KCP header and the four payload bytes.
        Assert.Equal([Kcp.Overhead + 4], received);
        var inbox = new byte[16];
        Assert.Equal(4, server.Recv(inbox));
    }

    [Fact]
    public void TextSendsAsOneAsciiMessageAndTheHelpersDescribeTheSocket()
    {
        Assert.Equal("", _socket.GetLocalIPString());
        Kcp server = Handshake();
        Assert.Equal("127.0.0.1:50000", _socket.GetLocalIPString());

        _socket.Send("hi\u00e9");
        Run(server, 1);
        var inbox = new byte[16];
        // The accented letter has no ASCII code and becomes a question mark, byte 63, so three
        // characters give three bytes.
        Assert.Equal(3, server.Recv(inbox));
        Assert.Equal("104 105 63 ", UdpSocket.dump_bytes(inbox, 3));

        _socket.Close();
        Assert.Equal("", _socket.GetLocalIPString());
    }

    [Fact]
    public void AMessageAboveTheFragmentLimitIsRefusedWithAnError()
    {
        _host.ExpectError("battle frame of 174753 bytes not sent");
        Handshake();
        int largest = Kcp.MaxFragments * (Kcp.DefaultMtu - Kcp.Overhead);
        // 127 fragments of 1400 - 24 = 1376 bytes each.
        Assert.Equal(174_752, largest);
        _socket.Send(new byte[largest + 1], largest + 1);
        Assert.Contains(_host.Errors, e => e.StartsWith("battle frame of 174753 bytes not sent", StringComparison.Ordinal));
        // The refusal comes before anything is queued; a partly queued message would show here as
        // waiting segments.
        Assert.Equal(0, _socket.KcpBlock!.WaitSnd);
        _socket.Send(new byte[largest], largest);
        Assert.Equal(Kcp.MaxFragments, _socket.KcpBlock.WaitSnd);
    }

    [Fact]
    public void CloseReportsOnceAndAFailedSendCloses()
    {
        Handshake();
        _socket.Close();
        _socket.Close();
        Assert.Equal([(NetClientEvent.ConnectedEvent, 0, null), (NetClientEvent.DisconnectEvent, 0, "Closed")], _events);
        Assert.Equal(1, _link.Closes);

        var events = new List<string?>();
        var failing = new FakeDatagramPeer { FailSend = true };
        _host.Platform.AddDatagramPeer("127.0.0.1", 7001, failing);
        var socket = new UdpSocket((ev, _, _, text) => events.Add(ev + " " + text));
        socket.Connect("127.0.0.1", 7001);
        // The first update sends the connect request; that send fails and closes the socket, with
        // the same event as a call to Close.
        socket.Update();
        Assert.Equal(["DisconnectEvent Closed"], events);
        Assert.Equal(1, failing.Closes);
    }

    [Fact]
    public void ConnectFailures()
    {
        _host.ExpectError("new udpclient error");
        // A name is no address the battle transport can use: the attempt fails at once.
        _socket.Connect("battle.example", 7000);
        Assert.Equal([(NetClientEvent.DisconnectEvent, 0, "Closed")], _events);
        Assert.Contains(_host.Errors, e => e == "new udpclient error, host:battle.example port:7000: not a numeric address");
        // Cleared so that the second attempt, made on the same socket, is checked alone. Both
        // failures are reported from within Connect, without an update.
        _events.Clear();

        _link.FailOpen = true;
        _socket.Connect("127.0.0.1", 7000);
        Assert.Equal([(NetClientEvent.DisconnectEvent, 0, "Closed")], _events);
        Assert.Contains(_host.Errors, e => e.StartsWith("new udpclient error, host:127.0.0.1 port:7000 exception:", StringComparison.Ordinal));
        Assert.False(_socket.IsConnecting);
    }

    [Fact]
    public void AQuietServerIsAskedForItsWindowAndStays_ASilentOneIsDisconnectedAtTheLimit()
    {
        _host.ExpectError("battle server 127.0.0.1:7000 has sent nothing for");
        // This limit is static and shared with other tests, so the finally block must restore it
        // even when an assertion fails.
        NetLimits.BattleSilenceMilliseconds = 5000;
        try
        {
            Kcp server = Handshake();
            // Removes the connected event; the loop below waits for the list to become non-empty.
            _events.Clear();
            int probes = 0;
            _link.Forward = datagram =>
            {
                // The command byte follows the four-byte conversation number. About one probe a
                // second is expected over the 30 seconds of 3000 steps.
                if (datagram.Length >= Kcp.Overhead && datagram[4] == Kcp.CmdWask) probes++;
                server.Input(datagram);
            };
            // A live server with nothing to say answers the window probes: half a minute of quiet changes nothing.
            Run(server, 3000);
            Assert.True(_socket.IsConnected);
            Assert.Empty(_events);
            Assert.InRange(probes, 25, 31);

            // The server stops talking: the connection is closed once it has been silent for the limit.
            _link.Forward = _ => { };
            uint cut = Now;
            while (_events.Count == 0)
            {
                // Ends the loop with a failure if the disconnect does not come, instead of
                // spinning forever.
                Assert.True(unchecked(Now - cut) < 10_000, "the silence was never noticed");
                Run(server, 1);
            }
            // Silence counts from the last datagram received, which may be up to about a second
            // older than the cut, hence the lower bound; the upper one allows a single step past
            // the limit.
            Assert.InRange(unchecked(Now - cut), 4000u, 5010u);
            Assert.Equal([(NetClientEvent.DisconnectEvent, 0, "Closed")], _events);
            Assert.False(_socket.IsConnected);
            Assert.StartsWith("battle server 127.0.0.1:7000 has sent nothing for 50", Assert.Single(_host.Errors), StringComparison.Ordinal);
        }
        finally
        {
            NetLimits.BattleSilenceMilliseconds = NetLimits.DefaultBattleSilenceMilliseconds;
        }
    }

    [Fact]
    public void DatagramsWithAnotherConversationAreIgnored()
    {
        Kcp server = Handshake(conv: 5);
        var stranger = new Kcp(6, (buffer, length) => _link.Receive(buffer.AsSpan(0, length)));
        stranger.Send([1]);
        // The stranger's datagram is queued ahead of the server's. Both carry a first message, so
        // if the conversation number were not checked, [1] would be delivered.
        stranger.Update(Now);
        stranger.Flush();
        server.Send([2]);
        Run(server, 5);
        Assert.Equal([new byte[] { 2 }], _messages);
        Assert.Equal(5u, BinaryPrimitives.ReadUInt32LittleEndian(BitConverter.GetBytes(_socket.KcpBlock!.Conv)));
    }
}
