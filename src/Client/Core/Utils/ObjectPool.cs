namespace Korvane.Utils;

/// <summary>
/// A stack of reusable objects of one type with a factory and an optional reset step. The
/// object returned last is handed out first. No check against pushing twice; no size limit.
/// </summary>
public sealed class ObjectPool<T>
{
    private readonly Func<T> _factoryMethod;
    private readonly Action<T>? _resetMethod;
    private readonly Stack<T> _objectPool = new();

    public ObjectPool(Func<T> factoryMethod, Action<T>? resetMethod)
    {
        ArgumentNullException.ThrowIfNull(factoryMethod);
        _factoryMethod = factoryMethod;
        _resetMethod = resetMethod;
    }

    /// <summary>The object pushed last, or a new one from the factory; nothing is reset here.</summary>
    public T Get() => _objectPool.Count > 0 ? _objectPool.Pop() : _factoryMethod();

    /// <summary>Resets the object (when there is a reset step) and keeps it.</summary>
    public void Push(T obj)
    {
        _resetMethod?.Invoke(obj);
        _objectPool.Push(obj);
    }
}
