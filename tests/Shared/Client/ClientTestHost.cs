using Common;
using Engine;

namespace TestSupport;

/// <summary>
/// A headless client for tests: the engine host of <see cref="EngineTestHost"/> (told the game's
/// layers, shader names and product name, as every host of the client's suites is) plus the
/// client's process-wide state reset before and after every run. Two ways to use it:
/// <list type="bullet">
/// <item>Boot the real launcher on the content the build made (<see cref="Boot"/>), exactly as
/// the desktop program starts once its content update is done.</item>
/// <item>Build just the services a test needs in a service container of its own
/// (<see cref="Use{T}(T)"/>, <see cref="Add{T}"/>, <see cref="InitServices"/>). A test double is a
/// subclass of the real service or implements the interface its callers ask for; registered
/// before the real ones, it is the one every <c>Manager.Get</c> finds.</item>
/// </list>
/// </summary>
internal class ClientTestHost : EngineTestHost
{
    private SceneObject? _servicesObject;

    public ClientTestHost(int frameRate = 50, string? builtinFolder = null, string? dataFolder = null)
        : base(frameRate, builtinFolder, dataFolder)
    {
    }

    /// <summary>The content the build made (bundles, catalogue, tables) beside the test assembly.</summary>
    public static string BuiltContent => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The launcher after <see cref="Boot"/>.</summary>
    public Startup? Launcher { get; private set; }

    /// <summary>The test's own service container (made on first use).</summary>
    public SimpleMgrContainer Container
    {
        get
        {
            if (_servicesObject == null || _servicesObject.IsDestroyed)
            {
                _servicesObject = new SceneObject("Services");
                _servicesObject.KeepAcrossScenes();
                _servicesObject.AddComponent<SimpleMgrContainer>();
            }
            return _servicesObject.GetComponent<SimpleMgrContainer>()!;
        }
    }

    /// <summary>The scene object that carries the test's container and its component services.</summary>
    public SceneObject ServicesObject => Container.SceneObject;

    /// <summary>Registers a ready service (a double, usually) in the group "global"; it is found before services registered later.</summary>
    public T Use<T>(T service) where T : class, IManager
    {
        Container.RegisterManager(service, "global");
        return service;
    }

    /// <summary>Registers a service by type, made by the container as the launcher's are.</summary>
    public T Add<T>() where T : class, IManager
    {
        Container.RegisterManager<T>("global");
        return Container.GetManager<T>() ?? throw new InvalidOperationException("The container could not make " + typeof(T).Name + ".");
    }

    /// <summary>Initialises every pending service of the test's container.</summary>
    public bool InitServices() => Container.Init(null);

    /// <summary>
    /// Starts the real launcher on the built content (downloaded content off, as with
    /// "--no-update") and steps until the game is entered and its first stage (the start-up
    /// stage) has been entered, or start-up fails; returns the launcher. A test that needs the
    /// frames before that passes <paramref name="untilEntered"/> false and steps itself. A test of
    /// damaged content passes a <paramref name="content"/> folder of its own (a copy of the built one).
    /// </summary>
    public Startup Boot(int maxFrames = 600, bool untilEntered = true, string? content = null)
    {
        AppParams.OpenDlc = false;
        Application.PackagedContentPath = content ?? BuiltContent;
        var entry = new SceneObject("Entry");
        Launcher = entry.AddComponent<Startup>();
        if (untilEntered)
        {
            var launcher = Launcher;
            bool ended = StepUntil(() => launcher.Phase is AppLauncher.StartupPhase.GameEntered
                or AppLauncher.StartupPhase.ClearingCameraRemoved or AppLauncher.StartupPhase.Failed, maxFrames);
            Assert.True(ended, "start-up did not end within " + maxFrames + " frames (phase " + launcher.Phase + ")");
            if (launcher.Phase != AppLauncher.StartupPhase.Failed)
            {
                // The first stage is prepared over frames after game entry; windows a test opens
                // before it is entered would be hidden by the stage's own windows.
                bool staged = StepUntil(() => Manager.Get<StageManager>() is { } stages && stages.Stages.Count > 0, maxFrames);
                Assert.True(staged, "the first stage was not entered within " + maxFrames + " frames");
            }
        }
        return Launcher;
    }

    /// <summary>Copies the built content into <paramref name="folder"/> (to damage a file of it).</summary>
    public static string CopyBuiltContent(string folder)
    {
        foreach (var file in Directory.GetFiles(BuiltContent, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(folder, Path.GetRelativePath(BuiltContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        return folder;
    }

    protected override void OnHostStarted() => ClientRuntime.Reset();

    protected override void OnRunEnded()
    {
        _servicesObject = null;
        Launcher = null;
        ClientRuntime.Reset();
        AppParams.OpenDlc = true;
        Application.PackagedContentPath = BuiltContent;
    }
}
