using System.Net;

/// <summary>
/// The datagram path of the battle transport: one connected UDP socket in the client, an
/// in-process link in tests.
/// </summary>
public interface IDatagramLink
{
    /// <summary>
    /// Opens the path to <paramref name="server"/> and starts receiving: every datagram from the
    /// server goes to <paramref name="received"/>, on whatever thread receives it, one at a time.
    /// Throws when the path cannot be opened.
    /// </summary>
    void Open(IPEndPoint server, Action<ReadOnlySpan<byte>> received);

    /// <summary>Sends one datagram; false when it could not be sent.</summary>
    bool Send(ReadOnlySpan<byte> datagram);

    /// <summary>The local address and port of the open path; null when it is not open.</summary>
    EndPoint? LocalEndPoint { get; }

    /// <summary>Stops receiving and closes the path; no datagram is delivered after it returns.</summary>
    void Close();
}
