using Engine;

namespace Common;

/// <summary>
/// The store of loaded content bundles: one <see cref="Bundle"/> per name, loaded with every
/// bundle it depends on and counted by references; bundles nobody holds are unloaded by the
/// per-frame pass, one dependency level per frame.
/// </summary>
public static class Bundles
{
    public static List<string> activeVariants = new();
    public static string dataPath = string.Empty;

    /// <summary>Handlers consulted before <see cref="dataPath"/> for a bundle's base folder.</summary>
    public static List<Func<string, string?>> overrideBaseDownloadingURL = new();

    /// <summary>The largest bundle file a download may bring (and the cache keep), in bytes.</summary>
    public const long DefaultMaxDownloadBytes = 256L << 20;

    /// <summary>How long a bundle download may take at most, in seconds.</summary>
    public const float DefaultDownloadTimeoutSeconds = 120f;

    /// <summary>The size limit of bundle downloads (a setting; <see cref="DefaultMaxDownloadBytes"/> unless changed).</summary>
    public static long maxDownloadBytes = DefaultMaxDownloadBytes;

    /// <summary>The time limit of one bundle download (a setting; <see cref="DefaultDownloadTimeoutSeconds"/> unless changed).</summary>
    public static float downloadTimeoutSeconds = DefaultDownloadTimeoutSeconds;

    public static AssetBundleManifest? manifest;
    public static readonly Dictionary<string, Bundle> bundles = new(StringComparer.Ordinal);
    private static readonly List<Bundle> bundleToDestroy = new();

    /// <summary>Opens the bundle manifest from the platform bundle of <paramref name="path"/>.</summary>
    public static bool Initialize(string path)
    {
        activeVariants = new List<string>();
        dataPath = path ?? string.Empty;
        var platform = Utility.GetPlatformName();
        if (platform == null)
        {
            Log.Error("This platform has no bundle folder name.");
            return false;
        }
        var bundle = LoadInternal(platform, true, false);
        if (bundle == null || bundle.error != null) return false;
        manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundle.ManifestAssetName);
        return manifest != null;
    }

    public static Bundle? Load(string name) => LoadInternal(name, false, false);

    public static Bundle? LoadAsync(string name) => LoadInternal(name, false, true);

    public static Bundle? LoadInternal(string name, bool isLoadingAssetBundleManifest, bool asyncRequest)
    {
        if (!isLoadingAssetBundleManifest)
        {
            if (manifest == null)
            {
                Log.Info("Please initialize AssetBundleManifest by calling Bundles.Initialize()");
                return null;
            }
            if (string.IsNullOrEmpty(name))
            {
                // A catalogue record outside every bundle section names no bundle: a failed bundle
                // that holds nothing, so the record loads as none instead of the store failing.
                Log.Error("[Assets] asset has no bundle name");
                return new Bundle { name = string.Empty, error = "no bundle", references = 1 };
            }
            name = RemapVariantName(name);
            // Bundle names come from the installed content and become file paths below the bundle folder.
            var unusable = ContentPaths.CheckRelative(name);
            if (unusable != null)
            {
                Log.Error("[Assets] the bundle name '" + ContentPaths.Printable(name) + "' is no usable path: " + unusable);
                return new Bundle { name = name, error = "unusable bundle name", references = 1 };
            }
        }
        string url = GetDataPath(name) + name;
        if (bundles.TryGetValue(name, out var existing))
        {
            existing.Retain();
            return existing;
        }
        // A web address always loads over frames, also for a load asked for at once.
        Bundle bundle = IsUrl(url) ? new BundleWWW() : asyncRequest ? new BundleAsync() : new Bundle();
        bundle.path = url;
        bundle.name = name;
        bundle.version = isLoadingAssetBundleManifest ? new Hash128(1, 0, 0, 0) : manifest!.GetAssetBundleHash(name);
        bundles[name] = bundle;
        bundle.Load();
        if (!isLoadingAssetBundleManifest) LoadDependencies(bundle, name, asyncRequest);
        bundle.Retain();
        return bundle;
    }

    private static bool IsUrl(string path) =>
        path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal)
        || path.StartsWith("file://", StringComparison.Ordinal) || path.StartsWith("ftp://", StringComparison.Ordinal);

    public static void LoadDependencies(Bundle bundle, string name, bool asyncRequest)
    {
        var deps = manifest?.GetAllDependencies(name);
        if (deps == null) return;
        for (int i = 0; i < deps.Length; i++)
        {
            var dep = LoadInternal(deps[i], false, asyncRequest);
            if (dep != null) bundle.dependencies.Add(dep);
        }
    }

    public static void UnloadDependencies(Bundle bundle)
    {
        for (int i = 0; i < bundle.dependencies.Count; i++) bundle.dependencies[i].Release();
        bundle.dependencies.Clear();
    }

    /// <summary>Maps a name to the preferred variant bundle of its base, when the manifest has variants of it.</summary>
    public static string RemapVariantName(string name)
    {
        var variants = manifest?.GetAllAssetBundlesWithVariant();
        if (variants == null || variants.Length == 0) return name;
        var baseName = BaseOf(name);
        int bestRank = int.MaxValue;
        string? chosen = null;
        for (int i = 0; i < variants.Length; i++)
        {
            var v = variants[i];
            if (!BaseOf(v).SequenceEqual(baseName)) continue;
            int rank = activeVariants.IndexOf(VariantOf(v));
            if (rank < 0) rank = int.MaxValue - 1;
            if (rank < bestRank)
            {
                bestRank = rank;
                chosen = v;
            }
        }
        if (bestRank == int.MaxValue - 1)
        {
            Log.Warning("Ambigious asset bundle variant chosen because there was no matching active variant: " + chosen);
        }
        return chosen ?? name;
    }

    private static ReadOnlySpan<char> BaseOf(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? name.AsSpan() : name.AsSpan(0, dot);
    }

    private static string VariantOf(string name)
    {
        int first = name.IndexOf('.');
        if (first < 0) return string.Empty;
        int second = name.IndexOf('.', first + 1);
        return second < 0 ? name[(first + 1)..] : name[(first + 1)..second];
    }

    public static string GetDataPath(string name)
    {
        for (int i = 0; i < overrideBaseDownloadingURL.Count; i++)
        {
            var answer = overrideBaseDownloadingURL[i](name);
            if (answer != null) return answer;
        }
        return dataPath;
    }

    public static void Unload(Bundle bundle) => bundle.Release();

    /// <summary>Unloads every bundle now, the platform bundle and its manifest included.</summary>
    public static void Unload()
    {
        bundleToDestroy.AddRange(bundles.Values);
        bundles.Clear();
        for (int i = 0; i < bundleToDestroy.Count; i++)
        {
            bundleToDestroy[i].Unload();
            UnloadDependencies(bundleToDestroy[i]);
        }
        bundleToDestroy.Clear();
        manifest = null;
    }

    /// <summary>The bundle pass: unloads every done bundle whose count is zero or below.</summary>
    public static void Update()
    {
        foreach (var pair in bundles)
        {
            var b = pair.Value;
            if (b.isDone && b.references <= 0) bundleToDestroy.Add(b);
        }
        if (bundleToDestroy.Count == 0) return;
        for (int i = 0; i < bundleToDestroy.Count; i++)
        {
            var b = bundleToDestroy[i];
            bundles.Remove(b.name);
            b.Unload();
            UnloadDependencies(b);
        }
        bundleToDestroy.Clear();
    }
}
