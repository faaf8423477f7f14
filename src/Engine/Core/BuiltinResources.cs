namespace Engine;

/// <summary>
/// Resources shipped inside the program, outside the content bundles: files under the
/// "Builtin" folder beside the program, addressed by path without extension.
/// </summary>
public static class BuiltinResources
{
    private static readonly string[] Extensions = { "", ".txt", ".bytes", ".json", ".xml" };
    private static string? _root;

    public static string Root
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "Builtin");
        set => _root = value;
    }

    /// <summary>The bytes of a built-in resource, or null when there is none.</summary>
    public static byte[]? LoadBytes(string name)
    {
        var path = Resolve(name);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The text (UTF-8, byte-order mark dropped) of a built-in resource, or null.</summary>
    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    public static bool Exists(string name) => Resolve(name) != null;

    private static string? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Names are relative paths inside the built-in folder; anything leaving it is not a resource.
        string root = Path.GetFullPath(Root);
        foreach (var ext in Extensions)
        {
            string full = Path.GetFullPath(Path.Combine(root, name + ext));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    internal static void Reset() => _root = null;
}
