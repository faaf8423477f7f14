namespace Korvane.Utils;

/// <summary>
/// Per-type stacks of reusable objects (temporary collections, mostly). A type's pool is made
/// on first use with the type's default factory and no reset step, unless a custom pool was
/// registered for it first. Main thread only.
/// </summary>
public sealed class ObjectCache
{
    private readonly Dictionary<Type, object> _objectPools = new();

    /// <summary>The default factory of T: one shared instance per T that makes a T with its constructor.</summary>
    public sealed class New<T> where T : new()
    {
        public static readonly New<T> Instance = new();

        /// <summary>Cached once so pools made from it allocate no delegate.</summary>
        public readonly Func<T> Factory;

        private New() => Factory = Create;

        public T Create() => new();
    }

    public T Get<T>() where T : new() => GetObjectPool<T>().Get();

    public void Push<T>(T obj) where T : new() => GetObjectPool<T>().Push(obj);

    public ObjectPool<T> GetObjectPool<T>() where T : new()
    {
        if (_objectPools.TryGetValue(typeof(T), out var found)) return (ObjectPool<T>)found;
        var pool = new ObjectPool<T>(New<T>.Instance.Factory, null);
        _objectPools.Add(typeof(T), pool);
        return pool;
    }

    /// <summary>Registers a caller-made pool for T; T must not have a pool in this cache yet (the map refuses it).</summary>
    public void RegisterCustomObjectPool<T>(ObjectPool<T> objectPool)
    {
        ArgumentNullException.ThrowIfNull(objectPool);
        _objectPools.Add(typeof(T), objectPool);
    }

    /// <summary>Forgets every pool with its free objects; later requests start new pools.</summary>
    public void Reset() => _objectPools.Clear();
}
