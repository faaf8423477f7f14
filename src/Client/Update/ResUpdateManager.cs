using Common;
using Engine;
using Korvane;

/// <summary>
/// The hot-update driver of the start scene. When it first becomes active it loads the screen's
/// texts, builds the screen on its own object and starts the update machine, whose final state
/// activates <see cref="entry"/>, the inactive root of the game's launcher.
/// </summary>
public sealed class ResUpdateManager : Behaviour
{
    public string _assetBundlesOutputPath = string.Empty;
    public string _platforName = string.Empty;
    public VersionUpdateWindow? versionUpdateWindow;
    public SceneObject? entry;
    public VersionUpdateLocalizationConfig? versionUpdateLocalizationConfig;

    protected override void Start()
    {
        VersionUpdateUtil.resUpdateManager = this;
        versionUpdateLocalizationConfig = new VersionUpdateLocalizationConfig();
        versionUpdateLocalizationConfig.Init();
        versionUpdateLocalizationConfig.SetLanguage(GlobalConst.Language);
        _assetBundlesOutputPath = Utility.AssetBundlesOutputPath;
        _platforName = Utility.GetPlatformName() ?? string.Empty;
        versionUpdateWindow = new VersionUpdateWindow();
        versionUpdateWindow.Init(Transform);
        StateManagerSingle.Instance.TransitToState(AppParams.OpenDlc ? StateEnum.VersionCheckState : StateEnum.AllSuccessState);
    }

    /// <summary>Destroys the updater's object and its screen; the machine and the shared state stay.</summary>
    public void Clear() => Destroy(SceneObject);
}
