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
    private Action<T>? _prepare;

    protected ProtoPoolBase()
    {
        mutex = new object();
        pool = new Queue<T>(32);
    }

    /// <summary>The oldest kept record, or a new one (prepared as the reserved ones) when none is kept.</summary>
    public object Get()
    {
        lock (mutex)
        {
            if (pool.Count > 0) return pool.Dequeue();
        }
        // A record made past the reservation gets the same preparation as the reserved ones,
        // so that it comes back to the queue with the room they have.
        var made = new T();
        Volatile.Read(ref _prepare)?.Invoke(made);
        return made;
    }

    /// <summary>
    /// Tops the queue up to <paramref name="count"/> records (at most <see cref="POOL_SIZE_LIMIT"/>),
    /// and gives it room for them, so that taking and returning that many allocates nothing.
    /// Every waiting record, the new ones and those kept before, is handed to
    /// <paramref name="prepare"/> (to give its lists room, say), and so is every record the pool
    /// makes later when it runs dry and every record given back (one that was out meanwhile).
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
                Volatile.Write(ref _prepare, prepare);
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
        // A record that was out when the pool was reserved comes back with the room of the others.
        Volatile.Read(ref _prepare)?.Invoke(record);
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

    /// <summary>Empties the queue and forgets the preparation; the pool stays usable.</summary>
    public void Dispose()
    {
        lock (mutex)
        {
            pool.Clear();
            _prepare = null;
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
