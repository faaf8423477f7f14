using System.Net;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>
/// A UDP socket bound to a port the system picks and connected to the server, so only the
/// server's datagrams arrive. Receives complete on worker threads, one at a time; sends block
/// the caller.
/// </summary>
public sealed class UdpDatagramLink : IDatagramLink
{
    private const int SocketBufferSize = 2 * 1024 * 1024;
    private const int SendTimeoutMs = 3000;

    private readonly Lock _locker = new();
    private readonly byte[] _receiveBuffer = new byte[65536];
    private readonly SocketAsyncEventArgs _receiveArgs = new();
    private Socket? _socket;
    private Action<ReadOnlySpan<byte>>? _received;

    /// <summary>
    /// Opens the path to <paramref name="server"/> and starts receiving: every datagram from the
    /// server goes to <paramref name="received"/>, on whatever thread receives it, one at a time.
    /// Throws when the socket cannot be made, bound or connected.
    /// </summary>
    public UdpDatagramLink(IPEndPoint server, Action<ReadOnlySpan<byte>> received)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(received);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Any, 0));
            socket.Connect(server);
            socket.SendBufferSize = SocketBufferSize;
            socket.ReceiveBufferSize = SocketBufferSize;
            socket.SendTimeout = SendTimeoutMs;
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        _receiveArgs.SetBuffer(_receiveBuffer, 0, _receiveBuffer.Length);
        _receiveArgs.Completed += (_, e) => OnReceived(e);
        lock (_locker)
        {
            _socket = socket;
            _received = received;
            StartReceive(socket, _receiveArgs);
        }
    }

    public EndPoint? LocalEndPoint
    {
        get
        {
            try
            {
                return _socket?.LocalEndPoint;
            }
            catch (ObjectDisposedException)
            {
                return null;
            }
        }
    }

    public bool Send(ReadOnlySpan<byte> datagram)
    {
        Socket? socket = _socket;
        if (socket == null) return false;
        try
        {
            return socket.Send(datagram) == datagram.Length;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    public void Close()
    {
        lock (_locker)
        {
            _socket?.Dispose();
            _socket = null;
            _received = null;
        }
    }

    private void OnReceived(SocketAsyncEventArgs args)
    {
        lock (_locker)
        {
            Socket? socket = _socket;
            if (socket == null) return;
            if (!Deliver(args)) return;
            StartReceive(socket, args);
        }
    }

    // Runs under the lock. Re-arms in a loop while receives complete at once, so a burst never recurses.
    private void StartReceive(Socket socket, SocketAsyncEventArgs args)
    {
        try
        {
            while (!socket.ReceiveAsync(args))
            {
                if (!Deliver(args)) return;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Error("battle socket receive stopped: " + e.Message);
        }
    }

    private bool Deliver(SocketAsyncEventArgs args)
    {
        if (_socket == null) return false;
        if (args.SocketError != SocketError.Success)
        {
            // A connected UDP socket reports an unreachable server as a failed receive; keep listening.
            if (args.SocketError is SocketError.ConnectionReset or SocketError.ConnectionRefused) return true;
            if (args.SocketError != SocketError.OperationAborted) Log.Error("battle socket receive stopped: " + args.SocketError.ToString());
            return false;
        }
        _received?.Invoke(_receiveBuffer.AsSpan(0, args.BytesTransferred));
        return true;
    }
}
