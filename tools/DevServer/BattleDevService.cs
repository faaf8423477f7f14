using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Net;

namespace DevServer;

/// <summary>
/// The dev battle server: UDP on loopback, the 4-byte connect handshake answered with a nonzero
/// conversation id (the same one for repeated requests of one client), then KCP with the client's
/// settings, one frame per KCP message. Everything runs on the service's own thread; other
/// threads post their work to it. The transport keeps real time; the game's time (server time,
/// idle conversations) comes from <see cref="Clock"/>, which tests drive.
/// </summary>
public sealed partial class BattleDevService : DevService
{
    public const int ConnectMagic = 13337;

    private readonly int _requestedPort;
    private readonly Dictionary<IPEndPoint, Peer> _peersByEndPoint = [];
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Socket? _socket;
    private Thread? _thread;
    private volatile bool _running;
    private uint _nextConv = 0x100;
    private int _nextPeerId;

    // Turns of the loop completed so far; pulsed after each, for WaitForTurn.
    private readonly object _turnSignal = new();
    private long _turns;

    /// <param name="idleTimeout">A conversation without any datagram for this long is dropped; 30 s when null.</param>
    public BattleDevService(int port, Action<string> log, TimeProvider? clock = null, TimeSpan? idleTimeout = null)
        : base("battle", log)
    {
        _requestedPort = port;
        Clock = clock ?? TimeProvider.System;
        IdleTimeoutMs = (long)(idleTimeout ?? TimeSpan.FromSeconds(30)).TotalMilliseconds;
    }

    /// <summary>A conversation without any datagram for this long (on <see cref="Clock"/>) is dropped.</summary>
    public long IdleTimeoutMs { get; }

    /// <summary>The clock of the server time (UTC milliseconds) and of idle conversations.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The server time: UTC milliseconds.</summary>
    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Raised on the service's thread at every turn of its loop with the server time.</summary>
    public event Action<long>? Ticked;

    public override int Port => _socket == null ? 0 : ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>Answer connect requests (off: the client's handshake times out).</summary>
    public bool AnswerHandshake { get; set; } = true;

    /// <summary>Replaces the conversation id of the next replies (e.g. 0, or a short reply); null for normal answers.</summary>
    public byte[]? HandshakeReplyOverride { get; set; }

    private uint Now => unchecked((uint)_clock.ElapsedMilliseconds);

    public override void Start()
    {
        if (_socket != null) return;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, _requestedPort));
        _socket.ReceiveBufferSize = 4 * 1024 * 1024;
        _socket.SendBufferSize = 4 * 1024 * 1024;
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "battle dev server" };
        _thread.Start();
        Log($"{Name}: listening on udp 127.0.0.1:{Port}");
    }

    public override void Stop()
    {
        if (_socket == null) return;
        _running = false;
        _thread?.Join(TimeSpan.FromSeconds(2));
        _socket.Dispose();
        _socket = null;
    }

    /// <summary>Runs <paramref name="action"/> on the service's thread.</summary>
    public void Post(Action action) => _work.Enqueue(action);

    private long _datagramsTaken;
    private long _messagesSent;
    private long _bytesSent;

    /// <summary>Messages the service has handed to its peers' KCP layers so far, all peers together.</summary>
    public long MessagesSent => Interlocked.Read(ref _messagesSent);

    /// <summary>The bytes of <see cref="MessagesSent"/> (frame headers and bodies).</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Datagrams the service's thread has read and handled so far, from every peer.</summary>
    public long DatagramsTaken => Interlocked.Read(ref _datagramsTaken);

    /// <summary>
    /// Waits until the service's thread has run a whole turn of its loop that began after this call:
    /// every datagram sent to it before the call has then been taken and answered. False when the
    /// service does not run or the time is up.
    /// </summary>
    public bool WaitForTurn(TimeSpan timeout)
    {
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_turnSignal)
        {
            long target = _turns + 2;
            while (_turns < target)
            {
                long left = end - Environment.TickCount64;
                if (!_running || left <= 0) return false;
                Monitor.Wait(_turnSignal, (int)Math.Min(left, 50));
            }
            return true;
        }
    }

    private void Loop()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            try
            {
                if (_socket!.Poll(2000, SelectMode.SelectRead))
                {
                    while (_socket.Available > 0)
                    {
                        int count = _socket.ReceiveFrom(buffer, ref from);
                        OnDatagram((IPEndPoint)from, buffer.AsSpan(0, count));
                        Interlocked.Increment(ref _datagramsTaken);
                    }
                }
            }
            catch (SocketException e)
            {
                // A client that went away makes the next receive report a reset; keep serving the others.
                if (e.SocketErrorCode != SocketError.ConnectionReset) Log($"{Name}: receive failed: {e.Message}");
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            while (_work.TryDequeue(out Action? action))
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log($"{Name}: posted work failed: {e}");
                }
            }

            long nowMs = NowMs;
            try
            {
                Ticked?.Invoke(nowMs);
            }
            catch (Exception e)
            {
                Log($"{Name}: tick failed: {e}");
            }

            // Datagrams that arrived since the receive above are taken first: a peer is idle only when
            // nothing of it is waiting, however late this thread got to run.
            bool waiting = _socket is { Available: > 0 };
            uint now = Now;
            foreach (Peer peer in _peersByEndPoint.Values.ToArray()) peer.Tick(now, nowMs, mayDropIdle: !waiting);

            lock (_turnSignal)
            {
                _turns++;
                Monitor.PulseAll(_turnSignal);
            }
        }
    }

    private void OnDatagram(IPEndPoint from, ReadOnlySpan<byte> datagram)
    {
        _peersByEndPoint.TryGetValue(from, out Peer? peer);
        if (datagram.Length == 4 && BinaryPrimitives.ReadInt32LittleEndian(datagram) == ConnectMagic)
        {
            if (!AnswerHandshake) return;
            if (peer == null)
            {
                var endPoint = new IPEndPoint(from.Address, from.Port);
                peer = new Peer(this, Interlocked.Increment(ref _nextPeerId), endPoint, _nextConv++);
                _peersByEndPoint[endPoint] = peer;
                AddPeer(peer);
            }
            peer.Touch(NowMs);
            byte[] reply = HandshakeReplyOverride ?? BitConverter.GetBytes(peer.Conv);
            SendTo(peer.EndPoint, reply);
            return;
        }
        if (peer == null || DropsThis()) return;
        peer.Touch(NowMs);
        peer.Input(datagram);
    }

    private void SendTo(IPEndPoint to, ReadOnlySpan<byte> datagram)
    {
        if (_silent) return;
        try
        {
            _socket?.SendTo(datagram, SocketFlags.None, to);
        }
        catch (SocketException e)
        {
            Log($"{Name}: send to {to} failed: {e.Message}");
        }
    }

    private void Forget(Peer peer)
    {
        _peersByEndPoint.Remove(peer.EndPoint);
        RemovePeer(peer);
    }

    private sealed class Peer : IDevPeer
    {
        private readonly BattleDevService _service;
        private readonly Kcp _kcp;
        private readonly FrameAssembler _assembler = new();
        private byte[] _message = new byte[256 * 1024];
        private long _lastSeen;
        private volatile bool _open = true;

        public Peer(BattleDevService service, int id, IPEndPoint endPoint, uint conv)
        {
            _service = service;
            Id = id;
            EndPoint = endPoint;
            Conv = conv;
            _kcp = new Kcp(conv, (buffer, length) =>
            {
                if (!service.DropsThis()) service.SendTo(EndPoint, buffer.AsSpan(0, length));
            });
            _kcp.NoDelay(1, 10, 2, 1);
            _kcp.WndSize(128, 128);
        }

        public int Id { get; }

        public BattleDevService Service => _service;

        public IPEndPoint EndPoint { get; }

        public uint Conv { get; }

        public bool IsOpen => _open;

        public void Send(int msgId, ReadOnlySpan<byte> body, int lzFlag = 0) => SendRaw(FrameHeader.Build(msgId, body, lzFlag));

        /// <summary>Sends the bytes as one KCP message.</summary>
        public void SendRaw(ReadOnlySpan<byte> bytes)
        {
            byte[] copy = bytes.ToArray();
            _service.Post(() =>
            {
                if (!_open) return;
                if (_kcp.Send(copy) < 0)
                {
                    _service.Log($"battle: message of {copy.Length} bytes to peer {Id} refused: more than {Kcp.MaxFragments} fragments");
                    return;
                }
                Interlocked.Increment(ref _service._messagesSent);
                Interlocked.Add(ref _service._bytesSent, copy.Length);
                _kcp.Update(_service.Now);
            });
        }

        public void Close() => _service.Post(() =>
        {
            if (!_open) return;
            _open = false;
            _service.Forget(this);
        });

        public void Touch(long nowMs) => _lastSeen = nowMs;

        public void Input(ReadOnlySpan<byte> datagram)
        {
            if (!_open || _kcp.Input(datagram) < 0) return;
            while (true)
            {
                // An empty message carries no frame bytes; it is taken like any other, so the
                // messages queued behind it are still read.
                int size = _kcp.PeekSize();
                if (size < 0) break;
                if (size > _message.Length) _message = new byte[size];
                int count = _kcp.Recv(_message);
                if (count < 0) break;
                if (count == 0) continue;
                if (!_assembler.Append(_message.AsSpan(0, count), (msgId, lzFlag, body) => _service.Dispatch(this, msgId, lzFlag, body)))
                {
                    _service.Log($"battle: peer {Id} sent a frame header with a bad length; dropping the conversation");
                    _open = false;
                    _service.Forget(this);
                    return;
                }
            }
        }

        public void Tick(uint now, long nowMs, bool mayDropIdle)
        {
            if (!_open) return;
            if (mayDropIdle && nowMs - _lastSeen > _service.IdleTimeoutMs)
            {
                _service.Log($"battle: peer {Id} idle; dropping the conversation");
                _open = false;
                _service.Forget(this);
                return;
            }
            _kcp.Update(now);
        }
    }
}
