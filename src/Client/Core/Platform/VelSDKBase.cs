/*
 * Gives callers a harmless base for the SDK bridge: a call made on a plain instance is accepted,
 * has no effect and returns at once. VelSDK derives from this class and overrides the operations,
 * mostly by passing the arguments to the Java method of the same name on the host's bridge object.
 * Operations that take callbacks get their answers later as text messages, which VelSDKBehaviour
 * routes to the stored callback; the bodies here drop the callbacks without invoking them, so a
 * caller must not wait for an answer. An operation added here stays silent until VelSDK overrides
 * it too.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Scripting;

/// <summary>
/// Every operation of the platform SDK bridge, each doing nothing (the text queries answer the
/// empty text), so callers run unchanged where no SDK exists.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Operation names are those the scripts call.")]
[NoHotfix]
public class VelSDKBase
{
    /// <summary>
    /// The override stores all three callbacks before it calls the Java side, so an answer that
    /// comes quickly already finds them. Each call replaces the whole set, and a null argument
    /// clears that callback.
    /// </summary>
    public virtual void SetListener(Action<string>? loginSuccess, Action<string>? logoutSuccess, Action<string>? loginError)
    {
    }

    /// <summary>
    /// Unlike the other two listener setters above and below, the override only stores the callback
    /// and makes no Java call; "adStatus" messages then reach it.
    /// </summary>
    public virtual void SetAdListener(Action<string>? adFeedBack)
    {
    }

    public virtual void SetShareListener(Action<string>? success, Action<string>? cancel, Action<string>? error)
    {
    }

    public virtual void showLogin()
    {
    }

    /// <summary>
    /// The override sends the first five values under the Java name "login", not "appLogin", and
    /// leaves out the role name.
    /// </summary>
    public virtual void appLogin(int serverId, string roleId, int roleLevel, int vipLevel, int partyId, string roleName)
    {
    }

    /// <summary>
    /// Reaches Java as "signUp", again without the role name.
    /// </summary>
    public virtual void appRegister(int serverId, string roleId, int roleLevel, int vipLevel, int partyId, string roleName)
    {
    }

    public virtual void roleLogin(int serverId, string roleId, string roleName, int roleCreateTime, int roleLevel, int vipRemain, int vipLevel, int svipRemain, int historyRecharge, int partyId, string currencyBalanceInfo, int vipType)
    {
    }

    public virtual void roleLogout(int serverId, string roleId, int roleLevel, int vipLevel, int partyId)
    {
    }

    public virtual void roleRegister(int serverId, string roleId, string roleName, int roleCreateTime, int roleLevel, int vipRemain, int vipLevel, int svipRemain, int historyRecharge, int partyId, string currencyBalanceInfo, int vipType)
    {
    }

    public virtual void obtainVirtualCurrency(int roleLevel, string roleId, string roleName, int partyId, int serverId, int vipLevel, int amount, int type, string des, int balance, string reason)
    {
    }

    public virtual void consumeVirtualCurrency(int roleLevel, string roleId, string roleName, int partyId, int serverId, int vipLevel, int amount, int type, string des, int balance, string reason)
    {
    }

    /// <summary>
    /// Differs from logout only in the case of its first letter, and C# treats them as two
    /// operations: the override of this one sends nothing, while logout calls the Java method
    /// "logout".
    /// </summary>
    public virtual void Logout()
    {
    }

    public virtual void initAd()
    {
    }

    public virtual void fetchBannerAd()
    {
    }

    public virtual void fetchInterAd()
    {
    }

    public virtual void fetchRewardAd()
    {
    }

    /// <summary>
    /// Both overloads go out under the one Java name "showBannerAd" and differ only in the
    /// arguments: showBannerAd(3) sends one int, showBannerAd(3, 40) sends two.
    /// </summary>
    public virtual void showBannerAd(int location)
    {
    }

    public virtual void showBannerAd(int pixX, int pixY)
    {
    }

    public virtual void showInterAd()
    {
    }

    public virtual void showRewardAd()
    {
    }

    public virtual void fetchAd(string adType)
    {
    }

    public virtual void showAd(string adType)
    {
    }

    public virtual void closeAd(string adType)
    {
    }

    /// <summary>
    /// Returns the empty text, not null, and the override does the same when there is no bridge
    /// object or it answers null, so callers can use the result without a null test.
    /// </summary>
    public virtual string getConfigKeys() => string.Empty;

    public virtual void eventBus(string JsonObject)
    {
    }

    public virtual void googleShare(string text, string imagePath, string url)
    {
    }

    public virtual void facebookShare(string text, string url)
    {
    }

    public virtual void facebookShare(string imagePath)
    {
    }

    public virtual void twitterShare(string text, string imagePath, string url)
    {
    }

    public virtual void logout()
    {
    }

    public virtual void stepStart(int stepId, string stepName, int stepUsedTime)
    {
    }

    public virtual void stepEnd(int stepId, string stepName, int stepUsedTime)
    {
    }

    public virtual void accountAuthToGameTime()
    {
    }

    public virtual void taskStart(int taskId, string taskName, int taskUserTime, int taskStatus, int taskType)
    {
    }

    public virtual void taskProcessing(int taskId, string taskName, int stepId, int taskUserTime, int taskStatus, int taskType)
    {
    }

    public virtual void taskFinish(int taskId, string taskName, int taskUserTime, int taskStatus, int taskType)
    {
    }

    public virtual void alterCurrency(int eventId, string eventName, string eventValue, int serverId, string roleId, int roleLevel, int vipLevel, int partyId, int currencyAmount, int currencyType, string currencyDes, int currencyBalance, string currencyReason)
    {
    }

    public virtual void setLoaderListener(Action<string>? success, Action<string>? failure)
    {
    }

    public virtual string getPhoneNotchInfo() => string.Empty;

    public virtual string getPhoneMessages() => string.Empty;

    public virtual void postCrashLog(string crashLog)
    {
    }

    /// <summary>
    /// Besides direct callers, VelSDKBehaviour.OnLogMessage sends its formatted error, exception
    /// and assertion reports through here.
    /// </summary>
    public virtual void postErrorLog(string errorLog)
    {
    }

    public virtual void operateFinal(int operationId, string operationName)
    {
    }

    public virtual void goToWeb(string url, int ratio)
    {
    }

    public virtual void customizeEvent(int eventId, string customizeEvent)
    {
    }

    public virtual void customizeEvent(int eventId)
    {
    }

    /// <summary>
    /// The override keeps the callback only while a bridge object is bound, so it has to be called
    /// after Init has found one.
    /// </summary>
    public virtual void setExitWindowListen(Action<string>? exitAction)
    {
    }

    /// <summary>
    /// Switches the forwarding of log messages on or off; the override only sets a local flag,
    /// which starts as true and is read for each log message.
    /// </summary>
    public virtual void setIsOpenCollcetLog(bool isOpen)
    {
    }

    public virtual void getFriendList(Action<string>? friendList)
    {
    }

    public virtual void logCompletedTutorialEvent(string contentId, bool success)
    {
    }

    public virtual void logAchievedLevelEvent(string level)
    {
    }

    public virtual void logJoinGroupEvent(string groupName, string groupId, string joinGroupTime)
    {
    }

    public virtual void logCreateGroupEvent(string groupName, string groupId, string createGroupTime, string groupType)
    {
    }

    public virtual void restartApp()
    {
    }

    public virtual void setSensorListener(Action<string>? gravity, Action<string>? gyroscope)
    {
    }

    public virtual void startGravitySensor()
    {
    }

    public virtual void startGyroscopeSensor()
    {
    }

    public virtual void startVibrate(long milliseconds)
    {
    }

    /// <summary>
    /// Registers the receiver of "locationMsg" texts; startLocation takes no callback, so without
    /// this call its results reach nobody.
    /// </summary>
    public virtual void initMap(Action<string>? locationAction)
    {
    }

    public virtual void startLocation(int locationMode, bool gpsFirst, int httpTimeOut, int interval, bool needAddress, bool onceLocation, bool onceLocationLatest, int locationProtocol, bool sensorEnable, bool wifiScan, bool locationCacheEnable, int geoLanguage)
    {
    }

    public virtual void stopLocation()
    {
    }

    public virtual void getCaptureCompleted(string filePath)
    {
    }

    /// <summary>
    /// The override writes the capture only when the path resolves inside the persistent data
    /// folder, and calls the Java "getCaptureCompleted" only after requesting the capture; a
    /// refused path gives a warning and no such call.
    /// </summary>
    public virtual void screenshot(string filePath)
    {
    }
}
