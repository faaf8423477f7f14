using Engine;

namespace Common;

/// <summary>
/// Holds every application service. Services are created by type, queued in named groups,
/// initialised group by group in registration order (with the preparation step run just
/// before each <see cref="IManager.Init"/>), ticked once a frame when they are tickable, found by
/// type or class name, and terminated in initialisation order.
/// </summary>
public sealed class SimpleMgrContainer : Behaviour
{
    /// <summary>An initialised service and its group.</summary>
    public sealed class MgrItem
    {
        public MgrItem(string group, IManager mgr)
        {
            this.group = group;
            this.mgr = mgr;
        }

        public string group { get; }
        public IManager mgr { get; }
    }

    private readonly OrderedDictionary<string, List<IManager>> _registered = new(StringComparer.Ordinal);
    private readonly List<MgrItem> _valids = new();
    private readonly List<ITickable> _updates = new();

    // What a look-up by type found (null included), kept until a service is registered, taken out,
    // initialised or terminated: the battle's systems look services up many times a frame.
    private readonly Dictionary<Type, IManager?> _byType = new();

    /// <summary>The initialised services, in initialisation order.</summary>
    internal IReadOnlyList<MgrItem> Initialised => _valids;

    /// <summary>The ticked services, in initialisation order.</summary>
    internal IReadOnlyList<ITickable> Tickables => _updates;

    /// <summary>Services registered and not yet initialised, over every group.</summary>
    internal int PendingCount
    {
        get
        {
            int n = 0;
            for (int g = 0; g < _registered.Count; g++) n += _registered.GetAt(g).Value.Count;
            return n;
        }
    }

    /// <summary>The preparation step run on every service just before its Init; none until installed.</summary>
    public Action<IManager>? userInitFunc { get; set; }

    /// <summary>Creates a service: a component of this object for component types, otherwise a new object.</summary>
    public IManager? CreateManager(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        object created;
        try
        {
            created = typeof(Component).IsAssignableFrom(type)
                ? SceneObject.AddComponent(type)
                : Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is ArgumentException or MissingMethodException or MemberAccessException
            or NotSupportedException or System.Reflection.TargetInvocationException or InvalidOperationException)
        {
            Log.Exception(e, this);
            return null;
        }
        return created as IManager;
    }

    public void RegisterManager<T>(string group) => RegisterManager(typeof(T), group);

    public void RegisterManager(Type type, string group)
    {
        var mgr = CreateManager(type);
        if (mgr == null)
        {
            Log.Error($"Can't create manager of {type.Name}, register failed.");
            return;
        }
        RegisterManager(mgr, group);
    }

    public void RegisterManager(IManager mgr, string group)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        ArgumentNullException.ThrowIfNull(group);
        if (!_registered.TryGetValue(group, out var list))
        {
            list = new List<IManager>();
            _registered.Add(group, list);
        }
        list.Add(mgr);
        _byType.Clear();
    }

    /// <summary>Takes the first pending service of exactly type T out of <paramref name="group"/> and terminates it.</summary>
    public void UnRegisterManager<T>(string group)
    {
        if (!_registered.TryGetValue(group, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var mgr = list[i];
            if (mgr.GetType() != typeof(T)) continue;
            mgr.Terminate();
            list.RemoveAt(i);
            _byType.Clear();
            for (int v = 0; v < _valids.Count; v++)
            {
                if (ReferenceEquals(_valids[v].mgr, mgr))
                {
                    _valids.RemoveAt(v);
                    break;
                }
            }
            if (mgr is ITickable t) _updates.Remove(t);
            return;
        }
    }

    /// <summary>
    /// Initialises the pending services of <paramref name="group"/>, or of every group when it is null.
    /// A service whose Init returns false fails the pass: the pass's pending services are dropped,
    /// those that had already initialised in it included (they are not terminated and no longer
    /// found), and the failure is logged with the service's name and group.
    /// </summary>
    public bool Init(string? group = null)
    {
        if (group != null)
        {
            if (!_registered.TryGetValue(group, out var list))
            {
                Log.Warning($"Can't find manager group {group}, skip init.");
                return true;
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (!InitOne(list[i]))
                {
                    LogFailedPass(list[i], group);
                    _registered.Remove(group);
                    _byType.Clear();
                    return false;
                }
            }
            _registered.Remove(group);
            Accept(group, list);
            _byType.Clear();
            return true;
        }

        if (_registered.Count == 0) return true;
        for (int g = 0; g < _registered.Count; g++)
        {
            var (name, list) = _registered.GetAt(g);
            for (int i = 0; i < list.Count; i++)
            {
                if (!InitOne(list[i]))
                {
                    LogFailedPass(list[i], name);
                    _registered.Clear();
                    _byType.Clear();
                    return false;
                }
            }
        }
        for (int g = 0; g < _registered.Count; g++)
        {
            var (name, list) = _registered.GetAt(g);
            Accept(name, list);
        }
        _registered.Clear();
        _byType.Clear();
        return true;
    }

    private bool InitOne(IManager mgr)
    {
        userInitFunc?.Invoke(mgr);
        return mgr.Init();
    }

    // The dropped services are simply missing afterwards; the line says which one refused, so the
    // null lookups that follow can be traced back to it.
    private static void LogFailedPass(IManager failed, string group) =>
        Log.Error($"Manager {failed.GetType().Name} of group {group} failed to initialise; the pending services of this pass are dropped.");

    private void Accept(string group, List<IManager> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            _valids.Add(new MgrItem(group, list[i]));
            if (list[i] is ITickable t) _updates.Add(t);
        }
    }

    /// <summary>Terminates the initialised services of <paramref name="group"/>, or every one when it is null, in initialisation order.</summary>
    public void Terminate(string? group = null)
    {
        if (group == null)
        {
            // Copied first: a service may look others up while it terminates.
            var all = _valids.ToArray();
            for (int i = 0; i < all.Length; i++) TerminateOne(all[i].mgr);
            _updates.Clear();
            _valids.Clear();
            _byType.Clear();
            return;
        }
        var items = _valids.FindAll(x => x.group == group);
        for (int i = 0; i < items.Count; i++)
        {
            TerminateOne(items[i].mgr);
            _valids.Remove(items[i]);
            _byType.Clear();
            if (items[i].mgr is ITickable t) _updates.Remove(t);
        }
    }

    private static void TerminateOne(IManager mgr)
    {
        try
        {
            mgr.Terminate();
        }
        catch (Exception e)
        {
            // One failing service must not keep the others from releasing what they hold.
            Log.Exception(e);
        }
    }

    public T? GetManager<T>() where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var known)) return (T?)(object?)known;
        var found = FindManager<T>();
        _byType[typeof(T)] = found as IManager;
        return found;
    }

    private T? FindManager<T>() where T : class
    {
        for (int i = 0; i < _valids.Count; i++)
        {
            if (_valids[i].mgr is T t) return t;
        }
        for (int g = 0; g < _registered.Count; g++)
        {
            var list = _registered.GetAt(g).Value;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T t) return t;
            }
        }
        return null;
    }

    public IManager? GetManager(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (int i = 0; i < _valids.Count; i++)
        {
            if (type.IsInstanceOfType(_valids[i].mgr)) return _valids[i].mgr;
        }
        for (int g = 0; g < _registered.Count; g++)
        {
            var list = _registered.GetAt(g).Value;
            for (int i = 0; i < list.Count; i++)
            {
                if (type.IsInstanceOfType(list[i])) return list[i];
            }
        }
        return null;
    }

    /// <summary>The first service whose simple class name is exactly <paramref name="name"/>.</summary>
    public IManager? GetManager(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < _valids.Count; i++)
        {
            if (NameMatches(_valids[i].mgr, name)) return _valids[i].mgr;
        }
        for (int g = 0; g < _registered.Count; g++)
        {
            var list = _registered.GetAt(g).Value;
            for (int i = 0; i < list.Count; i++)
            {
                if (NameMatches(list[i], name)) return list[i];
            }
        }
        return null;
    }

    // A dotted name never matches: only the simple class name is compared.
    private static bool NameMatches(IManager mgr, string name) =>
        name.IndexOf('.', StringComparison.Ordinal) < 0 && string.Equals(mgr.GetType().Name, name, StringComparison.Ordinal);

    protected override void Update()
    {
        float delta = Time.DeltaTime;
        for (int i = 0; i < _updates.Count; i++)
        {
            try
            {
                _updates[i].Tick(delta);
            }
            catch (Exception e)
            {
                // A failing service must not stop the services ticked after it.
                Log.Exception(e, this);
            }
        }
    }

    protected override void OnDestroy() => Terminate();
}
