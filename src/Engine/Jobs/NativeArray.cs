namespace Engine;

/// <summary>
/// A fixed-length buffer that jobs read and write, tagged with the lifetime class of its
/// memory. The owner disposes it once the jobs using it are complete; reading a disposed
/// buffer is an error.
/// </summary>
public sealed class NativeArray<T> : IDisposable where T : struct
{
    private T[]? _items;

    public NativeArray(int length, Allocator allocator)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        if (allocator is Allocator.Invalid or Allocator.None)
        {
            throw new ArgumentException("A buffer needs a lifetime class of Temp, TempJob or Persistent.", nameof(allocator));
        }
        _items = new T[length];
        Allocator = allocator;
    }

    public Allocator Allocator { get; }
    public bool IsCreated => _items != null;
    public int Length => Items.Length;

    public ref T this[int index] => ref Items[index];

    public Span<T> AsSpan() => Items;

    private T[] Items => _items ?? throw new ObjectDisposedException(nameof(NativeArray<T>));

    public void Dispose() => _items = null;
}
