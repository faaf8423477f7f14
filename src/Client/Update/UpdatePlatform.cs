using System.Diagnostics;
using Engine;

/// <summary>
/// What the update asks of the platform and of neighbouring services, each replaceable by the host
/// (and by tests): the application's version, the network kind, opening a URL and quitting, the two
/// analytics posts, the clock of the download speed and the request time-outs.
/// </summary>
public static class UpdatePlatform
{
    /// <summary>The application's own version string.</summary>
    public static Func<string> AppVersion = static () => Application.Version;

    /// <summary>Whether the device reaches the network through a mobile carrier's data network.</summary>
    public static Func<bool> IsCarrierDataNetwork = DefaultIsCarrierDataNetwork;

    /// <summary>Opens a URL with the system's handler; the update only passes http and https URLs.</summary>
    public static Action<string> OpenUrl = DefaultOpenUrl;

    /// <summary>Quits the application.</summary>
    public static Action Quit = Application.Quit;

    /// <summary>The error-log analytics post (event id, name text, char id, user id, channel): the analytics poster's.</summary>
    public static Action<int, string, string, string, string> PostErrorLog = DefaultPostErrorLog;

    /// <summary>The platform SDK's custom analytics event (event id, name text, and three unused texts).</summary>
    public static Action<int, string, string, string, string> PostSdkEvent = DefaultPostSdkEvent;

    /// <summary>Seconds on the clock that samples the download speed.</summary>
    public static Func<float> Clock = static () => (float)Time.UnscaledTime;

    /// <summary>Time-out of each request of the version check, in seconds.</summary>
    public static float VersionRequestTimeoutSeconds = 2f;

    /// <summary>Time-out of establishing a connection, in seconds.</summary>
    public static float ConnectTimeoutSeconds = 10f;

    /// <summary>A request that waits this long for its answer, or for the next byte of a streamed body, ends as timed out, in seconds.</summary>
    public static float TransferStallSeconds = 30f;

    /// <summary>
    /// When set, the update server's base URL used in place of the installed record's
    /// <c>SourceUrl</c> for the first request: a host that runs its own update server on a port
    /// chosen at run time sets it. The server's record then names the URLs of every later request.
    /// </summary>
    public static string? SourceUrlOverride;

    private static bool DefaultIsCarrierDataNetwork() => DeviceInfo.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;

    private static void DefaultPostErrorLog(int eventId, string eventName, string charId, string uId, string channel) =>
        Korvane.Manager.DataPostManager.sharedInstance.PostData(eventId, eventName, charId, uId, channel);

    private static void DefaultPostSdkEvent(int eventId, string eventName, string charId, string uId, string channel) =>
        VelSDK.Instance.customizeEvent(eventId, eventName);

    private static void DefaultOpenUrl(string url)
    {
        try
        {
            Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("cannot open " + url + ": " + e.Message);
        }
    }

    /// <summary>Puts every hook back to its default.</summary>
    internal static void Reset()
    {
        AppVersion = static () => Application.Version;
        IsCarrierDataNetwork = DefaultIsCarrierDataNetwork;
        OpenUrl = DefaultOpenUrl;
        Quit = Application.Quit;
        PostErrorLog = DefaultPostErrorLog;
        PostSdkEvent = DefaultPostSdkEvent;
        Clock = static () => (float)Time.UnscaledTime;
        VersionRequestTimeoutSeconds = 2f;
        ConnectTimeoutSeconds = 10f;
        TransferStallSeconds = 30f;
        SourceUrlOverride = null;
    }
}
