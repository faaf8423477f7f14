using System.Collections;
using System.Globalization;
using Engine;

namespace Common;

/// <summary>
/// Turns an empty process into a running client: builds the service container, registers and
/// initialises the core services, reads the init files, runs the loading chain and enters the
/// game. Subclasses fill the hooks with their own services and game entry.
/// </summary>
[Engine.Scripting.NoHotfix]
public class AppLauncher : Behaviour
{
    public const string GlobalGroup = "global";
    public const string SystemInitFile = "system_init";
    public const string AppInitFile = "app_init";

    /// <summary>Start-up phases, each entered once, in this order.</summary>
    public enum StartupPhase
    {
        NotStarted,
        Starting,
        EnvironmentPrepared,
        LoadingChainRunning,
        GameEntered,
        ClearingCameraRemoved,
        Failed,
    }

    /// <summary>A task queued to run inside the loading chain: an action or a routine, and a finish callback.</summary>
    public sealed class LaunchTask
    {
        public Action? action;
        public IEnumerator? co;
        public Action? finish;
    }

    private readonly List<LaunchTask> _tasks = new();
    private bool _chainBuilt;
    private LoadingTask? _loading;

    // The first error logged while starting (until the game has been entered and its windows have
    // had their first frames), and whether the installed content's check was asked for because of it.
    private bool _watchingStartup;
    private string? _startupError;
    private bool _startupRepairAsked;

    public StartupPhase Phase { get; private set; }

    /// <summary>Why start-up stopped, once it has (the phase is then <see cref="StartupPhase.Failed"/>); null before.</summary>
    public string? StopReason { get; private set; }

    /// <summary>Every start-up milestone as text, also written to the log; lets a host or test follow start-up.</summary>
    internal event Action<string>? Trace;

    // ---- hooks ----

    protected virtual void OnStart()
    {
    }

    protected virtual void OnInitGameManager()
    {
    }

    /// <summary>Called just before the loading chain is built and again in its launch-services step.</summary>
    protected virtual void OnInitLaunchManager()
    {
    }

    protected virtual void OnInitPreLaunchManager()
    {
    }

    protected virtual void OnEnterGame()
    {
    }

    protected virtual void VersionCheck()
    {
    }

    /// <summary>A routine that waits one frame and ends; nothing starts it.</summary>
    protected virtual IEnumerator UpdateCheck()
    {
        yield return null;
    }

    protected virtual string GetLauncherWindowXMLPath() => "Profile/PreWindow";

    protected virtual string GetGameWindowXMLPath() => string.Empty;

    // ---- operations ----

    public void AddLaunchTask(Action action, Action? finish) => QueueLaunchTask(new LaunchTask { action = action, finish = finish });

    public void AddLaunchTask(IEnumerator routine, Action? finish) => QueueLaunchTask(new LaunchTask { co = routine, finish = finish });

    private void QueueLaunchTask(LaunchTask task)
    {
        if (_chainBuilt)
        {
            Log.Error("A launch task was queued after the loading chain was built; it is not run.");
            return;
        }
        _tasks.Add(task);
    }

    public void EnterGame() => OnEnterGame();

    /// <summary>Loads the launcher window table and initialises every pending service.</summary>
    public void InitLauncherManagers()
    {
        Manager.Get<UIManager>()?.LoadWindowXML(GetLauncherWindowXMLPath());
        Manager.Init(null);
    }

    /// <summary>Shows the storage-full message when a window manager exists.</summary>
    public void StorageErrorHandler()
    {
        var ui = Manager.Get<UIManager>();
        if (ui == null) return;
        if (Manager.Get<LocalizationManager>() == null) Manager.RegisterManager<LocalizationManager>(GlobalGroup);
        Manager.Init(null);
        var text = Manager.Get<LocalizationManager>()?.Get("StorageFull", "Common") ?? "StorageFull";
        ui.CreateWindow("MessageBox", true, new object?[] { text, (Action)Quit });
    }

    public void Quit()
    {
        Log.Info("Launcher QuitGame");
        Application.Quit();
    }

    /// <summary>Destroys the clearing camera of the launcher's object, when there is one.</summary>
    public void RemoveCamera()
    {
        var camera = GetComponent<Camera>();
        if (camera != null) Destroy(camera);
        Enter(StartupPhase.ClearingCameraRemoved);
    }

    // ---- the start-up sequence ----

    protected override void Start()
    {
        // Read before the filter narrows, so that a warning about unreadable stored preferences is seen.
        Preferences.Load();
        Log.FilterLevel = LogType.Error;
        WatchStartup(true);
        Enter(StartupPhase.Starting);

        // Drawn after every other camera, this covers the screen until the game has been entered.
        var camera = AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = Engine.Color.Black;
        camera.Depth = 2147483648f;

        SceneObject.KeepAcrossScenes();
        AddComponent<SimpleMgrContainer>();

        VersionCheck();
        PrepareLauncherEnv(SceneObject, () =>
        {
            OnInitLaunchManager();
            LauncherStart();
        });
        OnStart();
    }

    /// <summary>Registers and initialises the core services, reads the init files and calls <paramref name="finish"/>.</summary>
    protected virtual void PrepareLauncherEnv(SceneObject owner, Action finish)
    {
        ArgumentNullException.ThrowIfNull(finish);
        OnInitPreLaunchManager();

        Manager.RegisterManager<CoroutineManager>(GlobalGroup);
        Manager.RegisterManager<SchedularManager>(GlobalGroup);
        Manager.RegisterManager<AssetsManager>(GlobalGroup);
        Manager.RegisterManager<GameSettings>(GlobalGroup);
        Manager.RegisterManager<IOCContainer>(GlobalGroup);
        Manager.RegisterManager<EventManager>(GlobalGroup);
        Manager.RegisterManager<UIManager>(GlobalGroup);
        InitPass();

        var container = Manager.GetMgrContainer()!;
        var ioc = Manager.Get<IOCContainer>();
        var settings = Manager.Get<GameSettings>();
        // From now on every service is injected just before its Init.
        if (ioc != null) container.userInitFunc = ioc.Injecting;

        int values = LoadInitFile(SystemInitFile, ioc, settings) + LoadInitFile(AppInitFile, ioc, settings);
        settings?.Set("openAudio", true);
        AppParams.loadFromBundles = true;
        Enter(StartupPhase.EnvironmentPrepared, $"{values} init values read");
        finish();
    }

    // A missing file yields nothing; a file that cannot be read is logged and skipped, and start-up goes on.
    private static int LoadInitFile(string name, IOCContainer? ioc, GameSettings? settings)
    {
        OrderedDictionary<string, string>? values;
        try
        {
            values = InitFileHandler.Load(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Init file {name} could not be read ({e.Message}); its values are skipped.");
            return 0;
        }
        if (values == null) return 0;
        foreach (var (key, value) in values)
        {
            ioc?.Bind(key, value);
            settings?.Set(key, value);
        }
        return values.Count;
    }

    /// <summary>Builds and runs the loading chain.</summary>
    private void LauncherStart()
    {
        if (Phase == StartupPhase.Failed) return;
        var loading = new LoadingTask();
        _loading = loading;
        int step = 0;
        Action Done(string what)
        {
            int n = ++step;
            return () => Emit(string.Format(CultureInfo.InvariantCulture, "loading step {0} ({1}) done, progress {2:0.0##}", n, what, loading.Progress));
        }

        loading.AddTask(ParseIResource(), Done("catalogue"));
        loading.AddTask(() =>
        {
            OnInitLaunchManager();
            InitPass();
        }, Done("launch services"));
        foreach (var task in _tasks)
        {
            var finish = task.finish;
            Action doneTask = Done("launch task");
            Action both = () =>
            {
                finish?.Invoke();
                doneTask();
            };
            loading.AddTask(task.action, both);
            loading.AddTask(task.co, both);
        }
        loading.AddTask(() =>
        {
            OnInitGameManager();
            InitPass();
        }, Done("game services"));
        loading.AddTask(InitLuaEnv, Done("script environment"));
        loading.AddTask(PreloadIngameHuds(), Done("pre-warm"));
        _chainBuilt = true;
        Enter(StartupPhase.LoadingChainRunning, string.Format(CultureInfo.InvariantCulture, "{0} steps", loading.Count()));
        loading.Run(OnLaunchFinished);
    }

    /// <summary>The catalogue step: parses the content bundles' catalogue when content comes from bundles.</summary>
    private IEnumerator ParseIResource()
    {
        if (!AppParams.loadFromBundles) yield break;
        var assets = Manager.Get<AssetsManager>();
        var parser = new BundlesParser();
        yield return parser.Parse(OnParseBundleFinish);
        // Without the catalogue nothing can be loaded (no window table, no scripts): going on would
        // report a start-up that cannot work as a success.
        if (assets == null || !parser.CatalogueLoaded)
        {
            StopStartup("the content catalogue could not be read");
            yield break;
        }
        assets.AddParser(parser);
    }

    /// <summary>
    /// Stops start-up: the loading chain ends, the reason is logged and shown on the screen (over
    /// the update screen, which is closed), and the installed content is checked at the next start.
    /// The program stays on this screen until it is closed, and then reports the failure (the
    /// desktop program with a non-zero exit code).
    /// </summary>
    private void StopStartup(string reason)
    {
        Enter(StartupPhase.Failed, reason);
        StopReason = reason;
        Log.Error("Start-up stopped: " + reason + ".");
        _loading?.Stop();
        ContentRepair.Request("start-up stopped: " + reason);
        VersionUpdateUtil.resUpdateManager?.Clear();
        var label = GetComponent<ScreenLabel>() ?? AddComponent<ScreenLabel>();
        label.Text = StopMessage(reason);
        label.Position = new System.Numerics.Vector2(40, 40);
        label.FontSize = 24;
        label.Color = Engine.Color.White;
    }

    /// <summary>The text shown when start-up stops.</summary>
    public static string StopMessage(string reason) =>
        "The game cannot start: " + reason + ".\n\nClose it and start it again: its content is checked and repaired then.";

    /// <summary>Adds the frame-rate component once the bundle catalogue has been parsed.</summary>
    private void OnParseBundleFinish()
    {
        if (GetComponent<FPS>() == null) AddComponent<FPS>();
    }

    /// <summary>The script step: starts the script environment and runs the entry script.</summary>
    private void InitLuaEnv()
    {
        // The desktop host writes engine errors to its own console; there is no separate engine
        // console to make visible here.
        var lua = Manager.Get<LuaManager>();
        if (lua == null) return;
        lua.Run();
        lua.DoFile(LuaManager.MainScript);
    }

    /// <summary>The pre-warm step: parks the in-battle interface templates in the recycler's "DontDestroy" group.</summary>
    private IEnumerator PreloadIngameHuds()
    {
        // The client pre-warms no in-battle template, so only the recycler's enabling runs.
        var recycler = Manager.Get<PrefabRecycler>();
        if (recycler == null) yield break;
        yield return recycler.AsyncEnableRecycler(PrefabRecycler.DontDestroy);
    }

    private void OnLaunchFinished()
    {
        var ui = Manager.Get<UIManager>();
        if (ui != null)
        {
            ui.Terminate();
            ui.Init();
            ui.LoadWindowXML(GetGameWindowXMLPath());
        }
        OnEnterGame();
        Enter(StartupPhase.GameEntered);
        Invoke(RemoveCamera, 1f);
        StartRoutine(EndStartupWatch());
    }

    // ---- damaged content seen while starting ----

    // Any error while the client starts (a script that does not compile, a window table, template
    // or language file that does not read, an asset whose bytes are damaged) may come from the
    // installed content, which a start cannot tell from a fault of its own. The next start then
    // checks the installed files against the packaged list and copies the damaged ones again; a
    // start without errors checks nothing.
    private void WatchStartup(bool on)
    {
        Log.MessageReceived -= OnStartupLine;
        _watchingStartup = on;
        if (on) Log.MessageReceived += OnStartupLine;
    }

    private void OnStartupLine(string message, string stackTrace, LogType type)
    {
        if (!_watchingStartup || _startupError != null) return;
        if (type is LogType.Error or LogType.Exception or LogType.Assert) _startupError = message;
    }

    /// <summary>The game's windows have their first frames after entry; errors after that are the game's own.</summary>
    private IEnumerator EndStartupWatch()
    {
        yield return null;
        yield return null;
        RequestRepairAfterStartupError();
        WatchStartup(false);
    }

    protected override void Update() => RequestRepairAfterStartupError();

    private void RequestRepairAfterStartupError()
    {
        if (_startupError == null || _startupRepairAsked) return;
        _startupRepairAsked = true;
        string first = _startupError.Split('\n', 2)[0];
        if (first.Length > 200) first = first[..200] + "…";
        string? folder = Assets.GetBundleFolder();
        ContentRepair.Request("start-up logged an error: " + first, folder == null ? null : folder + Utility.GetPlatformName());
    }

    protected override void OnDestroy() => WatchStartup(false);

    /// <summary>
    /// Runs an all-groups initialisation pass. Its result is not acted on: a pass that fails has
    /// dropped its services and logged which one refused (see <see cref="SimpleMgrContainer.Init"/>),
    /// and start-up goes on without them.
    /// </summary>
    private static void InitPass() => Manager.Init(null);

    private void Enter(StartupPhase phase, string? detail = null)
    {
        if (Phase == StartupPhase.Failed) return;
        Phase = phase;
        Emit(detail == null ? phase.ToString() : phase + ": " + detail);
    }

    private void Emit(string text)
    {
        Log.Info("Launcher: " + text);
        Trace?.Invoke(text);
    }
}
