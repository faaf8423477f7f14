namespace Common;

/// <summary>
/// Leases one object from the pool of T for as long as it lives and gives it back when
/// disposed. A second dispose does nothing, so it can never give back an object that the pool
/// has meanwhile handed to someone else.
/// </summary>
public sealed class AutoObject<T> : IDisposable where T : IPoolEnable, new()
{
    public readonly T obj;
    private bool _disposed;

    public AutoObject() => obj = ObjectPool<T>.Instance.NewObject();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ObjectPool<T>.Instance.DeleteObject(obj);
    }
}
