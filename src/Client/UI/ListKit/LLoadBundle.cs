/*
 * Holds opened bundles by name on one object that outlives scene changes, and answers asset
 * requests from them. LoadAllBundles runs Load as a routine, and its callback marks the point from
 * which assets can be requested; a request made earlier finds no bundle and returns null or an
 * empty array. GetSpritesByName caches whole atlases by path and the untyped LoadAsset caches
 * single assets by bundle and name, while the generic loaders go to the source on every call.
 * UnloadBundles has to clear both caches along with the bundle. Debug mode replaces the bundle
 * lookups with reads of built-in files.
 */
using System.Collections;
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>
/// The toolkit's content-bundle store: loads named bundles from the local resource folder one
/// after another, and serves atlas sprites by name prefix and single assets ("templates") from
/// caches. In debug mode it serves the same requests from the built-in resources (an atlas is a
/// built-in folder of images, one sprite per image) and loads no bundle.
/// </summary>
[NoHotfix]
public class LLoadBundle : Behaviour
{
    /// <summary>
    /// A null value records data that arrived but did not open as a bundle. Load skips such a name
    /// because the key exists, while GetBundleByName reports it as absent.
    /// </summary>
    public Dictionary<string, AssetBundle?> bundles = new(StringComparer.Ordinal);
    private static LLoadBundle? _instance;
    public Dictionary<string, Sprite[]> spritesCache = new(StringComparer.Ordinal);
    public Dictionary<(string Bundle, string Asset), EngineObject> tplCache = new();

    /// <summary>
    /// Makes a new store if the previous object was destroyed; its bundles and caches start empty.
    /// </summary>
    public static LLoadBundle GetInstance()
    {
        if (_instance == null || _instance.IsDestroyed)
        {
            var obj = new SceneObject("LLoadBundle");
            obj.KeepAcrossScenes();
            _instance = obj.AddComponent<LLoadBundle>();
        }
        return _instance;
    }

    private static bool IsDebug => LGameConfig.GetInstance().isDebug;

    /// <summary>
    /// In debug mode, or with no names, callFunc runs before this method returns and progressFunc
    /// is not called, so callers must have their own state ready beforehand.
    /// </summary>
    public void LoadAllBundles(string[] bundle_names, Action callFunc, Action<int>? progressFunc)
    {
        ArgumentNullException.ThrowIfNull(bundle_names);
        ArgumentNullException.ThrowIfNull(callFunc);
        // Nothing to load is done at once, so the caller is never left waiting.
        if (IsDebug || bundle_names.Length == 0)
        {
            callFunc();
            return;
        }
        StartRoutine(Load(bundle_names, callFunc, progressFunc));
    }

    /// <summary>
    /// Fetches one bundle at a time. A failed download is only logged and callFunc still runs at
    /// the end, so its call does not prove that every bundle is there; GetBundleByName tells.
    /// </summary>
    public IEnumerator Load(string[] bundle_names, Action callFunc, Action<int>? progressFunc)
    {
        for (int i = 0; i < bundle_names.Length; i++)
        {
            string name = bundle_names[i];
            if (bundles.ContainsKey(name)) continue;
            Log.Info("bundle name:" + name);
            var download = LDownload.Start(LResUpdate.LOCAL_RES_URL + name);
            yield return download;
            if (download.error.Length == 0)
            {
                bundles[name] = OpenBundle(download, name);
                // Reports the place in the list, not a count of loads: with three names, the
                // second already present, the calls are 1 and 3.
                progressFunc?.Invoke(i + 1);
            }
            else
            {
                Log.Info("bundle error:" + name + " " + download.error);
            }
            // Comes after OpenBundle, which still reads the download's path and bytes.
            download.Dispose();
        }
        callFunc();
    }

    /// <summary>The downloaded data as a bundle, or null (said in the log) when it does not open as one.</summary>
    private static AssetBundle? OpenBundle(LDownload download, string name)
    {
        // A download that already has a local file is opened in place. Otherwise the bytes are
        // written out first, with slashes in the name turned into dashes: "ui/num" becomes the
        // single file "ui-num" in the cache folder.
        string? path = download.LocalPath;
        if (path == null && download.bytes != null)
        {
            // A bundle opens from a file: data fetched over the network is kept in the cache folder.
            path = Path.Combine(LGameConfig.GetInstance().CachingAssetsPath, name.Replace('/', '-'));
            StoredFiles.PrepareWrite(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, download.bytes);
        }
        // Stands only when there is no path to open; otherwise LoadFromFile overwrites it.
        string? error = "no data";
        var bundle = path == null ? null : AssetBundle.LoadFromFile(path, out error);
        if (bundle == null) Log.Error("bundle cannot be opened:" + name + " " + error);
        return bundle;
    }

    public AssetBundle? GetBundleByName(string name) =>
        bundles.TryGetValue(name, out var b) && b != null && !b.IsUnloaded ? b : null;

    /// <summary>
    /// Callers asking for the same pair share one cached object. A miss is not cached, so the same
    /// request can succeed once the bundle is loaded.
    /// </summary>
    public EngineObject? LoadAsset(string bundleName, string assetName)
    {
        var key = (bundleName, assetName);
        if (tplCache.TryGetValue(key, out var cached)) return cached;
        var asset = LoadAsset<EngineObject>(bundleName, assetName);
        if (asset == null)
        {
            Log.Warning("asset not exist! " + bundleName + " " + assetName);
            return null;
        }
        tplCache[key] = asset;
        return asset;
    }

    /// <summary>
    /// In debug mode bundleName plays no part and assetName, cut at its first dot, is the built-in
    /// path. An asset of another type than T comes back as null.
    /// </summary>
    public T? LoadAsset<T>(string bundleName, string assetName) where T : EngineObject
    {
        if (IsDebug) return LoadBuiltin(CutExtension(assetName), typeof(T)) as T;
        var bundle = GetBundleByName(bundleName);
        if (bundle == null)
        {
            Log.Info("bundle not exist! : " + bundleName);
            return null;
        }
        return bundle.LoadAsset(string.Format(System.Globalization.CultureInfo.InvariantCulture, LGameConfig.ASSET_BASE_FORMAT, assetName), typeof(T)) as T;
    }

    public List<EngineObject>? LoadAllAsset(string bundleName, string assetName) => LoadAllAsset<EngineObject>(bundleName, assetName);

    /// <summary>
    /// Null means the bundle is not loaded; an empty list means nothing of type T was found. In
    /// debug mode assetName is the folder, and only its PNG images are read.
    /// </summary>
    public List<T>? LoadAllAsset<T>(string bundleName, string assetName) where T : EngineObject
    {
        if (IsDebug)
        {
            var list = new List<T>();
            foreach (var asset in LoadBuiltinFolder(CutExtension(assetName)))
            {
                if (asset is T t) list.Add(t);
            }
            return list;
        }
        var bundle = GetBundleByName(bundleName);
        if (bundle == null) return null;
        var result = new List<T>();
        foreach (var asset in bundle.LoadAllAssets(typeof(T)))
        {
            if (asset is T t) result.Add(t);
        }
        return result;
    }

    public Sprite[] GetSpritesByName(string bundlePath, string assetName)
    {
        // The whole atlas is cached under the path as given, and the prefix is applied per call.
        // If the bundle is not loaded nothing is stored, so a later call tries again.
        if (!spritesCache.ContainsKey(bundlePath))
        {
            if (IsDebug)
            {
                var sprites = new List<Sprite>();
                foreach (var asset in LoadBuiltinFolder(bundlePath))
                {
                    if (asset is Sprite s) sprites.Add(s);
                }
                spritesCache[bundlePath] = sprites.ToArray();
            }
            else
            {
                var bundle = GetBundleByName(AtlasBundleName(bundlePath));
                if (bundle != null)
                {
                    var all = bundle.LoadAllAssets(typeof(Sprite));
                    var sprites = new Sprite[all.Count];
                    for (int i = 0; i < all.Count; i++) sprites[i] = (Sprite)all[i];
                    spritesCache[bundlePath] = sprites;
                }
            }
        }
        if (!spritesCache.TryGetValue(bundlePath, out var cachedSprites)) return Array.Empty<Sprite>();
        var matching = new List<Sprite>();
        foreach (var sprite in cachedSprites)
        {
            // Case-sensitive: "num_" picks "num_1" and "num_2" but not "Num_3". An empty prefix
            // matches all sprites.
            if (sprite.Name.StartsWith(assetName, StringComparison.Ordinal)) matching.Add(sprite);
        }
        return matching.ToArray();
    }

    /// <summary>
    /// Matches by prefix, not by full name, so the first sprite in atlas order that starts with
    /// assetName wins.
    /// </summary>
    public Sprite? GetSpriteByName(string bundlePath, string assetName)
    {
        var sprites = GetSpritesByName(bundlePath, assetName);
        return sprites.Length > 0 ? sprites[0] : null;
    }

    /// <summary>
    /// Unloads the named bundles with every object loaded from them. The sprites and templates
    /// cached from such a bundle go from the caches too: they are destroyed with it, and a later
    /// request, once the bundle is loaded again, finds them anew.
    /// </summary>
    public void UnloadBundles(string[] bundle_names)
    {
        foreach (var name in bundle_names)
        {
            var bundle = GetBundleByName(name);
            if (bundle == null) continue;
            bundle.Unload(true);
            bundles.Remove(name);
            // Several cached paths can belong to one bundle, since "ui/num" and "ui/num.png" both
            // map to "ui/num.png" before the bundle name is made. The keys are gathered first so
            // that the cache is not changed while it is enumerated.
            List<string>? atlases = null;
            foreach (var atlas in spritesCache.Keys)
            {
                if (AtlasBundleName(atlas) == name) (atlases ??= new List<string>()).Add(atlas);
            }
            if (atlases != null) foreach (var atlas in atlases) spritesCache.Remove(atlas);
            List<(string, string)>? templates = null;
            foreach (var key in tplCache.Keys)
            {
                if (key.Bundle == name) (templates ??= new List<(string, string)>()).Add(key);
            }
            if (templates != null) foreach (var key in templates) tplCache.Remove(key);
        }
    }

    /// <summary>The bundle that holds an atlas: its path cut at the first "." with ".png", as a bundle name.</summary>
    private static string AtlasBundleName(string bundlePath)
    {
        int dot = bundlePath.IndexOf('.', StringComparison.Ordinal);
        return LGameConfig.GetABNameWithAtlasPath((dot < 0 ? bundlePath : bundlePath[..dot]) + ".png");
    }

    /// <summary>
    /// Cuts at the first dot anywhere in the path: "ui/icon.png" gives "ui/icon", and a dot in a
    /// folder name cuts there.
    /// </summary>
    private static string CutExtension(string path)
    {
        int dot = path.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? path : path[..dot];
    }

    // ---- built-in resources (debug mode) ----

    private static string? BuiltinPath(string relative)
    {
        string root = Path.GetFullPath(BuiltinResources.Root);
        // Resolves ".." before the comparison, so a path that leads out of the root yields null.
        // The separator in the test keeps a sibling such as "res2" from passing as part of "res".
        string full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full == root ? full : null;
    }

    /// <summary>
    /// Compares exact types: a Sprite request tries only the image, a TextAsset request only the
    /// bytes, and EngineObject tries the image first. An image that exists but does not decode ends
    /// the search with null.
    /// </summary>
    private static EngineObject? LoadBuiltin(string path, Type type)
    {
        if (type == typeof(Sprite) || type == typeof(EngineObject))
        {
            string? image = BuiltinPath(path + ".png");
            if (image != null && File.Exists(image)) return SpriteFromFile(image);
        }
        if (type == typeof(TextAsset) || type == typeof(EngineObject))
        {
            var bytes = BuiltinResources.LoadBytes(path);
            if (bytes != null) return new TextAsset(Path.GetFileName(path), bytes);
        }
        return null;
    }

    private static IEnumerable<EngineObject> LoadBuiltinFolder(string folder)
    {
        string? dir = BuiltinPath(folder);
        if (dir == null || !Directory.Exists(dir)) yield break;
        var files = Directory.GetFiles(dir, "*.png");
        // GetFiles promises no order; sorting makes the first match the same on every run. The
        // order is ordinal, so "10.png" comes before "2.png".
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var sprite = SpriteFromFile(file);
            if (sprite != null) yield return sprite;
        }
    }

    /// <summary>
    /// The sprite covers the full image and takes the file name without extension, which is what
    /// the prefix search compares.
    /// </summary>
    private static Sprite? SpriteFromFile(string file)
    {
        var pixels = ImageCodec.Decode(File.ReadAllBytes(file), out int w, out int h, out _);
        if (pixels == null) return null;
        var texture = new Texture(w, h, pixels) { Name = Path.GetFileNameWithoutExtension(file) };
        return new Sprite(Path.GetFileNameWithoutExtension(file), texture, new Rect(0, 0, w, h), default, new System.Numerics.Vector2(0.5f, 0.5f));
    }

    /// <summary>Forgets the single instance (the object itself goes with the scene state).</summary>
    internal static void ResetInstance() => _instance = null;
}
