
namespace Common;

/// <summary>
/// The resource catalogue ("Manifest.txt"): a line holding ':' starts the section of the bundle
/// named by the text before it; any other non-empty line, leading tabs removed, is an asset's
/// source path; paths under "Assets/Res/" are catalogued under the path after it without the
/// extension.
/// </summary>
public class Manifest
{
    public const string SourceRoot = "Assets/Res/";

    public static readonly Dictionary<string, FileItem> amap = new(StringComparer.Ordinal);

    public void Init() => amap.Clear();

    public void Load(TextReader reader)
    {
        Init();
        string? bundleName = null;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            if (colon >= 0)
            {
                bundleName = line[..colon];
                continue;
            }
            var path = line.TrimStart('\t');
            var key = KeyOf(path);
            if (key == null) continue;
            amap[key] = new FileItem { relativePath = key, assetsPath = path, bundleName = bundleName };
        }
    }

    /// <summary>
    /// The catalogue key of a source path that holds "Assets/Res/": its characters from index 11 (the
    /// length of "Assets/Res/", counted from the start of the path wherever the root stands in it) up
    /// to the last '.'; a path with no '.' after index 11 keeps the rest. Null for other paths.
    /// </summary>
    public static string? KeyOf(string path)
    {
        if (!path.Contains(SourceRoot, StringComparison.Ordinal)) return null;
        int start = SourceRoot.Length;
        int dot = path.LastIndexOf('.');
        return dot >= start ? path[start..dot] : path[start..];
    }

    public FileItem? GetFileItem(string path)
    {
        if (path == null) return null;
        return amap.TryGetValue(path, out var item) ? item : null;
    }
}
