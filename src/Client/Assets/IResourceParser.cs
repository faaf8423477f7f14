using System.Collections;
using Engine;

namespace Common;

/// <summary>A source of content that the asset manager asks, by priority, for a path.</summary>
public abstract class IResourceParser
{
    public int searchPriority;

    /// <summary>Prepares the parser over frames and calls <paramref name="finish"/> when ready.</summary>
    public abstract IEnumerator Parse(Action? finish);

    /// <summary>Loads the record as the type over frames and then calls <paramref name="cb"/> with the result.</summary>
    public abstract IEnumerator LoadAsyncIEnumerator(Action<EngineObject?>? cb, FileItem file, Type type);

    public virtual FileItem? GetFileItem(string path, Type? type) => null;
    public virtual EngineObject? Load(FileItem file, Type type) => null;
    public virtual void UnLoad(FileItem file)
    {
    }

    public virtual void Terminate()
    {
    }
}

/// <summary>Answers from the catalogue of the content bundles and loads through the asset store.</summary>
public class BundlesParser : IResourceParser
{
    public const string RefToResources = "RefToResources/";

    public Dictionary<string, SprInfo> _sprite_config = new(StringComparer.Ordinal);

    /// <summary>The result of opening the store and its catalogue in the first step (false until then).</summary>
    public bool CatalogueLoaded { get; private set; }

    public override IEnumerator Parse(Action? finish)
    {
        CatalogueLoaded = Assets.Initialize();
        yield return null;
        searchPriority = 10;
        finish?.Invoke();
        InitAltlasConfig();
    }

    public override FileItem? GetFileItem(string path, Type? type)
    {
        if (type == typeof(Sprite) && _sprite_config.TryGetValue(path, out var info))
        {
            var atlasKey = SystemFileUtils.GetReletivePath(Manifest.SourceRoot, info.atlas_path);
            var atlas = Assets.GetFileItem(atlasKey);
            if (atlas == null) return null;
            return new FileItem
            {
                bundleName = atlas.bundleName,
                assetsPath = info.name,
                relativePath = info.path,
                type = atlas.type,
                resourceParser = this,
            };
        }
        var item = Assets.GetFileItem(path);
        if (item != null) item.resourceParser = this;
        return item;
    }

    public override EngineObject? Load(FileItem file, Type type) => Assets.Load(file, type).asset;

    public override IEnumerator LoadAsyncIEnumerator(Action<EngineObject?>? cb, FileItem file, Type type)
    {
        var record = Assets.LoadAsync(file, type);
        yield return record;
        cb?.Invoke(record.asset);
    }

    public override void UnLoad(FileItem file) => Assets.Unload(file);

    public override void Terminate() => Assets.Unload();

    /// <summary>Builds the sprite map from the atlas configuration; a missing configuration leaves it empty.</summary>
    public void InitAltlasConfig()
    {
        var file = GetFileItem(AtlasConfig.CataloguePath, null);
        TextAsset? text = null;
        if (file == null)
        {
            Log.Error("atlas config not exist: " + AtlasConfig.CataloguePath);
        }
        else
        {
            text = Load(file, typeof(TextAsset)) as TextAsset;
            if (text == null) Log.Error("atlas config cannot be loaded: " + AtlasConfig.CataloguePath);
        }
        var bySpritePath = AtlasConfig.ToSpritConfig(AtlasConfig.LoadAtlasConfig(text));
        _sprite_config = FilterRefSprites(bySpritePath ?? new Dictionary<string, SprInfo>());
    }

    /// <summary>The sprites below "RefToResources/", keyed by their path after it without the extension; a repeated key keeps the first.</summary>
    public Dictionary<string, SprInfo> FilterRefSprites(Dictionary<string, SprInfo> config)
    {
        var result = new Dictionary<string, SprInfo>(StringComparer.Ordinal);
        foreach (var pair in config)
        {
            if (!pair.Key.Contains(RefToResources, StringComparison.Ordinal)) continue;
            var key = SystemFileUtils.GetReletivePath(RefToResources, pair.Key);
            if (!result.TryAdd(key, pair.Value)) Log.Warning("atlas config has the sprite key twice, the first is kept: " + key);
        }
        return result;
    }
}

/// <summary>Answers every path from the program's built-in resources.</summary>
public class ResourceParser : IResourceParser
{
    public override IEnumerator Parse(Action? finish)
    {
        yield return null;
        searchPriority = 1;
        finish?.Invoke();
    }

    public override FileItem? GetFileItem(string path, Type? type) => new() { relativePath = path, resourceParser = this };

    public override EngineObject? Load(FileItem file, Type type)
    {
        if (type != typeof(TextAsset) && type != typeof(EngineObject)) return null;
        var bytes = BuiltinResources.LoadBytes(file.relativePath);
        return bytes == null ? null : new TextAsset(file.relativePath, bytes);
    }

    public override IEnumerator LoadAsyncIEnumerator(Action<EngineObject?>? cb, FileItem file, Type type)
    {
        cb?.Invoke(Load(file, type));
        yield return null;
    }
}
