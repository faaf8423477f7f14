using System.Net.Sockets;
using System.Net;
using DevServer;
using Engine.Net;
using PbProtocol;

namespace TestSupport;

/// <summary>One frame a test client received: id and body.</summary>
internal readonly record struct BattleFrame(int MsgId, byte[] Body);

/// <summary>
/// A battle client of its own on real loopback UDP: the connect handshake, then the engine's KCP
/// with the client's settings, frames cut with the frame assembler and bodies through the protocol
/// codec. It runs on the test's thread: every wait pumps it. Its KCP runs on the test's clock
/// (the server's manual clock, or the headless client's): every send and every pump flushes at
/// once, so nothing waits on the clock moving, and only retransmissions follow it.
/// </summary>
internal sealed class BattleTestClient : IDisposable
{
    public static readonly GamePBSerializer Codec = new();

    private readonly Socket _udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Func<long> _clockMs;
    private readonly FrameAssembler _assembler = new();
    private readonly byte[] _datagram = new byte[65536];
    private byte[] _message = new byte[256 * 1024];
    private readonly Func<string> _serverLog;
    private readonly Action _pumpAll;
    private Kcp? _kcp;
    private bool _closed;

    /// <param name="clockMs">The test's clock in milliseconds.</param>
    /// <param name="pumpAll">Pumps every client of the test: a wait at one client keeps the others' KCP blocks going.</param>
    public BattleTestClient(int port, long playerId, Func<long> clockMs, Action? pumpAll = null, Func<string>? serverLog = null)
    {
        _clockMs = clockMs;
        _pumpAll = pumpAll ?? Pump;
        _serverLog = serverLog ?? (() => "");
        PlayerId = playerId;
        _udp.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _udp.Blocking = false;
    }

    public long PlayerId { get; }

    /// <summary>Every frame received so far, in arrival order.</summary>
    public List<BattleFrame> Frames { get; } = [];

    public IEnumerable<int> Ids => Frames.Select(f => f.MsgId);

    /// <summary>A clock that follows the headless client's device clock.</summary>
    public static Func<long> ClockOf(Engine.HeadlessPlatform platform) => () => platform.ClockUtc.Ticks / TimeSpan.TicksPerMillisecond;

    private uint Now => unchecked((uint)_clockMs());

    private int _datagramsSent;

    /// <summary>Datagrams this client has sent so far (handshakes included).</summary>
    public int DatagramsSent => Volatile.Read(ref _datagramsSent);

    /// <summary>The handshake (repeated each 200 ms of the test's clock until answered, within the bound) and the KCP block on the given conversation.</summary>
    public BattleTestClient Connect()
    {
        long lastTry = long.MinValue;
        uint conv = 0;
        Wait.Until(() =>
        {
            long now = _clockMs();
            if (lastTry == long.MinValue || now - lastTry >= 200)
            {
                _udp.Send(BitConverter.GetBytes(BattleDevService.ConnectMagic));
                Interlocked.Increment(ref _datagramsSent);
                lastTry = now;
            }
            if (_udp.Available < 4) return false;
            int count = _udp.Receive(_datagram);
            conv = count >= 4 ? BitConverter.ToUInt32(_datagram) : 0;
            return conv != 0;
        }, "the handshake of player " + PlayerId);
        _kcp = new Kcp(conv, (buffer, length) =>
        {
            _udp.Send(buffer.AsSpan(0, length));
            Interlocked.Increment(ref _datagramsSent);
        });
        _kcp.NoDelay(1, 10, 2, 1);
        _kcp.WndSize(128, 128);
        return this;
    }

    /// <summary>Connects and logs into the battle (257).</summary>
    public BattleTestClient Login()
    {
        if (_kcp == null) Connect();
        Send(257, new C2BLoginBattleReq { playerId = PlayerId, timeStamp = 1 });
        return this;
    }

    public void Send(int msgId, object record) => SendRaw(msgId, Codec.ToArray(record));

    public void SendRaw(int msgId, ReadOnlySpan<byte> body)
    {
        _kcp!.Send(FrameHeader.Build(msgId, body));
        Flush();
    }

    public void Command(string text) => Send(295, new C2BattleCommand { command = text });

    /// <summary>Sends a KCP message of no bytes at all (no frame), as a peer may.</summary>
    public void SendEmptyMessage()
    {
        _kcp!.Send([]);
        Flush();
    }

    /// <summary>Takes what has arrived and keeps the KCP block going.</summary>
    public void Pump()
    {
        if (_kcp == null || _closed) return;
        while (_udp.Available > 0)
        {
            int count;
            try
            {
                count = _udp.Receive(_datagram);
            }
            catch (SocketException)
            {
                break;
            }
            _kcp.Input(_datagram.AsSpan(0, count));
        }
        while (true)
        {
            int size = _kcp.PeekSize();
            if (size < 0) break;
            if (size > _message.Length) _message = new byte[size];
            int count = _kcp.Recv(_message);
            if (count < 0) break;
            if (count == 0) continue;
            Assert.True(_assembler.Append(_message.AsSpan(0, count), (id, flag, body) =>
            {
                Assert.Equal(0, flag);
                Frames.Add(new BattleFrame(id, body.ToArray()));
            }), "a bad frame header from the server");
        }
        Flush();
    }

    /// <summary>Moves the KCP block to the test's clock and sends what it holds now: acknowledgements and new segments.</summary>
    private void Flush()
    {
        _kcp!.Update(Now);
        _kcp.Flush();
    }

    /// <summary>Pumps until a frame of that id arrives after the first <paramref name="after"/> frames; gives its record.</summary>
    public T WaitFor<T>(int msgId, Func<T, bool>? match = null, int after = 0) where T : class
    {
        T? found = null;
        Wait.Until(() =>
        {
            _pumpAll();
            for (int i = after; i < Frames.Count; i++)
            {
                if (Frames[i].MsgId != msgId) continue;
                var record = Codec.Deserialize<T>(Frames[i].Body);
                if (match == null || match(record))
                {
                    found = record;
                    return true;
                }
            }
            return false;
        }, $"message {msgId} at player {PlayerId}", details: () => "received: " + string.Join(",", Ids) + "; server log: " + _serverLog());
        return found!;
    }

    /// <summary>The records of one id received so far.</summary>
    public T[] All<T>(int msgId) => [.. Frames.Where(f => f.MsgId == msgId).Select(f => Codec.Deserialize<T>(f.Body))];

    /// <summary>Goes away without a word, as a client that lost its network does.</summary>
    public void Dispose()
    {
        _closed = true;
        _udp.Dispose();
    }
}
