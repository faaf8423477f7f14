using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PbProtocol;

/// <summary>
/// The wire writer of the generated record writers: field headers, varints, fixed values,
/// texts, bytes and the lengths of nested records, into a destination of exactly the size the
/// sizing pass found. The nested records' sizes come from that pass, in the order it met them.
/// </summary>
/// <remarks>
/// Every write checks its room against the end of the destination; running past it, stopping
/// short of it, a nested record that does not end where its length said, or asking for more or
/// fewer nested sizes than the sizing kept, all mean the record changed between the two passes,
/// and fail the encode with an <see cref="InvalidOperationException"/>. Where a write has room
/// for its widest form, it stores through a reference without further checks.
/// </remarks>
public ref struct PbWriter
{
    // A one-byte header and a varint of at most ten bytes.
    private const int FieldRoom = 11;

    private readonly ref byte _start;
    private readonly int _length;
    private readonly int[]? _sizes;
    private readonly int _sizeCount;
    private int _position;
    private int _nextSize;

    internal PbWriter(Span<byte> exact, int[]? sizes, int sizeCount)
    {
        _start = ref MemoryMarshal.GetReference(exact);
        _length = exact.Length;
        _sizes = sizes;
        _sizeCount = sizeCount;
        _position = 0;
        _nextSize = 0;
    }

    /// <summary>Bytes written so far.</summary>
    public readonly int Position => _position;

    /// <summary>Checks that the whole destination was written and every kept size taken.</summary>
    internal readonly void Finish()
    {
        if (_position != _length || _nextSize != _sizeCount) PbWrite.ThrowChanged();
    }

    // ------------------------------------------------------------ headers and raw bytes

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRawTag(byte b0)
    {
        int p = _position;
        if ((uint)p >= (uint)_length) PbWrite.ThrowChanged();
        Unsafe.Add(ref _start, p) = b0;
        _position = p + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRawTag(byte b0, byte b1)
    {
        int p = _position;
        if ((uint)p + 2u > (uint)_length) PbWrite.ThrowChanged();
        ref byte d = ref Unsafe.Add(ref _start, p);
        d = b0;
        Unsafe.Add(ref d, 1) = b1;
        _position = p + 2;
    }

    public void WriteRawTag(byte b0, byte b1, byte b2)
    {
        WriteRawTag(b0, b1);
        WriteRawTag(b2);
    }

    public void WriteRawTag(byte b0, byte b1, byte b2, byte b3)
    {
        WriteRawTag(b0, b1);
        WriteRawTag(b2, b3);
    }

    public void WriteRawTag(byte b0, byte b1, byte b2, byte b3, byte b4)
    {
        WriteRawTag(b0, b1);
        WriteRawTag(b2, b3);
        WriteRawTag(b4);
    }

    /// <summary>A header given as its number.</summary>
    public void WriteTag(uint tag) => WriteVarint32(tag);

    /// <summary>Copies bytes as they are.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        int p = _position;
        if ((uint)p + (uint)bytes.Length > (uint)_length) PbWrite.ThrowChanged();
        bytes.CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref _start, p), bytes.Length));
        _position = p + bytes.Length;
    }

    // ------------------------------------------------------------ varints

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint32(uint value) => WriteVarint64(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint64(ulong value)
    {
        int p = _position;
        if (value < 0x80 && (uint)p < (uint)_length)
        {
            Unsafe.Add(ref _start, p) = (byte)value;
            _position = p + 1;
            return;
        }
        WriteVarintSlow(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteVarintSlow(ulong value)
    {
        int p = _position;
        if ((uint)p + 10u <= (uint)_length)
        {
            _position = p + PutVarint(ref Unsafe.Add(ref _start, p), value);
            return;
        }
        // Near the end: byte by byte, each checked.
        while (value >= 0x80)
        {
            WriteRawTag((byte)(value | 0x80));
            value >>= 7;
        }
        WriteRawTag((byte)value);
    }

    /// <summary>Stores a varint where ten bytes of room are known; returns its length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PutVarint(ref byte d, ulong value)
    {
        if (value < 0x80)
        {
            d = (byte)value;
            return 1;
        }
        if (value < 1UL << 14)
        {
            d = (byte)(value | 0x80);
            Unsafe.Add(ref d, 1) = (byte)(value >> 7);
            return 2;
        }
        return PutLongVarint(ref d, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PutLongVarint(ref byte d, ulong value)
    {
        if (value >= 0xFFFF_FFFF_8000_0000UL)
        {
            // A negative 32-bit value sign-extended: its last five bytes are the same for all.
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

    /// <summary>A negative value takes the ten-byte form of its sign extension.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(int value) => WriteVarint64((ulong)(long)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64(long value) => WriteVarint64((ulong)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt32(uint value) => WriteVarint32(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt64(ulong value) => WriteVarint64(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBool(bool value) => WriteRawTag(value ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteLength(int length) => WriteVarint32((uint)length);

    // ------------------------------------------------------------ fixed values

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFixed32(uint value)
    {
        int p = _position;
        if ((uint)p + 4u > (uint)_length) PbWrite.ThrowChanged();
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref _start, p), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));
        _position = p + 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFixed64(ulong value)
    {
        int p = _position;
        if ((uint)p + 8u > (uint)_length) PbWrite.ThrowChanged();
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref _start, p), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));
        _position = p + 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFloat(float value) => WriteFixed32(BitConverter.SingleToUInt32Bits(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteDouble(double value) => WriteFixed64(BitConverter.DoubleToUInt64Bits(value));

    // ------------------------------------------------------------ a one-byte header and its value

    /// <summary>A field of a one-byte header and a varint value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarintField(byte tag, ulong value)
    {
        int p = _position;
        if ((uint)p + FieldRoom <= (uint)_length)
        {
            ref byte d = ref Unsafe.Add(ref _start, p);
            d = tag;
            if (value < 0x80)
            {
                Unsafe.Add(ref d, 1) = (byte)value;
                _position = p + 2;
                return;
            }
            _position = p + 1 + PutVarint(ref Unsafe.Add(ref d, 1), value);
            return;
        }
        WriteRawTag(tag);
        WriteVarint64(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32Field(byte tag, int value) => WriteVarintField(tag, (ulong)(long)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64Field(byte tag, long value) => WriteVarintField(tag, (ulong)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt32Field(byte tag, uint value) => WriteVarintField(tag, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBoolField(byte tag, bool value) => WriteRawTag(tag, value ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFloatField(byte tag, float value)
    {
        int p = _position;
        if ((uint)p + 5u > (uint)_length) PbWrite.ThrowChanged();
        ref byte d = ref Unsafe.Add(ref _start, p);
        d = tag;
        uint bits = BitConverter.SingleToUInt32Bits(value);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, 1), BitConverter.IsLittleEndian ? bits : BinaryPrimitives.ReverseEndianness(bits));
        _position = p + 5;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteDoubleField(byte tag, double value)
    {
        int p = _position;
        if ((uint)p + 9u > (uint)_length) PbWrite.ThrowChanged();
        ref byte d = ref Unsafe.Add(ref _start, p);
        d = tag;
        ulong bits = BitConverter.DoubleToUInt64Bits(value);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, 1), BitConverter.IsLittleEndian ? bits : BinaryPrimitives.ReverseEndianness(bits));
        _position = p + 9;
    }

    // ------------------------------------------------------------ texts, bytes, nested records

    /// <summary>A text as its length and UTF-8 bytes.</summary>
    public void WriteString(string value)
    {
        int chars = value.Length;
        if (chars == 0)
        {
            WriteVarint32(0);
            return;
        }
        // A text of n units takes n to 3n bytes. When both ends need the same length prefix, the
        // bytes are encoded behind a prefix of that length, which is then filled: the count is
        // taken once, by the encoding itself.
        int prefix = PbSize.Length(chars);
        if (prefix == PbSize.Length(chars * 3) && chars <= int.MaxValue / 3)
        {
            int p = _position;
            int room = _length - p - prefix;
            if (room < 0) PbWrite.ThrowChanged();
            int count = PbSize.EncodeUtf8(value, MemoryMarshal.CreateSpan(ref Unsafe.Add(ref _start, p + prefix), room));
            WriteLength(count);
            _position = p + prefix + count;
            return;
        }
        WriteLongString(value);
    }

    private void WriteLongString(string value)
    {
        int count = PbSize.Utf8Bytes(value);
        WriteLength(count);
        int p = _position;
        if ((uint)p + (uint)count > (uint)_length) PbWrite.ThrowChanged();
        if (PbSize.EncodeUtf8(value, MemoryMarshal.CreateSpan(ref Unsafe.Add(ref _start, p), count)) != count) PbWrite.ThrowChanged();
        _position = p + count;
    }

    /// <summary>A bytes value as its length and the bytes.</summary>
    public void WriteBytes(byte[] value)
    {
        WriteLength(value.Length);
        WriteRaw(value);
    }

    /// <summary>Writes the length of the next nested record and returns where that record must end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginNested()
    {
        int at = _nextSize;
        if ((uint)at >= (uint)_sizeCount) PbWrite.ThrowChanged();
        _nextSize = at + 1;
        int size = _sizes![at];
        WriteLength(size);
        return _position + size;
    }

    /// <summary>Checks that the nested record ended where its length said.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void EndNested(int end)
    {
        if (_position != end) PbWrite.ThrowChanged();
    }
}
