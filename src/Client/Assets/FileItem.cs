namespace Common;

/// <summary>One catalogue record: where the asset of a content path lives.</summary>
public class FileItem
{
    public string relativePath = string.Empty;
    public string assetsPath = string.Empty;
    public string? bundleName;
    public string spriteName = string.Empty;

    /// <summary>The asset type of the latest lookup of this record (none for a release lookup).</summary>
    public Type? type;

    public IResourceParser? resourceParser;

    public override string ToString() => relativePath + " -> " + bundleName + ":" + assetsPath;
}
