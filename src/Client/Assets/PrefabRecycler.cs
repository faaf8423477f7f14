/*
 * Pools scene objects by content path in two stores, one emptied at each enabling and one kept.
 * AddPrefab collects paths per group; EnableRecycler or AsyncEnableRecycler then empties the stage
 * store, loads and clones the paths of the group and parks the clones under the bin. The create
 * methods take a parked object or clone a new one, and the recycle methods put an object back and
 * start a routine that resets its animation and deactivates it. Init must run before parking,
 * since it makes the bin.
 */
using System.Collections;
using Engine;

namespace Common;

/// <summary>A component of a parked object that hears when the object is handed out again or taken back.</summary>
public interface RecycleInterface
{
    void OnUse();
    void OnRecycle();
}

/// <summary>
/// Keeps at most one parked, inactive clone of a template per content path, hands it out instead
/// of cloning anew and takes it back. Paths are grouped into pre-warm groups; the group
/// "DontDestroy" fills a second store that is never cleared.
/// </summary>
public class PrefabRecycler : Behaviour, IManager
{
    public const string DontDestroy = "DontDestroy";
    public const int MaxAsyncLoadingCount = 5;
    private const string LogTag = "PrefabRecycler";

    private SceneObject? _root;
    /// <summary>
    /// A key with a null value is a known path whose object is handed out or not yet made; a
    /// missing key is an unknown path, whose returned objects are destroyed. After Prewarm the
    /// entry holds the clone, a fetch sets it to null, and recycling fills it again.
    /// </summary>
    private readonly Dictionary<string, SceneObject?> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject?> _dontDestroyPrefabs = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by path alone, so both stores share it; the arrays are found at parking and called for
    /// objects of the kept store only.
    /// </summary>
    private readonly Dictionary<string, RecycleInterface[]> _recycleInterfaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _prewarmGroups = new(StringComparer.Ordinal);

    // A take-back's restore routine only acts while its object has not been handed out since.
    private readonly Dictionary<SceneObject, int> _restoreVersion = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Grows with each take-back, so a stale routine cannot match a newer one: if an object is
    /// taken back as 7, fetched and taken back as 8, the routine of 7 finds 8 and ends.
    /// </summary>
    private int _restoreCounter;

    public int asyncLoadingCounter;

    /// <summary>The bin every parked object hangs under.</summary>
    public SceneObject? Bin => _root;

    private static AssetsManager? Assets => Manager.Get<AssetsManager>();

    public bool Init()
    {
        _root = new SceneObject("PrefabBin");
        _root.Transform.SetParent(Transform, keepWorldPlacement: false);
        _root.Transform.Position = new System.Numerics.Vector3(5000, 5000, 0);
        return true;
    }

    public void Terminate()
    {
    }

    public void AddPrefab(string path, string group)
    {
        if (string.IsNullOrEmpty(group))
        {
            Log.Error($"[{LogTag}] Prewarm group can't be none for {path}.");
            return;
        }
        if (!_prewarmGroups.TryGetValue(group, out var list)) _prewarmGroups[group] = list = new List<string>();
        if (!list.Contains(path)) list.Add(path);
    }

    /// <summary>
    /// Registering enters the path with null, so that a later recycle is accepted; TryAdd leaves an
    /// object already parked there in place. Enabling a group clears the stage registrations.
    /// </summary>
    public void RegisterInStage(string path) => _prefabs.TryAdd(path, null);
    public void RegisterOutStage(string path) => _dontDestroyPrefabs.TryAdd(path, null);

    public void EnableRecycler(string group)
    {
        // Clearing comes before the group lookup, so an unknown group still empties the stage
        // store.
        ClearRecycler();
        if (!_prewarmGroups.TryGetValue(group, out var paths)) return;
        for (int i = 0; i < paths.Count; i++) Prewarm(paths[i], group);
    }

    /// <summary>
    /// Being an iterator, it clears nothing until its first step. With seven paths and no load
    /// finished, five start together and the sixth waits until the counter falls to 4; the routine
    /// ends once the counter is back at 0.
    /// </summary>
    public IEnumerator AsyncEnableRecycler(string group)
    {
        ClearRecycler();
        if (!_prewarmGroups.TryGetValue(group, out var paths)) yield break;
        for (int i = 0; i < paths.Count; i++)
        {
            while (asyncLoadingCounter > MaxAsyncLoadingCount - 1) yield return null;
            AsyncPrewarm(paths[i], group);
        }
        while (asyncLoadingCounter >= 1) yield return null;
    }

    public void ClearRecycler()
    {
        foreach (var pair in _prefabs)
        {
            // Only parked objects are destroyed; one that is handed out has a null entry and lives
            // on, and is destroyed on its return unless its path has been registered or prewarmed
            // again.
            if (pair.Value != null) EngineObject.Destroy(pair.Value);
            if (!string.IsNullOrEmpty(pair.Key)) _recycleInterfaces.Remove(pair.Key);
        }
        _prefabs.Clear();
    }

    public void Prewarm(string path, string group)
    {
        var template = Assets?.Load(path) as SceneObject;
        if (template == null)
        {
            Log.Error($"[{LogTag}] Can't prewarm {path}: it gives no template.");
            return;
        }
        var clone = Clone(template, path);
        if (clone != null) Park(clone, path, group);
    }

    public void AsyncPrewarm(string path, string group)
    {
        asyncLoadingCounter++;
        var manager = Assets;
        if (manager == null)
        {
            Log.Error($"[{LogTag}] Can't prewarm {path}: no asset manager.");
            asyncLoadingCounter--;
            return;
        }
        manager.LoadAsync(loaded =>
        {
            try
            {
                if (loaded is SceneObject template && !template.IsDestroyed)
                {
                    // Brings the template's shaders, textures, clips and sprites in before its first hand-out.
                    Util.TouchPreLoadObj(path, template, true);
                    var clone = Clone(template, path);
                    if (clone != null) Park(clone, path, group);
                }
                else
                {
                    Log.Error($"[{LogTag}] Can't prewarm {path}: it gives no template.");
                }
            }
            finally
            {
                // This stands in a finally block because a count left raised by an exception would
                // keep AsyncEnableRecycler waiting.
                asyncLoadingCounter--;
            }
        }, path, null);
    }

    private void Park(SceneObject clone, string path, string group)
    {
        // The clone keeps its world placement instead of shifting with the bin at (5000, 5000, 0);
        // it is hidden by being deactivated.
        clone.Transform.SetParent(_root?.Transform, keepWorldPlacement: true);
        clone.SetActive(false);
        if (group == DontDestroy)
        {
            // The kept entry is replaced; a clone parked by an earlier enabling stays under the bin.
            _dontDestroyPrefabs[path] = clone;
        }
        else
        {
            // Enabling empties the stage store first; only a load that completes after a later
            // enabling meets an entry, whose stage-scoped clone then goes.
            if (_prefabs.TryGetValue(path, out var old) && old != null && !ReferenceEquals(old, clone)) EngineObject.Destroy(old);
            _prefabs[path] = clone;
        }
        ParseRecycleInterface(clone, path);
    }

    public void ParseRecycleInterface(SceneObject obj, string path)
    {
        var hooks = obj.GetComponents<RecycleInterface>();
        if (hooks.Length > 0) _recycleInterfaces[path] = hooks;
    }

    public SceneObject? FetchGameObject(string path) => Fetch(_prefabs, path);
    public SceneObject? FetchDontDestroyGameObject(string path) => Fetch(_dontDestroyPrefabs, path);

    private SceneObject? Fetch(Dictionary<string, SceneObject?> store, string path)
    {
        if (!store.TryGetValue(path, out var obj)) return null;
        // The key stays with a null value, so the path remains known and the object can be taken
        // back.
        store[path] = null;
        // Forgetting the version stops a restore routine that is waiting out its frame from
        // deactivating the object under its new user.
        if (obj != null) _restoreVersion.Remove(obj);
        return obj;
    }

    public SceneObject? CreateWithPreserve(string path) => Create(path, keptStore: false);

    public SceneObject? CreateDontDestroyWithPreserve(string path) => Create(path, keptStore: true);

    /// <summary>
    /// A parked object is returned as it stands, still under the bin and not activated here. A new
    /// clone is also hung under the bin but is not entered in a store, so it can be parked later
    /// only if its path is known by then.
    /// </summary>
    private SceneObject? Create(string path, bool keptStore)
    {
        var obj = keptStore ? FetchDontDestroyGameObject(path) : FetchGameObject(path);
        if (obj != null)
        {
            if (keptStore && _recycleInterfaces.TryGetValue(path, out var hooks))
            {
                for (int i = 0; i < hooks.Length; i++) hooks[i]?.OnUse();
            }
            return obj;
        }
        if (Assets?.Load(path) is not SceneObject template)
        {
            Log.Error($"[{LogTag}] Can't create prefab from {path}");
            return null;
        }
        var clone = Clone(template, path);
        clone?.Transform.SetParent(_root?.Transform, keepWorldPlacement: true);
        return clone;
    }

    /// <summary>A clone made by the instantiate manager; null, with an error line, when there is none.</summary>
    private static SceneObject? Clone(SceneObject template, string path)
    {
        var instantiate = Manager.Get<IInstantiateManager>();
        if (instantiate == null)
        {
            Log.Error($"[{LogTag}] No instantiate manager: {path} is not cloned.");
            return null;
        }
        return instantiate.Instantiate(template);
    }

    public void RecycleGameObject(string tag, SceneObject obj)
    {
        if (obj == null) return;
        if (!_prefabs.TryGetValue(tag, out var parked))
        {
            EngineObject.Destroy(obj);
            return;
        }
        if (parked != null)
        {
            Log.Warning($"[{LogTag}] Can't recycle. {tag} already exist.");
            EngineObject.Destroy(obj);
            return;
        }
        // The entry is filled before the restore routine has finished, so the object can be
        // fetched again while its animation is still being reset.
        _prefabs[tag] = obj;
        obj.Transform.SetParent(_root?.Transform, keepWorldPlacement: true);
        StartRestore(obj);
    }

    public void RecycleDontDestroyGameObject(string tag, SceneObject obj)
    {
        if (obj == null) return;
        if (!_dontDestroyPrefabs.TryGetValue(tag, out var parked))
        {
            EngineObject.Destroy(obj);
            return;
        }
        if (parked != null)
        {
            Log.Error($"[{LogTag}] Can't recycle. {tag} already exist.");
            return;
        }
        _dontDestroyPrefabs[tag] = obj;
        obj.Transform.SetParent(_root?.Transform, keepWorldPlacement: true);
        if (_recycleInterfaces.TryGetValue(tag, out var hooks))
        {
            for (int i = 0; i < hooks.Length; i++) hooks[i]?.OnRecycle();
        }
        StartRestore(obj);
    }

    private void StartRestore(SceneObject obj)
    {
        // The version must be set before the routine starts, which reads it in its first step.
        _restoreVersion[obj] = ++_restoreCounter;
        var routine = RestoreAnimation(obj);
        var routines = Manager.Get<CoroutineManager>();
        if (routines != null) routines.StartCoroutine(routine, null);
        else StartRoutine(routine);
    }

    /// <summary>Shows an animated object's first animated frame for one frame, then stops and deactivates it.</summary>
    public IEnumerator RestoreAnimation(SceneObject obj)
    {
        _restoreVersion.TryGetValue(obj, out int version);
        var animation = obj.GetComponent<Engine.Animation>();
        if (animation != null)
        {
            if (!obj.ActiveSelf) obj.SetActive(true);
            animation.Rewind();
            animation.Play();
            yield return null;
            // Handed out again meanwhile: its new user owns it now.
            if (!_restoreVersion.TryGetValue(obj, out int current) || current != version || obj.IsDestroyed) yield break;
            animation.Stop();
        }
        // Dropping the entry also keeps the map from holding on to the object. Without an
        // animation this is reached in the first step, with no wait.
        if (_restoreVersion.TryGetValue(obj, out int now) && now == version) _restoreVersion.Remove(obj);
        if (obj.ActiveSelf) obj.SetActive(false);
    }
}
