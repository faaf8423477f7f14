namespace Engine;

/// <summary>Starts and resets the engine's process-wide state; used by the hosts.</summary>
public static class EngineRuntime
{
    /// <summary>
    /// Forgets every object, callback, clock, queued message, registered scene source, hot-fix
    /// entry and installed backend, as at program start; the platform goes back to the
    /// desktop's. The persistent and packaged-content folders stay as they are; the host sets the
    /// built-in folder and its backends again after this.
    /// </summary>
    public static void Reset()
    {
        SceneManager.DestroyEverything();
        PhysicsWorld.Reset();
        NavMesh.Reset();
        EngineLoop.Reset();
        Routines.Reset();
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
        Log.Reset();
        UI.CanvasManager.Reset();
        AudioListener.ResetAll();
        AudioDevice.Reset();
        BuiltinResources.Reset();
        Gui.Reset();
        ScreenCapture.Reset();
        Scripting.HotfixRegistry.Clear();
        Platform.Install(new Platform());
        MainThread.Claim();
    }
}

/// <summary>Options a host starts with.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Korvane";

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
