namespace PbProtocol;

/// <summary>
/// A locked first-in-first-out queue of at most <see cref="POOL_SIZE_LIMIT"/> cleared
/// records of one type. A record given back first returns its nested records to their
/// own pools and is cleared (both outside the lock, so returning a tree never holds
/// two pool locks), then it is queued, or dropped when the queue is full.
/// </summary>
public abstract class ProtoPoolBase<T> : IProtoPool where T : class, new()
{
    public const int POOL_SIZE_LIMIT = 1000;

    private readonly object mutex;
    private readonly Queue<T> pool;

    protected ProtoPoolBase()
    {
        mutex = new object();
        pool = new Queue<T>(32);
    }

    /// <summary>The oldest kept record, or a new one when none is kept.</summary>
    public object Get()
    {
        lock (mutex)
        {
            return pool.Count > 0 ? pool.Dequeue() : new T();
        }
    }

    /// <summary>
    /// Tops the queue up to <paramref name="count"/> records (at most <see cref="POOL_SIZE_LIMIT"/>),
    /// and gives it room for them, so that taking and returning that many allocates nothing.
    /// Every waiting record, the new ones and those kept before, is handed to
    /// <paramref name="prepare"/> (to give its lists room, say).
    /// </summary>
    public void Reserve(int count, Action<T>? prepare)
    {
        count = Math.Min(count, POOL_SIZE_LIMIT);
        if (count <= 0) return;
        lock (mutex)
        {
            pool.EnsureCapacity(count);
            if (prepare != null)
            {
                foreach (var kept in pool) prepare(kept);
            }
            while (pool.Count < count)
            {
                var record = new T();
                prepare?.Invoke(record);
                pool.Enqueue(record);
            }
        }
    }

    public void Recycle(object data)
    {
        if (data is not T record) return;
        RecycleChildren(record);
        ClearData(record);
        lock (mutex)
        {
            if (pool.Count < POOL_SIZE_LIMIT) pool.Enqueue(record);
        }
    }

    public void ClearData(object data)
    {
        if (data is T record) ClearNetData(record);
    }

    public virtual object DeepCopy(object data) => throw new NotImplementedException();

    public U DeepCopy<U>(U data) => throw new NotImplementedException();

    /// <summary>Empties the queue; the pool stays usable.</summary>
    public void Dispose()
    {
        lock (mutex)
        {
            pool.Clear();
        }
    }

    /// <summary>Returns the nested records of <paramref name="data"/> to their pools.</summary>
    protected abstract void RecycleChildren(T data);

    /// <summary>Resets the fields of <paramref name="data"/> for reuse.</summary>
    protected abstract void ClearNetData(T data);

    /// <summary>
    /// Drops the fields a decode kept because the schema does not know them, so that a
    /// reused record never sends another message's data.
    /// </summary>
    protected static void ClearUnknownFields(T data) => (data as IPbRecord)?.GetExtensionObject(false)?.Clear();
}
