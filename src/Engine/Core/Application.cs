using System.Runtime.InteropServices;

namespace Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}

/// <summary>Program-wide facts and folders.</summary>
public static class Application
{
    /// <summary>The product name until a host names the program (<see cref="HostOptions.ProductName"/>).</summary>
    public const string DefaultProductName = "Game";

    private static string? _persistentDataPath;
    private static string? _packagedContentPath;

    public static event Action? Quitting;

    /// <summary>Writable per-user folder (stored preferences, downloaded content, logs).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = value;
    }

    /// <summary>Read-only content shipped with the program.</summary>
    public static string PackagedContentPath
    {
        get => _packagedContentPath ??= Path.Combine(AppContext.BaseDirectory, "Content");
        set => _packagedContentPath = value;
    }

    /// <summary>Folder the program runs from.</summary>
    public static string DataPath => AppContext.BaseDirectory;

    public static RuntimePlatform Platform =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? RuntimePlatform.WindowsPlayer
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The program's name; the folder under the user's data folder where it keeps its files is named after it.</summary>
    public static string ProductName { get; internal set; } = DefaultProductName;

    public static bool IsHeadless { get; internal set; } = true;
    public static int TargetFrameRate { get; set; } = 60;
    public static bool RunInBackground { get; set; }
    public static string Version { get; set; } = "1.0.0";
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Opens an absolute http or https address with the system's handler; other texts are refused.</summary>
    public static bool OpenURL(string url) => Engine.Platform.Current.OpenUrl(url);

    internal static void RaiseQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "userdata");
        return Path.Combine(root, ProductName);
    }

    internal static void Reset()
    {
        Quitting = null;
        QuitRequested = false;
        ProductName = DefaultProductName;
        TargetFrameRate = 60;
        RunInBackground = false;
    }
}

public struct Resolution
{
    public int Width;
    public int Height;
    public int RefreshRate;

    public Resolution(int width, int height, int refreshRate)
    {
        Width = width;
        Height = height;
        RefreshRate = refreshRate;
    }

    public override readonly string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}

/// <summary>The window or virtual screen the client draws on.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; internal set; } = 96f;
    public static bool FullScreen { get; internal set; }
    public static Resolution CurrentResolution => new(Width, Height, Application.TargetFrameRate);

    /// <summary>Never let the screen sleep; nothing to do on a desktop.</summary>
    public static bool NeverSleep { get; set; }

    /// <summary>Raised when a resolution change is asked for; the windowed host applies it.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        ResolutionRequested?.Invoke(width, height, fullScreen);
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    /// <summary>Host side: the size the window really has.</summary>
    public static void SetActualSize(int width, int height)
    {
        if (width > 0) Width = width;
        if (height > 0) Height = height;
    }

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        FullScreen = false;
        NeverSleep = false;
        ResolutionRequested = null;
    }
}
