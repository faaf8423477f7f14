using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Common;

/// <summary>
/// The asset store: every loaded record of a (path, lifetime class), in creation order, with a
/// release pass every frame that unloads records nobody holds, then the bundle pass.
/// </summary>
public class Assets : Behaviour
{
    public const string BattleStageName = "BattleStage";

    public static Assets? instance;

    /// <summary>
    /// The stage manager service, or none: taken from the container when the store opens, and again
    /// by <see cref="GetSign"/> for as long as it is still none (the stage manager is registered
    /// among the game services, after the store has opened).
    /// </summary>
    public static StageManager? stageManager;

    public static Manifest manifest = new();
    public static List<Asset> assets = new();

    private Routine? gc;

    /// <summary>Creates the store's kept object on the first call; then reads the bundle manifest and the catalogue.</summary>
    public static bool Initialize()
    {
        if (instance == null || instance.IsDestroyed)
        {
            stageManager = Manager.Get<StageManager>();
            var go = new SceneObject("Assets");
            go.KeepAcrossScenes();
            instance = go.AddComponent<Assets>();
        }
        return InitializeBundle();
    }

    /// <summary>
    /// The bundle folder: content root + "/AssetBundles/" + platform + "/", the content root being the
    /// persistent data folder with downloaded content on, else the packaged-content folder. Until a
    /// copy exists in the persistent folder (the hot update makes it), the packaged one is read.
    /// Null for a platform without a folder name.
    /// </summary>
    public static string? GetBundleFolder()
    {
        var platform = Utility.GetPlatformName();
        if (platform == null) return null;
        string sub = Path.Combine(Utility.AssetBundlesOutputPath, platform);
        string packaged = Path.Combine(Application.PackagedContentPath, sub) + "/";
        if (!AppParams.OpenDlc) return packaged;
        string persistent = Path.Combine(Application.PersistentDataPath, sub) + "/";
        if (File.Exists(persistent + platform) || !File.Exists(packaged + platform)) return persistent;
        Log.Info("No downloaded content yet; reading the packaged content at " + packaged);
        return packaged;
    }

    public static bool InitializeBundle()
    {
        var folder = GetBundleFolder();
        if (folder == null)
        {
            Log.Error("bundle manifest not exist. (this platform has no bundle folder name)");
            return false;
        }
        if (!Bundles.Initialize(folder))
        {
            Log.Error("bundle manifest not exist.");
            ContentRepair.Request("the bundle manifest could not be read", folder + Utility.GetPlatformName());
            return false;
        }
        var bundle = Bundles.Load("manifest.pellit3d");
        var text = bundle?.LoadAsset<TextAsset>("Manifest.txt");
        if (bundle == null || text == null)
        {
            Log.Error("assets manifest not exist.");
            ContentRepair.Request("the content catalogue could not be read", folder + "manifest.pellit3d");
            bundle?.Release();
            return false;
        }
        try
        {
            using var reader = new StringReader(text.Text);
            manifest.Load(reader);
        }
        finally
        {
            bundle.Release();
            bundle.assetBundle?.UnloadAsset(text);
        }
        return true;
    }

    public static FileItem? GetFileItem(string path) => manifest.GetFileItem(path);

    public static Asset Load(FileItem file, Type type) => LoadInternal(file, type, false);
    public static Asset LoadAsync(FileItem file, Type type) => LoadInternal(file, type, true);
    public static Asset Load<T>(FileItem file) => LoadInternal(file, typeof(T), false);
    public static Asset LoadAsync<T>(FileItem file) => LoadInternal(file, typeof(T), true);

    public static Asset LoadInternal(FileItem file, Type type, bool asyncMode)
    {
        var sign = GetSign();
        Asset? found = null;
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            // A cleared record waits for the pass to unload it; handing it out again would give
            // the caller an object that goes with the next pass.
            if (a.sign == sign && !a.IsClean && a.fileItem != null && a.fileItem.relativePath == file.relativePath)
            {
                found = a;
                break;
            }
        }
        if (found == null)
        {
            found = CreateAssetRuntime(file, type, asyncMode);
            found.sign = sign;
            assets.Add(found);
            found.Load();
        }
        found.Retain();
        return found;
    }

    public static Asset CreateAssetRuntime(FileItem file, Type type, bool asyncMode) =>
        asyncMode ? new BundleAssetAsync(file, type) : new BundleAsset(file, type);

    /// <summary>Ingame while the current stage (or the stage being switched to) is the battle stage, else Common.</summary>
    public static AssetSign GetSign() => CurrentStageName() == BattleStageName ? AssetSign.Ingame : AssetSign.Common;

    /// <summary>The stage manager's current stage name (a stage being switched to counts), or null without a stage manager.</summary>
    internal static string? CurrentStageName()
    {
        stageManager ??= Manager.Get<StageManager>();
        return stageManager?.GetCurrentStageName();
    }

    /// <summary>
    /// One reference less on the first record of the path, whatever its class. Cleared records
    /// are skipped: they are never handed out again, so no caller holds a reference on them.
    /// </summary>
    public static void Unload(FileItem file)
    {
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (!a.IsClean && a.fileItem != null && a.fileItem.relativePath == file.relativePath)
            {
                a.Release();
                return;
            }
        }
    }

    /// <summary>Clears every record of the class; the next pass unloads them.</summary>
    public static void Unload(AssetSign sign)
    {
        for (int i = 0; i < assets.Count; i++)
        {
            if (assets[i].sign == sign) assets[i].Clear();
        }
    }

    public static void Unload(Asset asset) => asset.Release();

    /// <summary>Unloads every record and every bundle at once.</summary>
    public static void Unload()
    {
        if (assets == null) return;
        for (int i = 0; i < assets.Count; i++)
        {
            assets[i].Clear();
            assets[i].Unload();
        }
        assets.Clear();
        Bundles.Unload();
    }

    protected override void Update() => UpdateAll();

    /// <summary>The release pass: unloads done records nobody holds, then runs the bundle pass.</summary>
    internal void UpdateAll()
    {
        bool removed = false;
        for (int i = assets.Count - 1; i >= 0; i--)
        {
            var a = assets[i];
            if (a.Update() || a.references > 0) continue;
            a.Unload();
            assets.RemoveAt(i);
            removed = true;
        }
        if (removed)
        {
            if (gc != null) StopRoutine(gc);
            gc = StartRoutine(GC());
        }
        Bundles.Update();
    }

    public IEnumerator GC()
    {
        yield return null;
        yield return AssetSweep.UnloadUnusedAssets();
    }

    public static void PrintLoadedRes()
    {
        if (assets.Count == 0) return;
        var sb = new StringBuilder("[Assets] LoadedRes are ");
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}, ref = {2}\n", i + 1, a.fileItem?.assetsPath, a.references);
        }
        Log.Info(sb.ToString());
    }

    /// <summary>Forgets every record, bundle, catalogue entry and bundle setting (a fresh start, as for a new host).</summary>
    internal static void ResetAll()
    {
        Unload();
        Manifest.amap.Clear();
        instance = null;
        stageManager = null;
        AppParams.OpenDlc = true;
        Bundles.overrideBaseDownloadingURL.Clear();
        Bundles.maxDownloadBytes = Bundles.DefaultMaxDownloadBytes;
        Bundles.downloadTimeoutSeconds = Bundles.DefaultDownloadTimeoutSeconds;
    }
}
