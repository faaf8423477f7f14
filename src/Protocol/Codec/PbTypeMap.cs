using System.Runtime.CompilerServices;

namespace PbProtocol;

/// <summary>
/// The registry of a generated codec: from a run-time type to its key. It is filled once while
/// the codec class initialises and only read afterwards. A lookup hashes the type's handle
/// into an open-addressed table sized to twice the entries, so finding a key costs a few
/// loads and compares.
/// </summary>
public sealed class PbTypeMap
{
    private static readonly Type RuntimeTypeClass = typeof(object).GetType();

    private readonly IntPtr[] _handles;
    private readonly int[] _keys;
    private readonly int _mask;
    private readonly int _shift;
    private int _count;

    /// <summary>An empty map with room for <paramref name="capacity"/> entries.</summary>
    public PbTypeMap(int capacity)
    {
        int size = 16, bits = 4;
        while (size < capacity * 2)
        {
            size <<= 1;
            bits++;
        }
        _handles = new IntPtr[size];
        _keys = new int[size];
        _mask = size - 1;
        _shift = 64 - bits;
    }

    /// <summary>Number of entries.</summary>
    public int Count => _count;

    /// <summary>Adds a type with its key; a type may be added once.</summary>
    public void Add(Type type, int key)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.GetType() != RuntimeTypeClass) throw new ArgumentException("only run-time types can be registered", nameof(type));
        if (_count * 2 >= _handles.Length) throw new InvalidOperationException("the map is full");
        IntPtr handle = type.TypeHandle.Value;
        int i = Slot(handle);
        while (_handles[i] != IntPtr.Zero)
        {
            if (_handles[i] == handle) throw new ArgumentException(type.FullName + " is registered twice", nameof(type));
            i = (i + 1) & _mask;
        }
        _handles[i] = handle;
        _keys[i] = key;
        _count++;
    }

    /// <summary>The key of exactly this type, or -1.</summary>
    public int Find(Type? type)
    {
        if (type is null) return -1;
        IntPtr handle;
        try
        {
            handle = type.TypeHandle.Value;
        }
        catch (NotSupportedException)
        {
            // A type that is only being built, or another type that has no run-time handle, is no registered type.
            return -1;
        }
        return Find(handle);
    }

    /// <summary>The key of the object's exact run-time type, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int FindOf(object value) => Find(MethodTableOf(value));

    // The handle of an object's exact type is the first word of the object: reading it spares
    // asking the object for its type.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IntPtr MethodTableOf(object value) =>
        Unsafe.Add(ref Unsafe.As<byte, IntPtr>(ref Unsafe.As<RawObject>(value).Data), -1);

    private sealed class RawObject
    {
        public byte Data;
    }

    private int Find(IntPtr handle)
    {
        IntPtr[] handles = _handles;
        int i = Slot(handle);
        while (true)
        {
            IntPtr h = handles[i];
            if (h == handle) return _keys[i];
            if (h == IntPtr.Zero) return -1;
            i = (i + 1) & _mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(IntPtr handle) => (int)(((ulong)handle * 0x9E3779B97F4A7C15UL) >> _shift);
}
