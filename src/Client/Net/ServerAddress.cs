using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Scripting;

/// <summary>
/// Whether a server address that a server or a script named can be connected to at all, before a
/// transport tries: the stream transport takes a host name or a numeric address, the battle
/// transport a numeric address only (it resolves no names), and both a port of 1 to 65535: any
/// other number names no port (it is never cut to 16 bits). The unspecified, broadcast and multicast
/// addresses name no server. A name whose last label is all digits ("999.1.1.1") is no host name:
/// no top-level domain is numeric, so it could only be a numeric address that does not parse.
/// </summary>
[NoHotfix]
public static class ServerAddress
{
    /// <summary>
    /// The text of the disconnected report of an attempt that ended because its address cannot be
    /// used (refused here, not resolved, or of a kind the machine cannot connect to), as against a
    /// server that did not answer.
    /// </summary>
    public const string UnusableReport = "Unusable address";

    /// <summary>Null when the address can be tried, else why it cannot.</summary>
    public static string? Check(EnumProtocolType kind, string? host, int port)
    {
        if (string.IsNullOrWhiteSpace(host)) return "no host is named";
        if (host.Length > 253) return "the host name is longer than 253 characters";
        if (port is < 1 or > ushort.MaxValue) return "port " + port.ToString(CultureInfo.InvariantCulture) + " is outside 1 to 65535";
        if (IPAddress.TryParse(host, out IPAddress? address)) return NoSingleHost(address) ? "the address names no single host" : null;
        if (kind == EnumProtocolType.UDP) return "the battle server must be named by a numeric address";
        if (Uri.CheckHostName(host) != UriHostNameType.Dns) return "it is not a host name";
        return NumericLastLabel(host) ? "it is neither a numeric address nor a host name" : null;
    }

    /// <summary>
    /// Whether a failed attempt's socket error says that the address itself cannot be used (the
    /// name does not resolve, at all or to an address of the socket's family, or the address is of
    /// a family or kind the machine cannot connect to) rather than that the server did not answer.
    /// </summary>
    public static bool IsUnusable(SocketError error) => error is SocketError.HostNotFound or SocketError.NoData
        or SocketError.TryAgain or SocketError.AddressFamilyNotSupported or SocketError.ProtocolFamilyNotSupported
        or SocketError.AddressNotAvailable or SocketError.InvalidArgument or SocketError.AccessDenied;

    /// <summary>
    /// Whether an attempt that could not even start failed for its address: a socket error of the
    /// kinds above, or an address of a family the machine's sockets do not support.
    /// </summary>
    public static bool IsUnusable(Exception e) => e switch
    {
        SocketException socket => IsUnusable(socket.SocketErrorCode),
        NotSupportedException or ArgumentException => true,
        _ => false,
    };

    // The unspecified, broadcast and multicast addresses: a connection cannot be made to them.
    private static bool NoSingleHost(IPAddress address) =>
        address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) || address.Equals(IPAddress.Broadcast)
        || address.IsIPv6Multicast || (address.AddressFamily == AddressFamily.InterNetwork && (address.GetAddressBytes()[0] & 0xF0) == 0xE0);

    private static bool NumericLastLabel(string host)
    {
        ReadOnlySpan<char> name = host.AsSpan().TrimEnd('.');
        int dot = name.LastIndexOf('.');
        ReadOnlySpan<char> last = dot < 0 ? name : name[(dot + 1)..];
        if (last.IsEmpty) return false;
        foreach (char c in last)
        {
            if (!char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    /// <summary>The address as it may be written into a log line: at most 120 printable characters.</summary>
    public static string Printable(string? host, int port) =>
        Common.ContentPaths.Printable(host ?? string.Empty) + ":" + port.ToString(CultureInfo.InvariantCulture);
}
