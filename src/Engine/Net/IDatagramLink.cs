using System.Net;

namespace Engine.Net;

/// <summary>
/// An open datagram path to one server: what the program sends goes to that server, and only
/// that server's datagrams come back. The platform opens it
/// (<see cref="Platform.OpenDatagramLink"/>): a connected UDP socket on a real machine.
/// </summary>
public interface IDatagramLink
{
    /// <summary>Sends one datagram; false when it could not be sent.</summary>
    bool Send(ReadOnlySpan<byte> datagram);

    /// <summary>The local address and port of the path; null once it is closed.</summary>
    EndPoint? LocalEndPoint { get; }

    /// <summary>Stops receiving and closes the path; no datagram is delivered after it returns.</summary>
    void Close();
}

/// <summary>
/// A server inside the process, standing at a host and port of the headless platform
/// (<see cref="HeadlessPlatform.AddDatagramPeer"/>): datagram paths that the program opens to
/// that address reach it instead of the network.
/// </summary>
public interface IDatagramPeer
{
    /// <summary>
    /// The program opens its path to <paramref name="server"/>: returns the program's side of the
    /// path, whose sends reach the peer. The peer hands its datagrams for the program to
    /// <paramref name="received"/>. Throwing refuses the path, as a socket that cannot be made would.
    /// </summary>
    IDatagramLink Open(IPEndPoint server, Action<ReadOnlySpan<byte>> received);
}
