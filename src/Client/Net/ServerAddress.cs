using System.Globalization;
using System.Net;
using Engine.Scripting;

/// <summary>
/// Whether a server address that a server or a script named can be connected to at all, before a
/// transport tries: the stream transport takes a host name or a numeric address, the battle
/// transport a numeric address only (it resolves no names), and both a port of 1 to 65535 in
/// its low 16 bits, which is the port connected to.
/// </summary>
[NoHotfix]
public static class ServerAddress
{
    /// <summary>Null when the address can be tried, else why it cannot.</summary>
    public static string? Check(EnumProtocolType kind, string? host, int port)
    {
        if (string.IsNullOrWhiteSpace(host)) return "no host is named";
        if (host.Length > 253) return "the host name is longer than 253 characters";
        if (unchecked((ushort)port) == 0) return "port " + port.ToString(CultureInfo.InvariantCulture) + " names no port";
        if (IPAddress.TryParse(host, out _)) return null;
        if (kind == EnumProtocolType.UDP) return "the battle server must be named by a numeric address";
        return Uri.CheckHostName(host) == UriHostNameType.Dns ? null : "it is not a host name";
    }

    /// <summary>The address as it may be written into a log line: at most 120 printable characters.</summary>
    public static string Printable(string? host, int port) =>
        Common.ContentPaths.Printable(host ?? string.Empty) + ":" + port.ToString(CultureInfo.InvariantCulture);
}
