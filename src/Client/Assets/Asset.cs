/*
 * Keeps the load state, reference count and completion listeners of a content record. An owner
 * calls Load, then polls Update, or yields the record, until isDone turns true; Unload gives the
 * content back. BundleAsset fills the record within Load, whereas BundleAssetAsync only starts its
 * bundle there and moves forward each time isDone is read. Reaching zero references unloads
 * nothing by itself: Release only counts, and Unload is a separate call.
 */
using System.Collections;
using Engine;

namespace Common;

/// <summary>Lifetime class of a loaded record: made outside a battle, or during one.</summary>
public enum AssetSign
{
    Common = 1,
    Ingame = 2,
}

/// <summary>
/// The shared, reference-counted loaded record of one content path and lifetime class. A
/// routine may yield it to wait until it is done.
/// </summary>
public class Asset : IEnumerator
{
    private readonly List<Action<Asset>> _completed = new(1);
    /// <summary>
    /// Holds the listeners of the running pass, apart from _completed, so that adding or removing a
    /// listener does not alter the list being walked.
    /// </summary>
    private readonly List<Action<Asset>> _firing = new(1);
    private int _references;
    private FileItem? _fileItem;

    /// <summary>The source path, kept for messages after the record was unloaded.</summary>
    private readonly string _name = string.Empty;

    public Type? assetType;
    public AssetSign sign = AssetSign.Common;
    public EngineObject? asset;

    public Asset(FileItem? fileItem, Type? type)
    {
        _fileItem = fileItem;
        _name = fileItem?.assetsPath ?? string.Empty;
        assetType = type;
    }

    public int references => _references;
    public FileItem? fileItem => _fileItem;
    /// <summary>
    /// Set by Unload or Clear and never reset, so a cleaned record cannot be retained again.
    /// </summary>
    public bool IsClean { get; private set; }

    /// <summary>
    /// A routine that yields the record resumes when this turns false. For the asynchronous record
    /// the isDone read here also drives the loading.
    /// </summary>
    public bool MoveNext() => !isDone;
    public object? Current => null;
    public void Reset()
    {
    }

    /// <summary>
    /// Means finished, not successful: asset may still be null.
    /// </summary>
    public virtual bool isDone => true;

    protected virtual void OnLoad()
    {
    }

    protected virtual void OnUnload()
    {
    }

    public void Load() => OnLoad();

    public void Unload()
    {
        // IsClean is set before OnUnload, and the file item is dropped only after it, so an
        // override can still read fileItem.
        asset = null;
        IsClean = true;
        OnUnload();
        _fileItem = null;
    }

    /// <summary>Calls the completion listeners once the record is done; true while it is still loading.</summary>
    public bool Update()
    {
        if (!isDone) return true;
        if (_completed.Count > 0)
        {
            // Listeners may add listeners; those wait for the next update.
            _firing.AddRange(_completed);
            // Cleared before the calls, so each registration fires once.
            _completed.Clear();
            for (int i = 0; i < _firing.Count; i++)
            {
                // An exception is logged per listener, so one that fails does not keep the rest
                // from being called.
                try
                {
                    _firing[i](this);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            _firing.Clear();
        }
        return false;
    }

    public void Retain()
    {
        if (IsClean) return;
        // Gives waiting listeners their call if the record is already done; they run before the
        // count goes up.
        Update();
        _references++;
    }

    public void Release()
    {
        _references--;
        if (_references < 0) Log.Warning("[Assets]refCount < 0.   name = " + _name);
    }

    public void Clear()
    {
        IsClean = true;
        _references = 0;
    }

    public void AddCompletedLisenter(Action<Asset> listener)
    {
        // A listener added to a finished record is not called at once; it waits for the next
        // Update or Retain. Adding it twice means two calls.
        if (listener != null) _completed.Add(listener);
    }

    /// <summary>
    /// Removes one registration and looks only at waiting listeners; one already in the running
    /// pass is still called.
    /// </summary>
    public void RemoveCompletedLisenter(Action<Asset> listener) => _completed.Remove(listener);
}

/// <summary>A record loaded at once from its bundle.</summary>
public class BundleAsset : Asset
{
    public Bundle? request;

    public BundleAsset(FileItem? fileItem, Type? type)
        : base(fileItem, type)
    {
    }

    protected override void OnLoad()
    {
        var file = fileItem;
        if (file == null) return;
        request = Bundles.Load(file.bundleName!);
        // Without an asset type the bundle is loaded and held, but asset stays null.
        if (assetType != null && request != null) asset = request.LoadAsset(file.assetsPath, assetType);
    }

    protected override void OnUnload()
    {
        // The bundle reference taken in OnLoad is given back here; setting it to null keeps a
        // second Unload from releasing it twice.
        request?.Release();
        request = null;
    }
}

/// <summary>A record loaded over frames: first its bundle and dependencies, then the asset.</summary>
public class BundleAssetAsync : BundleAsset
{
    public AssetBundleRequest? assetBundleRequest;
    /// <summary>
    /// 0 while the bundle and its dependencies load, 1 while the asset request runs, 2 when
    /// finished.
    /// </summary>
    public int loadState;
    private bool _spriteRequest;

    public BundleAssetAsync(FileItem? fileItem, Type? type)
        : base(fileItem, type)
    {
    }

    /// <summary>
    /// Reading this has side effects: it starts the asset request and stores its result, so the
    /// record advances only when polled. It also reads true before Load, as there is no request
    /// yet.
    /// </summary>
    public override bool isDone
    {
        get
        {
            if (loadState == 2 || request == null) return true;
            // An error in the bundle or a dependency ends the wait at once, with asset left unset
            // and loadState unchanged.
            if (request.error != null) return true;
            var deps = request.dependencies;
            for (int i = 0; i < deps.Count; i++)
            {
                if (deps[i].error != null) return true;
            }
            if (loadState == 1)
            {
                if (assetBundleRequest == null || !assetBundleRequest.IsDone) return false;
                var file = fileItem;
                if (_spriteRequest)
                {
                    // For sprites the result is picked from all loaded assets by its full path; if
                    // no name matches, asset stays null.
                    asset = null;
                    var all = assetBundleRequest.AllAssets;
                    for (int i = 0; i < all.Count; i++)
                    {
                        if (file != null && all[i].Name == file.assetsPath)
                        {
                            asset = all[i];
                            break;
                        }
                    }
                }
                else
                {
                    asset = assetBundleRequest.Asset;
                }
                request.NoteDamage();
                loadState = 2;
                return true;
            }
            if (!request.isDone) return false;
            // The asset is requested only when all dependencies are loaded too, since it may refer
            // to their content.
            for (int i = 0; i < deps.Count; i++)
            {
                if (!deps[i].isDone) return false;
            }
            var item = fileItem;
            // Remembered from the moment of the request, so that the later poll reads the result
            // in the matching way.
            _spriteRequest = item?.type == typeof(Sprite);
            assetBundleRequest = item == null ? null : request.LoadAssetAsync(item.assetsPath, assetType ?? typeof(EngineObject));
            if (assetBundleRequest == null)
            {
                loadState = 2;
                return true;
            }
            // The result is collected by a later poll at the earliest, even if the request
            // finishes immediately.
            loadState = 1;
            return false;
        }
    }

    protected override void OnLoad()
    {
        var file = fileItem;
        if (file == null) return;
        request = Bundles.LoadAsync(file.bundleName!);
    }

    protected override void OnUnload()
    {
        // The base call clears request, so isDone reads true afterwards and a routine still
        // waiting on the record is let go.
        base.OnUnload();
        assetBundleRequest = null;
        loadState = 0;
    }
}
