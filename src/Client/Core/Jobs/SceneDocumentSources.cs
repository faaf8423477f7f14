using Engine;

namespace Common;

/// <summary>
/// The scene documents of the content catalogue ("Scenes/" + name) as scene sources of the
/// engine's loader, so that a scene is loaded by its name like any other. A scene's companions it
/// names by content path (its navigation mesh) come through the asset manager too; every asset the
/// build took is released once the scene is built.
/// </summary>
public static class SceneDocumentSources
{
    public const string Folder = "Scenes/";

    /// <summary>Registers a source for every scene document in the catalogue that no source has yet; returns how many.</summary>
    public static int RegisterCatalogue()
    {
        int count = 0;
        foreach (var key in Manifest.amap.Keys)
        {
            if (!key.StartsWith(Folder, StringComparison.Ordinal) || key.Length == Folder.Length) continue;
            var name = key[Folder.Length..];
            if (SceneSources.Find(name) != null) continue;
            SceneSources.Register(name, _ => Build(name));
            count++;
        }
        return count;
    }

    /// <summary>Builds the scene's document into the scene being loaded (it is the active one).</summary>
    public static void Build(string name)
    {
        var assets = Manager.Get<AssetsManager>();
        if (assets == null)
        {
            Log.Error($"Scene '{name}' cannot be built: there is no asset manager.");
            return;
        }
        var path = Folder + name;
        var document = assets.Load<TextAsset>(path);
        if (document == null)
        {
            Log.Error($"Scene '{name}' cannot be built: its document {path} is not in the content.");
            return;
        }
        var taken = new List<string> { path };
        try
        {
            SceneDocument.Build(document.Text, name, contentPath =>
            {
                var asset = assets.Load<TextAsset>(contentPath);
                if (asset == null) return null;
                taken.Add(contentPath);
                return asset.Bytes;
            });
        }
        finally
        {
            foreach (var p in taken) assets.Release(p);
        }
    }
}
