using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using Engine.Net;

namespace Engine;

/// <summary>
/// What the machine under the program provides: the date and time, a monotonic clock, the kind
/// of network it is on and its network endpoints, the system's handler for addresses, how much
/// of the window the user sees, and the objects of a host application that embeds the program
/// (a phone's Java side, say). The host
/// installs one when it starts; this base class is the desktop's. The headless host installs a
/// <see cref="HeadlessPlatform"/> whose answers a test sets.
/// </summary>
public class Platform
{
    private static readonly long MonotonicStart = Stopwatch.GetTimestamp();
    private static Platform _current = new();

    /// <summary>The platform of the running host.</summary>
    public static Platform Current => _current;

    /// <summary>Host side: makes <paramref name="platform"/> the one every caller reaches.</summary>
    public static void Install(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        _current = platform;
    }

    /// <summary>The device's clock as universal time.</summary>
    public virtual DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The device's clock in its own time zone.</summary>
    public virtual DateTime Now => DateTime.Now;

    /// <summary>A universal-time instant in the device's time zone (with its daylight-saving rules).</summary>
    public virtual DateTime ToLocalTime(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();

    /// <summary>
    /// Milliseconds of a clock that only moves forward, whatever happens to the device's date and
    /// time; for time-outs and protocol timers. It starts near 0 when the program starts.
    /// </summary>
    public virtual long MonotonicMilliseconds => Stopwatch.GetElapsedTime(MonotonicStart).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// Opens a datagram path to <paramref name="server"/> (a UDP socket bound to a port the system
    /// picks and connected to the server); every datagram from the server goes to
    /// <paramref name="received"/>, on a worker thread, one at a time. Throws when it cannot be opened.
    /// </summary>
    public virtual IDatagramLink OpenDatagramLink(IPEndPoint server, Action<ReadOnlySpan<byte>> received) =>
        new UdpDatagramLink(server, received);

    /// <summary>
    /// Makes the machine side of one stream connection to <paramref name="host"/> and
    /// <paramref name="port"/> (a TCP socket), reporting to <paramref name="owner"/>; it connects
    /// when told to. Throws when the system cannot make a socket.
    /// </summary>
    public virtual IStreamLink CreateStreamLink(string host, ushort port, IStreamLinkOwner owner) =>
        new TcpStreamLink(host, port, owner);

    /// <summary>How the device reaches the network.</summary>
    public virtual NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>
    /// Opens an absolute http or https address with the system's handler; anything else is
    /// refused (a text from a server must never start a program). Returns whether it was handed on.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("Refused to open an address that is not http or https: " + url);
            return false;
        }
        return OpenWebAddress(url);
    }

    /// <summary>
    /// The height in pixels of the part of the program's window the user sees: what no on-screen
    /// keyboard or system bar covers. A desktop has neither, so it is the whole screen's height.
    /// </summary>
    public virtual int VisibleDisplayHeight => Screen.Height;

    /// <summary>The host application's object of a class path, or null when there is none (always on a desktop).</summary>
    public virtual IHostObject? FindHostObject(string classPath) => null;

    /// <summary>Hands a checked web address to the system's handler.</summary>
    protected virtual bool OpenWebAddress(string url)
    {
        try
        {
            Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Cannot open " + url + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Whether a text is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>
/// An object of the application that embeds the program, called by method name with boxed
/// arguments (whole numbers, flags, texts); some methods answer a text.
/// </summary>
public interface IHostObject
{
    void Call(string method, object?[] args);

    string? CallString(string method, object?[] args);
}

/// <summary>
/// The platform of the headless host: its clocks follow the host's manual frames, its network
/// kind and host objects are what a test sets, addresses it is asked to open are recorded, not
/// opened, and connections go over the real network except to the in-process servers (peers)
/// that a test puts at a host and port.
/// </summary>
public sealed class HeadlessPlatform : Platform
{
    private readonly Dictionary<string, IHostObject> _hostObjects = new(StringComparer.Ordinal);
    private readonly List<string> _openedUrls = new();
    private readonly Dictionary<(string Host, ushort Port), IStreamPeer> _streamPeers = new();
    private readonly Dictionary<(string Host, ushort Port), IDatagramPeer> _datagramPeers = new();
    private DateTime _clockBase = DateTime.UtcNow;
    private double _clockBaseSeconds;
    private long _monotonicBase;
    private double _monotonicBaseSeconds;
    private TimeSpan? _utcOffset;

    /// <summary>
    /// The device's clock: it starts at the real time when the host starts and then moves only
    /// with the host's frames (unscaled time), so a run is repeatable. Setting it moves the clock
    /// to that moment; later frames advance it from there.
    /// </summary>
    public DateTime ClockUtc
    {
        get => _clockBase.AddSeconds(Time.UnscaledTime - _clockBaseSeconds);
        set
        {
            _clockBase = DateTime.SpecifyKind(value, DateTimeKind.Utc);
            _clockBaseSeconds = Time.UnscaledTime;
        }
    }

    /// <summary>Offset of the device's time zone from universal time; null uses the machine's.</summary>
    public TimeSpan? UtcOffset
    {
        get => _utcOffset;
        set => _utcOffset = value;
    }

    public override DateTime UtcNow => ClockUtc;

    /// <summary>
    /// The monotonic clock in milliseconds: 0 when the host starts, then it moves only with the
    /// host's frames (unscaled time, to the nearest millisecond). Setting it moves it to that
    /// value; later frames advance it from there.
    /// </summary>
    public long MonotonicClock
    {
        get => _monotonicBase + (long)Math.Round((Time.UnscaledTime - _monotonicBaseSeconds) * 1000.0);
        set
        {
            _monotonicBase = value;
            _monotonicBaseSeconds = Time.UnscaledTime;
        }
    }

    public override long MonotonicMilliseconds => MonotonicClock;

    public override DateTime Now => ToLocalTime(ClockUtc);

    public override DateTime ToLocalTime(DateTime utc) => _utcOffset is { } offset
        ? DateTime.SpecifyKind(utc + offset, DateTimeKind.Local)
        : DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();

    /// <summary>The network kind the device reports; a local area network unless a test says otherwise.</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public override NetworkReachability InternetReachability => Reachability;

    /// <summary>The visible display height a test sets (an on-screen keyboard's top, say); null is the whole screen.</summary>
    public int? DisplayFrameHeight { get; set; }

    public override int VisibleDisplayHeight => DisplayFrameHeight ?? Screen.Height;

    /// <summary>Web addresses the program asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>Makes <paramref name="hostObject"/> the host application's object of <paramref name="classPath"/>.</summary>
    public void AddHostObject(string classPath, IHostObject hostObject)
    {
        ArgumentNullException.ThrowIfNull(classPath);
        ArgumentNullException.ThrowIfNull(hostObject);
        _hostObjects[classPath] = hostObject;
    }

    public override IHostObject? FindHostObject(string classPath) =>
        classPath != null && _hostObjects.TryGetValue(classPath, out var o) ? o : null;

    /// <summary>Puts an in-process stream server at <paramref name="host"/> and <paramref name="port"/>, in place of any before it.</summary>
    public void AddStreamPeer(string host, int port, IStreamPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        _streamPeers[PeerKey(host, port)] = peer;
    }

    /// <summary>Puts an in-process datagram server at <paramref name="host"/> and <paramref name="port"/>, in place of any before it.</summary>
    public void AddDatagramPeer(string host, int port, IDatagramPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        _datagramPeers[PeerKey(host, port)] = peer;
    }

    public override IStreamLink CreateStreamLink(string host, ushort port, IStreamLinkOwner owner) =>
        host != null && _streamPeers.TryGetValue(PeerKey(host, port), out IStreamPeer? peer)
            ? peer.CreateLink(host, port, owner)
            : base.CreateStreamLink(host!, port, owner);

    public override IDatagramLink OpenDatagramLink(IPEndPoint server, Action<ReadOnlySpan<byte>> received) =>
        server != null && _datagramPeers.TryGetValue(PeerKey(server.Address.ToString(), server.Port), out IDatagramPeer? peer)
            ? peer.Open(server, received)
            : base.OpenDatagramLink(server!, received);

    protected override bool OpenWebAddress(string url)
    {
        _openedUrls.Add(url);
        return true;
    }

    // A numeric address in its usual form, a name without regard to case.
    private static (string, ushort) PeerKey(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, ushort.MaxValue);
        string name = IPAddress.TryParse(host, out IPAddress? address) ? address.ToString() : host.ToLowerInvariant();
        return (name, (ushort)port);
    }
}
