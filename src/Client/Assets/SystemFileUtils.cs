/*
 * Collects directories and files into a list the caller supplies and cuts keys out of paths; a
 * null list or a missing directory adds nothing and raises no error.
 */
using System.Text.RegularExpressions;

namespace Common;

/// <summary>File and path helpers of the asset layer.</summary>
public static class SystemFileUtils
{
    public static void GetDirs(List<string>? result, string path, bool recursive)
    {
        if (result == null || !Directory.Exists(path)) return;
        foreach (var dir in Directory.GetDirectories(path))
        {
            result.Add(dir);
            if (recursive) GetDirs(result, dir, true);
        }
    }

    public static void GetFiles(List<string>? result, string path, string searchPattern)
    {
        if (result == null || !Directory.Exists(path)) return;
        // The pattern is a regular expression tested against the path as returned, not a wildcard;
        // an empty one accepts every file.
        Regex? regex = string.IsNullOrEmpty(searchPattern) ? null : new Regex(searchPattern, RegexOptions.None, TimeSpan.FromSeconds(1));
        foreach (var file in Directory.GetFiles(path, "*", SearchOption.AllDirectories))
        {
            if (regex == null || regex.IsMatch(file)) result.Add(file);
        }
    }

    /// <summary>The text between the first occurrence of <paramref name="filter"/> or '.' and the next one.</summary>
    public static string GetReletivePath(string filter, string path)
    {
        // With the filter "Assets/Res/", the path "Assets/Res/ui/icon.png" splits into an empty
        // part, "ui/icon" and "png", and part 1 is "ui/icon"; a path with neither separator gives
        // an empty string.
        var parts = path.Split(new[] { filter, "." }, StringSplitOptions.None);
        return parts.Length > 1 ? parts[1] : string.Empty;
    }
}
