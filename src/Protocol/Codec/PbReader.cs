using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace PbProtocol;

/// <summary>Saved state of the enclosing record while a nested record is read.</summary>
public readonly struct PbNestedToken
{
    internal PbNestedToken(int limit, int groupField)
    {
        Limit = limit;
        GroupField = groupField;
    }

    internal int Limit { get; }
    internal int GroupField { get; }
}

/// <summary>
/// Field reader of the generated record readers, over the input span. It tracks where the
/// current record ends (the end of the input, of the enclosing length-delimited value, or an
/// end-group header), reads values in the wire type of their header, and copies unknown
/// fields into the record's store. A generated reader switches on the whole header: the
/// usual wire type of each known field is read directly, the others go through the readers
/// that take the header. Every malformed input ends in a <see cref="PbCodecException"/>.
/// </summary>
public ref struct PbReader
{
    private const int MaxDepth = 64;

    private const int WireVarint = 0;
    private const int WireFixed64 = 1;
    private const int WireLengthDelimited = 2;
    private const int WireStartGroup = 3;
    private const int WireEndGroup = 4;
    private const int WireFixed32 = 5;

    private readonly ReadOnlySpan<byte> _buffer;
    private int _position;
    private int _limit;
    private int _depth;
    private int _endGroupField;
    private uint _wholeValueTag;
    private PbBytesAppends? _appends;

    internal PbReader(ReadOnlySpan<byte> buffer)
    {
        _buffer = buffer;
        _position = 0;
        _limit = buffer.Length;
        _depth = 0;
        _endGroupField = 0;
        _wholeValueTag = 0;
        _appends = null;
    }

    // ------------------------------------------------------------ headers

    /// <summary>
    /// The next field header (field number × 8 + wire type), or 0 at the end of the current
    /// record: the end of the input or of the enclosing value, or an end-group header.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag()
    {
        int p = _position;
        if (p >= _limit) return EndOfRecord(p);
        ReadOnlySpan<byte> b = _buffer;
        uint tag = b[p];
        if (tag < 0x80) _position = p + 1;
        else tag = (uint)ReadVarintSlow();
        // Field number 0, and wire types 4 (end of group), 6 and 7, need a closer look.
        if (tag < 8 || ((0xD0u >> (int)(tag & 7)) & 1) != 0) return SpecialTag(tag);
        return tag;
    }

    private readonly uint EndOfRecord(int position)
    {
        if (position > _limit) throw PbCodecException.Malformed("a field runs past the end of its record");
        return 0;
    }

    private uint SpecialTag(uint tag)
    {
        if (tag < 8) throw PbCodecException.Malformed("field number 0 in a field header");
        uint wt = tag & 7;
        if (wt != WireEndGroup) throw PbCodecException.Malformed("invalid wire type " + wt);
        _endGroupField = (int)(tag >> 3);
        return 0;
    }

    /// <summary>
    /// Consumes the next header when it is exactly this one-byte header (the usual form of the
    /// field's next list element); otherwise consumes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool NextTagIs(byte tag)
    {
        int p = _position;
        if (p < _limit && _buffer[p] == tag)
        {
            _position = p + 1;
            return true;
        }
        return false;
    }

    /// <summary>The same for a two-byte header.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool NextTagIs(byte b0, byte b1)
    {
        int p = _position;
        if (p + 1 < _limit && _buffer[p] == b0 && _buffer[p + 1] == b1)
        {
            _position = p + 2;
            return true;
        }
        return false;
    }

    /// <summary>
    /// When the next header belongs to the given field (in any wire type but end-group),
    /// consumes it and returns it; otherwise returns 0 and consumes nothing.
    /// </summary>
    public uint ContinueField(int field)
    {
        int p = _position;
        if (p >= _limit) return 0;
        uint tag = _buffer[p];
        if (tag < 0x80)
        {
            _position = p + 1;
        }
        else
        {
            tag = (uint)ReadVarintSlow();
        }
        if ((tag >> 3) != (uint)field || (tag & 7) == WireEndGroup)
        {
            _position = p;
            return 0;
        }
        return tag;
    }

    /// <summary>Reads the field header of a whole enumeration value (field 1).</summary>
    public void ReadWholeValueHeader()
    {
        uint tag = ReadTag();
        if ((tag >> 3) != 1) throw PbCodecException.Malformed(tag == 0 ? "no value in the input" : "a whole value must be field 1");
        _wholeValueTag = tag;
    }

    /// <summary>The number of a whole enumeration value, in the wire type of its header.</summary>
    public int ReadWholeValue() => ReadInt32(_wholeValueTag);

    internal readonly void CheckTopLevelEnd()
    {
        if (_endGroupField != 0) throw PbCodecException.Malformed("an end-group header ends the record early");
        if (_position != _buffer.Length) throw PbCodecException.Malformed("bytes remain after the record");
    }

    /// <summary>An error for a known field that arrived in a wire type its kind cannot take.</summary>
    public static PbCodecException WrongWireType(uint tag, string kind) =>
        PbCodecException.Malformed("field " + (tag >> 3) + " of kind " + kind + " cannot arrive in wire type " + (tag & 7));

    // ------------------------------------------------------------ nested records

    /// <summary>Enters a length-delimited nested record; returns the enclosing record's end for <see cref="EndLength"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginLength()
    {
        if (++_depth > MaxDepth) throw TooDeep();
        int length = ReadLength();
        int outer = _limit;
        _limit = _position + length;
        return outer;
    }

    /// <summary>Leaves a length-delimited nested record: it must have ended exactly at its declared length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndLength(int outer)
    {
        if (_endGroupField != 0 || _position != _limit) throw NestedEndedWrongly();
        _limit = outer;
        _depth--;
    }

    private readonly PbCodecException NestedEndedWrongly() =>
        _endGroupField != 0
            ? PbCodecException.Malformed("an end-group header ends a nested record early")
            : PbCodecException.Malformed("a nested record was not read to its declared length");

    private static PbCodecException TooDeep() => PbCodecException.Malformed("records nested too deeply");

    /// <summary>Enters the nested record of a field header in either form, length-delimited or group.</summary>
    public PbNestedToken BeginNested(uint tag)
    {
        switch (tag & 7)
        {
            case WireLengthDelimited:
                return new PbNestedToken(BeginLength(), 0);
            case WireStartGroup:
                if (++_depth > MaxDepth) throw TooDeep();
                return new PbNestedToken(_limit, (int)(tag >> 3));
            default:
                throw WrongWireType(tag, "record");
        }
    }

    /// <summary>Leaves a nested record entered with <see cref="BeginNested"/>.</summary>
    public void EndNested(PbNestedToken token)
    {
        if (token.GroupField == 0)
        {
            EndLength(token.Limit);
            return;
        }
        if (_endGroupField != token.GroupField) throw PbCodecException.Malformed("a group is not closed by its own end-group header");
        _endGroupField = 0;
        _depth--;
    }

    // ------------------------------------------------------------ values in their usual wire type

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong ReadVarint()
    {
        int p = _position;
        ReadOnlySpan<byte> b = _buffer;
        if ((uint)p < (uint)b.Length)
        {
            uint v = b[p];
            if (v < 0x80)
            {
                _position = p + 1;
                return v;
            }
        }
        return ReadVarintSlow();
    }

    // Up to ten bytes; a 32-bit reader keeps the low 32 bits.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong ReadVarintSlow()
    {
        int p = _position;
        ReadOnlySpan<byte> b = _buffer;
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if ((uint)p >= (uint)b.Length) throw PbCodecException.Malformed("the input ends inside a value");
            ulong x = b[p++];
            result |= (x & 0x7F) << shift;
            if (x < 0x80)
            {
                _position = p;
                return result;
            }
        }
        throw PbCodecException.Malformed("a varint longer than ten bytes");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadVarintInt32() => (int)ReadVarint();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadVarintInt64() => (long)ReadVarint();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadVarintUInt32() => (uint)ReadVarint();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadVarintBool() => ReadVarint() switch
    {
        0 => false,
        1 => true,
        _ => throw PbCodecException.Malformed("a bool value must be 0 or 1"),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint ReadFixed32()
    {
        int p = _position;
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(Slice(p, 4));
        _position = p + 4;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong ReadFixed64()
    {
        int p = _position;
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(Slice(p, 8));
        _position = p + 8;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ReadOnlySpan<byte> Slice(int position, int length)
    {
        if ((uint)length > (uint)(_buffer.Length - position)) throw PbCodecException.Malformed("the input ends inside a value");
        return _buffer.Slice(position, length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadFixedFloat() => BitConverter.UInt32BitsToSingle(ReadFixed32());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ReadFixedDouble() => BitConverter.UInt64BitsToDouble(ReadFixed64());

    /// <summary>The length of a length-delimited value, which must lie inside the current record.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReadLength()
    {
        uint length = (uint)ReadVarint();
        if (length > (uint)(_limit - _position)) throw LengthPastEnd(length);
        return (int)length;
    }

    private readonly PbCodecException LengthPastEnd(uint length) =>
        (int)length < 0
            ? PbCodecException.Malformed("a negative length")
            : PbCodecException.Malformed("a length-delimited value runs past the end of its record");

    /// <summary>A length-delimited text (strict UTF-8).</summary>
    public string ReadString()
    {
        int length = ReadLength();
        if (length == 0) return "";
        int p = _position;
        string s = PbSize.Utf8.GetString(_buffer.Slice(p, length));
        _position = p + length;
        return s;
    }

    /// <summary>A length-delimited bytes value, as a new array.</summary>
    public byte[] ReadBytes()
    {
        int length = ReadLength();
        int p = _position;
        byte[] bytes = _buffer.Slice(p, length).ToArray();
        _position = p + length;
        return bytes;
    }

    /// <summary>
    /// Appends a length-delimited value to the non-empty bytes a field already holds. The joined
    /// value is built up in a buffer that grows by doubling and is set into the field once the
    /// decode has succeeded, so a field repeated many times costs time and memory in
    /// proportion to its bytes, not to their square.
    /// </summary>
    /// <param name="record">The record that holds the field.</param>
    /// <param name="field">The field's number.</param>
    /// <param name="existing">What the field holds now (its value before this decode appended to it).</param>
    /// <param name="set">Stores the joined value into the field.</param>
    public void AppendBytes(object record, int field, byte[] existing, Action<object, byte[]> set)
    {
        int length = ReadLength();
        int p = _position;
        (_appends ??= new PbBytesAppends()).Append(record, field, existing, _buffer.Slice(p, length), set);
        _position = p + length;
    }

    /// <summary>Sets the joined values of <see cref="AppendBytes"/> into their fields.</summary>
    internal void FinishAppends()
    {
        _appends?.Finish();
        _appends = null;
    }

    // ------------------------------------------------------------ values in any wire type their kind takes

    public int ReadInt32(uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return (int)ReadVarint();
            case WireFixed32: return unchecked((int)ReadFixed32());
            case WireFixed64:
            {
                long v = unchecked((long)ReadFixed64());
                if (v < int.MinValue || v > int.MaxValue) throw PbCodecException.Malformed("a fixed-64 value does not fit a 32-bit field");
                return (int)v;
            }
            default: throw WrongWireType(tag, "int32");
        }
    }

    public long ReadInt64(uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return (long)ReadVarint();
            case WireFixed32: return unchecked((int)ReadFixed32());
            case WireFixed64: return unchecked((long)ReadFixed64());
            default: throw WrongWireType(tag, "int64");
        }
    }

    public uint ReadUInt32(uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return (uint)ReadVarint();
            case WireFixed32: return ReadFixed32();
            case WireFixed64:
            {
                ulong v = ReadFixed64();
                if (v > uint.MaxValue) throw PbCodecException.Malformed("a fixed-64 value does not fit a 32-bit field");
                return (uint)v;
            }
            default: throw WrongWireType(tag, "uint32");
        }
    }

    public bool ReadBool(uint tag)
    {
        ulong v = (tag & 7) switch
        {
            WireVarint => ReadVarint(),
            WireFixed32 => ReadFixed32(),
            WireFixed64 => ReadFixed64(),
            _ => throw WrongWireType(tag, "bool"),
        };
        return v switch
        {
            0 => false,
            1 => true,
            _ => throw PbCodecException.Malformed("a bool value must be 0 or 1"),
        };
    }

    public float ReadFloat(uint tag)
    {
        switch (tag & 7)
        {
            case WireFixed32: return ReadFixedFloat();
            case WireFixed64:
            {
                double d = ReadFixedDouble();
                float f = (float)d;
                if (float.IsInfinity(f) && !double.IsInfinity(d)) throw PbCodecException.Malformed("a double value does not fit a float field");
                return f;
            }
            default: throw WrongWireType(tag, "float");
        }
    }

    public double ReadDouble(uint tag)
    {
        switch (tag & 7)
        {
            case WireFixed64: return ReadFixedDouble();
            case WireFixed32: return ReadFixedFloat();
            default: throw WrongWireType(tag, "double");
        }
    }

    // ------------------------------------------------------------ lists of numbers

    // An occurrence in the length-delimited form is packed; otherwise this and the directly
    // following occurrences of the field are read one value each, whatever their wire type
    // (so a packed occurrence right after unpacked ones fails as a single value).

    private int BeginPacked()
    {
        int length = ReadLength();
        return _position + length;
    }

    private readonly void EndPacked(int end)
    {
        if (_position != end) throw PbCodecException.Malformed("a packed list does not end on its declared length");
    }

    public void ReadInt32List(List<int> list, uint tag)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            int end = BeginPacked();
            while (_position < end) list.Add((int)ReadVarint());
            EndPacked(end);
            return;
        }
        int field = (int)(tag >> 3);
        do list.Add((tag & 7) == WireVarint ? (int)ReadVarint() : ReadInt32(tag));
        while ((tag = ContinueField(field)) != 0);
    }

    public void ReadInt64List(List<long> list, uint tag)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            int end = BeginPacked();
            while (_position < end) list.Add((long)ReadVarint());
            EndPacked(end);
            return;
        }
        int field = (int)(tag >> 3);
        do list.Add(ReadInt64(tag));
        while ((tag = ContinueField(field)) != 0);
    }

    public void ReadUInt32List(List<uint> list, uint tag)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            int end = BeginPacked();
            while (_position < end) list.Add((uint)ReadVarint());
            EndPacked(end);
            return;
        }
        int field = (int)(tag >> 3);
        do list.Add(ReadUInt32(tag));
        while ((tag = ContinueField(field)) != 0);
    }

    public void ReadBoolList(List<bool> list, uint tag)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            int end = BeginPacked();
            while (_position < end) list.Add(ReadVarintBool());
            EndPacked(end);
            return;
        }
        int field = (int)(tag >> 3);
        do list.Add(ReadBool(tag));
        while ((tag = ContinueField(field)) != 0);
    }

    public void ReadFloatList(List<float> list, uint tag)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            int end = BeginPacked();
            while (_position < end) list.Add(ReadFixedFloat());
            EndPacked(end);
            return;
        }
        int field = (int)(tag >> 3);
        do list.Add(ReadFloat(tag));
        while ((tag = ContinueField(field)) != 0);
    }

    public void ReadDoubleList(List<double> list, uint tag)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            int end = BeginPacked();
            while (_position < end) list.Add(ReadFixedDouble());
            EndPacked(end);
            return;
        }
        int field = (int)(tag >> 3);
        do list.Add(ReadDouble(tag));
        while ((tag = ContinueField(field)) != 0);
    }

    // ------------------------------------------------------------ unknown fields

    /// <summary>Stores the field of this header, tag and value, in the record's unknown-field store (made when missing).</summary>
    public void StoreUnknownField(ref PbUnknownFields? store, uint tag)
    {
        store ??= new PbUnknownFields();
        CopyField(store, tag);
    }

    private void CopyField(PbUnknownFields store, uint tag)
    {
        store.AppendVarint(tag);
        switch (tag & 7)
        {
            case WireVarint:
                store.AppendVarint(ReadVarint());
                break;
            case WireFixed32:
                store.AppendFixed32(ReadFixed32());
                break;
            case WireFixed64:
                store.AppendFixed64(ReadFixed64());
                break;
            case WireLengthDelimited:
            {
                int length = ReadLength();
                store.AppendVarint((ulong)length);
                store.AppendBytes(_buffer.Slice(_position, length));
                _position += length;
                break;
            }
            case WireStartGroup:
            {
                int group = (int)(tag >> 3);
                if (++_depth > MaxDepth) throw PbCodecException.Malformed("groups nested too deeply");
                uint inner;
                while ((inner = ReadTag()) != 0) CopyField(store, inner);
                if (_endGroupField != group) throw PbCodecException.Malformed("a group is not closed by its own end-group header");
                _endGroupField = 0;
                _depth--;
                store.AppendVarint(((ulong)(uint)group << 3) | WireEndGroup);
                break;
            }
            default:
                throw PbCodecException.Malformed("invalid wire type " + (tag & 7));
        }
    }
}
