namespace TableCompiler;

/// <summary>
/// What the built content holds, by content path: the path of an asset below the content folder
/// (which stands for "Assets/Res/"), '/' separated, without its extension, compared exactly, as the
/// client's catalogue keys its assets. Sprites packed into atlases are kept apart, by the content path
/// of their image, since they are found as sprites and not as files.
/// </summary>
public sealed class ContentIndex
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// The content path of a file below the content folder: '/' separated, up to its last '.' (the whole
    /// path when it has none), the way the client's catalogue keys an asset.
    /// </summary>
    public static string PathOf(string relativeFile)
    {
        var rel = relativeFile.Replace('\\', '/');
        int dot = rel.LastIndexOf('.');
        return dot >= 0 ? rel[..dot] : rel;
    }

    /// <summary>Adds a file that goes into the built content, with its bytes.</summary>
    public ContentIndex AddFile(string relativeFile, byte[] bytes)
    {
        _files[PathOf(relativeFile)] = bytes;
        return this;
    }

    /// <summary>Adds an image that an atlas packs, so its sprite is found by the image's content path.</summary>
    public ContentIndex AddSprite(string relativeImage)
    {
        _sprites.Add(PathOf(relativeImage));
        return this;
    }

    public bool Has(string contentPath) => _files.ContainsKey(contentPath);

    public bool HasSprite(string contentPath) => _sprites.Contains(contentPath);

    /// <summary>The bytes of the asset at the content path, or null when the content has none.</summary>
    public byte[]? Bytes(string contentPath) => _files.TryGetValue(contentPath, out var bytes) ? bytes : null;
}
