using Engine;

namespace Korvane.Utils;

/// <summary>
/// A ring of a fixed number of reusable objects, written at the back and read from the front;
/// when full, writing overwrites the oldest entry. Each slot's object is made once and kept.
/// </summary>
public sealed class ObjectLoopArray<T> where T : class, new()
{
    private readonly T?[] _array;
    private ushort _arrayCount;
    private ushort _arrayHead;
    private readonly ushort _arrayLength;

    public ObjectLoopArray(ushort length)
    {
        if (length == 0)
        {
            Log.Warning("ObjectLoopArray: a length of 0 is raised to 1");
            length = 1;
        }
        _arrayLength = length;
        _array = new T?[length];
    }

    /// <summary>Number of filled slots.</summary>
    public ushort arrayCount => _arrayCount;

    /// <summary>The object of the next slot at the back, for the caller to fill; it is not cleared.</summary>
    public T GetEmptyObject()
    {
        int slot = (_arrayHead + _arrayCount) % _arrayLength;
        var obj = _array[slot] ??= new T();
        _arrayCount++;
        if (_arrayCount > _arrayLength)
        {
            _arrayCount = _arrayLength;
            _arrayHead++;
        }
        if (_arrayHead >= _arrayLength) _arrayHead = 0;
        return obj;
    }

    /// <summary>The oldest entry, which stays in its slot for reuse; none when the ring is empty.</summary>
    public T? NextObject()
    {
        if (_arrayCount == 0) return null;
        var obj = _array[_arrayHead];
        _arrayHead++;
        if (_arrayHead >= _arrayLength) _arrayHead = 0;
        _arrayCount--;
        return obj;
    }

    /// <summary>Empties the ring; the slot objects are kept.</summary>
    public void Cleanup()
    {
        _arrayCount = 0;
        _arrayHead = 0;
    }
}
