namespace Engine;

/// <summary>Starts and resets the engine's process-wide state; used by the hosts.</summary>
public static class EngineRuntime
{
    /// <summary>
    /// Forgets every object, callback, clock, queued message, registered scene source, hot-fix
    /// entry and installed backend, and the game's product name, layers and shader names, as at
    /// program start; the platform goes back to the desktop's. The persistent and packaged-content
    /// folders stay as they are; the host sets the built-in folder, what its options say of the
    /// game and its backends again after this.
    /// </summary>
    public static void Reset()
    {
        SceneManager.DestroyEverything();
        PhysicsWorld.Reset();
        Transform.ResetChanges();
        Layers.Reset();
        Shader.Reset();
        NavMesh.Reset();
        EngineLoop.Reset();
        Routines.Reset();
        JobPools.Reset();
        AnimationPass.Reset();
        SceneManager.Reset();
        SceneSources.Clear();
        Camera.ResetAll();
        Renderer.ResetAll();
        DebugDraw.Reset();
        ScreenLabel.ResetAll();
        ShaderGlobals.Reset();
        QualitySettings.Reset();
        Time.Reset();
        Input.Reset();
        Cursor.Reset();
        Touches.Reset();
        Screen.Reset();
        Application.Reset();
        MainThread.Reset();
        Preferences.Reset();
        DeviceInfo.Reset();
        StoredFiles.Reset();
        Log.Reset();
        UI.CanvasManager.Reset();
        UI.FontEngine.Reset();
        AudioListener.ResetAll();
        AudioDevice.Reset();
        BuiltinResources.Reset();
        Gui.Reset();
        ScreenCapture.Reset();
        Scripting.HotfixRegistry.Clear();
        Platform.Install(new Platform());
        MainThread.Claim();
    }

    /// <summary>
    /// Starts a host's run: everything reset, then what the options say of the program (its name,
    /// its folders, the game's layers and shader names).
    /// </summary>
    internal static void Start(HostOptions options)
    {
        Reset();
        Application.ProductName = string.IsNullOrEmpty(options.ProductName) ? Application.DefaultProductName : options.ProductName;
        if (options.PersistentDataPath != null) Application.PersistentDataPath = options.PersistentDataPath;
        if (options.PackagedContentPath != null) Application.PackagedContentPath = options.PackagedContentPath;
        if (options.BuiltinPath != null) BuiltinResources.Root = options.BuiltinPath;
        Layers.Apply(options);
        Shader.Apply(options);
    }
}

/// <summary>Options a host starts with.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The program's name: the user data folder is named after it, and the window shows it unless <see cref="Title"/> is set.</summary>
    public string ProductName { get; set; } = Application.DefaultProductName;

    /// <summary>The window's title; null shows the product name.</summary>
    public string? Title { get; set; }

    /// <summary>The game's object layers by number (1 to 31; layer 0 is always "Default").</summary>
    public Dictionary<int, string> LayerNames { get; } = new();

    /// <summary>Pairs of layers whose bodies and colliders pass through each other.</summary>
    public List<(int LayerA, int LayerB)> IgnoredCollisions { get; } = new();

    /// <summary>
    /// Shader names the game's content uses, each with the engine shader it is drawn as (it declares
    /// what that one declares, and keeps its own name on materials).
    /// </summary>
    public Dictionary<string, string> ShaderNames { get; } = new(StringComparer.Ordinal);

    /// <summary>Writable user folder; null keeps the default.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>Folder of packaged content; null keeps the default.</summary>
    public string? PackagedContentPath { get; set; }

    /// <summary>Folder of built-in resources; null keeps the default.</summary>
    public string? BuiltinPath { get; set; }

    /// <summary>Quit after this many frames (0: run until asked to quit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Save a picture of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    public int TargetFrameRate { get; set; } = 60;
}
