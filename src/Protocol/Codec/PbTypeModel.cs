using System.Buffers;

namespace PbProtocol;

/// <summary>
/// Base of a generated codec: the public encode and decode entry points. They find the key of
/// the object's (or requested) type in the generated <see cref="PbTypeMap"/> and call the
/// generated code of that type through its <see cref="PbEntry"/>, which writes and reads the
/// wire through <see cref="PbWriter"/> and <see cref="PbReader"/>. The model holds no state;
/// instances are interchangeable and may be shared.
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
/// buffer allocates nothing. <see cref="TryDeserialize(Type, ReadOnlySpan{byte}, out object)"/>
/// refuses the same inputs with a <see cref="PbDecodeError"/> instead of an exception, for a
/// caller that may meet many bad inputs.
/// </remarks>
public abstract class PbTypeModel
{
    private readonly PbTypeMap _types;
    private readonly PbEntry[] _entries;

    /// <summary>A codec over the generated registry: the key of every registered type and its entry by key.</summary>
    protected PbTypeModel(PbTypeMap types, PbEntry[] entries)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(entries);
        _types = types;
        _entries = entries;
    }

    /// <summary>
    /// How many nested records one decode of this codec may make; null (the default) takes
    /// <see cref="PbLimits.MaxRecordsPerDecode"/> at each decode. A codec that reads only the
    /// program's own content (the packaged tables, whose rows are records) sets no bound.
    /// </summary>
    public int? MaxRecordsPerDecode { get; set; }

    private int RecordBudget => MaxRecordsPerDecode ?? PbLimits.MaxRecordsPerDecode;

    /// <summary>A session for one decode: the one this thread keeps, or a new one while that is in use.</summary>
    protected abstract PbReadSession TakeReadSession();

    // ------------------------------------------------------------ dispatch by key
    // Keys never leave the codec: its own entry points and the codec's tests use them.

    /// <summary>The key of exactly this type in the registry, or -1 (a type derived from a registered one has none); never fails.</summary>
    protected internal int GetKeyImpl(Type type) => _types.Find(type);

    private PbEntry EntryAt(int key) => (uint)key < (uint)_entries.Length ? _entries[key] : PbEntry.None;

    /// <summary>
    /// Encodes the value as the key's type into the start of the destination: a record key takes
    /// a record of exactly that type, an enumeration key a value of exactly that enumeration (a
    /// null, unrelated or derived object fails). A key for which no type is registered writes
    /// nothing and raises nothing.
    /// </summary>
    protected internal void Serialize(int key, object? value, Span<byte> destination)
    {
        var entry = EntryAt(key);
        var sizes = default(PbSizeCache);
        int size = entry.Size(value, ref sizes);
        WriteEntry(entry, value, destination.Slice(0, size), sizes.Sizes, sizes.Count);
        PbSizeCache.Keep(sizes.Sizes);
    }

    /// <summary>
    /// Decodes one value of the key's type: into the given record (one of a derived type too; an
    /// unrelated object fails) or, without one, into a new record; an enumeration key returns the
    /// boxed value. A key for which no type is registered gives null.
    /// </summary>
    protected internal object? Deserialize(int key, object? value, ReadOnlySpan<byte> source) => Decode(EntryAt(key), value, source, false);

    internal int SizeOfKey(int key, object? value)
    {
        var sizes = default(PbSizeCache);
        int size = EntryAt(key).Size(value, ref sizes);
        PbSizeCache.Keep(sizes.Sizes);
        return size;
    }

    internal PbDecodeError TryDeserializeKey(int key, ReadOnlySpan<byte> source, out object? value) => TryDecode(EntryAt(key), source, false, out value);

    // ------------------------------------------------------------ encode

    /// <summary>The entry of exactly the record's run-time type; a null, derived or unregistered record fails.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private PbEntry EncodeEntry(object value)
    {
        if (value is not null)
        {
            int key = _types.FindOf(value);
            if (key >= 0) return _entries[key];
        }
        throw NotEncodable(value);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private PbCodecException NotEncodable(object? value)
    {
        if (value is null) return PbCodecException.NullRecord(null);
        var type = value.GetType();
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (_types.Find(b) >= 0) return PbCodecException.SubType(b, type);
        return PbCodecException.UnknownType(type);
    }

    /// <summary>
    /// Writes a sized value into a destination of exactly its size. The writer fails when the
    /// writing runs past the end or stops short of it, when a nested record does not end where
    /// its length said, or when the writing asks for more or fewer nested sizes than the sizing
    /// found: each means the record changed between the passes.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void WriteEntry(PbEntry entry, object? value, Span<byte> exact, int[]? sizes, int count)
    {
        var output = new PbWriter(exact, sizes, count);
        entry.Write(value, ref output);
        output.Finish();
    }

    /// <summary>The size in bytes of the record's (or whole enumeration value's) encoding.</summary>
    public int CalculateSize(object value)
    {
        var entry = EncodeEntry(value);
        var sizes = default(PbSizeCache);
        int size = entry.Size(value, ref sizes);
        PbSizeCache.Keep(sizes.Sizes);
        return size;
    }

    /// <summary>
    /// Sizes the record once and returns what the sizing found: <see cref="PbEncoding.Size"/>,
    /// and <see cref="PbEncoding.WriteTo"/> to encode without sizing again.
    /// </summary>
    public PbEncoding Prepare(object value)
    {
        var entry = EncodeEntry(value);
        // The encoding keeps the size array until it is written, so another encode before that takes another.
        var sizes = default(PbSizeCache);
        int size = entry.Size(value, ref sizes);
        return new PbEncoding(entry, value, size, sizes.Sizes, sizes.Count);
    }

    /// <summary>
    /// Encodes the record into the start of <paramref name="destination"/> and returns the
    /// number of bytes written. The destination must hold at least <see cref="CalculateSize"/>
    /// bytes. Allocates nothing.
    /// </summary>
    public int Serialize(object value, Span<byte> destination)
    {
        var entry = EncodeEntry(value);
        var sizes = default(PbSizeCache);
        int size = entry.Size(value, ref sizes);
        if (destination.Length < size)
            throw new ArgumentException("the destination holds " + destination.Length + " bytes but the encoding needs " + size, nameof(destination));
        WriteEntry(entry, value, destination.Slice(0, size), sizes.Sizes, sizes.Count);
        // A failed encode leaves the array to the collector.
        PbSizeCache.Keep(sizes.Sizes);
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

    private PbEntry DecodeEntry(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        int key = GetKeyImpl(type);
        if (key < 0) throw PbCodecException.UnknownType(type);
        return _entries[key];
    }

    /// <summary>Decodes <paramref name="count"/> bytes of the buffer, in place, into a new value of the type.</summary>
    public object Deserialize(Type type, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        return Decode(DecodeEntry(type), null, buffer.AsSpan(offset, count), false)!;
    }

    /// <summary>
    /// Decodes <paramref name="count"/> bytes of the buffer, in place, into a record of the type
    /// whose records (the outermost one and those inside it) come from their types' pools where
    /// they have one, set as a new record would be: the same values as <see cref="Deserialize(Type, byte[], int, int)"/>
    /// gives, for a caller that hands the record back to its pool when done with it.
    /// </summary>
    public object DeserializePooled(Type type, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        return Decode(DecodeEntry(type), null, buffer.AsSpan(offset, count), true)!;
    }

    /// <summary>Decodes the bytes, in place, into a new value of the type.</summary>
    public object Deserialize(Type type, ReadOnlySpan<byte> source) => Decode(DecodeEntry(type), null, source, false)!;

    /// <summary>Decodes the bytes into a new <typeparamref name="T"/>.</summary>
    public T Deserialize<T>(ReadOnlySpan<byte> source) => (T)Deserialize(typeof(T), source);

    /// <summary>
    /// Decodes the bytes, in place, into a new value of the type, as <see cref="Deserialize(Type, ReadOnlySpan{byte})"/>
    /// does, but answers an input it refuses (or a type it does not know) with the reason instead
    /// of an exception: <see cref="PbDecodeError.None"/> and the value, or the reason and null.
    /// It accepts and refuses exactly the inputs the throwing decode does, and raises nothing for
    /// them, so a stream of bad bodies costs no exception each.
    /// </summary>
    public PbDecodeError TryDeserialize(Type type, ReadOnlySpan<byte> source, out object? value) =>
        TryDecode(type, source, false, out value);

    /// <summary>
    /// <see cref="TryDeserialize(Type, ReadOnlySpan{byte}, out object)"/> into records taken from
    /// their types' pools, as <see cref="DeserializePooled"/> does; the records of a refused input
    /// go back to their pools.
    /// </summary>
    public PbDecodeError TryDeserializePooled(Type type, ReadOnlySpan<byte> source, out object? value) =>
        TryDecode(type, source, true, out value);

    private PbDecodeError TryDecode(Type type, ReadOnlySpan<byte> source, bool pooled, out object? value)
    {
        ArgumentNullException.ThrowIfNull(type);
        int key = _types.Find(type);
        if (key < 0)
        {
            value = null;
            return PbDecodeError.UnknownType;
        }
        return TryDecode(_entries[key], source, pooled, out value);
    }

    private PbDecodeError TryDecode(PbEntry entry, ReadOnlySpan<byte> source, bool pooled, out object? value)
    {
        var session = TakeReadSession();
        PbDecodeError error;
        try
        {
            value = session.Decode(entry, null, source, pooled, false, RecordBudget, out error, out _);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Nothing the reader checks raises; whatever else fails is a refusal too.
            session.Abandon();
            value = null;
            return PbDecodeError.Other;
        }
        if (error == PbDecodeError.None) return error;
        if (pooled) ProtoFactory.Recycle(value);
        value = null;
        return error;
    }

    /// <summary>
    /// Why the bytes do not decode as the type, in the words of the exception the throwing decode
    /// would raise, but without raising it (the exception is made, never thrown); null when they
    /// decode. For a log line about a body that <see cref="TryDeserialize(Type, ReadOnlySpan{byte}, out object)"/> refused.
    /// </summary>
    public string? DescribeRefusal(Type type, ReadOnlySpan<byte> source)
    {
        ArgumentNullException.ThrowIfNull(type);
        int key = _types.Find(type);
        if (key < 0) return PbCodecException.UnknownType(type).Message;
        var session = TakeReadSession();
        PbCodecException? refused;
        try
        {
            session.Decode(_entries[key], null, source, false, true, RecordBudget, out _, out refused);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            session.Abandon();
            return "malformed input: " + ex.Message;
        }
        return refused?.Message;
    }

    /// <summary>Decodes <paramref name="length"/> bytes of the stream (the rest of it when negative).</summary>
    public object Deserialize(Stream source, Type type, int length = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        var entry = DecodeEntry(type);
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
        return Decode(entry, null, bytes, false)!;
    }

    private object? Decode(PbEntry entry, object? value, ReadOnlySpan<byte> source, bool pooled)
    {
        var session = TakeReadSession();
        PbCodecException? refused;
        object? result;
        try
        {
            result = session.Decode(entry, value, source, pooled, true, RecordBudget, out _, out refused);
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
        if (refused != null) throw refused;
        return result;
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

    protected static int EnumSize(int value) => 1 + PbSize.Int32(value);
}
