using System.Collections;
using System.Numerics;
using Engine;

namespace Common;

/// <summary>Names the battle pool path under which its scene object returns.</summary>
public class PoolObject : Behaviour
{
    public string path = string.Empty;

    private bool _parked;

    /// <summary>
    /// Set while the object waits in its pool; a second return is refused. While set, the object is
    /// parked in the engine too: it stays active, but its behaviours are out of the loop's passes.
    /// </summary>
    internal bool parked
    {
        get => _parked;
        set
        {
            _parked = value;
            if (!IsDestroyed) SceneObject.SetParked(value);
        }
    }
}

/// <summary>An effect component whose object returns to the battle pool under its own path.</summary>
public interface IPooledEffect
{
    string realtivePath { get; set; }

    /// <summary>Told each time the pool hands the object out with its default initialisation, before its user changes it.</summary>
    void OnTakenFromPool()
    {
    }
}

/// <summary>
/// The battle object pool: one first-in, first-out holder of ready objects per content path.
/// Returned scene objects are parked at (-5000, -5000, -5000) and stay active; while they wait
/// their behaviours are left out of the engine's passes (<see cref="SceneObject.SetParked"/>).
/// </summary>
public class AssetsPool
{
    private static AssetsPool? _instance;

    public readonly Dictionary<string, AssetsHolder> pools = new(StringComparer.Ordinal);
    public Vector3 defaultPos = new(-5000, -5000, -5000);
    public int m_NeedLoadCount;
    public int m_LoadedCount;
    public Action<int>? m_LoadAllOverCall;

    public static AssetsPool Instance => _instance ??= new AssetsPool();

    /// <summary>What a table asset type loads and how its objects are prepared on hand-out.</summary>
    public sealed class AssetDataFromAssetType
    {
        public Type assetType = typeof(SceneObject);
        public Action<EngineObject, string>? assetInitFunc;
    }

    public void Reserve(string path, int count, Type type, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        if (pools.ContainsKey(path)) return;
        var holder = CreateHolder(type);
        holder.Init(path, count, type, defaultInit, defaultReset);
        pools[path] = holder;
    }

    public void ReserveAsync(string path, int count, Type type, Action? loadOverCall, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        if (pools.ContainsKey(path))
        {
            loadOverCall?.Invoke();
            return;
        }
        var holder = CreateHolder(type);
        holder.InitSync(path, count, type, loadOverCall, defaultInit, defaultReset);
        pools[path] = holder;
    }

    public void EnqueuePool(string path, SceneObject obj, Type type, Action? loadOverCall, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        if (obj == null) return;
        if (!pools.ContainsKey(path))
        {
            var holder = CreateHolder(type);
            holder.InitWithOutCreateAsset(path, 0, type, defaultInit, defaultReset);
            pools[path] = holder;
        }
        var marker = obj.AddComponent<PoolObject>();
        marker.path = path;
        obj.Transform.LocalPosition = defaultPos;
        pools[path].CountCopies(1);
        Recycle(obj, null);
    }

    public EngineObject? GetObject(string path, Action<EngineObject, string>? init) =>
        pools.TryGetValue(path, out var holder) ? holder.Get(init) : null;

    public T? GetObject<T>(string path, Action<EngineObject, string>? init) where T : EngineObject
    {
        if (!pools.ContainsKey(path)) Reserve(path, 1, typeof(T), null, null);
        return pools[path].Get(init) as T;
    }

    public T? GetObjectSync<T>(string path, Action? loadover, Action<EngineObject, string>? init) where T : EngineObject
    {
        if (pools.TryGetValue(path, out var holder)) return holder.Get(init) as T;
        ReserveAsync(path, 1, typeof(T), loadover, null, null);
        return null;
    }

    /// <summary>
    /// Makes copies of the path ahead until its pool holds at least <paramref name="count"/> ready
    /// ones, each handed to <paramref name="prepare"/> once (for what its first use would otherwise
    /// add), and gives the queue room for that many, so that neither taking nor returning them
    /// allocates. A missing pool is made for scene objects; returns the number of copies made.
    /// </summary>
    public int KeepReady(string path, int count, Action<EngineObject>? prepare)
    {
        if (string.IsNullOrEmpty(path) || count <= 0) return 0;
        if (!pools.TryGetValue(path, out var holder))
        {
            holder = CreateHolder(typeof(SceneObject));
            holder.InitWithOutCreateAsset(path, 0, typeof(SceneObject), null, null);
            pools[path] = holder;
        }
        return holder.KeepReady(count, prepare);
    }

    /// <summary>Ready copies waiting in the path's pool; 0 without a pool.</summary>
    public int ReadyCount(string path) => pools.TryGetValue(path, out var holder) ? holder.assets.Count : 0;

    public T? DequeuePool<T>(string path, Action<EngineObject, string>? init) where T : EngineObject =>
        pools.TryGetValue(path, out var holder) ? holder.Dequeue() as T : null;

    public void Recycle(string path, EngineObject obj, Action<EngineObject>? reset)
    {
        if (obj == null) return;
        if (!pools.TryGetValue(path, out var holder))
        {
            Log.Warning($"Can't recycle {path}, pool not exist!");
            if (obj is SceneObject go) EngineObject.Destroy(go);
            return;
        }
        holder.Recycle(obj, reset);
    }

    public void Recycle(SceneObject obj, Action<EngineObject>? reset)
    {
        if (obj == null) return;
        var marker = obj.GetComponent<PoolObject>();
        if (marker == null || string.IsNullOrEmpty(marker.path))
        {
            EngineObject.Destroy(obj);
            return;
        }
        Recycle(marker.path, obj, reset);
    }

    public void CleanAll()
    {
        foreach (var holder in pools.Values) holder.Clear();
        pools.Clear();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Reserves every row of the battle pre-load table and calls back once with the row count when all are loaded.</summary>
    public void LoadAsyncFromExcel(Action<int>? loadAllOverCall)
    {
        if (m_LoadAllOverCall != null)
        {
            Log.Error("LoadAsync has been starting, so return.");
            return;
        }
        m_LoadedCount = 0;
        m_LoadAllOverCall = loadAllOverCall ?? (static _ => { });
        var rows = Manager.Get<ProfileManager>()?.GetEnterBattlePoolDatas();
        m_NeedLoadCount = rows?.Count ?? 0;
        if (rows == null || rows.Count == 0)
        {
            // Nothing to load: report at once, or battle entry would wait for ever.
            Log.Warning("EnterBattlePool has no rows; nothing is pre-loaded.");
            var callback = m_LoadAllOverCall;
            m_LoadAllOverCall = null;
            callback(0);
            return;
        }
        foreach (var row in rows)
        {
            var data = GetDataFromAssetType(row.assetType);
            ReserveAsync(row.path ?? string.Empty, row.amount, data.assetType, LoadOneOverCall, data.assetInitFunc, null);
        }
    }

    public AssetDataFromAssetType GetDataFromAssetType(int type)
    {
        switch (type)
        {
            case 1:
                return new AssetDataFromAssetType { assetType = typeof(SceneObject) };
            case 2:
                return new AssetDataFromAssetType { assetType = typeof(SceneObject), assetInitFunc = DefaultEffectInit };
            case 3:
                return new AssetDataFromAssetType { assetType = typeof(AudioClip) };
            default:
                Log.Warning("EnterBattlePool asset type " + type + " is unknown; loaded as a template.");
                return new AssetDataFromAssetType { assetType = typeof(SceneObject) };
        }
    }

    public void DefaultEffectInit(EngineObject obj, string path)
    {
        if (obj is not SceneObject go)
        {
            Log.Warning("[GD]DefaultEffectInit Error, But not a GameObject. in " + path);
            return;
        }
        var effect = go.GetComponent<IPooledEffect>();
        // An effect made of particle systems alone gets the behaviour that starts it and brings it
        // back, so whoever takes it from the pool finds it there.
        if (effect == null && go.GetComponentInChildren<ParticleSystem>(true) != null) effect = EffectCtrl.Of(go, path);
        if (effect != null && effect.realtivePath != path)
        {
            Log.Warning($"[GD]TagName Error. in {path}, should be '{path}' but be '{effect.realtivePath}'");
            effect.realtivePath = path;
        }
        effect?.OnTakenFromPool();
    }

    public static AssetsHolder CreateHolder(Type type) => type == typeof(SceneObject) ? new GameObjectsHolder() : new AssetsHolder();

    public void LoadOneOverCall()
    {
        m_LoadedCount++;
        if (m_LoadedCount == m_NeedLoadCount)
        {
            var callback = m_LoadAllOverCall;
            m_LoadAllOverCall = null;
            callback?.Invoke(m_LoadedCount);
        }
    }

    internal static void ResetInstance() => _instance = null;
}

/// <summary>The holder of one path: a first-in, first-out queue of ready objects.</summary>
public class AssetsHolder
{
    public readonly Queue<EngineObject?> assets = new();
    public Type type = typeof(EngineObject);
    public string path = string.Empty;
    public int amount;
    public Action<EngineObject, string>? default_init;
    public Action<EngineObject>? default_reset;
    public Action? m_InitFinishCall;

    /// <summary>What every copy of the path is given once before it is first handed out (see <see cref="KeepReady"/>); none by default.</summary>
    public Action<EngineObject>? prepare_copy;

    // Copies made for this path (or handed to it); the queue keeps room for all of them at once.
    private int _copies;

    /// <summary>The copies made for this path so far; its queue has room for them all.</summary>
    public int Copies => _copies;

    /// <summary>
    /// Counts copies made for this path and gives the queue room for every copy there is, so that
    /// a copy coming back never grows it, wherever and whenever it was made.
    /// </summary>
    public void CountCopies(int count)
    {
        _copies += count;
        assets.EnsureCapacity(_copies);
    }

    protected static AssetsManager? Loader => Manager.Get<AssetsManager>();

    public virtual void Init(string path, int count, Type type, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        Store(path, type, defaultInit, defaultReset);
        CountCopies(Math.Max(count, 0));
        for (int i = 0; i < count; i++) assets.Enqueue(CreateAsset(path, type));
    }

    public virtual void InitWithOutCreateAsset(string path, int count, Type type, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        Store(path, type, defaultInit, defaultReset);
    }

    public virtual void InitSync(string path, int count, Type type, Action? initFinishCall, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        Store(path, type, defaultInit, defaultReset);
        amount = count;
        m_InitFinishCall = initFinishCall;
        CreateAssetSync();
    }

    private void Store(string path, Type type, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        this.path = path;
        this.type = type;
        default_init = defaultInit;
        default_reset = defaultReset;
    }

    public void CreateAssetSync()
    {
        var manager = Loader;
        if (manager == null)
        {
            CreateAssetSyncOverCall(null);
            return;
        }
        manager.LoadAsync(CreateAssetSyncOverCall, path, type.FullName);
    }

    public virtual void CreateAssetSyncOverCall(EngineObject? loaded)
    {
        var finish = m_InitFinishCall;
        m_InitFinishCall = null;
        finish?.Invoke();
        if (loaded == null) return;
        CountCopies(Math.Max(amount, 0));
        for (int i = 0; i < amount; i++) assets.Enqueue(Clone(loaded));
    }

    protected static EngineObject? Clone(EngineObject loaded) => loaded switch
    {
        SceneObject so => SceneObject.Instantiate(so),
        _ => loaded,
    };

    public virtual EngineObject? CreateAsset(string path, Type type) => Loader?.Load(path, type);

    public EngineObject? Get(Action<EngineObject, string>? init)
    {
        var obj = Dequeue();
        if (obj == null)
        {
            obj = CreateAsset(path, type);
            if (obj != null) CountCopies(1);
        }
        if (obj is SceneObject go && go.GetComponent<PoolObject>() is { } marker) marker.parked = false;
        if (obj != null)
        {
            if (init != null) init(obj, path);
            else default_init?.Invoke(obj, path);
        }
        return obj;
    }

    /// <summary>Adds made copies until <paramref name="count"/> wait ready, and room in the queue for them; returns the number made.</summary>
    public int KeepReady(int count, Action<EngineObject>? prepare)
    {
        // Copies made before, and those a reservation over frames still brings, are prepared too.
        if (prepare != null)
        {
            prepare_copy = prepare;
            foreach (var waiting in assets)
            {
                if (waiting != null && !waiting.IsDestroyed) prepare(waiting);
            }
        }
        // Copies a reservation over frames still brings come on top of these.
        assets.EnsureCapacity(count + amount);
        int made = 0;
        while (assets.Count < count)
        {
            var obj = CreateAsset(path, type);
            if (obj == null) break;
            if (prepare != null && prepare_copy != prepare) prepare(obj);
            CountCopies(1);
            assets.Enqueue(obj);
            made++;
        }
        return made;
    }

    public EngineObject? Dequeue()
    {
        while (assets.Count > 0)
        {
            var obj = assets.Dequeue();
            if (obj != null && !obj.IsDestroyed)
            {
                if (obj is SceneObject go && go.GetComponent<PoolObject>() is { } marker) marker.parked = false;
                return obj;
            }
        }
        return null;
    }

    public void Recycle(EngineObject obj, Action<EngineObject>? reset)
    {
        if (obj is SceneObject go && go.GetComponent<PoolObject>() is { } marker)
        {
            // Queued twice, one object would be handed to two users.
            if (marker.parked)
            {
                Log.Warning($"{go.Name} is already in the pool {path}; the second return is ignored.");
                return;
            }
            marker.parked = true;
        }
        if (reset != null) reset(obj);
        else default_reset?.Invoke(obj);
        assets.Enqueue(obj);
    }

    public virtual void Clear()
    {
        assets.Clear();
        _copies = 0;
        default_init = null;
        default_reset = null;
    }

    public void Delet()
    {
    }
}

/// <summary>The holder of one template's clones; returned clones are parked far away.</summary>
public class GameObjectsHolder : AssetsHolder
{
    public static readonly Vector3 defaultPos = new(-5000, -5000, -5000);
    public SceneObject? prefab;

    public override void Init(string path, int count, Type type, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        base.Init(path, count, type, defaultInit, defaultReset);
        default_reset ??= DefaultReset;
    }

    public override void InitWithOutCreateAsset(string path, int count, Type type, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        base.InitWithOutCreateAsset(path, count, type, defaultInit, defaultReset);
        default_reset ??= DefaultReset;
    }

    public override void InitSync(string path, int count, Type type, Action? initFinishCall, Action<EngineObject, string>? defaultInit, Action<EngineObject>? defaultReset)
    {
        base.InitSync(path, count, type, initFinishCall, defaultInit, defaultReset ?? DefaultReset);
    }

    public override void CreateAssetSyncOverCall(EngineObject? loaded)
    {
        var finish = m_InitFinishCall;
        m_InitFinishCall = null;
        finish?.Invoke();
        if (loaded is not SceneObject template) return;
        CountCopies(Math.Max(amount, 0));
        for (int i = 0; i < amount; i++) assets.Enqueue(MakeClone(template));
    }

    public override EngineObject? CreateAsset(string path, Type type)
    {
        if (prefab == null || prefab.IsDestroyed)
        {
            prefab = Loader?.Load(path, type) as SceneObject;
            if (prefab == null) return null;
        }
        return MakeClone(prefab);
    }

    private SceneObject MakeClone(SceneObject template)
    {
        var clone = SceneObject.Instantiate(template);
        var marker = clone.AddComponent<PoolObject>();
        marker.path = path;
        marker.parked = true;
        clone.Transform.LocalPosition = defaultPos;
        prepare_copy?.Invoke(clone);
        return clone;
    }

    public static void DefaultReset(EngineObject obj)
    {
        if (obj is SceneObject go) go.Transform.Position = defaultPos;
    }

    public override void Clear()
    {
        foreach (var obj in assets)
        {
            if (obj != null) EngineObject.DestroyImmediate(obj);
        }
        if (!string.IsNullOrEmpty(path)) Loader?.Release(path);
        base.Clear();
        prefab = null;
    }
}

/// <summary>
/// A wait over frames for routines: it runs until the load it was made for is over, and
/// <see cref="Clear"/> gives up the wait and releases the asset's path.
/// </summary>
public abstract class AssetLoadWait : IEnumerator
{
    private bool _isDone;
    private readonly string _path;

    protected AssetLoadWait(string path) => _path = path;

    /// <summary>Ends the wait.</summary>
    protected void Done() => _isDone = true;

    public bool MoveNext() => !_isDone;
    public object? Current => null;
    public void Reset()
    {
    }

    public void Clear()
    {
        Manager.Get<AssetsManager>()?.Release(_path);
        _isDone = true;
    }
}

/// <summary>A wait on a pool reservation, for routines.</summary>
public class AssetsPoolAsyncAction : AssetLoadWait
{
    private readonly Action? _action;

    public AssetsPoolAsyncAction(string path, int count, Type type, Action? action)
        : base(path)
    {
        _action = action;
        AssetsPool.Instance.ReserveAsync(path, count, type, OnLoadOver, null, null);
    }

    private void OnLoadOver()
    {
        _action?.Invoke();
        Done();
    }
}

/// <summary>A wait on an asset load over frames, for routines.</summary>
public class LoadAsyncAction<T> : AssetLoadWait where T : EngineObject
{
    private readonly Action<T?>? _action;

    public LoadAsyncAction(string path, Action<T?>? action)
        : base(path)
    {
        _action = action;
        var manager = Manager.Get<AssetsManager>();
        if (manager != null) manager.LoadAsync<T>(OnLoadOver, path);
        else OnLoadOver(null);
    }

    private void OnLoadOver(EngineObject? loaded)
    {
        _action?.Invoke(loaded as T);
        Done();
    }
}
