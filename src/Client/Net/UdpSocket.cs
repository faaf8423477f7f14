using System.Buffers.Binary;
using System.Net;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Scripting;

/// <summary>
/// The battle transport: a 4-byte connect request repeated until the server answers with a
/// conversation id, then KCP under that id, one KCP message per frame. The receiving thread only
/// queues datagrams; the handshake, the KCP layer and every report run on the main thread inside
/// <see cref="Update"/>.
/// </summary>
/// <remarks>
/// What the server can make it hold is bounded (<see cref="NetLimits"/>): the queue of received
/// datagrams, the messages waiting for its acknowledgement, and a message's size (the session's
/// receive buffer). A server past the last two closes the connection with an error line, and so
/// does a server that has sent nothing for <see cref="NetLimits.BattleSilenceMilliseconds"/>.
/// </remarks>
public sealed class UdpSocket : ISocket
{
    public const int CONNECT_TIMEOUT = 15000;
    public const int RESEND_CONNECT = 4000;
    public const int MAGIC_NUM = 13337;

    private const int DatagramBufferSize = 1500;
    private const int PooledDatagramLimit = 512;

    // Buffers the pool holds from the connect on: a burst of that many queued datagrams takes no new one.
    private const int PrefilledDatagrams = 32;

    private readonly NetEventHandler evHandler;
    private readonly Func<int>? _room;
    private readonly Lock mLocker = new();
    private readonly SwitchQueue<Datagram> mRecvQueue = new(128);
    private readonly Stack<byte[]> _datagramPool = new();
    private readonly byte[] _connectPacket = new byte[4];

    private IPEndPoint? mSvrEndPoint;

    // The platform's datagram path to the server while it is open.
    private IDatagramLink? _link;
    private bool _linkOpen;
    private Kcp? mKcp;
    private bool mNeedUpdateFlag;
    private uint mNextUpdateTime;
    private bool mInConnectStage;
    private bool mConnectSucceed;
    private bool _timedOut;
    private bool _requestSent;
    private uint mConnectStartTime;
    private uint mLastSendConnectTime;

    // When the server was last heard from (a datagram of the conversation) and last asked for its window.
    private uint _lastHeard;
    private uint _lastProbe;
    private byte[] m_RecvBuf = new byte[8192];

    // Buffer bytes of the queued datagrams, under the lock.
    private int _queuedBytes;
    private int _queueLimit;
    private string _queueFullLine = string.Empty;

    /// <param name="evHandler">The session's event sink.</param>
    /// <param name="room">How many received bytes the session can take now; a message that does not fit waits in the KCP layer.</param>
    public UdpSocket(NetEventHandler evHandler, Func<int>? room = null)
    {
        ArgumentNullException.ThrowIfNull(evHandler);
        this.evHandler = evHandler;
        _room = room;
        BinaryPrimitives.WriteInt32LittleEndian(_connectPacket, MAGIC_NUM);
    }

    /// <summary>The KCP block, once the handshake has succeeded.</summary>
    public Kcp? KcpBlock => mKcp;

    public bool IsConnecting => mInConnectStage;

    public bool IsConnected => mConnectSucceed;

    /// <summary>The platform's monotonic milliseconds, wrapping every 49.7 days; every comparison of its values wraps with it.</summary>
    public static uint iclock() => unchecked((uint)Platform.Current.MonotonicMilliseconds);

    public override void Connect(string host, ushort port)
    {
        // The battle transport resolves no names: anything but a numeric address fails the attempt.
        if (!IPAddress.TryParse(host, out IPAddress? address))
        {
            Log.Error("new udpclient error, host:" + Common.ContentPaths.Printable(host) + " port:" + port + ": not a numeric address");
            evHandler(NetClientEvent.DisconnectEvent, null, 0, "Closed");
            return;
        }
        mSvrEndPoint = new IPEndPoint(address, port);
        // The line for dropped datagrams is made here: a flood must not cost a string per datagram.
        _queueLimit = NetLimits.MaxQueuedDatagramBytes;
        _queueFullLine = "battle datagrams from " + mSvrEndPoint + " dropped: more than " + _queueLimit + " bytes of them wait to be processed";
        // A path still open from an earlier connect stops delivering before the state is cleared.
        lock (mLocker) _linkOpen = false;
        CloseLink();
        reset_state();
        lock (mLocker)
        {
            while (_datagramPool.Count < PrefilledDatagrams) _datagramPool.Push(new byte[DatagramBufferSize]);
        }
        try
        {
            lock (mLocker)
            {
                _link = Platform.Current.OpenDatagramLink(mSvrEndPoint, OnData);
                _linkOpen = true;
            }
        }
        catch (Exception e)
        {
            // A path the machine cannot open to this address (an address family it lacks, one it
            // cannot send to) is reported as an unusable address, not as a server that does not answer.
            bool unusable = ServerAddress.IsUnusable(e);
            Log.Error("new udpclient error, host:" + host + " port:" + port + " exception:" + e + (unusable ? "; the address cannot be used" : string.Empty));
            evHandler(NetClientEvent.DisconnectEvent, null, 0, unusable ? ServerAddress.UnusableReport : "Closed");
            return;
        }
        mInConnectStage = true;
        mConnectStartTime = iclock();
    }

    /// <summary>
    /// Hands one frame to the KCP layer as one message; the next update transmits it. When the
    /// server has left too much unacknowledged, the connection is closed instead.
    /// </summary>
    public override void Send(byte[] data, int length)
    {
        if (mKcp == null || !mConnectSucceed)
        {
            Log.Error("battle transport is not connected; a frame of " + length + " bytes was not sent");
            return;
        }
        if (mKcp.WaitSnd >= NetLimits.MaxPendingBattleSegments || mKcp.WaitSndBytes + Math.Max(length, 0) > NetLimits.MaxPendingSendBytes)
        {
            Log.Error("battle server " + mSvrEndPoint + " has not acknowledged " + mKcp.WaitSnd + " segments (" + mKcp.WaitSndBytes
                + " bytes; at most " + NetLimits.MaxPendingBattleSegments + " segments or " + NetLimits.MaxPendingSendBytes
                + " bytes may wait); closing the connection");
            Close();
            return;
        }
        int result = mKcp.Send(data.AsSpan(0, length < 0 ? data.Length : length));
        if (result < 0)
        {
            Log.Error("battle frame of " + length + " bytes not sent: a KCP message holds at most "
                + Kcp.MaxFragments + " fragments (" + Kcp.MaxFragments * (mKcp.Mss) + " bytes)");
            return;
        }
        mNeedUpdateFlag = true;
    }

    /// <summary>Hands the text, as 7-bit ASCII, to the KCP layer as one message.</summary>
    public void Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        Send(bytes, bytes.Length);
    }

    /// <summary>The local address and port of the UDP socket, or empty text when there is no socket.</summary>
    public string GetLocalIPString() => _linkOpen ? _link?.LocalEndPoint?.ToString() ?? string.Empty : string.Empty;

    /// <summary>The first <paramref name="size"/> bytes as decimal numbers, each followed by one blank.</summary>
    public static string dump_bytes(byte[] data, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = new StringBuilder(size * 4);
        for (int i = 0; i < size; i++) text.Append(data[i]).Append(' ');
        return text.ToString();
    }

    /// <summary>Closes the path and ends the handshake or the conversation; reports the disconnection when the path was open.</summary>
    public override void Close()
    {
        lock (mLocker)
        {
            if (!_linkOpen) return;
            _linkOpen = false;
            mRecvQueue.Clear(ReleaseDatagram);
        }
        mInConnectStage = false;
        mConnectSucceed = false;
        CloseLink();
        lock (mLocker) evHandler(NetClientEvent.DisconnectEvent, null, 0, "Closed");
    }

    public override void Update() => update(iclock());

    // Outside this socket's lock: the receiving thread holds the path's lock while it hands a datagram to OnData.
    private void CloseLink()
    {
        IDatagramLink? link = _link;
        _link = null;
        link?.Close();
    }

    private void reset_state()
    {
        mNextUpdateTime = 0;
        mConnectStartTime = 0;
        mLastSendConnectTime = 0;
        mInConnectStage = false;
        mConnectSucceed = false;
        mNeedUpdateFlag = false;
        _timedOut = false;
        _requestSent = false;
        // Same lock order as the receiving thread: this socket's lock, then the queue's.
        lock (mLocker)
        {
            mRecvQueue.Clear(ReleaseDatagram);
            _queuedBytes = 0;
        }
        mKcp = null;
    }

    /// <summary>Queues one received datagram; runs on the receiving thread.</summary>
    [NoHotfix]
    private void OnData(ReadOnlySpan<byte> datagram)
    {
        lock (mLocker)
        {
            // Nobody reads the queue after a handshake time-out, so it must not grow.
            if (!_linkOpen || _timedOut) return;
            int cost = Math.Max(datagram.Length, DatagramBufferSize);
            if (_queuedBytes + cost > _queueLimit)
            {
                Log.Error(_queueFullLine);
                return;
            }
            byte[] buffer = datagram.Length <= DatagramBufferSize && _datagramPool.TryPop(out byte[]? pooled)
                ? pooled
                : new byte[cost];
            datagram.CopyTo(buffer);
            _queuedBytes += cost;
            mRecvQueue.Push(new Datagram(buffer, datagram.Length));
        }
    }

    [NoHotfix]
    private void ReleaseDatagram(Datagram datagram)
    {
        lock (mLocker)
        {
            _queuedBytes -= datagram.Buffer.Length;
            if (datagram.Buffer.Length == DatagramBufferSize && _datagramPool.Count < PooledDatagramLimit) _datagramPool.Push(datagram.Buffer);
        }
    }

    private void init_kcp(uint conv)
    {
        mKcp = new Kcp(conv, UdpSend);
        mKcp.NoDelay(1, 10, 2, 1);
        mKcp.WndSize(128, 128);
        mKcp.SetMtu(Kcp.DefaultMtu);
        // A battle's traffic is mostly small messages, many in flight at once (the moves of every
        // hosted bot each frame): the segment pool is filled at the connect, a window of each small
        // size and some of the larger ones, so a fight's bursts take segments without making any.
        mKcp.ReserveSegments(128, 64);
        mKcp.ReserveSegments(128, 128);
        mKcp.ReserveSegments(128, 256);
        mKcp.ReserveSegments(32, 512);
        mKcp.ReserveSegments(32, 1024);
        mKcp.ReserveSegments(32, Kcp.DefaultMtu - Kcp.Overhead);
    }

    private void update(uint now)
    {
        if (mInConnectStage)
        {
            if (connect_timeout(now))
            {
                mInConnectStage = false;
                lock (mLocker)
                {
                    _timedOut = true;
                    mRecvQueue.Clear(ReleaseDatagram);
                }
                Log.Error("battle handshake with " + mSvrEndPoint + " timed out: no valid answer within " + CONNECT_TIMEOUT + " ms");
                evHandler(NetClientEvent.DisconnectEvent, null, 0, "Timeout");
                return;
            }
            if (need_send_connect_packet(now))
            {
                mLastSendConnectTime = now;
                _requestSent = true;
                UdpSend(_connectPacket, _connectPacket.Length);
            }
            process_connect_packet();
            return;
        }

        if (!mConnectSucceed || mKcp == null) return;
        process_recv_queue(now);
        // Taking the messages may have closed the connection (a message too large for the session).
        if (!mConnectSucceed) return;
        if (!CheckSilence(now)) return;
        if (mNeedUpdateFlag || Kcp.Diff(now, mNextUpdateTime) >= 0)
        {
            mKcp.Update(now);
            mNextUpdateTime = mKcp.Check(now);
            mNeedUpdateFlag = false;
        }
    }

    private bool connect_timeout(uint now) => unchecked(now - mConnectStartTime) > CONNECT_TIMEOUT;

    private bool need_send_connect_packet(uint now) => !_requestSent || unchecked(now - mLastSendConnectTime) > RESEND_CONNECT;

    // Invalid replies are dropped until a valid one, so that a burst of them cannot hold the
    // handshake back for one update each; what follows the valid reply stays for the KCP layer.
    private void process_connect_packet()
    {
        mRecvQueue.Switch();
        uint conv = 0;
        while (conv == 0)
        {
            if (mRecvQueue.Empty()) return;
            Datagram reply = mRecvQueue.Pop();
            conv = reply.Length >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(reply.Buffer) : 0;
            ReleaseDatagram(reply);
            if (conv == 0) Log.Error("inlvaid connect back packet");
        }

        init_kcp(conv);
        mInConnectStage = false;
        mConnectSucceed = true;
        _lastHeard = iclock();
        _lastProbe = _lastHeard;
        evHandler(NetClientEvent.ConnectedEvent, null, 0, null);
    }

    private void process_recv_queue(uint now)
    {
        Kcp kcp = mKcp!;
        // Messages held back while the session had no room go first.
        TakeMessages(kcp);

        mRecvQueue.Switch();
        while (!mRecvQueue.Empty())
        {
            Datagram datagram = mRecvQueue.Pop();
            int result = kcp.Input(datagram.Buffer.AsSpan(0, datagram.Length));
            ReleaseDatagram(datagram);
            if (result < 0) continue;
            _lastHeard = now;
            mNeedUpdateFlag = true;
            TakeMessages(kcp);
        }
    }

    // A server that has sent nothing for a while is asked for its window once a second (a live
    // one answers); one silent past the limit is taken as lost: false when the connection was closed.
    private bool CheckSilence(uint now)
    {
        int limit = NetLimits.BattleSilenceMilliseconds;
        if (limit <= 0) return true;
        uint silent = unchecked(now - _lastHeard);
        if (silent >= (uint)limit)
        {
            Log.Error("battle server " + mSvrEndPoint + " has sent nothing for " + silent + " ms (the limit is " + limit
                + " ms); closing the connection");
            Close();
            return false;
        }
        uint probeAfter = (uint)Math.Min(1000, limit / 3);
        if (silent >= probeAfter && unchecked(now - _lastProbe) >= 1000)
        {
            mKcp!.AskWindow();
            _lastProbe = now;
            mNeedUpdateFlag = true;
        }
        return true;
    }

    // Hands every complete message to the session while it has room. An empty message carries
    // no frame bytes: it is taken and dropped, so the messages behind it still come. A message
    // larger than the session's whole receive buffer could never be taken: it closes the connection.
    private void TakeMessages(Kcp kcp)
    {
        while (true)
        {
            int size = kcp.PeekSize();
            if (size < 0) return;
            if (size > (int)EBuffSize.ERecvBuffSize)
            {
                Log.Error("battle message of " + size + " bytes from " + mSvrEndPoint + " is larger than the receive buffer ("
                    + (int)EBuffSize.ERecvBuffSize + " bytes); closing the connection");
                Close();
                return;
            }
            if (_room != null && _room() < size) return;
            if (size > m_RecvBuf.Length)
            {
                m_RecvBuf = new byte[size];
                Log.Error("upd socket buffer is to small, data size = " + size + "!!!!!!!!!!!");
            }
            int received = kcp.Recv(m_RecvBuf);
            if (received < 0) return;
            // Taking a message may reopen the receive window; tell the peer at the next update.
            mNeedUpdateFlag = true;
            if (received > 0) evHandler(NetClientEvent.RcvMsgEvent, m_RecvBuf, received, null);
        }
    }

    /// <summary>Sends one datagram to the server; also the KCP block's output. A failed send closes the socket.</summary>
    private void UdpSend(byte[] buffer, int size)
    {
        IDatagramLink? link = _link;
        if (!_linkOpen || link == null || !link.Send(buffer.AsSpan(0, size))) Close();
    }

    private readonly record struct Datagram(byte[] Buffer, int Length);
}
