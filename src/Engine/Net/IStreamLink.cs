using System.Net.Sockets;

namespace Engine.Net;

/// <summary>The outcome of one operation of a stream link: its socket error and the bytes it moved.</summary>
public readonly record struct StreamResult(SocketError Error, int Bytes)
{
    public bool Succeeded => Error == SocketError.Success;
}

/// <summary>
/// Where a stream link reports operations that finish later: on a worker thread, one report per
/// operation that its start method said was pending.
/// </summary>
public interface IStreamLinkOwner
{
    void OnConnected(IStreamLink link, StreamResult result);

    /// <summary>A receive finished: 0 bytes with success means the server closed the connection.</summary>
    void OnReceived(IStreamLink link, StreamResult result);

    void OnSent(IStreamLink link, StreamResult result);
}

/// <summary>
/// The machine side of one stream connection to one server (a TCP connection on a real machine),
/// made by the platform (<see cref="Platform.CreateStreamLink"/>) for one attempt. Each start
/// method returns true when the operation is pending (its result goes to the owner later) and
/// false when it finished at once (its result is in <c>result</c> and the owner is not told).
/// Failures to start an operation throw (a <see cref="SocketException"/>, or an
/// <see cref="ObjectDisposedException"/> once the link is disposed). At most one receive and one
/// send are outstanding at a time; the buffers belong to the link until their operation finishes.
/// </summary>
public interface IStreamLink : IDisposable
{
    /// <summary>Whether the connection stands: false before it is made, after it failed or broke, and once disposed.</summary>
    bool Connected { get; }

    /// <summary>Starts connecting to the host and port the link was made for.</summary>
    bool Connect(out StreamResult result);

    /// <summary>Starts receiving at most <paramref name="count"/> bytes into <paramref name="buffer"/> at <paramref name="offset"/>.</summary>
    bool Receive(byte[] buffer, int offset, int count, out StreamResult result);

    /// <summary>Starts sending <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>; it may finish having sent fewer.</summary>
    bool Send(byte[] buffer, int offset, int count, out StreamResult result);
}

/// <summary>
/// A server inside the process, standing at a host and port of the headless platform
/// (<see cref="HeadlessPlatform.AddStreamPeer"/>): connections that the program makes to that
/// address reach it instead of the network.
/// </summary>
public interface IStreamPeer
{
    /// <summary>The program makes a connection to the peer's address: returns the program's side of it, which reports to <paramref name="owner"/>.</summary>
    IStreamLink CreateLink(string host, ushort port, IStreamLinkOwner owner);
}
