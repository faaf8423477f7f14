using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace PbProtocol;

/// <summary>Sizes of the wire forms, for the generated size functions.</summary>
public static class PbSize
{
    /// <summary>Strict UTF-8: text that is no valid UTF-16 fails instead of being replaced.</summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Varint32(uint value) => ((BitOperations.Log2(value | 1) * 9) + 73) >> 6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Varint64(ulong value) => ((BitOperations.Log2(value | 1) * 9) + 73) >> 6;

    /// <summary>A negative 32-bit value is sign-extended to ten bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(int value) => value >= 0 ? Varint32((uint)value) : 10;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int64(long value) => Varint64((ulong)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Length(int length) => Varint32((uint)length);

    /// <summary>The number of UTF-8 bytes of the text.</summary>
    public static int Utf8Bytes(string value) => Utf8.GetByteCount(value);

    /// <summary>Length prefix and bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Bytes(byte[] value) => Length(value.Length) + value.Length;
}

/// <summary>
/// What the sizing pass of one encode found, for the writing pass: the size of every nested
/// record and the byte count of every text, in the order the sizing pass met them (a record's
/// slot comes before those of the records inside it). The writing pass takes them in the same
/// order, so no record is sized twice. The array is kept per thread between encodes; a record
/// without nested records or texts never touches it.
/// </summary>
public struct PbSizeCache
{
    // Larger arrays are dropped after the encode instead of being kept for the next one.
    private const int KeepLimit = 1 << 16;

    [ThreadStatic]
    private static int[]? t_spare;

    private int[]? _sizes;
    private int _count;

    internal readonly int[]? Sizes => _sizes;

    /// <summary>Takes a slot for a size that is known only later (a nested record's).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Reserve()
    {
        int[]? sizes = _sizes;
        int at = _count;
        if (sizes == null || (uint)at >= (uint)sizes.Length) Grow();
        _count = at + 1;
        return at;
    }

    /// <summary>Fills a slot taken with <see cref="Reserve"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Set(int slot, int size) => _sizes![slot] = size;

    /// <summary>Records a size known at once (a text's byte count) and returns it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Add(int size)
    {
        int[]? sizes = _sizes;
        int at = _count;
        if (sizes == null || (uint)at >= (uint)sizes.Length)
        {
            Grow();
            sizes = _sizes!;
        }
        sizes[at] = size;
        _count = at + 1;
        return size;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        if (_sizes == null)
        {
            _sizes = t_spare ?? new int[64];
            t_spare = null;
            return;
        }
        var larger = new int[_sizes.Length * 2];
        _sizes.AsSpan(0, _count).CopyTo(larger);
        _sizes = larger;
    }

    /// <summary>Hands the array back for the next encode on this thread.</summary>
    internal static void Return(int[]? sizes)
    {
        if (sizes != null && sizes.Length <= KeepLimit) t_spare = sizes;
    }
}

/// <summary>
/// Field writer of the generated record writers, over a destination span of exactly the size
/// the sizing pass computed. Nested records' lengths and texts' byte counts come from that
/// pass (<see cref="PbSizeCache"/>); every nested record is checked to end where its length
/// said, so a record changed between the two passes fails the encode instead of writing
/// wrong bytes.
/// </summary>
public ref struct PbWriter
{
    private readonly Span<byte> _buffer;
    private readonly int[]? _sizes;
    private int _position;
    private int _nextSize;

    internal PbWriter(Span<byte> buffer, int[]? sizes)
    {
        _buffer = buffer;
        _sizes = sizes;
        _position = 0;
        _nextSize = 0;
    }

    /// <summary>Bytes written so far.</summary>
    public readonly int Position => _position;

    // Every write checks its room: the destination has exactly the size the sizing pass found,
    // so running out of room means the record changed between the passes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ref byte Room(int count)
    {
        int p = _position;
        if ((uint)p + (uint)count > (uint)_buffer.Length) ThrowChanged();
        return ref Unsafe.Add(ref MemoryMarshal.GetReference(_buffer), p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(byte b0)
    {
        Room(1) = b0;
        _position++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(byte b0, byte b1)
    {
        ref byte d = ref Room(2);
        d = b0;
        Unsafe.Add(ref d, 1) = b1;
        _position += 2;
    }

    public void WriteTag(byte b0, byte b1, byte b2)
    {
        WriteTag(b0, b1);
        WriteTag(b2);
    }

    public void WriteTag(byte b0, byte b1, byte b2, byte b3)
    {
        WriteTag(b0, b1);
        WriteTag(b2, b3);
    }

    public void WriteTag(byte b0, byte b1, byte b2, byte b3, byte b4)
    {
        WriteTag(b0, b1);
        WriteTag(b2, b3);
        WriteTag(b4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint32(uint value)
    {
        if (value < 0x80) WriteTag((byte)value);
        else WriteVarintSlow(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint64(ulong value)
    {
        if (value < 0x80) WriteTag((byte)value);
        else WriteVarintSlow(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteVarintSlow(ulong value)
    {
        int n = PbSize.Varint64(value);
        WriteVarintUnchecked(ref Room(n), value);
        _position += n;
    }

    /// <summary>A negative value takes the ten-byte form of its sign extension.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(int value) => WriteVarint64((ulong)(long)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64(long value) => WriteVarint64((ulong)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt32(uint value) => WriteVarint32(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBool(bool value) => WriteTag(value ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFloat(float value)
    {
        Unsafe.WriteUnaligned(ref Room(4), LittleEndian(BitConverter.SingleToUInt32Bits(value)));
        _position += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteDouble(double value)
    {
        Unsafe.WriteUnaligned(ref Room(8), LittleEndian(BitConverter.DoubleToUInt64Bits(value)));
        _position += 8;
    }

    private static uint LittleEndian(uint value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    private static ulong LittleEndian(ulong value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    // ------------------------------------------------------------ a one-byte tag and its value

    // A varint value takes at most ten bytes, so eleven bytes of room hold the tag and any value;
    // with less room left (at the very end of an encoding) the checked writes are used.
    private const int FieldRoom = 11;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarintField(byte tag, ulong value)
    {
        int p = _position;
        Span<byte> b = _buffer;
        if ((uint)p + FieldRoom <= (uint)b.Length)
        {
            ref byte d = ref Unsafe.Add(ref MemoryMarshal.GetReference(b), p);
            d = tag;
            if (value < 0x80)
            {
                Unsafe.Add(ref d, 1) = (byte)value;
                _position = p + 2;
                return;
            }
            _position = p + 1 + WriteVarintUnchecked(ref Unsafe.Add(ref d, 1), value);
            return;
        }
        WriteTag(tag);
        WriteVarint64(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32Field(byte tag, int value) => WriteVarintField(tag, (ulong)(long)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64Field(byte tag, long value) => WriteVarintField(tag, (ulong)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt32Field(byte tag, uint value) => WriteVarintField(tag, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBoolField(byte tag, bool value) => WriteTag(tag, value ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFloatField(byte tag, float value)
    {
        ref byte d = ref Room(5);
        d = tag;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, 1), LittleEndian(BitConverter.SingleToUInt32Bits(value)));
        _position += 5;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteDoubleField(byte tag, double value)
    {
        ref byte d = ref Room(9);
        d = tag;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, 1), LittleEndian(BitConverter.DoubleToUInt64Bits(value)));
        _position += 9;
    }

    // Writes a varint of at least two bytes where ten bytes of room are known; returns its length.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteVarintUnchecked(ref byte d, ulong value)
    {
        if (value < 1UL << 14)
        {
            d = (byte)(value | 0x80);
            Unsafe.Add(ref d, 1) = (byte)(value >> 7);
            return 2;
        }
        return WriteLongVarintUnchecked(ref d, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int WriteLongVarintUnchecked(ref byte d, ulong value)
    {
        if (value < 1UL << 21)
        {
            d = (byte)(value | 0x80);
            Unsafe.Add(ref d, 1) = (byte)((value >> 7) | 0x80);
            Unsafe.Add(ref d, 2) = (byte)(value >> 14);
            return 3;
        }
        if (value >= 0xFFFF_FFFF_8000_0000UL)
        {
            // A negative 32-bit value: the sign extension makes the last six bytes the same for all.
            uint v = (uint)value;
            d = (byte)(v | 0x80);
            Unsafe.Add(ref d, 1) = (byte)((v >> 7) | 0x80);
            Unsafe.Add(ref d, 2) = (byte)((v >> 14) | 0x80);
            Unsafe.Add(ref d, 3) = (byte)((v >> 21) | 0x80);
            Unsafe.Add(ref d, 4) = (byte)((v >> 28) | 0xF0);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, 5), 0xFFFF_FFFFu);
            Unsafe.Add(ref d, 9) = 0x01;
            return 10;
        }
        int i = 0;
        while (value >= 0x80)
        {
            Unsafe.Add(ref d, i++) = (byte)(value | 0x80);
            value >>= 7;
        }
        Unsafe.Add(ref d, i) = (byte)value;
        return i + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteLength(int length) => WriteVarint32((uint)length);

    /// <summary>Writes the text with the byte count the sizing pass recorded for it.</summary>
    public void WriteString(string value)
    {
        int count = TakeSize();
        WriteLength(count);
        if (count == 0) return;
        Room(count);
        if (!PbSize.Utf8.TryGetBytes(value, _buffer.Slice(_position, count), out int written) || written != count) ThrowChanged();
        _position += count;
    }

    public void WriteBytes(byte[] value)
    {
        WriteLength(value.Length);
        WriteRaw(value);
    }

    /// <summary>Copies bytes as they are.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(MemoryMarshal.CreateSpan(ref Room(bytes.Length), bytes.Length));
        _position += bytes.Length;
    }

    /// <summary>Writes the length of the next nested record and returns where that record must end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginNested()
    {
        int size = TakeSize();
        WriteLength(size);
        return _position + size;
    }

    /// <summary>Checks that the nested record ended where its length said.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void EndNested(int end)
    {
        if (_position != end) throw Changed();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int TakeSize()
    {
        int[]? sizes = _sizes;
        int at = _nextSize;
        if (sizes == null || (uint)at >= (uint)sizes.Length) throw Changed();
        _nextSize = at + 1;
        return sizes[at];
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowChanged() => throw Changed();

    internal static InvalidOperationException Changed() =>
        new("the record changed while it was being encoded");
}

/// <summary>
/// A record sized for encoding, by <see cref="PbTypeModel.Prepare"/>: <see cref="WriteTo"/>
/// encodes it into a destination of <see cref="Size"/> bytes with what the sizing found, so a
/// caller that needs the size to get its buffer sizes the record only once. Write it before
/// the record changes: a record that no longer matches its sizes fails the write.
/// </summary>
public ref struct PbEncoding
{
    private readonly PbTypeModel? _model;
    private readonly int _key;
    private readonly object? _value;
    private int[]? _sizes;
    private bool _written;

    internal PbEncoding(PbTypeModel model, int key, object value, int size, int[]? sizes)
    {
        _model = model;
        _key = key;
        _value = value;
        Size = size;
        _sizes = sizes;
        _written = false;
    }

    /// <summary>Bytes of the encoding.</summary>
    public readonly int Size { get; }

    /// <summary>Encodes into the start of the destination and returns <see cref="Size"/>. Once only.</summary>
    public int WriteTo(Span<byte> destination)
    {
        var model = _model ?? throw new InvalidOperationException("nothing was prepared");
        if (_written) throw new InvalidOperationException("the encoding was already written");
        int size = Size;
        if (destination.Length < size)
            throw new ArgumentException("the destination holds " + destination.Length + " bytes but the encoding needs " + size, nameof(destination));
        int[]? sizes = _sizes;
        _sizes = null;
        _written = true;
        model.WriteKey(_key, _value, destination.Slice(0, size), sizes);
        // After a failed write the array is simply left to the collector.
        PbSizeCache.Return(sizes);
        return size;
    }
}
