using Engine;

namespace Common;

/// <summary>
/// Remembers that the installed content must be checked at the next start: a small marker file in
/// the persistent folder, written when the installed catalogue, bundle manifest or a bundle cannot
/// be read, or when start-up stopped, and removed once the check has passed. The update checks the
/// installed files against the packaged file list only while the marker is there, so a normal
/// start pays one look for a file.
/// </summary>
public static class ContentRepair
{
    public const string MarkerName = "content-check.txt";

    public static string MarkerPath => Path.Combine(Application.PersistentDataPath, MarkerName);

    /// <summary>Whether a check of the installed content is due.</summary>
    public static bool IsRequested => File.Exists(MarkerPath);

    /// <summary>
    /// Asks for a check at the next start, with the reason kept in the marker. Only content read
    /// from the persistent folder with downloaded content on can be checked: a failed read of
    /// <paramref name="failedPath"/> elsewhere (the packaged content) asks for nothing.
    /// </summary>
    public static void Request(string reason, string? failedPath = null)
    {
        if (!AppParams.OpenDlc) return;
        if (failedPath != null && !IsInstalled(failedPath)) return;
        if (IsRequested) return;
        try
        {
            AtomicFile.WriteAllText(MarkerPath, ContentPaths.Printable(reason) + "\n");
            Log.Warning("The installed content is checked at the next start: " + reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The request to check the installed content could not be stored at " + MarkerPath + ": " + e.Message);
        }
    }

    /// <summary>The check has passed: the marker goes.</summary>
    public static void Clear()
    {
        try
        {
            if (File.Exists(MarkerPath)) File.Delete(MarkerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The content check marker " + MarkerPath + " could not be removed: " + e.Message);
        }
    }

    private static bool IsInstalled(string path)
    {
        try
        {
            string installed = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, Utility.AssetBundlesOutputPath)) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(path).StartsWith(installed, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
