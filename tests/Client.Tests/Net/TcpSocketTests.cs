using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// The TCP transport over the machine's sockets (the headless platform's default) against a
/// loopback listener. Waits are bounded; that nothing more is reported is shown by a later event
/// (a new connection) that must come after anything still pending.
/// </summary>
[Collection("Engine")]
public sealed class TcpSocketTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<NetClientEvent> _events = [];
    private readonly MemoryStream _received = new();
    private volatile int _room = 1_000_000;
    private volatile bool _overran;
    private TcpSocket? _socket2;
    private readonly TcpSocket _socket;

    public TcpSocketTests()
    {
        _listener.Start();
        _socket = new TcpSocket(OnEvent);
    }

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _socket.Close();
        _socket2?.Close();
        _listener.Stop();
        _host.Dispose();
    }

    private void OnEvent(NetClientEvent ev, byte[]? data, int length, string? text)
    {
        lock (_events)
        {
            _events.Add(ev);
            if (ev == NetClientEvent.RcvMsgEvent)
            {
                _received.Write(data!, 0, length);
                if (_received.Length > _room) _overran = true;
            }
        }
    }

    private NetClientEvent[] Events
    {
        get
        {
            lock (_events) return [.. _events];
        }
    }

    private long ReceivedLength
    {
        get
        {
            lock (_events) return _received.Length;
        }
    }

    // Frames carry lines that worker threads logged to the host's log.
    private void WaitFor(Func<bool> condition, string what) => Wait.Until(condition, what, () => _host.Step());

    private IEnumerable<LogLine> Logged()
    {
        _host.Step();
        return _host.Logs;
    }

    private Socket ConnectAndAccept()
    {
        _socket.Connect("127.0.0.1", (ushort)Port);
        Socket server = _listener.AcceptSocket();
        WaitFor(() => Events.Contains(NetClientEvent.ConnectedEvent), "the connection");
        return server;
    }

    /// <summary>
    /// Connects the socket anew and waits for that connection: whatever the earlier connection still
    /// had to report was reported before it, so the events up to here are complete. The caller keeps
    /// the server's side open until it has checked them, since closing it is reported too.
    /// </summary>
    private Socket ReconnectAsMarker()
    {
        _socket.Connect("127.0.0.1", (ushort)Port);
        Socket server = _listener.AcceptSocket();
        WaitFor(() => Events is [.., NetClientEvent.ConnectedEvent], "the new connection");
        return server;
    }

    [Fact]
    public void ConnectsOnceAndCloseReportsOnce()
    {
        using Socket server = ConnectAndAccept();
        _socket.Connect("127.0.0.1", (ushort)Port); // already connected: no effect
        _socket.Update();
        _socket.Close();
        _socket.Close();
        Assert.Equal([NetClientEvent.ConnectedEvent, NetClientEvent.DisconnectEvent], Events);
        Assert.Empty(Logged());
    }

    [Fact]
    public void AHostNameIsResolved()
    {
        _socket.Connect("localhost", (ushort)Port);
        using Socket server = _listener.AcceptSocket();
        WaitFor(() => Events.Contains(NetClientEvent.ConnectedEvent), "the connection");
    }

    [Fact]
    public void ARefusedConnectionReportsOnceAndLogsTheServer()
    {
        _host.ExpectError("connection to 127.0.0.1:");
        int port = Port;
        _listener.Stop();
        _socket.Connect("127.0.0.1", (ushort)port);
        WaitFor(() => Events.Length > 0, "the failure");
        Assert.Equal([NetClientEvent.DisconnectEvent], Events);

        // A later attempt replaces the failed one silently: nothing more of the first is reported.
        _listener.Start();
        using Socket marker = ReconnectAsMarker();
        Assert.Equal([NetClientEvent.DisconnectEvent, NetClientEvent.ConnectedEvent], Events);
        Assert.Equal(["connection to 127.0.0.1:" + port + " failed: Connection refused"], Logged().Select(l => l.Message));
    }

    [Fact]
    public void AServerCloseReportsOneDisconnection()
    {
        _host.ExpectError("send error");
        Socket server = ConnectAndAccept();
        server.Send([1, 2, 3]);
        server.Close();
        WaitFor(() => Events.Contains(NetClientEvent.DisconnectEvent), "the disconnection");
        _socket.Send([1], 1);
        Assert.Contains("send error", _host.Errors);
        using Socket marker = ReconnectAsMarker();
        Assert.Equal([NetClientEvent.ConnectedEvent, NetClientEvent.RcvMsgEvent, NetClientEvent.DisconnectEvent, NetClientEvent.ConnectedEvent], Events);
    }

    [Fact]
    public void AResetConnectionReportsOneDisconnection()
    {
        _host.ExpectError("receive error: ");
        Socket server = ConnectAndAccept();
        server.LingerState = new LingerOption(true, 0); // closing now resets the connection
        server.Close();
        WaitFor(() => Events.Contains(NetClientEvent.DisconnectEvent), "the disconnection");
        _host.Step();
        Assert.Contains(_host.Errors, line => line.StartsWith("receive error: ", StringComparison.Ordinal));
        using Socket marker = ReconnectAsMarker();
        Assert.Equal([NetClientEvent.ConnectedEvent, NetClientEvent.DisconnectEvent, NetClientEvent.ConnectedEvent], Events);
    }

    [Fact]
    public void BytesArriveIntactAndInOrderBothWays()
    {
        using Socket server = ConnectAndAccept();
        var data = new byte[3_000_000];
        new Random(5).NextBytes(data);

        var writer = new Thread(() =>
        {
            var random = new Random(6);
            for (int at = 0; at < data.Length;)
            {
                int size = Math.Min(data.Length - at, random.Next(1, 40_000));
                server.Send(data, at, size, SocketFlags.None);
                at += size;
            }
        });
        writer.Start();
        for (int at = 0; at < data.Length; at += 50_000) _socket.Send(data[at..Math.Min(at + 50_000, data.Length)], Math.Min(50_000, data.Length - at));

        var back = new byte[data.Length];
        int got = 0;
        server.ReceiveTimeout = (int)Wait.Timeout.TotalMilliseconds;
        while (got < back.Length)
        {
            int n = server.Receive(back, got, back.Length - got, SocketFlags.None);
            Assert.True(n > 0, "the connection closed after " + got + " bytes");
            got += n;
        }
        Assert.True(writer.Join(Wait.Timeout));
        WaitFor(() => ReceivedLength == data.Length, "all bytes");

        Assert.Equal(data, back);
        lock (_events) Assert.Equal(data, _received.ToArray());
    }

    [Fact]
    public void ReceivingPausesWhileTheSessionHasNoRoom()
    {
        // Like a session's buffer: what was received takes room until the test frees some.
        _room = 3;
        _socket2 = new TcpSocket(OnEvent, () => _room - (int)ReceivedLength);
        _socket2.Connect("127.0.0.1", (ushort)Port);
        using Socket server = _listener.AcceptSocket();
        WaitFor(() => Events.Contains(NetClientEvent.ConnectedEvent), "the connection");

        // A receive never asks for more than the session can take: every received chunk is checked
        // against the room at that moment, and the room grows only after what fitted has arrived.
        server.Send([1, 2, 3, 4, 5]);
        WaitFor(() => ReceivedLength == 3, "the first bytes");
        _socket2.Update(); // still no room: no receive is started

        // The session looks for room again on every update, as its frames do: the receive that
        // took the first bytes may still be deciding to wait for room when the room grows.
        _room = 4;
        Wait.Until(() => ReceivedLength == 4, "the fourth byte", _socket2.Update);
        _room = 5;
        Wait.Until(() => ReceivedLength == 5, "the rest", _socket2.Update);
        Assert.False(_overran, "more bytes were received than the session had room for");
        lock (_events) Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, _received.ToArray());
    }
}
