using System.Buffers;
using Google.Protobuf;

namespace PbProtocol;

/// <summary>
/// Base of a generated codec: the public encode and decode entry points. They find the key of
/// the object's (or requested) type with <see cref="GetKeyImpl"/> and dispatch to the
/// generated <see cref="GetSize"/>, <see cref="Serialize(int, object?, ref WriteContext, ref PbSizeCursor)"/>
/// and <see cref="Deserialize(int, object?, ref ParseContext, PbReadSession)"/>. The wire
/// operations are Google.Protobuf's span writer and reader (<see cref="WriteContext"/>,
/// <see cref="ParseContext"/>), which call back into the generated code through small adapters.
/// The model holds no state; instances are interchangeable and may be shared.
/// </summary>
/// <remarks>
/// An encode sizes the record once: the sizing pass keeps every nested record's size, and the
/// writing pass takes the length prefixes from there.
/// <code>
/// int size = codec.CalculateSize(record);     // bytes of the body
/// codec.Serialize(record, frame.AsSpan(12));  // sizes and writes exactly those bytes, returns size
///
/// var encoding = codec.Prepare(record);      // sizes once, for a caller that needs the size first
/// encoding.WriteTo(body.AsSpan(0, encoding.Size));
/// </code>
/// Decoding always makes a new record and reads the bytes in place:
/// <code>
/// var msg = (C2BattleActionReq)codec.Deserialize(typeof(C2BattleActionReq), buffer, offset, length);
/// </code>
/// Every failure (null record, unregistered or derived type, enumeration value that is no
/// member, malformed bytes) is a <see cref="PbCodecException"/>. Encoding into a caller's
/// buffer allocates nothing.
/// </remarks>
public abstract class PbTypeModel
{
    /// <summary>The key of exactly this type, or -1.</summary>
    protected abstract int GetKeyImpl(Type type);

    /// <summary>The key of exactly the object's run-time type, or -1: <see cref="GetKeyImpl"/> of its type.</summary>
    protected virtual int GetKeyOf(object value) => GetKeyImpl(value.GetType());

    /// <summary>
    /// Writes the value of the key's type, after <see cref="GetSize"/> sized it, taking the nested
    /// records' sizes from <paramref name="sizes"/>; an unknown key writes nothing.
    /// </summary>
    protected abstract void Serialize(int key, object? value, ref WriteContext output, ref PbSizeCursor sizes);

    /// <summary>
    /// The number of bytes <see cref="Serialize(int, object?, ref WriteContext, ref PbSizeCursor)"/>
    /// writes, keeping in <paramref name="sizes"/> what the writing needs; checks what cannot be encoded.
    /// </summary>
    protected abstract int GetSize(int key, object? value, ref PbSizeCache sizes);

    /// <summary>Reads one value of the key's type into the given object or a new one; an unknown key gives null.</summary>
    protected abstract object? Deserialize(int key, object? value, ref ParseContext input, PbReadSession session);

    /// <summary>A session for one decode: the one this thread keeps, or a new one while that is in use.</summary>
    protected abstract PbReadSession TakeReadSession();

    internal void WriteValue(int key, object? value, ref WriteContext output, ref PbSizeCursor sizes) => Serialize(key, value, ref output, ref sizes);

    internal object? ReadValue(int key, object? value, ref ParseContext input, PbReadSession session) => Deserialize(key, value, ref input, session);

    // Key-level access for the codec's own tests; keys never leave the codec otherwise.
    internal int KeyOf(Type type) => GetKeyImpl(type);

    internal void SerializeKey(int key, object? value, Span<byte> destination)
    {
        var adapter = PbWriteAdapter.ForThread();
        var sizes = new PbSizeCache(adapter.Lend());
        int size = GetSize(key, value, ref sizes);
        WriteKey(adapter, key, value, destination.Slice(0, size), sizes.Sizes, sizes.Count);
        adapter.Keep(sizes.Sizes);
    }

    internal int SizeOfKey(int key, object? value)
    {
        var adapter = PbWriteAdapter.ForThread();
        var sizes = new PbSizeCache(adapter.Lend());
        int size = GetSize(key, value, ref sizes);
        adapter.Keep(sizes.Sizes);
        return size;
    }

    internal object? DeserializeKey(int key, object? value, ReadOnlySpan<byte> source) => Decode(key, value, source);

    // ------------------------------------------------------------ encode

    private int EncodeKey(object value)
    {
        if (value is null) throw PbCodecException.NullRecord(null);
        int key = GetKeyOf(value);
        if (key >= 0) return key;
        var type = value.GetType();
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (GetKeyImpl(b) >= 0) throw PbCodecException.SubType(b, type);
        throw PbCodecException.UnknownType(type);
    }

    /// <summary>
    /// Writes a sized value into a destination of exactly its size. The wire layer fails when the
    /// writing runs past the end or stops short of it, and the writing fails when it asks for more
    /// or fewer nested sizes than the sizing found: either means the record changed between the passes.
    /// </summary>
    internal void WriteKey(PbWriteAdapter adapter, int key, object? value, Span<byte> exact, int[]? sizes, int count)
    {
        adapter = adapter.Start(this, key, value, sizes, count);
        WriteChecked(adapter, exact);
        adapter.Release();
    }

    // Kept apart so that the encode paths themselves have no exception handling.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WriteChecked(PbWriteAdapter adapter, Span<byte> exact)
    {
        try
        {
            MessageExtensions.WriteTo(adapter, exact);
        }
        catch (CodedOutputStream.OutOfSpaceException ex)
        {
            adapter.Release();
            throw PbWrite.Changed(ex);
        }
        catch (InvalidOperationException ex) when (ex is not PbWrite.RecordChangedException)
        {
            adapter.Release();
            throw PbWrite.Changed(ex);
        }
        catch
        {
            adapter.Release();
            throw;
        }
    }

    /// <summary>The size in bytes of the record's (or whole enumeration value's) encoding.</summary>
    public int CalculateSize(object value)
    {
        int key = EncodeKey(value);
        var adapter = PbWriteAdapter.ForThread();
        var sizes = new PbSizeCache(adapter.Lend());
        int size = GetSize(key, value, ref sizes);
        adapter.Keep(sizes.Sizes);
        return size;
    }

    /// <summary>
    /// Sizes the record once and returns what the sizing found: <see cref="PbEncoding.Size"/>,
    /// and <see cref="PbEncoding.WriteTo"/> to encode without sizing again.
    /// </summary>
    public PbEncoding Prepare(object value)
    {
        int key = EncodeKey(value);
        var adapter = PbWriteAdapter.ForThread();
        // The encoding keeps the array until it is written, so another encode before that takes another.
        var sizes = new PbSizeCache(adapter.Take());
        int size = GetSize(key, value, ref sizes);
        return new PbEncoding(this, adapter, key, value, size, sizes.Sizes, sizes.Count);
    }

    /// <summary>
    /// Encodes the record into the start of <paramref name="destination"/> and returns the
    /// number of bytes written. The destination must hold at least <see cref="CalculateSize"/>
    /// bytes. Allocates nothing.
    /// </summary>
    public int Serialize(object value, Span<byte> destination)
    {
        int key = EncodeKey(value);
        // Sizing and writing follow each other with no other encode in between, so the thread's
        // array serves both; a failed encode leaves it as it is.
        var adapter = PbWriteAdapter.ForThread();
        var sizes = new PbSizeCache(adapter.Lend());
        int size = GetSize(key, value, ref sizes);
        if (destination.Length < size)
            throw new ArgumentException("the destination holds " + destination.Length + " bytes but the encoding needs " + size, nameof(destination));
        WriteKey(adapter, key, value, destination.Slice(0, size), sizes.Sizes, sizes.Count);
        adapter.Keep(sizes.Sizes);
        return size;
    }

    /// <summary>Encodes the record into a new array.</summary>
    public byte[] ToArray(object value)
    {
        var encoding = Prepare(value);
        var bytes = new byte[encoding.Size];
        encoding.WriteTo(bytes);
        return bytes;
    }

    /// <summary>Appends the record's encoding to the stream.</summary>
    public void Serialize(Stream destination, object value)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var encoding = Prepare(value);
        int size = encoding.Size;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, size));
        try
        {
            encoding.WriteTo(buffer);
            destination.Write(buffer, 0, size);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // ------------------------------------------------------------ decode

    private int DecodeKey(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        int key = GetKeyImpl(type);
        if (key < 0) throw PbCodecException.UnknownType(type);
        return key;
    }

    /// <summary>Decodes <paramref name="count"/> bytes of the buffer, in place, into a new value of the type.</summary>
    public object Deserialize(Type type, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        return Decode(DecodeKey(type), null, buffer.AsSpan(offset, count))!;
    }

    /// <summary>Decodes the bytes, in place, into a new value of the type.</summary>
    public object Deserialize(Type type, ReadOnlySpan<byte> source) => Decode(DecodeKey(type), null, source)!;

    /// <summary>Decodes the bytes into a new <typeparamref name="T"/>.</summary>
    public T Deserialize<T>(ReadOnlySpan<byte> source) => (T)Deserialize(typeof(T), source);

    /// <summary>Decodes <paramref name="length"/> bytes of the stream (the rest of it when negative).</summary>
    public object Deserialize(Stream source, Type type, int length = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        int key = DecodeKey(type);
        byte[] bytes;
        if (length < 0)
        {
            using var copy = new MemoryStream();
            source.CopyTo(copy);
            bytes = copy.ToArray();
        }
        else
        {
            bytes = new byte[length];
            int read = 0;
            while (read < length)
            {
                int n = source.Read(bytes, read, length - read);
                if (n <= 0) throw PbCodecException.Malformed("the stream ends before " + length + " bytes");
                read += n;
            }
        }
        return Decode(key, null, bytes)!;
    }

    private object? Decode(int key, object? value, ReadOnlySpan<byte> source)
    {
        var session = TakeReadSession();
        try
        {
            return session.Decode(this, key, value, source);
        }
        catch (PbCodecException)
        {
            session.Abandon();
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            session.Abandon();
            throw PbCodecException.Malformed("malformed input: " + ex.Message, ex);
        }
    }

    // ------------------------------------------------------------ helpers of the generated code

    /// <summary>The object as the key's record type for decoding into; a null passes, an unrelated object fails.</summary>
    protected static T? CastRecord<T>(object? value) where T : class
    {
        if (value is null) return null;
        if (value is T record) return record;
        throw PbCodecException.WrongType(typeof(T), value.GetType());
    }

    /// <summary>The object as the key's record type for encoding; a null or unrelated object fails.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected static T EncodedRecord<T>(object? value) where T : class
    {
        // The exact type is the one that is encoded; a derived one passes here and is refused by the sizing.
        if (value != null && value.GetType() == typeof(T)) return System.Runtime.CompilerServices.Unsafe.As<T>(value);
        return EncodedRecordSlow<T>(value);
    }

    private static T EncodedRecordSlow<T>(object? value) where T : class
    {
        if (value is T record) return record;
        if (value is null) throw PbCodecException.NullRecord(typeof(T));
        throw PbCodecException.WrongType(typeof(T), value.GetType());
    }

    /// <summary>The 32-bit number of a boxed value of exactly the enumeration <typeparamref name="TEnum"/>; anything else fails.</summary>
    protected static int EnumValue<TEnum>(object? value) where TEnum : struct, Enum
    {
        if (value is null) throw PbCodecException.NullRecord(null);
        if (value is TEnum) return (int)value;
        throw PbCodecException.WrongType(typeof(TEnum), value.GetType());
    }

    /// <summary>Checks the object given to an enumeration reader; its value is not used.</summary>
    protected static void CheckEnumHolder<TEnum>(object? value) where TEnum : struct, Enum
    {
        if (value is not null) EnumValue<TEnum>(value);
    }

    protected static int EnumSize(int value) => 1 + CodedOutputStream.ComputeInt32Size(value);
}
