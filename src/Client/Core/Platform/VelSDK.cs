using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Scripting;

/// <summary>
/// The bridge to the platform SDK. Each operation calls the Java method of its name on the host
/// application's bridge object; without one (every desktop build) nothing is called and the
/// text queries answer the empty text. The SDK's answers arrive as text messages on the scene
/// object "VelSdk" and reach the callbacks stored here.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Operation and field names are those the scripts use.")]
[NoHotfix]
public sealed class VelSDK : VelSDKBase
{
    public const string CallbackObjectName = "VelSdk";

    /// <summary>Setting (init files) holding the Java class path of the host application's bridge class.</summary>
    public const string BridgeClassSetting = "sdkBridgeClass";

    private static VelSDK? _ins;
    private static SceneObject? cssdkObj;

    public bool bIsCollcetLog = true;
    public Action<string>? onloginSuccessAction;
    public Action<string>? onlogoutSuccessAction;
    public Action<string>? onloginErrorAction;
    public Action<string>? onadFeedBackAction;
    public Action<string>? onshareSuccess;
    public Action<string>? onshareCancel;
    public Action<string>? onshareError;
    public Action<string>? onloaderSuccess;
    public Action<string>? onloaderFail;
    public Action<string>? onExitAction;
    public Action<string>? ongetFriendsListAction;
    public Action<string>? onGravityMsgListion;
    public Action<string>? onGyroscopeMsgListion;
    public Action<string>? onLocationData;

    /// <summary>The host activity class; none on a desktop.</summary>
    public object? MainActivity;

    /// <summary>The bridge class path the bridge object was looked up by.</summary>
    public string? pellitCall;

    /// <summary>The host application's bridge object; null until <see cref="Init"/> finds one (never on a desktop).</summary>
    public IHostObject? pellitCallImpl;

    private VelSDK()
    {
    }

    public static VelSDK Instance => _ins ??= new VelSDK();

    /// <summary>Class path of the bridge class, a setting of the build.</summary>
    public static string BridgeClassPath { get; set; } = string.Empty;

    /// <summary>Whether the callback object exists.</summary>
    public static bool IsInitialised => EngineObject.IsAlive(cssdkObj);

    /// <summary>Creates the callback object "VelSdk" and binds the host's bridge object; a second call does nothing.</summary>
    public void Init()
    {
        if (EngineObject.IsAlive(cssdkObj)) return;
        var obj = new SceneObject(CallbackObjectName);
        cssdkObj = obj;
        obj.AddComponent<VelSDKBehaviour>();
        obj.KeepAcrossScenes();
        MainActivity = null;
        pellitCall = BridgeClassPath;
        // The machine's host application, when there is one, offers the bridge under its class path.
        pellitCallImpl = Engine.Platform.Current.FindHostObject(BridgeClassPath);
    }

    /// <summary>
    /// Delivers an SDK text message to "VelSdk" on the main thread at the next frame, as the
    /// platform does; safe from any thread. Without the callback object the message is dropped.
    /// </summary>
    public static void PostMessage(string method, string text)
    {
        ArgumentNullException.ThrowIfNull(method);
        MainThread.Post(() =>
        {
            var target = EngineObject.IsAlive(cssdkObj) ? cssdkObj!.GetComponent<VelSDKBehaviour>() : null;
            target?.OnSdkMessage(method, text ?? string.Empty);
        });
    }

    /// <summary>Forgets the instance and its callback object (a new run of the client in the same process).</summary>
    internal static void Reset()
    {
        if (EngineObject.IsAlive(cssdkObj)) EngineObject.DestroyImmediate(cssdkObj);
        cssdkObj = null;
        _ins = null;
        BridgeClassPath = string.Empty;
    }

    private void Call(string method, params object?[] args) => pellitCallImpl?.Call(method, args);

    private string CallString(string method, params object?[] args) => pellitCallImpl?.CallString(method, args) ?? string.Empty;

    // ---- operations with their own handling ----

    public override void SetListener(Action<string>? loginSuccess, Action<string>? logoutSuccess, Action<string>? loginError)
    {
        onloginSuccessAction = loginSuccess;
        onlogoutSuccessAction = logoutSuccess;
        onloginErrorAction = loginError;
        Call("setLoginListener");
    }

    public override void SetAdListener(Action<string>? adFeedBack) => onadFeedBackAction = adFeedBack;

    public override void SetShareListener(Action<string>? success, Action<string>? cancel, Action<string>? error)
    {
        onshareSuccess = success;
        onshareCancel = cancel;
        onshareError = error;
        Call("setOnShareListener");
    }

    /// <summary>Sends five values; the role name stays on the client.</summary>
    public override void appLogin(int serverId, string roleId, int roleLevel, int vipLevel, int partyId, string roleName) =>
        Call("login", serverId, roleId, roleLevel, vipLevel, partyId);

    public override void appRegister(int serverId, string roleId, int roleLevel, int vipLevel, int partyId, string roleName) =>
        Call("signUp", serverId, roleId, roleLevel, vipLevel, partyId);

    public override void obtainVirtualCurrency(int roleLevel, string roleId, string roleName, int partyId, int serverId, int vipLevel, int amount, int type, string des, int balance, string reason)
    {
    }

    public override void consumeVirtualCurrency(int roleLevel, string roleId, string roleName, int partyId, int serverId, int vipLevel, int amount, int type, string des, int balance, string reason)
    {
    }

    public override void Logout()
    {
    }

    public override void setLoaderListener(Action<string>? success, Action<string>? failure)
    {
        onloaderSuccess = success;
        onloaderFail = failure;
        Call("setLoaderListener");
    }

    /// <summary>Stored only while the bridge object exists.</summary>
    public override void setExitWindowListen(Action<string>? exitAction)
    {
        if (pellitCallImpl != null) onExitAction = exitAction;
    }

    public override void setIsOpenCollcetLog(bool isOpen) => bIsCollcetLog = isOpen;

    public override void getFriendList(Action<string>? friendList)
    {
        ongetFriendsListAction = friendList;
        Call("getFriendList");
    }

    public override void setSensorListener(Action<string>? gravity, Action<string>? gyroscope)
    {
        onGravityMsgListion = gravity;
        onGyroscopeMsgListion = gyroscope;
        Call("setSensorListener");
    }

    public override void initMap(Action<string>? locationAction)
    {
        onLocationData = locationAction;
        Call("initMap");
    }

    /// <summary>
    /// Captures the screen into <paramref name="filePath"/> and tells the SDK. The path may come from
    /// the SDK's message, so only files inside the persistent data folder are written.
    /// </summary>
    public override void screenshot(string filePath)
    {
        if (!IsInsidePersistentFolder(filePath, out string fullPath))
        {
            Log.Warning("Screenshot refused: the path is outside the user data folder.");
            return;
        }
        try
        {
            // Nothing is written through a link out of the data folder, nor into a pipe.
            StoredFiles.PrepareWrite(fullPath);
        }
        catch (IOException e)
        {
            Log.Warning("Screenshot refused: " + e.Message);
            return;
        }
        // A relative path is taken inside the persistent data folder, where it was checked.
        ScreenCapture.CaptureScreenshot(fullPath);
        Call("getCaptureCompleted", filePath);
    }

    internal static bool IsInsidePersistentFolder(string? path, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(path)) return false;
        try
        {
            string root = Path.GetFullPath(Application.PersistentDataPath);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(path, root);
            if (!full.StartsWith(root, StringComparison.Ordinal)) return false;
            fullPath = full;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    // ---- operations passed on as they are ----

    public override void showLogin() => Call("showLogin");

    public override void roleLogin(int serverId, string roleId, string roleName, int roleCreateTime, int roleLevel, int vipRemain, int vipLevel, int svipRemain, int historyRecharge, int partyId, string currencyBalanceInfo, int vipType) => Call("roleLogin", serverId, roleId, roleName, roleCreateTime, roleLevel, vipRemain, vipLevel, svipRemain, historyRecharge, partyId, currencyBalanceInfo, vipType);

    public override void roleLogout(int serverId, string roleId, int roleLevel, int vipLevel, int partyId) => Call("roleLogout", serverId, roleId, roleLevel, vipLevel, partyId);

    public override void roleRegister(int serverId, string roleId, string roleName, int roleCreateTime, int roleLevel, int vipRemain, int vipLevel, int svipRemain, int historyRecharge, int partyId, string currencyBalanceInfo, int vipType) => Call("roleRegister", serverId, roleId, roleName, roleCreateTime, roleLevel, vipRemain, vipLevel, svipRemain, historyRecharge, partyId, currencyBalanceInfo, vipType);

    public override void initAd() => Call("initAd");

    public override void fetchBannerAd() => Call("fetchBannerAd");

    public override void fetchInterAd() => Call("fetchInterAd");

    public override void fetchRewardAd() => Call("fetchRewardAd");

    public override void showBannerAd(int location) => Call("showBannerAd", location);

    public override void showBannerAd(int pixX, int pixY) => Call("showBannerAd", pixX, pixY);

    public override void showInterAd() => Call("showInterAd");

    public override void showRewardAd() => Call("showRewardAd");

    public override void fetchAd(string adType) => Call("fetchAd", adType);

    public override void showAd(string adType) => Call("showAd", adType);

    public override void closeAd(string adType) => Call("closeAd", adType);

    public override string getConfigKeys() => CallString("getConfigKeys");

    public override void eventBus(string JsonObject) => Call("eventBus", JsonObject);

    public override void googleShare(string text, string imagePath, string url) => Call("googleShare", text, imagePath, url);

    public override void facebookShare(string text, string url) => Call("facebookShare", text, url);

    public override void facebookShare(string imagePath) => Call("facebookShare", imagePath);

    public override void twitterShare(string text, string imagePath, string url) => Call("twitterShare", text, imagePath, url);

    public override void logout() => Call("logout");

    public override void stepStart(int stepId, string stepName, int stepUsedTime) => Call("stepStart", stepId, stepName, stepUsedTime);

    public override void stepEnd(int stepId, string stepName, int stepUsedTime) => Call("stepEnd", stepId, stepName, stepUsedTime);

    public override void accountAuthToGameTime() => Call("accountAuthToGameTime");

    public override void taskStart(int taskId, string taskName, int taskUserTime, int taskStatus, int taskType) => Call("taskStart", taskId, taskName, taskUserTime, taskStatus, taskType);

    public override void taskProcessing(int taskId, string taskName, int stepId, int taskUserTime, int taskStatus, int taskType) => Call("taskProcessing", taskId, taskName, stepId, taskUserTime, taskStatus, taskType);

    public override void taskFinish(int taskId, string taskName, int taskUserTime, int taskStatus, int taskType) => Call("taskFinish", taskId, taskName, taskUserTime, taskStatus, taskType);

    public override void alterCurrency(int eventId, string eventName, string eventValue, int serverId, string roleId, int roleLevel, int vipLevel, int partyId, int currencyAmount, int currencyType, string currencyDes, int currencyBalance, string currencyReason) => Call("alterCurrency", eventId, eventName, eventValue, serverId, roleId, roleLevel, vipLevel, partyId, currencyAmount, currencyType, currencyDes, currencyBalance, currencyReason);

    public override string getPhoneNotchInfo() => CallString("getPhoneNotchInfo");

    public override string getPhoneMessages() => CallString("getPhoneMessages");

    public override void postCrashLog(string crashLog) => Call("postCrashLog", crashLog);

    public override void postErrorLog(string errorLog) => Call("postErrorLog", errorLog);

    public override void operateFinal(int operationId, string operationName) => Call("operateFinal", operationId, operationName);

    public override void goToWeb(string url, int ratio) => Call("goToWeb", url, ratio);

    public override void customizeEvent(int eventId, string customizeEvent) => Call("customizeEvent", eventId, customizeEvent);

    public override void customizeEvent(int eventId) => Call("customizeEvent", eventId);

    public override void logCompletedTutorialEvent(string contentId, bool success) => Call("logCompletedTutorialEvent", contentId, success);

    public override void logAchievedLevelEvent(string level) => Call("logAchievedLevelEvent", level);

    public override void logJoinGroupEvent(string groupName, string groupId, string joinGroupTime) => Call("logJoinGroupEvent", groupName, groupId, joinGroupTime);

    public override void logCreateGroupEvent(string groupName, string groupId, string createGroupTime, string groupType) => Call("logCreateGroupEvent", groupName, groupId, createGroupTime, groupType);

    public override void restartApp() => Call("restartApp");

    public override void startGravitySensor() => Call("startGravitySensor");

    public override void startGyroscopeSensor() => Call("startGyroscopeSensor");

    public override void startVibrate(long milliseconds) => Call("startVibrate", milliseconds);

    public override void startLocation(int locationMode, bool gpsFirst, int httpTimeOut, int interval, bool needAddress, bool onceLocation, bool onceLocationLatest, int locationProtocol, bool sensorEnable, bool wifiScan, bool locationCacheEnable, int geoLanguage) => Call("startLocation", locationMode, gpsFirst, httpTimeOut, interval, needAddress, onceLocation, onceLocationLatest, locationProtocol, sensorEnable, wifiScan, locationCacheEnable, geoLanguage);

    public override void stopLocation() => Call("stopLocation");

    public override void getCaptureCompleted(string filePath) => Call("getCaptureCompleted", filePath);
}
