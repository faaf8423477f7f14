using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// What the machine under the program provides: the date and time, the kind of network it is
/// on, the system's handler for addresses, and the objects of a host application that embeds
/// the program (a phone's Java side, say). The host installs one when it starts; this base class
/// is the desktop's. The headless host installs a <see cref="HeadlessPlatform"/> whose answers
/// a test sets.
/// </summary>
public class Platform
{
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
/// The platform of the headless host: its clock follows the host's manual frames, its network
/// kind and host objects are what a test sets, and addresses it is asked to open are recorded,
/// not opened.
/// </summary>
public sealed class HeadlessPlatform : Platform
{
    private readonly Dictionary<string, IHostObject> _hostObjects = new(StringComparer.Ordinal);
    private readonly List<string> _openedUrls = new();
    private DateTime _clockBase = DateTime.UtcNow;
    private double _clockBaseSeconds;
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

    public override DateTime Now => _utcOffset is { } offset
        ? DateTime.SpecifyKind(ClockUtc + offset, DateTimeKind.Local)
        : ClockUtc.ToLocalTime();

    /// <summary>The network kind the device reports; a local area network unless a test says otherwise.</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public override NetworkReachability InternetReachability => Reachability;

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

    protected override bool OpenWebAddress(string url)
    {
        _openedUrls.Add(url);
        return true;
    }
}
