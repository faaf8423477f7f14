using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace PbProtocol;

/// <summary>
/// The wire reader of the generated record readers, over the input in place: field headers,
/// varints, fixed values, texts and bytes, and the bounds of nested records. Every read is
/// checked against the end of the record being read (the end of the input, or of the enclosing
/// length-delimited value). A malformed input raises nothing here: the reader keeps the first
/// failure (<see cref="Error"/>) and from then on stands at the end of the input, so every further
/// header reads as the end of its record, every value as 0 and every length as empty, and the
/// readers of the records above return at once. The decode looks at the failure when the
/// outermost reader has returned, and raises it or answers it.
/// </summary>
/// <remarks>
/// A varint takes at most ten bytes; a 32-bit one keeps the low 32 bits of what it reads, so a
/// negative int32 written sign-extended reads back. Texts must be valid UTF-8. Records and groups
/// of unknown fields nest at most <see cref="RecursionLimit"/> deep, counted together, and a body
/// makes at most <see cref="PbLimits.MaxRecordsPerDecode"/> nested records.
/// </remarks>
public ref struct PbReader
{
    /// <summary>How deeply records (known ones, length-delimited or groups, and groups of unknown fields) may nest.</summary>
    public const int RecursionLimit = PbLimits.RecursionLimit;

    private const uint WireEndGroup = 4;

    /// <summary>Strict UTF-8: bytes that are no valid UTF-8 fail instead of being replaced.</summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ref byte _start;
    private readonly int _end;
    private int _position;
    private int _limit;
    private int _depth;
    private int _records;
    private readonly int _maxRecords;
    private PbDecodeError _error;
    private uint _errorValue;
    private string? _errorKind;
    private Type? _errorType;

    internal PbReader(ReadOnlySpan<byte> source, int maxRecords)
    {
        _start = ref MemoryMarshal.GetReference(source);
        _end = source.Length;
        _position = 0;
        _limit = source.Length;
        _depth = 0;
        _records = 0;
        _maxRecords = maxRecords;
        _error = PbDecodeError.None;
        _errorValue = 0;
        _errorKind = null;
        _errorType = null;
    }

    /// <summary>Bytes read so far.</summary>
    public readonly int Position => _position;

    /// <summary>The first failure of the decode, or <see cref="PbDecodeError.None"/>.</summary>
    public readonly PbDecodeError Error => _error;

    /// <summary>The exception that tells the first failure in words.</summary>
    internal readonly PbCodecException ErrorException() => PbCodecException.Refused(_error, _errorValue, _errorKind, _errorType);

    /// <summary>
    /// Records a failure (the first one counts) and moves to the end of the input: every limit
    /// lies at or before it, so nothing more is read. <paramref name="value"/> is the header,
    /// wire type or number the failure is about, <paramref name="kind"/> a field's kind and
    /// <paramref name="type"/> an enumeration.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Fail(PbDecodeError error, uint value = 0, string? kind = null, Type? type = null)
    {
        if (_error == PbDecodeError.None)
        {
            _error = error;
            _errorValue = value;
            _errorKind = kind;
            _errorType = type;
        }
        _position = _end;
    }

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
        if (tag >= 8) return tag;
        // After a failed read this keeps the first failure; either way the record ends here.
        Fail(PbDecodeError.FieldNumberZero);
        return 0;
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
            if (p >= limit)
            {
                Fail(PbDecodeError.Truncated);
                return 0;
            }
            uint b = Unsafe.Add(ref _start, p++);
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                _position = p;
                return result;
            }
        }
        Fail(PbDecodeError.NumberTooLong);
        return 0;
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
        if ((uint)length > (uint)(_limit - _position)) return BadLength(length);
        return length;
    }

    // A failed reader stands past every limit with a length of 0 read, which passes the check
    // above; a length that does not fit fails here and reads as 0.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int BadLength(int length)
    {
        if (_position > _limit) return 0;
        Fail(length < 0 ? PbDecodeError.NegativeLength : PbDecodeError.Truncated);
        return 0;
    }

    // ------------------------------------------------------------ fixed values

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadFixed32()
    {
        int p = _position;
        if (p + 4 > _limit)
        {
            Fail(PbDecodeError.Truncated);
            return 0;
        }
        uint v = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref _start, p));
        _position = p + 4;
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadFixed64()
    {
        int p = _position;
        if (p + 8 > _limit)
        {
            Fail(PbDecodeError.Truncated);
            return 0;
        }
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
        var bytes = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref _start, p), length);
        // The strict check of the decoder below, made first so that a refusal costs no exception.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            Fail(PbDecodeError.InvalidUtf8);
            return "";
        }
        return Utf8.GetString(bytes);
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
        if (_depth >= RecursionLimit) Fail(PbDecodeError.RecordsTooDeep);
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
        if (end != 0) Fail(PbDecodeError.EndGroupInNested);
        _limit = outer;
        _depth--;
    }

    /// <summary>Enters a nested record in the group form, after its start-group header.</summary>
    public void EnterGroup()
    {
        if (_depth >= RecursionLimit) Fail(PbDecodeError.RecordsTooDeep);
        _depth++;
    }

    /// <summary>
    /// Counts a nested record the decode is about to make (a list element, or the first
    /// occurrence of a single record field; a record met again merges into it and costs nothing);
    /// past <see cref="PbLimits.MaxRecordsPerDecode"/> the decode fails.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CountRecord()
    {
        if (++_records > _maxRecords) Fail(PbDecodeError.TooManyRecords, unchecked((uint)_maxRecords));
    }

    /// <summary>Enters a group of unknown fields, which nests on the same count as records; false (and failed) past the limit.</summary>
    internal bool EnterUnknownGroup()
    {
        if (_depth >= RecursionLimit)
        {
            Fail(PbDecodeError.GroupsTooDeep);
            return false;
        }
        _depth++;
        return true;
    }

    /// <summary>Leaves a group of unknown fields.</summary>
    internal void LeaveUnknownGroup() => _depth--;

    /// <summary>Leaves a group: its reader must have stopped at the group's own end-group header.</summary>
    public void LeaveGroup(uint start, uint end)
    {
        if (end != ((start & ~7u) | WireEndGroup)) Fail(PbDecodeError.UnclosedGroup);
        _depth--;
    }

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
