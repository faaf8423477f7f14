using Common;
using Engine;

/// <summary>The atlas configuration for scripts and the content-path cutters.</summary>
public static partial class Util
{
    public static Dictionary<string, List<SprInfo>> LoadAtlasConfig(TextAsset? asset) => AtlasConfig.LoadAtlasConfig(asset);

    public static Dictionary<string, SprInfo>? ToSpritConfig(Dictionary<string, List<SprInfo>>? config) => AtlasConfig.ToSpritConfig(config);

    /// <summary>The part after "Resources/" up to the first ".": Assets/Resources/UI/icon.png gives UI/icon.</summary>
    public static string GetResourcePath(string path) =>
        path.Split("Resources/", StringSplitOptions.RemoveEmptyEntries)[1].Split('.', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>"Assets/" and the part after "Assets/": D:/game/Assets/Res/a.png gives Assets/Res/a.png.</summary>
    public static string GetAssetPath(string path) => "Assets/" + path.Split("Assets/", StringSplitOptions.RemoveEmptyEntries)[1];

    /// <summary>
    /// The content path of a file of the data folder: the part after "Res/" without its extension.
    /// A path below the data folder is cut after that folder first, so a "Res/" inside the install
    /// folder's own path (".../GameRes/...") cannot shift the result.
    /// </summary>
    public static string GetResReactivePath(string path)
    {
        string prefix = DataFolder + "/Res/";
        string rest = path.StartsWith(prefix, StringComparison.Ordinal)
            ? path[prefix.Length..]
            : path.Split("Res/", StringSplitOptions.RemoveEmptyEntries)[1];
        int dot = rest.LastIndexOf('.');
        if (dot < 0) throw new ArgumentException("the path has no extension: " + path, nameof(path));
        return rest[..dot];
    }
}
