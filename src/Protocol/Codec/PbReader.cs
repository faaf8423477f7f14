using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace PbProtocol;

/// <summary>
/// The wire reader of the generated record readers, over the input in place: field headers,
/// varints, fixed values, texts and bytes, and the bounds of nested records. Every read is
/// checked against the end of the record being read (the end of the input, or of the enclosing
/// length-delimited value), and every malformed input fails with a <see cref="PbCodecException"/>.
/// </summary>
/// <remarks>
/// A varint takes at most ten bytes; a 32-bit one keeps the low 32 bits of what it reads, so a
/// negative int32 written sign-extended reads back. Texts must be valid UTF-8. Known records
/// nest at most <see cref="RecursionLimit"/> deep.
/// </remarks>
public ref struct PbReader
{
    /// <summary>How deeply known records (length-delimited or groups) may nest.</summary>
    public const int RecursionLimit = 100;

    private const uint WireEndGroup = 4;

    /// <summary>Strict UTF-8: bytes that are no valid UTF-8 fail instead of being replaced.</summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ref byte _start;
    private int _position;
    private int _limit;
    private int _depth;

    internal PbReader(ReadOnlySpan<byte> source)
    {
        _start = ref MemoryMarshal.GetReference(source);
        _position = 0;
        _limit = source.Length;
        _depth = 0;
    }

    /// <summary>Bytes read so far.</summary>
    public readonly int Position => _position;

    // ------------------------------------------------------------ headers

    /// <summary>The next field header (field number × 8 + wire type), or 0 at the end of the record being read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag()
    {
        int p = _position;
        if (p >= _limit) return 0;
        uint b = Unsafe.Add(ref _start, p);
        if (b - 8u < 0x78u)
        {
            _position = p + 1;
            return b;
        }
        // Fields 16 to 2047 have two-byte headers.
        if (b >= 0x80 && p + 1 < _limit)
        {
            uint b1 = Unsafe.Add(ref _start, p + 1);
            if (b1 - 1u < 0x7Fu)
            {
                _position = p + 2;
                return (b & 0x7F) | (b1 << 7);
            }
        }
        return ReadTagSlow();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private uint ReadTagSlow()
    {
        uint tag = ReadVarint32();
        if (tag < 8) throw PbCodecException.Malformed("field number 0 in a field header");
        return tag;
    }

    // ------------------------------------------------------------ varints

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadVarint32()
    {
        int p = _position;
        if (p < _limit)
        {
            uint b = Unsafe.Add(ref _start, p);
            if (b < 0x80)
            {
                _position = p + 1;
                return b;
            }
        }
        return (uint)ReadVarintSlow();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint64()
    {
        int p = _position;
        if (p < _limit)
        {
            uint b = Unsafe.Add(ref _start, p);
            if (b < 0x80)
            {
                _position = p + 1;
                return b;
            }
        }
        return ReadVarintSlow();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong ReadVarintSlow()
    {
        int p = _position;
        int limit = _limit;
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (p >= limit) throw Truncated();
            uint b = Unsafe.Add(ref _start, p++);
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                _position = p;
                return result;
            }
        }
        throw PbCodecException.Malformed("a number runs over ten bytes");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32() => (int)ReadVarint32();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64() => (long)ReadVarint64();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadUInt32() => ReadVarint32();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadUInt64() => ReadVarint64();

    /// <summary>A length prefix: not negative, and not past the end of the record being read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadLength()
    {
        int length = (int)ReadVarint32();
        if ((uint)length > (uint)(_limit - _position)) throw BadLength(length);
        return length;
    }

    private static PbCodecException BadLength(int length) =>
        length < 0 ? PbCodecException.Malformed("a negative length") : Truncated();

    private static PbCodecException Truncated() => PbCodecException.Malformed("the input ends inside a value");

    // ------------------------------------------------------------ fixed values

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadFixed32()
    {
        int p = _position;
        if (p + 4 > _limit) throw Truncated();
        uint v = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref _start, p));
        _position = p + 4;
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadFixed64()
    {
        int p = _position;
        if (p + 8 > _limit) throw Truncated();
        ulong v = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref _start, p));
        _position = p + 8;
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadFixed32());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadFixed64());

    // ------------------------------------------------------------ texts and bytes

    /// <summary>A length-delimited text; bytes that are no valid UTF-8 fail.</summary>
    public string ReadString()
    {
        int length = ReadLength();
        if (length == 0) return "";
        int p = _position;
        _position = p + length;
        return Text(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref _start, p), length));
    }

    private static string Text(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            throw PbCodecException.Malformed("a text is no valid UTF-8", ex);
        }
    }

    /// <summary>A length-delimited value, in place; valid until the input changes.</summary>
    public ReadOnlySpan<byte> ReadBytesSpan()
    {
        int length = ReadLength();
        int p = _position;
        _position = p + length;
        return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref _start, p), length);
    }

    /// <summary>A length-delimited value as a new array (the shared empty array when empty).</summary>
    public byte[] ReadBytes()
    {
        var bytes = ReadBytesSpan();
        return bytes.Length == 0 ? [] : bytes.ToArray();
    }

    // ------------------------------------------------------------ nested records and packed lists

    /// <summary>
    /// Enters a length-delimited nested record after its header: from now on the record's end is
    /// the end of its value. Returns the enclosing end, for <see cref="LeaveNested"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int EnterNested()
    {
        int length = ReadLength();
        if (_depth >= RecursionLimit) throw TooDeep();
        _depth++;
        int outer = _limit;
        _limit = _position + length;
        return outer;
    }

    /// <summary>
    /// Leaves a length-delimited nested record, given the header its reader stopped at: 0 (the
    /// end of its value, all read); an end-group header there fails.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void LeaveNested(int outer, uint end)
    {
        if (end != 0) throw PbCodecException.Malformed("an end-group header ends a nested record early");
        _limit = outer;
        _depth--;
    }

    /// <summary>Enters a nested record in the group form, after its start-group header.</summary>
    public void EnterGroup()
    {
        if (_depth >= RecursionLimit) throw TooDeep();
        _depth++;
    }

    /// <summary>Leaves a group: its reader must have stopped at the group's own end-group header.</summary>
    public void LeaveGroup(uint start, uint end)
    {
        if (end != ((start & ~7u) | WireEndGroup)) throw PbCodecException.Malformed("a group is not closed by its own end-group header");
        _depth--;
    }

    private static PbCodecException TooDeep() => PbCodecException.Malformed("records nested too deeply");

    /// <summary>Enters a packed list after its header; returns the enclosing end, for <see cref="PopLimit"/>.</summary>
    public int PushLimit()
    {
        int length = ReadLength();
        int outer = _limit;
        _limit = _position + length;
        return outer;
    }

    /// <summary>True when the packed list (or record) being read has no more bytes.</summary>
    public readonly bool AtLimit => _position >= _limit;

    /// <summary>Leaves a packed list.</summary>
    public void PopLimit(int outer) => _limit = outer;
}
