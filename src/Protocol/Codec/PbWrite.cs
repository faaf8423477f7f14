using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace PbProtocol;

/// <summary>The error for a record that no longer matches what its sizing found.</summary>
public static class PbWrite
{
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowChanged() => throw Changed();

    internal static InvalidOperationException Changed(Exception? inner = null) => new RecordChangedException(inner);

    /// <summary>A record changed between the sizing and the writing of one encode.</summary>
    internal sealed class RecordChangedException(Exception? inner)
        : InvalidOperationException("the record changed while it was being encoded", inner);
}

/// <summary>
/// A record sized for encoding, by <see cref="PbTypeModel.Prepare"/>: <see cref="WriteTo"/>
/// encodes it into a destination of <see cref="Size"/> bytes with what the sizing found, so a
/// caller that needs the size to get its buffer sizes the record only once. Write it before
/// the record changes: a record whose sizes no longer match fails the write.
/// </summary>
public ref struct PbEncoding
{
    private readonly PbEntry? _entry;
    private readonly object? _value;
    private readonly int _count;
    private int[]? _sizes;
    private bool _written;

    internal PbEncoding(PbEntry entry, object value, int size, int[]? sizes, int count)
    {
        _entry = entry;
        _value = value;
        Size = size;
        _sizes = sizes;
        _count = count;
        _written = false;
    }

    /// <summary>Bytes of the encoding.</summary>
    public readonly int Size { get; }

    /// <summary>Encodes into the start of the destination and returns <see cref="Size"/>. Once only.</summary>
    public int WriteTo(Span<byte> destination)
    {
        var entry = _entry ?? throw new InvalidOperationException("nothing was prepared");
        if (_written) throw new InvalidOperationException("the encoding was already written");
        int size = Size;
        if (destination.Length < size)
            throw new ArgumentException("the destination holds " + destination.Length + " bytes but the encoding needs " + size, nameof(destination));
        int[]? sizes = _sizes;
        _sizes = null;
        _written = true;
        var output = new PbWriter(destination.Slice(0, size), sizes, _count);
        entry.Write(_value, ref output);
        output.Finish();
        // After a failed write the array is simply left to the collector.
        PbSizeCache.Keep(sizes);
        return size;
    }
}
