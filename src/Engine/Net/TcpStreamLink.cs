using System.Net;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>
/// One IPv4 TCP connection on the platform's asynchronous socket I/O: no-delay on, socket buffers
/// of 2 MiB each way, a send time-out of 3000 ms, and no connect time-out of its own (an
/// unanswered attempt lasts until the system gives up). A host name is resolved by the system, a
/// numeric address used as it is. Completions run on worker threads and go to the owner.
/// </summary>
public sealed class TcpStreamLink : IStreamLink
{
    private const int SocketBufferSize = 2 * 1024 * 1024;
    private const int SendTimeoutMs = 3000;

    private readonly Socket _socket;
    private readonly string? _host;
    private readonly ushort _port;
    private readonly SocketAsyncEventArgs _connectArgs = new();
    private readonly SocketAsyncEventArgs _receiveArgs = new();
    private readonly SocketAsyncEventArgs _sendArgs = new();

    /// <summary>
    /// Makes and configures the socket; throws when the system cannot make one. Nothing is opened
    /// yet: a host that names no address fails when connecting.
    /// </summary>
    public TcpStreamLink(string? host, ushort port, IStreamLinkOwner owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _host = host;
        _port = port;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            SendBufferSize = SocketBufferSize,
            ReceiveBufferSize = SocketBufferSize,
            SendTimeout = SendTimeoutMs,
        };
        _connectArgs.Completed += (_, e) => owner.OnConnected(this, ResultOf(e));
        _receiveArgs.Completed += (_, e) => owner.OnReceived(this, ResultOf(e));
        _sendArgs.Completed += (_, e) => owner.OnSent(this, ResultOf(e));
    }

    public bool Connected
    {
        get
        {
            try
            {
                return _socket.Connected;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public bool Connect(out StreamResult result)
    {
        _connectArgs.RemoteEndPoint = IPAddress.TryParse(_host, out IPAddress? address)
            ? new IPEndPoint(address, _port)
            : new DnsEndPoint(_host!, _port, AddressFamily.InterNetwork);
        return Finish(_socket.ConnectAsync(_connectArgs), _connectArgs, out result);
    }

    public bool Receive(byte[] buffer, int offset, int count, out StreamResult result)
    {
        SetBuffer(_receiveArgs, buffer, offset, count);
        return Finish(_socket.ReceiveAsync(_receiveArgs), _receiveArgs, out result);
    }

    public bool Send(byte[] buffer, int offset, int count, out StreamResult result)
    {
        SetBuffer(_sendArgs, buffer, offset, count);
        return Finish(_socket.SendAsync(_sendArgs), _sendArgs, out result);
    }

    public void Dispose() => _socket.Dispose();

    private static bool Finish(bool pending, SocketAsyncEventArgs args, out StreamResult result)
    {
        result = pending ? default : ResultOf(args);
        return pending;
    }

    private static StreamResult ResultOf(SocketAsyncEventArgs args) => new(args.SocketError, args.BytesTransferred);

    // Pointing the record at the same array again only moves the window, which costs nothing.
    private static void SetBuffer(SocketAsyncEventArgs args, byte[] buffer, int offset, int count)
    {
        if (ReferenceEquals(args.Buffer, buffer)) args.SetBuffer(offset, count);
        else args.SetBuffer(buffer, offset, count);
    }
}
