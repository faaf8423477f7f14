using System.Buffers.Binary;
using System.Net.Sockets;
using Engine.Net;

namespace Client.Tests.Net;

/// <summary>
/// An in-process stream server for the headless platform: every connection the program makes to
/// its address becomes a <see cref="FakeStreamConnection"/> that the test drives.
/// </summary>
internal sealed class FakeStreamPeer : IStreamPeer
{
    public List<FakeStreamConnection> Connections { get; } = [];

    public FakeStreamConnection? Last => Connections.Count > 0 ? Connections[^1] : null;

    /// <summary>Accept connections as they are made, as a listening server does, instead of waiting for <see cref="FakeStreamConnection.Accept"/>.</summary>
    public bool AcceptAtOnce { get; set; }

    public IStreamLink CreateLink(string host, ushort port, IStreamLinkOwner owner)
    {
        var connection = new FakeStreamConnection(this, host, port, owner);
        Connections.Add(connection);
        return connection;
    }
}

/// <summary>
/// One connection to a <see cref="FakeStreamPeer"/>: the program's side of it (its link) and the
/// server's controls. The server's actions complete the program's pending operations at once, on
/// the test's thread, as a worker thread would; operations that can finish at once do.
/// Single-threaded: the test and the program's network pump share one thread.
/// </summary>
internal sealed class FakeStreamConnection(FakeStreamPeer peer, string host, ushort port, IStreamLinkOwner owner) : IStreamLink
{
    private enum State
    {
        Idle,
        Connecting,
        Connected,
        ClosedByServer,
        Reset,
        Refused,
    }

    private State _state;
    private bool _disposed;
    private bool _connectPending;

    // Bytes the server sent that the program has not received yet.
    private byte[] _toClient = new byte[4096];
    private int _toClientStart;
    private int _toClientCount;

    // The program's outstanding receive.
    private byte[]? _receiveBuffer;
    private int _receiveOffset;
    private int _receiveCount;

    // Bytes the program sent, and its outstanding send while sends are held.
    private byte[] _fromClient = new byte[4096];
    private int _fromClientCount;
    private byte[]? _sendBuffer;
    private int _sendOffset;
    private int _sendCount;

    public string Host { get; } = host;
    public ushort Port { get; } = port;

    /// <summary>Whether the program closed (disposed) its side.</summary>
    public bool ClosedByClient => _disposed;

    /// <summary>Keep the bytes the program sends (off for allocation measurements).</summary>
    public bool KeepReceived { get; set; } = true;

    /// <summary>The most bytes one send of the program takes; the program sends the rest in further sends.</summary>
    public int SendChunk { get; set; } = int.MaxValue;

    /// <summary>Leave the program's sends outstanding until <see cref="CompleteSend"/>, as a full socket buffer does.</summary>
    public bool HoldSends { get; set; }

    /// <summary>Whether the program has a send outstanding.</summary>
    public bool SendPending => _sendBuffer != null;

    /// <summary>How many bytes the program sent, kept or not.</summary>
    public long ReceivedCount { get; private set; }

    /// <summary>Whether the program has a receive outstanding.</summary>
    public bool ReceivePending => _receiveBuffer != null;

    /// <summary>Bytes sent to the program that it has not received yet.</summary>
    public int Unreceived => _toClientCount;

    /// <summary>The bytes the program sent, in order.</summary>
    public byte[] Received => _fromClient.AsSpan(0, _fromClientCount).ToArray();

    /// <summary>The bytes the program sent, cut into frames by their length fields.</summary>
    public List<byte[]> Frames
    {
        get
        {
            var frames = new List<byte[]>();
            ReadOnlySpan<byte> rest = _fromClient.AsSpan(0, _fromClientCount);
            while (rest.Length >= 12)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(rest);
                if (length < 12 || length > rest.Length) break;
                frames.Add(rest[..length].ToArray());
                rest = rest[length..];
            }
            return frames;
        }
    }

    // Server side.

    /// <summary>Accepts the program's pending connection.</summary>
    public void Accept()
    {
        if (!_connectPending) throw new InvalidOperationException("no connection attempt is waiting");
        _connectPending = false;
        _state = State.Connected;
        owner.OnConnected(this, new StreamResult(SocketError.Success, 0));
    }

    /// <summary>Refuses the program's pending connection.</summary>
    public void Refuse()
    {
        if (!_connectPending) throw new InvalidOperationException("no connection attempt is waiting");
        _connectPending = false;
        _state = State.Refused;
        owner.OnConnected(this, new StreamResult(SocketError.ConnectionRefused, 0));
    }

    /// <summary>Sends bytes to the program; they reach it as far as it receives.</summary>
    public void Send(ReadOnlySpan<byte> bytes)
    {
        if (_state != State.Connected) throw new InvalidOperationException("the connection is " + _state);
        if (_toClientStart + _toClientCount + bytes.Length > _toClient.Length)
        {
            byte[] area = _toClientCount + bytes.Length > _toClient.Length ? new byte[Math.Max(_toClient.Length * 2, _toClientCount + bytes.Length)] : _toClient;
            _toClient.AsSpan(_toClientStart, _toClientCount).CopyTo(area);
            _toClient = area;
            _toClientStart = 0;
        }
        bytes.CopyTo(_toClient.AsSpan(_toClientStart + _toClientCount));
        _toClientCount += bytes.Length;
        CompleteReceive();
    }

    /// <summary>Closes the server's side: the program receives what was sent, then the end of the stream.</summary>
    public void Close()
    {
        if (_state == State.Connected) _state = State.ClosedByServer;
        CompleteReceive();
    }

    /// <summary>Resets the connection: unreceived bytes are lost and the program's receive fails.</summary>
    public void Reset()
    {
        _state = State.Reset;
        _toClientCount = 0;
        CompleteReceive();
    }

    /// <summary>Finishes the program's outstanding send, taking at most <paramref name="maxBytes"/> of it.</summary>
    public void CompleteSend(int maxBytes = int.MaxValue)
    {
        byte[] buffer = _sendBuffer ?? throw new InvalidOperationException("no send is outstanding");
        _sendBuffer = null;
        int taken = Take(buffer, _sendOffset, Math.Min(_sendCount, maxBytes));
        owner.OnSent(this, new StreamResult(SocketError.Success, taken));
    }

    // The program's side.

    public bool Connected => !_disposed && _state is State.Connected or State.ClosedByServer;

    public bool Connect(out StreamResult result)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _state = State.Connecting;
        if (peer.AcceptAtOnce)
        {
            _state = State.Connected;
            result = new StreamResult(SocketError.Success, 0);
            return false;
        }
        _connectPending = true;
        result = default;
        return true;
    }

    public bool Receive(byte[] buffer, int offset, int count, out StreamResult result)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_receiveBuffer != null) throw new InvalidOperationException("a second receive while one is outstanding");
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), "a receive of no bytes");
        if (TryReceive(buffer, offset, count, out result)) return false;
        _receiveBuffer = buffer;
        _receiveOffset = offset;
        _receiveCount = count;
        return true;
    }

    public bool Send(byte[] buffer, int offset, int count, out StreamResult result)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Connected)
        {
            result = new StreamResult(_state == State.Reset ? SocketError.ConnectionReset : SocketError.NotConnected, 0);
            return false;
        }
        if (_sendBuffer != null) throw new InvalidOperationException("a second send while one is outstanding");
        if (HoldSends)
        {
            _sendBuffer = buffer;
            _sendOffset = offset;
            _sendCount = count;
            result = default;
            return true;
        }
        result = new StreamResult(SocketError.Success, Take(buffer, offset, Math.Min(count, SendChunk)));
        return false;
    }

    private int Take(byte[] buffer, int offset, int count)
    {
        if (KeepReceived)
        {
            if (_fromClientCount + count > _fromClient.Length) Array.Resize(ref _fromClient, Math.Max(_fromClient.Length * 2, _fromClientCount + count));
            buffer.AsSpan(offset, count).CopyTo(_fromClient.AsSpan(_fromClientCount));
            _fromClientCount += count;
        }
        ReceivedCount += count;
        return count;
    }

    public void Dispose()
    {
        _disposed = true;
        _receiveBuffer = null;
        _sendBuffer = null;
    }

    private bool TryReceive(byte[] buffer, int offset, int count, out StreamResult result)
    {
        if (_toClientCount > 0)
        {
            int n = Math.Min(count, _toClientCount);
            _toClient.AsSpan(_toClientStart, n).CopyTo(buffer.AsSpan(offset));
            _toClientStart += n;
            _toClientCount -= n;
            if (_toClientCount == 0) _toClientStart = 0;
            result = new StreamResult(SocketError.Success, n);
            return true;
        }
        result = _state switch
        {
            State.ClosedByServer => new StreamResult(SocketError.Success, 0),
            State.Reset => new StreamResult(SocketError.ConnectionReset, 0),
            State.Connected => default,
            _ => new StreamResult(SocketError.NotConnected, 0),
        };
        return _state != State.Connected;
    }

    private void CompleteReceive()
    {
        byte[]? buffer = _receiveBuffer;
        if (buffer == null || _disposed) return;
        if (!TryReceive(buffer, _receiveOffset, _receiveCount, out StreamResult result)) return;
        _receiveBuffer = null;
        owner.OnReceived(this, result);
    }
}
