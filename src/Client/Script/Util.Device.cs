using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Engine;
using Korvane;

/// <summary>
/// The device, the platform, the build and the network as the scripts see them; the device
/// report record; analytics events through the SDK bridge; opening web addresses; the graphics
/// quality with its screen resolution.
/// </summary>
public static partial class Util
{
    private static readonly (string[] Patterns, string Name)[] DeviceModels =
    [
        (["iPhone3"], "iPhone4"),
        (["iPhone4,1"], "iPhone4s"),
        (["iPhone5,1", "iPhone5,2"], "iPhone5"),
        (["iPhone5,3", "iPhone5,4"], "iPhone5c"),
        (["iPhone6"], "iPhone5s"),
        (["iPhone7,1"], "iPhone6 Plus"),
        (["iPhone7,2"], "iPhone6"),
        (["iPhone8,1"], "iPhone6s"),
        (["iPhone8,2"], "iPhone6s Plus"),
        (["iPhone8,4"], "iPhone SE"),
        (["iPhone9,1", "iPhone9,3"], "iPhone7"),
        (["iPhone9,2", "iPhone9,4"], "iPhone7 Plus"),
        (["iPhone10,1", "iPhone10,4"], "iPhone8"),
        (["iPhone10,2", "iPhone10,5"], "iPhone8 Plus"),
        (["iPhone10,3", "iPhone10,6"], "iPhoneX"),
    ];

    private static readonly Regex DottedAddress = new(@"[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}", RegexOptions.CultureInvariant);

    public static bool NetAvailable => DeviceInfo.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => DeviceInfo.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool isApplePlatform => Application.Platform == RuntimePlatform.OSXPlayer;

    public static string GetNetType() => DeviceInfo.InternetReachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        NetworkReachability.ReachableViaCarrierDataNetwork => "3G/4G",
        _ => string.Empty,
    };

    public static string GetDeviceModule() => DeviceModuleOf(DeviceInfo.Model);

    internal static string DeviceModuleOf(string? model)
    {
        if (string.IsNullOrEmpty(model)) return "0";
        foreach (var (patterns, name) in DeviceModels)
        {
            foreach (string p in patterns)
            {
                if (model.Contains(p, StringComparison.Ordinal)) return name;
            }
        }
        return model;
    }

    /// <summary>
    /// The device report record. Where a hardware address would go, a per-install random
    /// identifier is sent instead: the report must not carry a hardware address.
    /// </summary>
    public static PbProtocol.ClientInfo GetClientInfo()
    {
        string installId = DeviceInfo.UniqueIdentifier;
        return new PbProtocol.ClientInfo
        {
            deviceType = DeviceInfo.Type == DeviceType.Handheld ? "Handheld" : DeviceInfo.Type.ToString(),
            deviceIdfa = installId,
            deviceMac = installId.Length >= 12 ? installId[..12].ToUpperInvariant() : "0",
            phoneType = GetDeviceModule(),
            deviceName = DeviceInfo.Name,
            osVersion = DeviceInfo.OperatingSystem,
            osName = Application.Platform.ToString(),
            clientVersion = Application.Version,
            network = GetNetType(),
            resolution = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", Screen.CurrentResolution.Width, Screen.CurrentResolution.Height),
        };
    }

    public static string? GetVersion()
    {
        var data = GlobalConst.versionData;
        if (data == null) return null;
        string[]? app = data.Value.AppVersion?.Split('.');
        string[]? content = data.Value.SourceVersion?.Split('.');
        if (app is not { Length: 4 } || content is not { Length: 4 }) return null;
        return string.Join('.', app[1], app[2], app[3], content[2], content[3]);
    }

    public static List<string> GetIp(string tUrl)
    {
        var result = new List<string>();
        try
        {
            foreach (var address in Dns.GetHostAddresses(tUrl)) result.Add(address.ToString());
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            result.Clear();
        }
        return result;
    }

    /// <summary>True when the text holds a dotted address, splits into 4 or 6 parts and its first four parts are at most 255.</summary>
    public static bool IsIP(string ip)
    {
        if (!DottedAddress.IsMatch(ip)) return false;
        string[] parts = ip.Split('.');
        if (parts.Length != 4 && parts.Length != 6) return false;
        for (int i = 0; i < 4; i++)
        {
            if (int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture) > 255) return false;
        }
        return true;
    }

    public static int IpAddr2Int(string ipAddr)
    {
        byte[] bytes = IPAddress.Parse(ipAddr).GetAddressBytes();
        if (bytes.Length != 4) throw new FormatException("not an IPv4 address: " + ipAddr);
        return BitConverter.ToInt32(bytes, 0);
    }

    public static string Platform() => "PELLIT_ANDROID";

    public static bool IsExternalDefine() => true;

    public static bool IsVelChannel() => true;

    public static bool IsPellitEditor() => false;

    public static bool IsDistributionVersion() => false;

    public static bool IsAli() => false;

    public static bool IsAutoLoginDefine() => false;

    public static bool IsWeekVersion() => false;

    public static bool IsCheckVersion() => false;

    public static bool IsTestVersion() => false;

    /// <summary>Sends the custom analytics event through the SDK bridge; the other three texts are not sent.</summary>
    public static void PostData(int eventId, string eventName, string charId, string uId, string channel) =>
        VelSDK.Instance.customizeEvent(eventId, eventName);

    /// <summary>Opens an absolute http or https address; other texts are refused (logged) so a script cannot start programs.</summary>
    public static void OpenUrl(string url) => Engine.Platform.Current.OpenUrl(url);

    public static void OpenApplication(string url) => Engine.Platform.Current.OpenUrl(url);

    /// <summary>Applies the graphics quality: stored, frame rate, shader detail limit, the screen of its level, then that quality level.</summary>
    public static void SetQuality(QualityEnum quality)
    {
        GlobalConst.CurQuality = quality;
        Preferences.SetInt(GlobalConst.PLAYER_PREFS_GRAPHIC, (int)quality);
        var (frameRate, lod, level) = quality switch
        {
            QualityEnum.MIDDLE => (60, 200, 3),
            QualityEnum.HEIGTH => (60, 600, 5),
            _ => (45, 100, 1),
        };
        Application.TargetFrameRate = frameRate;
        QualitySettings.GlobalMaximumLod = lod;
        SetScreenResolution(level);
        QualitySettings.SetQualityLevel(level, true);
    }

    /// <summary>
    /// The screen a quality level runs on. A desktop window keeps the size and the full-screen
    /// state its player gave it whatever the quality (shrinking it to 720 lines, or taking the
    /// whole display, is not the quality's to decide), so only the aiming centre is set again, from
    /// the window's real size.
    /// </summary>
    public static void SetScreenResolution(int qualityLevel)
    {
        Korvane.ECS.GameCore.GameCoreUtil.ScreenCenter = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    public static void EnableMultiTouch(bool value) { }

    public static void StartLiveStreaming() { }
}
