namespace PbProtocol;

/// <summary>
/// The process-wide registry of message pools, one per record type, keyed by the
/// record's exact type. It is filled once at start-up and only read afterwards, so
/// the map takes no lock; each pool locks its own queue.
/// </summary>
public class ProtoFactory
{
    private static readonly Dictionary<Type, IProtoPool> poolMap = new();

    /// <summary>Registers the pool; a type that already has one keeps its first pool.</summary>
    public static void AddProtoPool(Type protoType, IProtoPool protoPool)
    {
        ArgumentNullException.ThrowIfNull(protoType);
        ArgumentNullException.ThrowIfNull(protoPool);
        poolMap.TryAdd(protoType, protoPool);
    }

    public static void RemoveProtoPool(Type protoType)
    {
        ArgumentNullException.ThrowIfNull(protoType);
        poolMap.Remove(protoType);
    }

    /// <summary>Empties every pool, then removes every registration.</summary>
    public static void ClearProtoPool()
    {
        Dispose();
        poolMap.Clear();
    }

    /// <summary>A record from the type's pool, or null when the type has no pool.</summary>
    public static object? Get(Type protoType) =>
        protoType != null && poolMap.TryGetValue(protoType, out var pool) ? pool.Get() : null;

    /// <summary>A record from T's pool, or a new T (belonging to no pool) when T has none.</summary>
    public static T Get<T>() where T : class, new() => Get(typeof(T)) as T ?? new T();

    /// <summary>
    /// Makes T's pool hold at least <paramref name="count"/> records ahead, each new one handed to
    /// <paramref name="prepare"/>; false when T has no pool of its own.
    /// </summary>
    public static bool Reserve<T>(int count, Action<T>? prepare = null) where T : class, new()
    {
        if (!poolMap.TryGetValue(typeof(T), out var pool) || pool is not ProtoPoolBase<T> typed) return false;
        typed.Reserve(count, prepare);
        return true;
    }

    /// <summary>Hands the record to the pool of its exact type; anything else is left unchanged.</summary>
    public static void Recycle(object? protoData)
    {
        if (protoData is null) return;
        if (poolMap.TryGetValue(protoData.GetType(), out var pool)) pool.Recycle(protoData);
    }

    public static object? DeepCopy(object? protoData)
    {
        if (protoData is null) return null;
        return poolMap.TryGetValue(protoData.GetType(), out var pool) ? pool.DeepCopy(protoData) : protoData;
    }

    /// <summary>Empties every pool; the registrations stay.</summary>
    public static void Dispose()
    {
        foreach (var pool in poolMap.Values) pool.Dispose();
    }
}
