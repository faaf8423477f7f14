using Common;
using Engine;
using Korvane;
using Korvane.Manager;

/// <summary>
/// The client's launcher: registers the client's own services and enters the game. Each service
/// of a later part of the client joins at its marked extension point, in the order written here.
/// </summary>
public class Startup : AppLauncher
{
    protected override void OnInitPreLaunchManager()
    {
        // The log file keeps the failures of the run, and says where each run began.
        LogManager.KeepEngineLines();
        LogManager.Log(Application.ProductName + " " + Application.Version + " started");
        Manager.RegisterManager<DefaultInstantiate>(GlobalGroup);
    }

    /// <summary>Registers the game services in "global", in this order, then builds the message pools.</summary>
    protected override void OnInitGameManager()
    {
        Manager.RegisterManager<AudioManager>(GlobalGroup);
        Manager.RegisterManager<LuaManager>(GlobalGroup);
        Manager.RegisterManager<StageManager>(GlobalGroup);
        Manager.RegisterManager<LocalizationManager>(GlobalGroup);
        Manager.RegisterManager<PrefabRecycler>(GlobalGroup);
        Manager.RegisterManager<ProfileManager>(GlobalGroup);
        Manager.RegisterManager<JobsManager>(GlobalGroup);
        Manager.RegisterManager<SceneLoadManager>(GlobalGroup);
        Manager.RegisterManager<Korvane.ECS.GameCore.FightGame>(GlobalGroup);
        PbProtocol.PbProtocolPool.InitPbProtocolPool();
    }

    protected override string GetGameWindowXMLPath() => "Profile/Window";

    /// <summary>The game entry.</summary>
    protected override void OnEnterGame()
    {
        // 1. The network manager's single instance.
        NetManager.Instance.Init();
        // 2. The crash reporter, with the build's application id, capturing unhandled exceptions.
        CrashReporter.Init(Manager.Get<GameSettings>()?.GetString(CrashReporter.AppIdSetting));
        CrashReporter.EnableExceptionCapture();
        // 3. The platform SDK bridge.
        _initVelmoraSDK();
        // 4. The interface canvas's default material draws in render queue 3500 (the canvas has
        //    this one default material; textures are not drawn through a compressed variant).
        Engine.UI.Graphic.DefaultMaterial.RenderQueue = 3500;
        // 5. The screen's resolution at entry, for the facade's resolution choice, and the screen
        //    centre the aiming works from.
        Util.nativeResolution = Screen.CurrentResolution;
        Korvane.ECS.GameCore.GameCoreUtil.ScreenCenter = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);

        // 6. The stored graphics quality; NONE (or none stored) leaves the quality settings alone.
        GlobalConst.CurQuality = (QualityEnum)Preferences.GetInt(GlobalConst.PLAYER_PREFS_GRAPHIC, (int)QualityEnum.NONE);
        if (GlobalConst.CurQuality != QualityEnum.NONE)
        {
            // Applies the quality and stores it again.
            Util.SetQuality(GlobalConst.CurQuality);
        }

        // 7. The language.
        Manager.Get<LocalizationManager>()?.SwitchLanguage(GlobalConst.Language);

        // 8. Keep running in the background and never let the screen sleep.
        Application.RunInBackground = true;
        Screen.NeverSleep = true;

        // 9. The start-up stage.
        Manager.Get<StageManager>()?.SwitchToStage(GlobalConst.StartupStage, Array.Empty<object?>());
        // 10. The loading window and the connection popup, created but not opened.
        var ui = Manager.Get<UIManager>();
        ui?.CreateWindow("LoadingWindow", false, null);
        ui?.CreateWindow("ConectionPopup", false, null);
        // 11. The per-frame and fixed-step driver of the network, the clock and the back key.
        SceneObject.AddComponent<Korvane.ECS.GameCoreECS>();
        // 12. The word filter's list, the text asset "Profile/Dirtywords", when it exists.
        var words = Manager.Get<AssetsManager>()?.Load<TextAsset>("Profile/Dirtywords");
        if (words != null) WordsFilter.WordSearch.Instance.StartUp(words);
    }

    private void _initVelmoraSDK()
    {
        VelSDK.BridgeClassPath = Manager.Get<GameSettings>()?.GetString(VelSDK.BridgeClassSetting) ?? string.Empty;
        VelSDK.Instance.Init();
    }

    protected override void OnApplicationQuit()
    {
        LogManager.Log(Application.ProductName + " quits");
        LogManager.Save();
    }
}
