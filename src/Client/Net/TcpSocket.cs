using System.Net.Sockets;
using Engine;
using Engine.Net;
using Engine.Scripting;

/// <summary>
/// The login and lobby transport: asynchronous connect, receive and send over the platform's
/// stream connection, whose completions run on worker threads and report to the session under
/// this socket's lock. Frames are sent whole and in call order through one outstanding send.
/// </summary>
/// <remarks>
/// A receive asks for no more bytes than the session can take at that moment, so nothing it
/// receives is ever refused. When the session has no room at all, no receive is outstanding
/// until <see cref="Update"/> finds room again; meanwhile the kernel's buffers slow the server
/// down instead of bytes being dropped.
/// Frames wait behind the outstanding send only up to <see cref="NetLimits.MaxPendingSendBytes"/>:
/// a server that stops reading gets its connection closed with an error line, not an ever
/// growing queue. A failed connection attempt is logged with the server's address.
/// </remarks>
public sealed class TcpSocket : ISocket, IStreamLinkOwner
{
    private const int ReceiveBufferSize = 819200;
    private const int SendAreaSize = 4096;

    // Send areas larger than this, grown by a backlog, are given back once it has been sent.
    private const int KeptSendAreaSize = 64 * 1024;

    private readonly byte[] mTmpBuf = new byte[ReceiveBufferSize];
    private readonly object mLocker = new();
    private readonly NetEventHandler mEvHandler;
    private readonly Func<int>? _room;

    // The connection of the current attempt; completions of any other one report nothing.
    private IStreamLink? mClient;

    // Frames waiting while a send is outstanding, and the bytes of the outstanding send.
    private byte[] _pending = new byte[SendAreaSize];
    private int _pendingLength;
    private byte[] _sending = new byte[SendAreaSize];
    private int _sendingLength;
    private int _sendingOffset;
    private bool _sendBusy;

    private volatile bool _waitingForRoom;
    private volatile bool _connecting;
    private string _server = string.Empty;

    /// <param name="evHandler">The session's event sink.</param>
    /// <param name="room">How many received bytes the session can take now; unlimited when null.</param>
    public TcpSocket(NetEventHandler evHandler, Func<int>? room = null)
    {
        ArgumentNullException.ThrowIfNull(evHandler);
        mEvHandler = evHandler;
        _room = room;
    }

    /// <summary>Whether a connection attempt is under way: from <see cref="Connect"/> until its outcome has been reported.</summary>
    public bool IsConnecting => _connecting;

    public override void Connect(string host, ushort port)
    {
        lock (mLocker)
        {
            if (mClient != null && mClient.Connected) return;
            if (mClient != null)
            {
                mClient.Dispose();
                mClient = null;
            }

            _server = host + ":" + port;
            try
            {
                IStreamLink link = Platform.Current.CreateStreamLink(host, port, this);
                mClient = link;
                _connecting = true;
                if (!link.Connect(out StreamResult result)) _onConnect(link, result);
            }
            catch (Exception e)
            {
                // An attempt that cannot even start, often for an address of a kind the machine's
                // sockets cannot reach (an address family they lack).
                bool unusable = ServerAddress.IsUnusable(e);
                Log.Error("connection to " + _server + " failed: " + e.Message + (unusable ? "; the address cannot be used" : string.Empty));
                string report = unusable ? ServerAddress.UnusableReport : string.Empty;
                if (mClient != null) Close(report);
                else mEvHandler(NetClientEvent.DisconnectEvent, null, 0, report);
                _connecting = false;
            }
        }
    }


    public override void Send(byte[] data, int length)
    {
        lock (mLocker)
        {
            IStreamLink? link = mClient;
            if (link == null || !link.Connected)
            {
                Log.Error("send error");
                Close();
                return;
            }

            if (_sendBusy && (long)_sendingLength - _sendingOffset + _pendingLength + length > NetLimits.MaxPendingSendBytes)
            {
                Log.Error("the server " + _server + " is not reading: " + (_sendingLength - _sendingOffset + _pendingLength)
                    + " bytes wait to be sent and a frame of " + length + " bytes would pass the limit of "
                    + NetLimits.MaxPendingSendBytes + " bytes; closing the connection");
                Close();
                return;
            }

            if (_pending.Length - _pendingLength < length) Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + length));
            data.AsSpan(0, length).CopyTo(_pending.AsSpan(_pendingLength));
            _pendingLength += length;
            if (!_sendBusy) StartNextSend(link);
        }
    }

    [NoHotfix]
    public override void Close() => Close(string.Empty);

    // Closes the connection and reports it with the given text (an unusable address's report, or none).
    [NoHotfix]
    private void Close(string report)
    {
        lock (mLocker)
        {
            IStreamLink? link = mClient;
            if (link == null) return;
            mClient = null;
            _pendingLength = 0;
            _sendingLength = 0;
            _sendingOffset = 0;
            _sendBusy = false;
            _waitingForRoom = false;
            _connecting = false;
            ShrinkSendAreas();
            link.Dispose();
            mEvHandler(NetClientEvent.DisconnectEvent, null, 0, report);
        }
    }

    /// <summary>Resumes receiving once the session has room again.</summary>
    public override void Update()
    {
        if (!_waitingForRoom) return;
        lock (mLocker)
        {
            IStreamLink? link = mClient;
            if (link == null || !_waitingForRoom || (_room != null && _room() <= 0)) return;
            _waitingForRoom = false;
            _startReceive(link);
        }
    }

    [NoHotfix]
    void IStreamLinkOwner.OnConnected(IStreamLink link, StreamResult result)
    {
        lock (mLocker) _onConnect(link, result);
    }

    [NoHotfix]
    void IStreamLinkOwner.OnReceived(IStreamLink link, StreamResult result) => _receiveCallBack(link, result);

    [NoHotfix]
    void IStreamLinkOwner.OnSent(IStreamLink link, StreamResult result) => _sendCallBack(link, result);

    // Runs under the lock.
    [NoHotfix]
    private void _onConnect(IStreamLink link, StreamResult result)
    {
        // A completion of an attempt that was closed or replaced meanwhile reports nothing.
        if (link != mClient) return;
        try
        {
            if (result.Succeeded && link.Connected)
            {
                // The connection is announced before any of its bytes can be.
                mEvHandler(NetClientEvent.ConnectedEvent, null, 0, string.Empty);
                _connecting = false;
                _startReceive(link);
            }
            else
            {
                bool unusable = !result.Succeeded && ServerAddress.IsUnusable(result.Error);
                Log.Error("connection to " + _server + " failed: "
                    + (result.Succeeded ? "not connected" : new SocketException((int)result.Error).Message)
                    + (unusable ? "; the address cannot be used" : string.Empty));
                mEvHandler(NetClientEvent.DisconnectEvent, null, 0, unusable ? ServerAddress.UnusableReport : string.Empty);
                _connecting = false;
            }
        }
        catch (Exception e)
        {
            Log.Error("connect error: " + e.Message);
            Close();
        }
    }

    // Runs under the lock. Receives that complete at once are handled in this loop, not by recursion.
    [NoHotfix]
    private void _startReceive(IStreamLink link)
    {
        try
        {
            while (mClient == link)
            {
                int size = _room == null ? mTmpBuf.Length : Math.Min(mTmpBuf.Length, _room());
                if (size <= 0)
                {
                    _waitingForRoom = true;
                    return;
                }
                if (link.Receive(mTmpBuf, 0, size, out StreamResult result)) return;
                if (!HandleReceive(link, result)) return;
            }
        }
        catch (Exception e)
        {
            Log.Error("receive error: " + e.Message);
            Close();
        }
    }

    [NoHotfix]
    private void _receiveCallBack(IStreamLink link, StreamResult result)
    {
        lock (mLocker)
        {
            if (HandleReceive(link, result)) _startReceive(link);
        }
    }

    /// <summary>Handles one finished receive; true when the next one should be started.</summary>
    /// <remarks>
    /// A connection that was closed or replaced meanwhile is no longer the current one. The
    /// link's own connected flag is not consulted: a failed receive clears it, and that failure
    /// must still close the connection and report it.
    /// </remarks>
    [NoHotfix]
    private bool HandleReceive(IStreamLink link, StreamResult result)
    {
        if (link != mClient) return false;
        try
        {
            if (!result.Succeeded) throw new SocketException((int)result.Error);
            if (result.Bytes == 0)
            {
                Close();
                return false;
            }
            mEvHandler(NetClientEvent.RcvMsgEvent, mTmpBuf, result.Bytes, string.Empty);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("receive error: " + e.Message);
            Close();
            return false;
        }
    }

    // Runs under the lock, with nothing waiting to be sent.
    [NoHotfix]
    private void ShrinkSendAreas()
    {
        if (_sending.Length > KeptSendAreaSize) _sending = new byte[SendAreaSize];
        if (_pending.Length > KeptSendAreaSize) _pending = new byte[SendAreaSize];
    }

    // Runs under the lock: moves the waiting frames into the send area and sends them.
    private void StartNextSend(IStreamLink link)
    {
        UDPUtility.Swap(ref _pending, ref _sending);
        _sendingLength = _pendingLength;
        _sendingOffset = 0;
        _pendingLength = 0;
        _sendBusy = true;
        ContinueSend(link);
    }

    [NoHotfix]
    private void ContinueSend(IStreamLink link)
    {
        try
        {
            while (true)
            {
                if (link.Send(_sending, _sendingOffset, _sendingLength - _sendingOffset, out StreamResult result)) return;
                if (!HandleSend(link, result)) return;
            }
        }
        catch (SocketException e)
        {
            Log.Error("send error: " + e.Message);
            Close();
        }
        catch (ObjectDisposedException e)
        {
            Log.Error("send error: " + e.Message);
            Close();
        }
    }

    [NoHotfix]
    private void _sendCallBack(IStreamLink link, StreamResult result)
    {
        lock (mLocker)
        {
            if (HandleSend(link, result)) ContinueSend(link);
        }
    }

    /// <summary>Handles one finished send; true when more bytes are to be sent now.</summary>
    [NoHotfix]
    private bool HandleSend(IStreamLink link, StreamResult result)
    {
        // As for receives: a failed send clears the link's connected flag but must still be reported.
        if (link != mClient) return false;
        if (!result.Succeeded)
        {
            Log.Error("real send error: " + new SocketException((int)result.Error).Message);
            Close();
            return false;
        }
        int count = result.Bytes;
        if (count <= 0)
        {
            Log.Error("real send size error: " + count);
            Close();
            return false;
        }

        _sendingOffset += count;
        if (_sendingOffset < _sendingLength) return true;
        if (_pendingLength == 0)
        {
            _sendBusy = false;
            ShrinkSendAreas();
            return false;
        }
        UDPUtility.Swap(ref _pending, ref _sending);
        _sendingLength = _pendingLength;
        _sendingOffset = 0;
        _pendingLength = 0;
        return true;
    }
}
