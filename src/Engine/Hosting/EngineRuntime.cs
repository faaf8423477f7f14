namespace Engine;

/// <summary>Starts and resets the engine's process-wide state; used by the hosts.</summary>
public static class EngineRuntime
{
    /// <summary>
    /// Forgets every object, callback, clock and queued message, as at program start. Folders
    /// set by the host stay as they are.
    /// </summary>
    public static void Reset()
    {
        SceneManager.DestroyEverything();
        EngineLoop.Reset();
        Routines.Reset();
        SceneManager.Reset();
        Camera.ResetAll();
        MeshRenderer.ResetAll();
        ScreenLabel.ResetAll();
        ShaderGlobals.Reset();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Application.Reset();
        MainThread.Reset();
        Preferences.Reset();
        DeviceInfo.Reset();
        Log.Reset();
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
