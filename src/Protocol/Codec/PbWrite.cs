using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace PbProtocol;

/// <summary>
/// What the generated record writers need besides the wire layer's <see cref="WriteContext"/>
/// calls: a bytes value (the wire layer takes bytes as a <see cref="ByteString"/>), and the
/// error for a record that no longer matches what its sizing found.
/// </summary>
public static class PbWrite
{
    /// <summary>A bytes value with its length prefix; the array is wrapped, not copied.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Bytes(ref WriteContext output, byte[] value) => output.WriteBytes(UnsafeByteOperations.UnsafeWrap(value));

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
    private readonly PbWriteAdapter? _adapter;
    private readonly object? _value;
    private readonly int _count;
    private int[]? _sizes;
    private bool _written;

    internal PbEncoding(PbEntry entry, PbWriteAdapter adapter, object value, int size, int[]? sizes, int count)
    {
        _entry = entry;
        _adapter = adapter;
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
        PbTypeModel.WriteEntry(_adapter!, entry, _value, destination.Slice(0, size), sizes, _count);
        // After a failed write the array is simply left to the collector.
        _adapter!.Keep(sizes);
        return size;
    }
}

/// <summary>
/// Carries one record into the wire layer's span writer, which hands its <see cref="WriteContext"/>
/// to <see cref="InternalWriteTo"/>: the record is then written by the generated writer of its type,
/// with the sizes its sizing pass found. One per thread is kept, and with it the array the sizing
/// passes keep their sizes in, so encoding allocates nothing and reaches thread storage once.
/// </summary>
internal sealed class PbWriteAdapter : IBufferMessage
{
    // Larger size arrays are dropped after the encode instead of being kept for the next one.
    private const int KeepLimit = 1 << 16;

    [ThreadStatic]
    private static PbWriteAdapter? t_adapter;

    private PbEntry? _entry;
    private object? _value;
    private int[]? _sizes;
    private int _count;
    private bool _busy;
    private int[]? _spare;

    /// <summary>This thread's adapter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PbWriteAdapter ForThread() => t_adapter ?? Make();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static PbWriteAdapter Make() => t_adapter = new PbWriteAdapter();

    /// <summary>
    /// The size array for an encode that sizes and writes with no other encode in between; it
    /// stays the adapter's (give it back with <see cref="Keep"/> in case the sizing grew it).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int[]? Lend() => _spare;

    /// <summary>The size array for a prepared encoding, which keeps it until it is written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int[]? Take()
    {
        int[]? spare = _spare;
        _spare = null;
        return spare;
    }

    /// <summary>Keeps a size array for the next encode (not one that grew too large).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Keep(int[]? sizes)
    {
        if (sizes != null && !ReferenceEquals(sizes, _spare) && sizes.Length <= KeepLimit) _spare = sizes;
    }

    /// <summary>
    /// This adapter set up for one write, or a new one while this one is writing (a write never
    /// starts another, but nothing is lost if one did).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public PbWriteAdapter Start(PbEntry entry, object? value, int[]? sizes, int count)
    {
        var adapter = _busy ? new PbWriteAdapter() : this;
        adapter._busy = true;
        // Stores of references are spared where they would store what is there already.
        if (!ReferenceEquals(adapter._entry, entry)) adapter._entry = entry;
        adapter._value = value;
        if (!ReferenceEquals(adapter._sizes, sizes)) adapter._sizes = sizes;
        adapter._count = count;
        return adapter;
    }

    /// <summary>Ends the write; the adapter keeps no record.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Release()
    {
        _value = null;
        _busy = false;
    }

    public void InternalWriteTo(ref WriteContext ctx)
    {
        var sizes = new PbSizeCursor(_sizes, _count);
        _entry!.Write(_value, ref ctx, ref sizes);
        sizes.CheckAllTaken();
    }

    public int CalculateSize() => throw new NotSupportedException();

    public void InternalMergeFrom(ref ParseContext ctx) => throw new NotSupportedException();

    public void MergeFrom(CodedInputStream input) => throw new NotSupportedException();

    public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();

    public MessageDescriptor Descriptor => throw new NotSupportedException();
}
