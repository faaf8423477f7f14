using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Scripting;

/// <summary>
/// The login and lobby transport: asynchronous connect, receive and send on the platform's socket
/// I/O, whose completions run on worker threads and report to the session under this socket's
/// lock. Frames are sent whole and in call order through one outstanding send.
/// </summary>
/// <remarks>
/// A receive asks for no more bytes than the session can take at that moment, so nothing it
/// receives is ever refused. When the session has no room at all, no receive is outstanding
/// until <see cref="Update"/> finds room again; meanwhile the kernel's buffers slow the server
/// down instead of bytes being dropped.
/// </remarks>
public sealed class TcpSocket : ISocket
{
    private const int ReceiveBufferSize = 819200;
    private const int SocketBufferSize = 2 * 1024 * 1024;
    private const int SendTimeoutMs = 3000;

    private readonly byte[] mTmpBuf = new byte[ReceiveBufferSize];
    private readonly object mLocker = new();
    private readonly NetEventHandler mEvHandler;
    private readonly Func<int>? _room;

    private Connection? mClient;

    // Frames waiting while a send is outstanding, and the bytes of the outstanding send.
    private byte[] _pending = new byte[4096];
    private int _pendingLength;
    private byte[] _sending = new byte[4096];
    private int _sendingLength;
    private int _sendingOffset;
    private bool _sendBusy;

    private volatile bool _waitingForRoom;

    /// <param name="evHandler">The session's event sink.</param>
    /// <param name="room">How many received bytes the session can take now; unlimited when null.</param>
    public TcpSocket(NetEventHandler evHandler, Func<int>? room = null)
    {
        ArgumentNullException.ThrowIfNull(evHandler);
        mEvHandler = evHandler;
        _room = room;
    }

    public override void Connect(string host, ushort port)
    {
        lock (mLocker)
        {
            if (mClient != null && mClient.Socket.Connected) return;
            if (mClient != null)
            {
                mClient.Dispose();
                mClient = null;
            }

            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                SendBufferSize = SocketBufferSize,
                ReceiveBufferSize = SocketBufferSize,
                SendTimeout = SendTimeoutMs,
            };
            var connection = new Connection(this, socket);
            mClient = connection;
            try
            {
                connection.ConnectArgs.RemoteEndPoint = IPAddress.TryParse(host, out IPAddress? address)
                    ? new IPEndPoint(address, port)
                    : new DnsEndPoint(host, port, AddressFamily.InterNetwork);
                if (!socket.ConnectAsync(connection.ConnectArgs)) _onConnect(connection);
            }
            catch (Exception e)
            {
                Close();
                Log.Error(e.Message);
            }
        }
    }

    public override void Send(byte[] data, int length)
    {
        lock (mLocker)
        {
            Connection? connection = mClient;
            if (connection == null || !connection.Socket.Connected)
            {
                Log.Error("send error");
                Close();
                return;
            }

            if (_pending.Length - _pendingLength < length) Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + length));
            data.AsSpan(0, length).CopyTo(_pending.AsSpan(_pendingLength));
            _pendingLength += length;
            if (!_sendBusy) StartNextSend(connection);
        }
    }

    [NoHotfix]
    public override void Close()
    {
        lock (mLocker)
        {
            Connection? connection = mClient;
            if (connection == null) return;
            mClient = null;
            _pendingLength = 0;
            _sendingLength = 0;
            _sendingOffset = 0;
            _sendBusy = false;
            _waitingForRoom = false;
            connection.Dispose();
            mEvHandler(NetClientEvent.DisconnectEvent, null, 0, string.Empty);
        }
    }

    /// <summary>Resumes receiving once the session has room again.</summary>
    public override void Update()
    {
        if (!_waitingForRoom) return;
        lock (mLocker)
        {
            Connection? connection = mClient;
            if (connection == null || !_waitingForRoom || (_room != null && _room() <= 0)) return;
            _waitingForRoom = false;
            _startReceive(connection);
        }
    }

    [NoHotfix]
    private void _onConnect(Connection connection)
    {
        lock (mLocker)
        {
            // A completion of an attempt that was closed or replaced meanwhile reports nothing.
            if (connection != mClient) return;
            try
            {
                if (connection.ConnectArgs.SocketError == SocketError.Success && connection.Socket.Connected)
                {
                    // The connection is announced before any of its bytes can be.
                    mEvHandler(NetClientEvent.ConnectedEvent, null, 0, string.Empty);
                    _startReceive(connection);
                }
                else
                {
                    mEvHandler(NetClientEvent.DisconnectEvent, null, 0, string.Empty);
                }
            }
            catch (Exception e)
            {
                Log.Error("connect error: " + e.Message);
                Close();
            }
        }
    }

    // Runs under the lock. Receives that complete at once are handled in this loop, not by recursion.
    [NoHotfix]
    private void _startReceive(Connection connection)
    {
        try
        {
            while (mClient == connection)
            {
                int size = _room == null ? mTmpBuf.Length : Math.Min(mTmpBuf.Length, _room());
                if (size <= 0)
                {
                    _waitingForRoom = true;
                    return;
                }
                connection.ReceiveArgs.SetBuffer(0, size);
                if (connection.Socket.ReceiveAsync(connection.ReceiveArgs)) return;
                if (!HandleReceive(connection)) return;
            }
        }
        catch (Exception e)
        {
            Log.Error("receive error: " + e.Message);
            Close();
        }
    }

    [NoHotfix]
    private void _receiveCallBack(Connection connection)
    {
        lock (mLocker)
        {
            if (HandleReceive(connection)) _startReceive(connection);
        }
    }

    /// <summary>Handles one finished receive; true when the next one should be started.</summary>
    /// <remarks>
    /// A connection that was closed or replaced meanwhile is no longer the current one. The
    /// socket's own connected flag is not consulted: a failed receive clears it, and that failure
    /// must still close the connection and report it.
    /// </remarks>
    [NoHotfix]
    private bool HandleReceive(Connection connection)
    {
        if (connection != mClient) return false;
        try
        {
            SocketAsyncEventArgs args = connection.ReceiveArgs;
            if (args.SocketError != SocketError.Success) throw new SocketException((int)args.SocketError);
            int count = args.BytesTransferred;
            if (count == 0)
            {
                Close();
                return false;
            }
            mEvHandler(NetClientEvent.RcvMsgEvent, mTmpBuf, count, string.Empty);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("receive error: " + e.Message);
            Close();
            return false;
        }
    }

    // Runs under the lock: moves the waiting frames into the send area and sends them.
    private void StartNextSend(Connection connection)
    {
        UDPUtility.Swap(ref _pending, ref _sending);
        _sendingLength = _pendingLength;
        _sendingOffset = 0;
        _pendingLength = 0;
        _sendBusy = true;
        ContinueSend(connection);
    }

    [NoHotfix]
    private void ContinueSend(Connection connection)
    {
        try
        {
            while (true)
            {
                SocketAsyncEventArgs args = connection.SendArgs;
                args.SetBuffer(_sending, _sendingOffset, _sendingLength - _sendingOffset);
                if (connection.Socket.SendAsync(args)) return;
                if (!HandleSend(connection)) return;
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
    private void _sendCallBack(Connection connection)
    {
        lock (mLocker)
        {
            if (HandleSend(connection)) ContinueSend(connection);
        }
    }

    /// <summary>Handles one finished send; true when more bytes are to be sent now.</summary>
    [NoHotfix]
    private bool HandleSend(Connection connection)
    {
        // As for receives: a failed send clears the socket's connected flag but must still be reported.
        if (connection != mClient) return false;
        SocketAsyncEventArgs args = connection.SendArgs;
        if (args.SocketError != SocketError.Success)
        {
            Log.Error("real send error: " + new SocketException((int)args.SocketError).Message);
            Close();
            return false;
        }
        int count = args.BytesTransferred;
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
            return false;
        }
        UDPUtility.Swap(ref _pending, ref _sending);
        _sendingLength = _pendingLength;
        _sendingOffset = 0;
        _pendingLength = 0;
        return true;
    }

    /// <summary>One connection attempt: its socket and the completion records of its operations.</summary>
    [NoHotfix]
    private sealed class Connection : IDisposable
    {
        public Connection(TcpSocket owner, Socket socket)
        {
            Socket = socket;
            ConnectArgs.Completed += (_, _) => owner._onConnect(this);
            ReceiveArgs.SetBuffer(owner.mTmpBuf, 0, owner.mTmpBuf.Length);
            ReceiveArgs.Completed += (_, _) => owner._receiveCallBack(this);
            SendArgs.Completed += (_, _) => owner._sendCallBack(this);
        }

        public Socket Socket { get; }
        public SocketAsyncEventArgs ConnectArgs { get; } = new();
        public SocketAsyncEventArgs ReceiveArgs { get; } = new();
        public SocketAsyncEventArgs SendArgs { get; } = new();

        public void Dispose() => Socket.Dispose();
    }
}
