using System.Buffers;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace PbProtocol;

/// <summary>
/// Base of a generated codec: the public encode and decode entry points. They find
/// the key of the object's (or requested) type with <see cref="GetKeyImpl"/> and
/// dispatch to the generated <see cref="Serialize(int, object?, ref WriteContext)"/>,
/// <see cref="GetSize"/> and <see cref="Deserialize(int, object?, PbReader)"/>. The
/// model holds no state; instances are interchangeable and may be shared.
/// </summary>
/// <remarks>
/// Encoding into a caller's buffer allocates nothing:
/// <code>
/// int size = codec.CalculateSize(record);     // bytes of the body
/// codec.Serialize(record, frame.AsSpan(12));  // writes exactly those bytes, returns size
/// </code>
/// Decoding always makes a new record:
/// <code>
/// var msg = (C2BattleActionReq)codec.Deserialize(typeof(C2BattleActionReq), buffer, offset, length);
/// </code>
/// (the span overload copies the bytes into a pooled array first; the array overload reads in place).
/// Every failure (null record, unregistered or derived type, enumeration value that
/// is no member, malformed bytes) is a <see cref="PbCodecException"/>.
/// </remarks>
public abstract class PbTypeModel
{
    /// <summary>The key of exactly this type, or -1.</summary>
    protected abstract int GetKeyImpl(Type type);

    /// <summary>Writes the value of the key's type; an unknown key writes nothing.</summary>
    protected abstract void Serialize(int key, object? value, ref WriteContext writer);

    /// <summary>The number of bytes <see cref="Serialize(int, object?, ref WriteContext)"/> writes.</summary>
    protected abstract int GetSize(int key, object? value);

    /// <summary>Reads one value of the key's type into the given object or a new one; an unknown key gives null.</summary>
    protected abstract object? Deserialize(int key, object? value, PbReader reader);

    // Key-level access for the codec's own tests; keys never leave the codec otherwise.
    internal int KeyOf(Type type) => GetKeyImpl(type);

    internal void SerializeKey(int key, object? value, Span<byte> destination)
    {
        var adapter = WriteAdapter.Rent(this, key, value!);
        try
        {
            adapter.WriteTo(destination);
        }
        finally
        {
            adapter.Return();
        }
    }

    internal int SizeOfKey(int key, object? value) => GetSize(key, value);

    internal object? DeserializeKey(int key, object? value, ReadOnlySpan<byte> source)
    {
        var buffer = source.ToArray();
        return Decode(key, value, buffer, 0, buffer.Length);
    }

    // ------------------------------------------------------------ encode

    private int EncodeKey(object value)
    {
        if (value is null) throw PbCodecException.NullRecord(null);
        var type = value.GetType();
        int key = GetKeyImpl(type);
        if (key >= 0) return key;
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (GetKeyImpl(b) >= 0) throw PbCodecException.SubType(b, type);
        throw PbCodecException.UnknownType(type);
    }

    /// <summary>The size in bytes of the record's (or whole enumeration value's) encoding.</summary>
    public int CalculateSize(object value) => GetSize(EncodeKey(value), value);

    /// <summary>
    /// Encodes the record into the start of <paramref name="destination"/> and returns
    /// the number of bytes written. The destination must hold at least
    /// <see cref="CalculateSize"/> bytes. Allocates nothing.
    /// </summary>
    public int Serialize(object value, Span<byte> destination)
    {
        int key = EncodeKey(value);
        int size = GetSize(key, value);
        if (destination.Length < size)
            throw new ArgumentException("the destination holds " + destination.Length + " bytes but the encoding needs " + size, nameof(destination));
        var adapter = WriteAdapter.Rent(this, key, value);
        try
        {
            adapter.WriteTo(destination.Slice(0, size));
        }
        finally
        {
            adapter.Return();
        }
        return size;
    }

    /// <summary>Encodes the record into a new array.</summary>
    public byte[] ToArray(object value)
    {
        int key = EncodeKey(value);
        var bytes = new byte[GetSize(key, value)];
        var adapter = WriteAdapter.Rent(this, key, value);
        try
        {
            adapter.WriteTo(bytes.AsSpan());
        }
        finally
        {
            adapter.Return();
        }
        return bytes;
    }

    /// <summary>Appends the record's encoding to the stream.</summary>
    public void Serialize(Stream destination, object value)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int key = EncodeKey(value);
        var output = new CodedOutputStream(destination, leaveOpen: true);
        var adapter = WriteAdapter.Rent(this, key, value);
        try
        {
            output.WriteRawMessage(adapter);
            output.Flush();
        }
        finally
        {
            adapter.Return();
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

    /// <summary>Decodes <paramref name="count"/> bytes of the buffer into a new value of the type.</summary>
    public object Deserialize(Type type, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        return Decode(DecodeKey(type), null, buffer, offset, count)!;
    }

    /// <summary>Decodes the bytes into a new value of the type.</summary>
    public object Deserialize(Type type, ReadOnlySpan<byte> source)
    {
        int key = DecodeKey(type);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, source.Length));
        try
        {
            source.CopyTo(buffer);
            return Decode(key, null, buffer, 0, source.Length)!;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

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
        return Decode(key, null, bytes, 0, bytes.Length)!;
    }

    private object? Decode(int key, object? value, byte[] buffer, int offset, int count)
    {
        try
        {
            var reader = new PbReader(new CodedInputStream(buffer, offset, count), offset, count);
            object? result = Deserialize(key, value, reader);
            if (result is not null) reader.CheckTopLevelEnd();
            return result;
        }
        catch (PbCodecException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw PbCodecException.Malformed("malformed input: " + ex.Message, ex);
        }
    }

    // ------------------------------------------------------------ helpers of the generated code

    /// <summary>The object as the key's record type; a null passes, an unrelated object fails.</summary>
    protected static T? CastRecord<T>(object? value) where T : class
    {
        if (value is null) return null;
        if (value is T record) return record;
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

    /// <summary>Only records of exactly the writer's type are encoded.</summary>
    protected static void CheckExactType(object? record, Type type)
    {
        if (record is null) throw PbCodecException.NullRecord(type);
        var actual = record.GetType();
        if (actual != type) throw PbCodecException.SubType(type, actual);
    }

    protected static void WriteUnknownFields(IPbRecord record, ref WriteContext writer) =>
        record.GetExtensionObject(false)?.WriteTo(ref writer);

    protected static int UnknownFieldsSize(IPbRecord record) => record.GetExtensionObject(false)?.Length ?? 0;

    protected static void WriteBytesValue(byte[] value, ref WriteContext writer)
    {
        writer.WriteLength(value.Length);
        PbWire.WriteRaw(value, ref writer);
    }

    protected static int BytesValueSize(byte[] value) => CodedOutputStream.ComputeLengthSize(value.Length) + value.Length;

    /// <summary>
    /// Gives the wire layer's span writer a message to write: the record, written by
    /// the generated writer of its key. One per thread is kept, so encoding allocates nothing.
    /// </summary>
    private sealed class WriteAdapter : IBufferMessage
    {
        [ThreadStatic]
        private static WriteAdapter? s_cached;

        private PbTypeModel? _model;
        private int _key;
        private object? _value;

        public static WriteAdapter Rent(PbTypeModel model, int key, object value)
        {
            var adapter = s_cached ?? new WriteAdapter();
            s_cached = null;
            adapter._model = model;
            adapter._key = key;
            adapter._value = value;
            return adapter;
        }

        public void Return()
        {
            _model = null;
            _value = null;
            s_cached = this;
        }

        public void WriteTo(Span<byte> destination) => MessageExtensions.WriteTo(this, destination);

        public void InternalWriteTo(ref WriteContext ctx) => _model!.Serialize(_key, _value, ref ctx);

        public void InternalMergeFrom(ref ParseContext ctx) => throw new NotSupportedException();

        public MessageDescriptor Descriptor => throw new NotSupportedException();

        public int CalculateSize() => _model!.GetSize(_key, _value);

        public void MergeFrom(CodedInputStream input) => throw new NotSupportedException();

        public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);
    }
}
