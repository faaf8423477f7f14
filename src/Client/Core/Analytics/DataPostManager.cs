using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Common;
using Engine;
using Engine.Scripting;

namespace Korvane.Manager;

/// <summary>
/// Posts analytics events and error logs to the analytics endpoint: one signed form POST per
/// event, fire-and-forget, its outcome only written to the log. The endpoint's host, the
/// application id and the signing key come from the settings (init files); without a host or a
/// key nothing is posted. The signing key is never sent and never logged.
/// </summary>
public sealed class DataPostManager
{
    public const string HostSetting = "analyticsHost";
    public const string AppIdSetting = "analyticsAppId";
    public const string AppKeySetting = "analyticsAppKey";
    public const string SchemeSetting = "analyticsScheme";
    public const string PortSetting = "analyticsPort";
    public const string DefaultScheme = "http";
    public const int DefaultPort = 9080;
    public const string PostPath = "/log.php";

    /// <summary>Values longer than this make the whole form go as multipart.</summary>
    public const int MaxUrlEncodedValueLength = 256;

    private static readonly HttpClient Http = new();
    private static DataPostManager? _sharedInstance;
    private static int _reportingOutcome;

    public readonly string url;
    public readonly int appid;
    private readonly string appkey;
    private DataForm? catchData;
    private static bool _warnedUnconfigured;
    private static bool _warnedBadEndpoint;

    /// <summary>Decimal text of the player id, set at lobby login; empty before.</summary>
    public string playerID = string.Empty;

    internal DataPostManager(string url, int appid, string appkey)
    {
        this.url = url ?? string.Empty;
        this.appid = appid;
        this.appkey = appkey ?? string.Empty;
    }

    /// <summary>
    /// The poster. While it has no endpoint or key the settings are read again, so a first use before
    /// the init files are read does not leave posting off for the whole run.
    /// </summary>
    public static DataPostManager sharedInstance
    {
        get
        {
            var current = _sharedInstance;
            if (current != null && current.IsConfigured) return current;
            var fresh = FromSettings(Common.Manager.Get<GameSettings>());
            if (current == null || fresh.IsConfigured)
            {
                if (current != null) fresh.playerID = current.playerID;
                _sharedInstance = fresh;
            }
            return _sharedInstance!;
        }
    }

    /// <summary>
    /// True while the poster writes the outcome of one of its own posts to the log, so that the
    /// error-log forwarder does not turn a failed post into another post.
    /// </summary>
    public static bool IsReportingOutcome => Volatile.Read(ref _reportingOutcome) > 0;

    /// <summary>Posts still under way.</summary>
    public static int PostsInFlight => Volatile.Read(ref _inFlight);

    private static int _inFlight;

    /// <summary>Builds the poster from the settings; missing values leave it unconfigured.</summary>
    internal static DataPostManager FromSettings(GameSettings? settings)
    {
        string host = settings?.GetString(HostSetting)?.Trim() ?? string.Empty;
        string scheme = settings?.GetString(SchemeSetting)?.Trim() ?? string.Empty;
        if (scheme.Length == 0) scheme = DefaultScheme;
        int port = settings != null && settings.GetAll().ContainsKey(PortSetting) ? settings.Get<int>(PortSetting) : DefaultPort;
        if (port <= 0 || port > 65535) port = DefaultPort;
        int appid = settings?.Get<int>(AppIdSetting) ?? 0;
        string key = settings?.GetString(AppKeySetting)?.Trim() ?? string.Empty;
        string url = host.Length == 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}{3}", scheme, host, port, PostPath);
        if (url.Length > 0 && !IsPostableAddress(url))
        {
            // The HTTP client would fail such an address outside the response handler.
            if (!_warnedBadEndpoint) Log.Warning("Analytics endpoint: the host and scheme settings make no valid http address, so posts are off.");
            _warnedBadEndpoint = true;
            url = string.Empty;
        }
        return new DataPostManager(url, appid, key);
    }

    private static bool IsPostableAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.AbsolutePath == PostPath
        && uri.Query.Length == 0;

    /// <summary>Forgets the shared poster and the one-time warnings (a new run of the client in the same process).</summary>
    [NoHotfix]
    internal static void Reset()
    {
        _sharedInstance = null;
        _warnedUnconfigured = false;
        _warnedBadEndpoint = false;
    }

    public bool IsConfigured => url.Length > 0 && appkey.Length > 0;

    /// <summary>The shared form record of the latest post.</summary>
    [NoHotfix]
    internal DataForm? Form => catchData;

    /// <summary>Posts an event; <paramref name="uId"/> and <paramref name="channel"/> are accepted and not used.</summary>
    public void PostData(int eventId, string eventName, string charId, string uId, string channel) => WebRequestFuc(eventId, eventName, charId, playerID);

    public void WebRequestFuc(int eventId, string eventName, string charId, string uId)
    {
        if (!IsConfigured)
        {
            if (!_warnedUnconfigured) Log.Warning("Analytics posts are off: the endpoint host or the application key is not set.");
            _warnedUnconfigured = true;
            return;
        }
        var request = new List<KeyValuePair<string, string>>(14);
        CreateWWWFormByRegist(request, eventId, eventName, charId, uId);
        Send(request);
    }

    /// <summary>Adds the fourteen fields, the signature last, to the request and to the shared form record.</summary>
    public void CreateWWWFormByRegist(List<KeyValuePair<string, string>> request, int eventId, string eventName, string charId, string uId)
    {
        ArgumentNullException.ThrowIfNull(request);
        catchData ??= new DataForm(appkey);
        var form = catchData;
        form.Uint();
        form.AddField(request, "appid", appid);
        form.AddField(request, "event", eventId);
        form.AddField(request, "tagname", eventName ?? string.Empty);
        form.AddField(request, "plat", PlatformCode());
        form.AddField(request, "did", DeviceInfo.UniqueIdentifier);
        form.AddField(request, "cid", charId ?? string.Empty);
        form.AddField(request, "uid", uId ?? string.Empty);
        form.AddField(request, "idfa", "0");
        form.AddField(request, "dtype", DeviceInfo.Type.ToString().Trim());
        form.AddField(request, "os", GetDeviceModule().Trim());
        form.AddField(request, "channel", "0");
        form.AddField(request, "value", "0");
        form.AddField(request, "value", "0");
        form.AddField(request, "sign", form.GetSign());
    }

    /// <summary>"1" on Android, "2" on iOS, "3" elsewhere: every desktop build is "3".</summary>
    private static string PlatformCode() => "3";

    public static string GetDeviceModule() => MapDeviceModel(DeviceInfo.Model);

    internal static string MapDeviceModel(string? model)
    {
        model ??= string.Empty;
        if (model.Contains("iPhone3", StringComparison.Ordinal)) return "iPhone4";
        if (model.Contains("iPhone4,1", StringComparison.Ordinal)) return "iPhone4s";
        if (model.Contains("iPhone5,1", StringComparison.Ordinal) || model.Contains("iPhone5,2", StringComparison.Ordinal)) return "iPhone5";
        if (model.Contains("iPhone5,3", StringComparison.Ordinal) || model.Contains("iPhone5,4", StringComparison.Ordinal)) return "iPhone5c";
        if (model.Contains("iPhone6", StringComparison.Ordinal)) return "iPhone5s";
        if (model.Contains("iPhone7,1", StringComparison.Ordinal)) return "iPhone6 Plus";
        if (model.Contains("iPhone7,2", StringComparison.Ordinal)) return "iPhone6";
        if (model.Contains("iPhone8,1", StringComparison.Ordinal)) return "iPhone6s";
        if (model.Contains("iPhone8,2", StringComparison.Ordinal)) return "iPhone6s Plus";
        if (model.Contains("iPhone8,4", StringComparison.Ordinal)) return "iPhone SE";
        if (model.Contains("iPhone9,1", StringComparison.Ordinal) || model.Contains("iPhone9,3", StringComparison.Ordinal)) return "iPhone7";
        if (model.Contains("iPhone9,2", StringComparison.Ordinal) || model.Contains("iPhone9,4", StringComparison.Ordinal)) return "iPhone7 Plus";
        if (model.Contains("iPhone10,1", StringComparison.Ordinal) || model.Contains("iPhone10,4", StringComparison.Ordinal)) return "iPhone8";
        if (model.Contains("iPhone10,2", StringComparison.Ordinal) || model.Contains("iPhone10,5", StringComparison.Ordinal)) return "iPhone8 Plus";
        if (model.Contains("iPhone10,3", StringComparison.Ordinal) || model.Contains("iPhone10,6", StringComparison.Ordinal)) return "iPhoneX";
        return model.Length == 0 ? "0" : model;
    }

    /// <summary>"wifi" over a local network, "3G/4G" over a carrier network, empty otherwise.</summary>
    public static string GetNetType() => DeviceInfo.InternetReachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        NetworkReachability.ReachableViaCarrierDataNetwork => "3G/4G",
        _ => string.Empty,
    };

    /// <summary>The body the fields go in: urlencoded, or multipart when a value is longer than 256 characters.</summary>
    internal static HttpContent BuildContent(List<KeyValuePair<string, string>> fields)
    {
        bool multipart = false;
        foreach (var field in fields)
        {
            if (field.Value.Length > MaxUrlEncodedValueLength)
            {
                multipart = true;
                break;
            }
        }
        if (!multipart) return new FormUrlEncodedContent(fields);
        var content = new MultipartFormDataContent();
        foreach (var field in fields) content.Add(new StringContent(field.Value, Encoding.UTF8), field.Key);
        return content;
    }

    private void Send(List<KeyValuePair<string, string>> fields)
    {
        HttpContent content = BuildContent(fields);
        Interlocked.Increment(ref _inFlight);
        _ = SendAsync(url, content);
    }

    private static async Task SendAsync(string target, HttpContent content)
    {
        Exception? error = null;
        int status = 0;
        string reason = string.Empty;
        string body = string.Empty;
        bool success = false;
        try
        {
            using var response = await Http.PostAsync(target, content).ConfigureAwait(false);
            status = (int)response.StatusCode;
            reason = response.ReasonPhrase ?? string.Empty;
            success = response.IsSuccessStatusCode;
            if (!success) body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            error = e;
        }
        finally
        {
            content.Dispose();
        }
        MainThread.Post(() => OnRequestFinished(error, success, status, reason, body));
    }

    /// <summary>The one response handler: failures and error statuses are written to the log, success is silent.</summary>
    internal static void OnRequestFinished(Exception? error, bool success, int status, string reason, string body)
    {
        Interlocked.Decrement(ref _inFlight);
        if (success && error == null) return;
        Interlocked.Increment(ref _reportingOutcome);
        try
        {
            if (error != null)
            {
                Log.Error("Request Finished with Error! " + error.Message + "\n" + error.StackTrace);
            }
            else
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}", status, reason, body));
            }
        }
        finally
        {
            Interlocked.Decrement(ref _reportingOutcome);
        }
    }

    /// <summary>The fields of the post being built and its signature.</summary>
    public sealed class DataForm
    {
        private readonly string _appkey;
        public readonly List<KeyValuePair<string, string>> data = new();
        public readonly StringBuilder sign = new(300);

        internal DataForm(string appkey) => _appkey = appkey;

        /// <summary>Empties the field list.</summary>
        public void Uint() => data.Clear();

        public void AddField(List<KeyValuePair<string, string>> request, string fieldname, int value) =>
            AddField(request, fieldname, value.ToString(CultureInfo.InvariantCulture));

        public void AddField(List<KeyValuePair<string, string>> request, string fieldname, string value)
        {
            var pair = new KeyValuePair<string, string>(fieldname, value ?? string.Empty);
            data.Add(pair);
            request.Add(pair);
        }

        /// <summary>
        /// MD5, as 32 lower-case hex digits, of "name=value&amp;" for the fields sorted by lower-cased
        /// name (values as they are), followed directly by the application key.
        /// </summary>
        public string GetSign()
        {
            var sorted = data.OrderBy(p => p.Key.ToLowerInvariant(), StringComparer.Ordinal).ToList();
            sign.Clear();
            foreach (var pair in sorted) sign.Append(pair.Key).Append('=').Append(pair.Value).Append('&');
            sign.Append(_appkey);
            return Md5Hex(sign.ToString());
        }
    }

    internal static string Md5Hex(string text)
    {
        // The endpoint's signature is defined as MD5; it only guards against casual spam, not as a secret.
#pragma warning disable CA5351
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(text));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(digest);
    }
}
