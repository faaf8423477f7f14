using System.Net;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>
/// A UDP socket bound to a port the system picks and connected to the server, so only the
/// server's datagrams arrive. A thread of the link's own receives them, one at a time, with
/// blocking receives into one buffer: taking a datagram allocates nothing (the pool's
/// asynchronous receives now and then make a new operation object). Sends block the caller.
/// </summary>
public sealed class UdpDatagramLink : IDatagramLink
{
    private const int SocketBufferSize = 2 * 1024 * 1024;
    private const int SendTimeoutMs = 3000;

    private readonly Lock _locker = new();
    private readonly byte[] _receiveBuffer = new byte[65536];
    private Socket? _socket;
    private Action<ReadOnlySpan<byte>>? _received;

    /// <summary>
    /// Opens the path to <paramref name="server"/> and starts receiving: every datagram from the
    /// server goes to <paramref name="received"/>, on the link's receiving thread, one at a time.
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

        lock (_locker)
        {
            _socket = socket;
            _received = received;
        }
        new Thread(Receive) { IsBackground = true, Name = "datagrams from " + server }.Start(socket);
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

    /// <summary>Closes the socket, which ends the receiving thread's wait.</summary>
    public void Close()
    {
        lock (_locker)
        {
            _socket?.Dispose();
            _socket = null;
            _received = null;
        }
    }

    // The receiving thread: until the link is closed or the socket fails.
    private void Receive(object? state)
    {
        var socket = (Socket)state!;
        while (true)
        {
            int count;
            SocketError error;
            try
            {
                count = socket.Receive(_receiveBuffer.AsSpan(), SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            lock (_locker)
            {
                if (!ReferenceEquals(_socket, socket)) return;
                if (error != SocketError.Success)
                {
                    // A connected UDP socket reports an unreachable server as a failed receive; keep listening.
                    if (error is SocketError.ConnectionReset or SocketError.ConnectionRefused) continue;
                    if (error != SocketError.OperationAborted) Log.Error("battle socket receive stopped: " + error.ToString());
                    return;
                }
                _received?.Invoke(_receiveBuffer.AsSpan(0, count));
            }
        }
    }
}
