namespace Engine;

/// <summary>
/// Requests to save the next drawn frame as a picture. A windowed backend takes the request
/// while drawing; headless runs keep the latest request unanswered.
/// </summary>
public static class ScreenCapture
{
    private static string? _pending;

    /// <summary>The path of the latest request, answered or not.</summary>
    public static string? LastRequested { get; private set; }

    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _pending = path;
        LastRequested = path;
    }

    /// <summary>Backend side: the pending request, taken away.</summary>
    public static string? TakePending()
    {
        var path = _pending;
        _pending = null;
        return path;
    }

    public static void Reset()
    {
        _pending = null;
        LastRequested = null;
    }
}
