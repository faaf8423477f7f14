using System.Collections;
using Engine;

namespace Common;

/// <summary>One content bundle shared by every asset record that needs it, counted by references; opened at once.</summary>
public class Bundle
{
    public int references;
    public List<Bundle> dependencies = new();
    public string path = string.Empty;
    public string name = string.Empty;
    public Hash128 version;
    private string? _error;
    private AssetBundle? _assetBundle;
    private bool _damageNoted;

    public virtual string? error
    {
        get => _error;
        set => _error = value;
    }

    public virtual float progress => 1f;
    public virtual bool isDone => true;
    public virtual AssetBundle? assetBundle => _assetBundle;

    public void Load() => OnLoad();
    public void Unload() => OnUnload();

    protected virtual void OnLoad()
    {
        _assetBundle = AssetBundle.LoadFromFile(path, out string? reason);
        if (_assetBundle == null)
        {
            // A missing or damaged bundle would otherwise only show as missing assets later on.
            Fail(" LoadFromFile failed.", reason);
            ContentRepair.Request("the bundle " + name + " could not be read", path);
        }
    }

    /// <summary>The over-several-frames loads' failure: the open did not give a bundle.</summary>
    protected const string AsyncFailed = " LoadFromFileAsync falied.";

    /// <summary>Notes that the bundle could not be opened, with the path and the reason in the log; returns the error.</summary>
    protected string Fail(string what, string? reason)
    {
        _error = path + what;
        Log.Error(_error + " " + reason);
        return _error;
    }

    protected virtual void OnUnload()
    {
        if (_assetBundle != null)
        {
            _assetBundle.Unload(true);
            _assetBundle = null;
        }
    }

    /// <summary>The named object of the type; for sprites, the first sprite of that name.</summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        if (error != null) return null;
        var bundle = assetBundle;
        if (bundle == null) return null;
        EngineObject? found = null;
        if (type == typeof(Sprite))
        {
            var sprites = bundle.LoadAllAssets(typeof(Sprite));
            for (int i = 0; i < sprites.Count; i++)
            {
                if (sprites[i].Name == assetName)
                {
                    found = sprites[i];
                    break;
                }
            }
        }
        found ??= bundle.LoadAsset(assetName, type);
        NoteDamage();
        return found;
    }

    /// <summary>
    /// Asks for the installed content's check at the next start once an asset of this bundle
    /// could not be read: the bundle opened but is damaged inside. One look at a flag per load.
    /// </summary>
    public void NoteDamage()
    {
        if (_damageNoted || assetBundle is not { HasUnreadableAssets: true }) return;
        _damageNoted = true;
        ContentRepair.Request("an asset of the bundle " + name + " could not be read", path);
    }

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>A pending load of the named object, or of every sprite for the sprite type; null when the bundle is not open.</summary>
    public AssetBundleRequest? LoadAssetAsync(string assetName, Type type)
    {
        if (error != null) return null;
        var bundle = assetBundle;
        if (bundle == null) return null;
        return type == typeof(Sprite) ? bundle.LoadAllAssetsAsync(typeof(Sprite)) : bundle.LoadAssetAsync(assetName, type);
    }

    public void Retain() => references++;

    public void Release()
    {
        references--;
        if (references < 0) Log.Error("[Assets]refCount < 0");
    }
}

/// <summary>
/// A bundle opened over several frames by a load request; a routine may yield it to wait until it
/// is open. A request that ends without a bundle is the bundle's error, noted once.
/// </summary>
public abstract class BundleLoad : Bundle, IEnumerator
{
    /// <summary>The running load; null before <see cref="Bundle.Load"/> and after unloading.</summary>
    protected abstract IAssetBundleLoad? Request { get; }

    /// <summary>Whether a bundle that could not be read asks for the installed content to be repaired.</summary>
    protected virtual bool RepairsUnreadable => false;

    public override bool isDone => error != null || Request is { IsDone: true };

    public override AssetBundle? assetBundle => error != null ? null : Request?.AssetBundle;

    /// <summary>Whether the load failed, known once the request is done.</summary>
    public override string? error
    {
        get
        {
            var own = base.error;
            if (own != null) return own;
            var request = Request;
            if (request != null && request.IsDone && request.AssetBundle == null)
            {
                var failed = Fail(AsyncFailed, request.Error);
                if (RepairsUnreadable) ContentRepair.Request("the bundle " + name + " could not be read", path);
                return failed;
            }
            return null;
        }
        set => base.error = value;
    }

    public bool MoveNext() => !isDone;
    public object? Current => assetBundle;
    public void Reset()
    {
    }
}

/// <summary>A bundle opened over several frames from its file; a routine may yield it to wait until it is open.</summary>
public class BundleAsync : BundleLoad
{
    private AssetBundleCreateRequest? _request;

    protected override IAssetBundleLoad? Request => _request;

    protected override bool RepairsUnreadable => true;

    protected override void OnLoad()
    {
        _request = AssetBundle.LoadFromFileAsync(path);
    }

    protected override void OnUnload()
    {
        if (_request != null)
        {
            _request.AssetBundle?.Unload(true);
            _request = null;
        }
    }
}

/// <summary>
/// A bundle whose path is a web address: loaded over frames through the engine's bundle cache,
/// downloaded when the cache has no copy of its version. Only http and https addresses are
/// loaded, within the size and time limits of <see cref="Bundles"/>; a routine may yield it to
/// wait until it is open.
/// </summary>
public class BundleWWW : BundleLoad
{
    private AssetBundleDownload? _request;

    protected override IAssetBundleLoad? Request => _request;

    protected override void OnLoad()
    {
        _request = AssetBundleDownload.Start(path, version, Bundles.maxDownloadBytes, TimeSpan.FromSeconds(Bundles.downloadTimeoutSeconds), out var reason);
        if (_request == null)
        {
            Fail(AsyncFailed, reason);
        }
    }

    protected override void OnUnload()
    {
        if (_request != null)
        {
            if (_request.IsDone) _request.AssetBundle?.Unload(true);
            _request.Dispose();
            _request = null;
        }
    }
}
