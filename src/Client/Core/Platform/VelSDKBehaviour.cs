/*
 * Receives traffic in both directions between the SDK and the client. VelSDK.Init adds this
 * component to its callback object; VelSDK.PostMessage then calls OnSdkMessage on the main thread,
 * which picks a callback from the VelSDK singleton by message name. In the other direction, Awake
 * subscribes to the engine log and OnLogMessage formats serious entries for postErrorLog until
 * OnDestroy unsubscribes.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Engine.Scripting;

/// <summary>
/// Sits on the object "VelSdk": hands each SDK text message to the callback stored for it, and
/// forwards error, exception and assertion log messages to the SDK, each distinct one once in a row.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names are those the scripts use.")]
[NoHotfix]
public sealed class VelSDKBehaviour : Behaviour
{
    public static VelSDKBehaviour? Instance { get; private set; }

    /// <summary>
    /// These three fields hold the last log message seen, of whatever type, and are compared
    /// together to skip repeats. Their starting values match no real message, since one with both
    /// texts empty is dropped before the comparison.
    /// </summary>
    public string lastLogString = string.Empty;
    public string lastLogStackTrace = string.Empty;
    public LogType lastLogType = LogType.Log;

    protected override void Awake()
    {
        // The first component to wake keeps the slot; a later one leaves it alone.
        Instance ??= this;
        Log.MessageReceived += OnLogMessage;
    }

    protected override void OnDestroy()
    {
        // The static event would otherwise keep this component reachable and go on calling it
        // after its destruction.
        Log.MessageReceived -= OnLogMessage;
        // Tested so that destroying another component does not clear the slot of the one that
        // holds it.
        if (Instance == this) Instance = null;
    }

    /// <summary>One SDK message: the method name and its text, passed on unchanged.</summary>
    public void OnSdkMessage(string method, string text)
    {
        var sdk = VelSDK.Instance;
        // Callbacks are read at delivery, so the one set most recently gets the text. An unset
        // callback or an unknown method name means the message is silently ignored.
        switch (method)
        {
            // Two message names lead to the same login callback.
            case "loginSuccess":
            case "onLoginSuccess":
                sdk.onloginSuccessAction?.Invoke(text);
                break;
            case "logoutSuccess":
                sdk.onlogoutSuccessAction?.Invoke(text);
                break;
            case "loginError":
                sdk.onloginErrorAction?.Invoke(text);
                break;
            case "adStatus":
                sdk.onadFeedBackAction?.Invoke(text);
                break;
            case "shareSuccess":
                sdk.onshareSuccess?.Invoke(text);
                break;
            case "shareCancel":
                sdk.onshareCancel?.Invoke(text);
                break;
            case "shareError":
                sdk.onshareError?.Invoke(text);
                break;
            case "loaderSuccess":
                sdk.onloaderSuccess?.Invoke(text);
                break;
            case "loaderFail":
                sdk.onloaderFail?.Invoke(text);
                break;
            case "isExitWindow":
                sdk.onExitAction?.Invoke(text);
                break;
            case "getFriendsList":
                sdk.ongetFriendsListAction?.Invoke(text);
                break;
            case "gravityMsg":
                sdk.onGravityMsgListion?.Invoke(text);
                break;
            case "gyroscopeMsg":
                sdk.onGyroscopeMsgListion?.Invoke(text);
                break;
            case "locationMsg":
                sdk.onLocationData?.Invoke(text);
                break;
            case "getCapture":
                // Here the text is a file path, which screenshot checks before anything is
                // written.
                sdk.screenshot(text);
                break;
        }
    }

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        var sdk = VelSDK.Instance;
        // Leaves before the last message is remembered, so entries logged while collection is off
        // do not count as repeats later.
        if (!sdk.bIsCollcetLog) return;
        condition ??= string.Empty;
        stackTrace ??= string.Empty;
        if (condition.Length == 0 && stackTrace.Length == 0) return;
        // Only an unbroken run is collapsed: errors A, A, B, A are sent as A, B, A. Plain log
        // entries are remembered too, so one between two equal errors lets the second through.
        if (condition == lastLogString && stackTrace == lastLogStackTrace && type == lastLogType) return;
        lastLogString = condition;
        lastLogStackTrace = stackTrace;
        lastLogType = type;
        // Types other than these three give null and are not sent.
        string? text = type switch
        {
            LogType.Error => string.Format(CultureInfo.InvariantCulture, "Error: {0}\nstack trace: {1}", condition, stackTrace),
            LogType.Exception => string.Format(CultureInfo.InvariantCulture, "device: {0}\nException: {1}\nstack trace: {2}", DeviceBlock(), condition, stackTrace),
            LogType.Assert => string.Format(CultureInfo.InvariantCulture, "Assert: {0}\nstack trace: {1}", condition, stackTrace),
            _ => null,
        };
        if (text != null) sdk.postErrorLog(text);
    }

    /// <summary>
    /// The block ends with a line break and the exception format adds another, so a blank line
    /// precedes "Exception:" in the report.
    /// </summary>
    private static string DeviceBlock() => string.Format(
        CultureInfo.InvariantCulture,
        "deviceName: {0}\ndeviceModel: {1}\noperatingSystem:{2}\ngraphicsDeviceName: {3}\n",
        DeviceInfo.Name,
        DeviceInfo.Model,
        DeviceInfo.OperatingSystem,
        DeviceInfo.GraphicsDeviceName);
}
