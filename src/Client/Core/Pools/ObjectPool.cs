using Engine;

namespace Common;

/// <summary>
/// The pool of one type of <see cref="IPoolEnable"/> objects for the whole run. Objects are
/// reference-counted: handed out with one holder, shared with <see cref="Ref"/>, and cleaned
/// and put back only when the last holder returns them. Free objects are reused oldest first.
/// The plain operations belong to one thread; the <c>Safe</c> ones may be used from several,
/// holding the pool's lock only around the free list, with the counters updated atomically.
/// </summary>
public sealed class ObjectPool<T> : IPool where T : IPoolEnable, new()
{
    private static ObjectPool<T>? _inst;

    private readonly object mutex = new();
    private Queue<T> pool = new();
    private int _usedCount;

    private ObjectPool()
    {
    }

    /// <summary>The pool of T; the first access creates it, runs <see cref="Init"/> and lists it.</summary>
    public static ObjectPool<T> Instance => Volatile.Read(ref _inst) ?? CreateInstance();

    /// <summary>Maximum number of free objects kept; 0 or less means no limit.</summary>
    public int Capacity { get; set; }

    /// <summary>Objects handed out and not yet fully returned.</summary>
    public int UsedCount
    {
        get => Volatile.Read(ref _usedCount);
        set => Volatile.Write(ref _usedCount, value);
    }

    /// <summary>Number of free objects.</summary>
    public int UnusedCount => pool.Count;

    private static ObjectPool<T> CreateInstance()
    {
        lock (ObjectPoolList.CreationLock)
        {
            if (_inst == null)
            {
                var created = new ObjectPool<T>();
                created.Init();
                ObjectPoolList.poolList.Add(created);
                ObjectPoolList.Forgets.Add(static () => Volatile.Write(ref _inst, null));
                Volatile.Write(ref _inst, created);
            }
            return _inst;
        }
    }

    /// <summary>Makes the empty free list.</summary>
    public void Init() => pool = new Queue<T>();

    /// <summary>The oldest free object, or a new one, with one holder.</summary>
    public T NewObject()
    {
        var obj = pool.Count > 0 ? pool.Dequeue() : new T();
        obj.refcount = 1;
        obj.isFromPool = true;
        _usedCount++;
        return obj;
    }

    /// <summary>
    /// Gives back one holder's reference. When it was the last, the object is cleaned and put
    /// into the free list, unless the list is at <see cref="Capacity"/>, in which case it is dropped.
    /// Objects that did not come from a pool, or that are already fully returned, are ignored.
    /// </summary>
    public void DeleteObject(T? obj)
    {
        if (obj is null || !obj.isFromPool || obj.refcount <= 0) return;
        if (--obj.refcount > 0) return;
        _usedCount--;
        if (IsFull(pool.Count))
        {
            ReportDropped();
            return;
        }
        obj.CleanUp();
        pool.Enqueue(obj);
    }

    public void DeleteObject(ref T? obj)
    {
        DeleteObject(obj);
        obj = null;
    }

    public void DeleteObjects(List<T>? objs)
    {
        if (objs is null) return;
        for (int i = 0; i < objs.Count; i++) DeleteObject(objs[i]);
        objs.Clear();
    }

    public void DeleteObjects(Queue<T>? objs)
    {
        if (objs is null) return;
        while (objs.Count > 0) DeleteObject(objs.Dequeue());
    }

    public void DeleteObjects(Dictionary<int, T>? objs)
    {
        if (objs is null) return;
        foreach (var obj in objs.Values) DeleteObject(obj);
        objs.Clear();
    }

    public void DeleteObjects(Dictionary<long, T>? objs)
    {
        if (objs is null) return;
        foreach (var obj in objs.Values) DeleteObject(obj);
        objs.Clear();
    }

    /// <summary><see cref="NewObject"/> for use from several threads.</summary>
    public T NewObjectSafe()
    {
        T obj;
        lock (mutex)
        {
            obj = pool.Count > 0 ? pool.Dequeue() : new T();
        }
        Volatile.Write(ref obj.refcount, 1);
        obj.isFromPool = true;
        Interlocked.Increment(ref _usedCount);
        return obj;
    }

    /// <summary><see cref="DeleteObject(T)"/> for use from several threads.</summary>
    public void DeleteObjectSafe(T? obj)
    {
        if (obj is null || !obj.isFromPool) return;
        // Lower the count only from a positive value, so two returns racing on the last
        // reference can never both put the object back.
        int held;
        do
        {
            held = Volatile.Read(ref obj.refcount);
            if (held <= 0) return;
        }
        while (Interlocked.CompareExchange(ref obj.refcount, held - 1, held) != held);
        if (held > 1) return;
        Interlocked.Decrement(ref _usedCount);

        // A first look without the lock spares the clean-up of an object that will be dropped;
        // the test that counts is made again with the append, so threads returning together
        // never overfill the list.
        bool full = IsFull(pool.Count);
        if (!full)
        {
            obj.CleanUp();
            lock (mutex)
            {
                full = IsFull(pool.Count);
                if (!full) pool.Enqueue(obj);
            }
        }
        if (full) ReportDropped();
    }

    public void DeleteObjectSafe(ref T? obj)
    {
        DeleteObjectSafe(obj);
        obj = null;
    }

    public void DeleteObjectsSafe(List<T>? objs)
    {
        if (objs is null) return;
        for (int i = 0; i < objs.Count; i++) DeleteObjectSafe(objs[i]);
        objs.Clear();
    }

    public void DeleteObjectsSafe(Queue<T>? objs)
    {
        if (objs is null) return;
        while (objs.Count > 0) DeleteObjectSafe(objs.Dequeue());
    }

    public void DeleteObjectsSafe(Dictionary<int, T>? objs)
    {
        if (objs is null) return;
        foreach (var obj in objs.Values) DeleteObjectSafe(obj);
        objs.Clear();
    }

    public void DeleteObjectsSafe(Dictionary<long, T>? objs)
    {
        if (objs is null) return;
        foreach (var obj in objs.Values) DeleteObjectSafe(obj);
        objs.Clear();
    }

    /// <summary>Adds one holder. A pooled object that nobody holds (it sits in the free list) is refused.</summary>
    public void Ref(T? obj)
    {
        if (obj is null) return;
        int held;
        do
        {
            held = Volatile.Read(ref obj.refcount);
            if (held <= 0 && obj.isFromPool)
            {
                Log.Warning(typeof(T).Name + ": Ref of an object already returned to the pool is ignored");
                return;
            }
        }
        while (Interlocked.CompareExchange(ref obj.refcount, held + 1, held) != held);
    }

    /// <summary>Empties the free list and sets <see cref="UsedCount"/> to 0.</summary>
    public void CleanUp()
    {
        lock (mutex) pool.Clear();
        UsedCount = 0;
    }

    /// <summary>One line: the type's name, the free count and the used count.</summary>
    public string LogPoolInfo() =>
        typeof(T).Name + ": in pool count:" + UnusedCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " used pool count:" + UsedCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";

    private bool IsFull(int freeCount)
    {
        int capacity = Capacity;
        return capacity > 0 && freeCount >= capacity;
    }

    private void ReportDropped() =>
        Log.Warning(typeof(T).Name + ": pool is at its capacity of "
            + Capacity.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the returned object is dropped");
}
