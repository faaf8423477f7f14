using Common;
using Engine;

namespace Client.Tests.Core;

public class LauncherTests
{
    /// <summary>A game service with marked fields: it records what it held when its Init ran.</summary>
    public sealed class InjectedProbe : IManager
    {
        [Inject(name = "port")] public int port;
#pragma warning disable CS0649 // written by injection
        [Inject(name = "host")] private readonly string? host;
#pragma warning restore CS0649
        public (int Port, string? Host)? SeenAtInit;

        public bool Init()
        {
            SeenAtInit = (port, host);
            return true;
        }

        public void Terminate()
        {
        }
    }

    /// <summary>The client's launcher with a probe among the game services.</summary>
    public sealed class ProbeLauncher : Startup
    {
        protected override void OnInitGameManager()
        {
            base.OnInitGameManager();
            Manager.RegisterManager<InjectedProbe>(GlobalGroup);
        }
    }

    private sealed record Snapshot(string[] Initialised, object? IocShared, string? SettingsShared, bool OpenAudio, bool LoadFromBundles, int SettingsCount, double Time);

    [Fact]
    public void BootRunsEveryPhaseInOrderAndRemovesTheClearingCameraOneSecondAfterGameEntry()
    {
        using var fx = new ClientFixture();
        // The errors this test provokes on purpose.
        fx.ExpectError("IOC already have name shared. Bind failed.");
        fx.ExpectError("Init file app_init: line 3 is not a key=value line and was ignored.");
        fx.WriteBuiltin("system_init", "// system\nhost = 10.0.0.1\nport = 6000\nshared = from-system\n");
        fx.WriteBuiltin("app_init", "shared = from-app\nextra = 1\nnot a pair\n");
        AppParams.loadFromBundles = false;

        var entry = new SceneObject("Entry");
        var launcher = entry.AddComponent<ProbeLauncher>();
        var journal = new List<string>();
        Snapshot? prepared = null;
        double enteredAt = -1;
        launcher.Trace += text =>
        {
            journal.Add(text);
            if (text.StartsWith("EnvironmentPrepared", StringComparison.Ordinal))
            {
                var settings = Manager.Get<GameSettings>()!;
                prepared = new Snapshot(
                    Manager.GetMgrContainer()!.Initialised.Select(i => i.mgr.GetType().Name).ToArray(),
                    Manager.Get<IOCContainer>()!.GetValue("shared"),
                    settings.GetString("shared"),
                    settings.Get<bool>("openAudio") && settings.GetAll()["openAudio"] is bool,
                    AppParams.loadFromBundles,
                    settings.GetAll().Count,
                    Time.TimeAsDouble);
            }
            if (text == "GameEntered") enteredAt = Time.TimeAsDouble;
        };

        fx.Host.Step();
        Assert.NotNull(prepared);
        Assert.Equal(new[] { "DefaultInstantiate", "CoroutineManager", "SchedularManager", "AssetsManager", "GameSettings", "IOCContainer", "EventManager", "UIManager" }, prepared!.Initialised);
        Assert.Equal("from-system", prepared.IocShared);
        Assert.Equal("from-app", prepared.SettingsShared);
        Assert.True(prepared.OpenAudio);
        Assert.True(prepared.LoadFromBundles);
        Assert.Equal(LogType.Error, Log.FilterLevel);
        Assert.True(entry.IsKeptAcrossScenes);
        // A line that is no key=value pair is logged with its place and start-up goes on.
        Assert.Contains("Init file app_init: line 3 is not a key=value line and was ignored.", fx.Errors);

        var camera = entry.GetComponent<Camera>();
        Assert.NotNull(camera);
        Assert.Equal(CameraClearMode.SolidColor, camera!.ClearMode);
        Assert.Equal(Engine.Color.Black, camera.BackgroundColor);
        Assert.Equal(2147483648f, camera.Depth);

        Assert.True(fx.Host.StepUntil(() => enteredAt >= 0, 200), string.Join(" | ", journal));
        Assert.Equal(
            new[]
            {
                "Starting",
                "EnvironmentPrepared: 5 init values read",
                "LoadingChainRunning: 5 steps",
                "loading step 1 (catalogue) done, progress 0.2",
                "loading step 2 (launch services) done, progress 0.4",
                "loading step 3 (game services) done, progress 0.6",
                "loading step 4 (script environment) done, progress 0.8",
                "loading step 5 (pre-warm) done, progress 1.0",
                "GameEntered",
            },
            journal);

        // Game services are injected just before their Init; the core services never were (no field of theirs is marked).
        var probe = Manager.Get<InjectedProbe>()!;
        Assert.Equal((6000, "10.0.0.1"), probe.SeenAtInit);
        Assert.Equal(AppLauncher.StartupPhase.GameEntered, launcher.Phase);
        Assert.True(Application.RunInBackground);
        Assert.True(Screen.NeverSleep);

        // The camera stays for one second of engine time after game entry, and not a frame longer.
        double frame = fx.Host.FrameSeconds;
        while (Time.TimeAsDouble + frame < enteredAt + 1 - 1e-6)
        {
            fx.Host.Step();
            Assert.NotNull(entry.GetComponent<Camera>());
        }
        fx.Host.Step();
        Assert.Null(entry.GetComponent<Camera>());
        Assert.InRange(Time.TimeAsDouble - enteredAt, 1 - 1e-6, 1 + 1e-6);
        Assert.Equal("ClearingCameraRemoved", journal[^1]);

        // The only other error is the refused second bind of the key both files hold.
        Assert.Equal(new[] { "Init file app_init: line 3 is not a key=value line and was ignored.", "IOC already have name shared. Bind failed." }, fx.Errors);
    }

    [Fact]
    public void StartUpCompletesWithBothInitFilesMissing()
    {
        using var fx = new ClientFixture();
        AppParams.loadFromBundles = false;
        var entry = new SceneObject("Entry");
        var launcher = entry.AddComponent<Startup>();

        Assert.True(fx.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 200));
        var settings = Manager.Get<GameSettings>()!;
        Assert.Equal(new[] { "openAudio" }, settings.GetAll().Keys);
        Assert.True(AppParams.loadFromBundles);
        Assert.Empty(fx.Errors);
        fx.Host.StepSeconds(1.1f);
        Assert.Equal(AppLauncher.StartupPhase.ClearingCameraRemoved, launcher.Phase);
    }

    /// <summary>A launcher that queues one launch task in time and one too late.</summary>
    public sealed class TaskLauncher : Startup
    {
        public readonly List<string> Ran = new();

        protected override void VersionCheck() => AddLaunchTask(() => Ran.Add("in time"), () => Ran.Add("in time finished"));

        protected override void OnStart() => AddLaunchTask(() => Ran.Add("too late"), null);
    }

    [Fact]
    public void LaunchTasksRunBetweenTheLaunchAndGameServicesOnlyWhenQueuedBeforeTheChainIsBuilt()
    {
        using var fx = new ClientFixture();
        // The errors this test provokes on purpose.
        fx.ExpectError("A launch task was queued after the loading chain was built");
        Preferences.SetInt(Korvane.GlobalConst.PLAYER_PREFS_GRAPHIC, (int)QualityEnum.MIDDLE);
        var launcher = new SceneObject("Entry").AddComponent<TaskLauncher>();
        var journal = new List<string>();
        launcher.Trace += journal.Add;
        Assert.True(fx.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 200));

        Assert.Equal(new[] { "in time", "in time finished" }, launcher.Ran);
        Assert.Equal("LoadingChainRunning: 6 steps", journal[2]);
        Assert.Equal("loading step 3 (launch task) done, progress 0.5", journal[5]);
        Assert.Equal("loading step 4 (game services) done, progress 0.667", journal[6]);
        Assert.Contains(fx.Errors, w => w.Contains("queued after the loading chain was built", StringComparison.Ordinal));
        Assert.Equal(QualityEnum.MIDDLE, Korvane.GlobalConst.CurQuality);
    }

    /// <summary>A launcher that turns content bundles off after the environment is prepared, before the chain is built.</summary>
    public sealed class NoBundlesLauncher : Startup
    {
        protected override void OnInitLaunchManager() => AppParams.loadFromBundles = false;
    }

    [Fact]
    public void WithoutContentBundlesTheCatalogueStepAddsNoParserAndNoFrameRateMeterAndStartUpGoesOn()
    {
        using var fx = new ClientFixture();
        var entry = new SceneObject("Entry");
        var launcher = entry.AddComponent<NoBundlesLauncher>();
        Assert.True(fx.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 200));

        Assert.Equal(0, Manager.Get<AssetsManager>()!.ParserCount);
        Assert.Null(entry.GetComponent<FPS>());
        // Without a parser nothing loads (the tables say so), but start-up is not stopped.
        Assert.DoesNotContain(fx.Errors, e => e.StartsWith("Start-up stopped", StringComparison.Ordinal));
        // Without a parser nothing loads: the tables, the scripts and the first stage say what they miss.
        fx.ExpectError("ProfileManager: table file");
        fx.ExpectError("not find file: Script/Init");
        fx.ExpectError("not exists");
        fx.ExpectError("goes on without preparation");
        fx.ExpectError("Localization Register Xml Load Failed");
        fx.ExpectError("Window table Profile/Window is missing");
    }

    /// <summary>A launcher whose game services include one that is not ready, registered after the script host.</summary>
    public sealed class FailingLauncher : Startup
    {
        public sealed class NotReady : IManager
        {
            public bool Init() => false;

            public void Terminate()
            {
            }
        }

        protected override void OnInitGameManager()
        {
            base.OnInitGameManager();
            Manager.RegisterManager<NotReady>(GlobalGroup);
        }
    }

    [Fact]
    public void AFailedInitialisationPassIsLoggedDropsItsServicesAndStartUpGoesOn()
    {
        using var fx = new ClientFixture();
        fx.ExpectError("Manager NotReady of group global failed to initialise; the pending services of this pass are dropped.");
        Application.PackagedContentPath = ClientFixture.BuiltContent;
        AppParams.OpenDlc = false;
        var launcher = new SceneObject("Entry").AddComponent<FailingLauncher>();
        Assert.True(fx.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 600), launcher.Phase.ToString());

        // The core services stay; the game services of the failed pass are gone, none terminated.
        var container = Manager.GetMgrContainer()!;
        Assert.Equal(new[] { "DefaultInstantiate", "CoroutineManager", "SchedularManager", "AssetsManager", "GameSettings", "IOCContainer", "EventManager", "UIManager" },
            container.Initialised.Select(i => i.mgr.GetType().Name));
        Assert.Null(Manager.Get<LuaManager>());
        Assert.Equal(0, container.PendingCount);
        Assert.False(Application.QuitRequested);
        Assert.Single(fx.Errors, e => e.Contains("failed to initialise", StringComparison.Ordinal));
        fx.AllowErrors(); // without its game services the entered game logs what it misses
    }
}
