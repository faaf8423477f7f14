using Google.Protobuf;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace PbProtocol;

/// <summary>Saved state of the enclosing record while a nested record is read.</summary>
public readonly struct PbNestedToken
{
    internal PbNestedToken(long limit, int groupField)
    {
        Limit = limit;
        GroupField = groupField;
    }

    internal long Limit { get; }
    internal int GroupField { get; }
}

/// <summary>
/// Field reader of the generated record readers, over the wire reader of the wire
/// layer. It tracks where the current record ends (the end of the input, of the
/// enclosing length-delimited value, or an end-group header), reads known fields in
/// every wire type their kind accepts, and copies unknown fields into the record's
/// store. Every malformed input ends in a <see cref="PbCodecException"/>.
/// </summary>
public sealed class PbReader
{
    private const int MaxDepth = 64;

    private readonly CodedInputStream _input;
    private long _limit;
    private int _depth;
    private uint _tag;
    private bool _pending;
    private int _pendingField;
    private int _endGroupField;

    internal PbReader(CodedInputStream input, long start, int length)
    {
        _input = input;
        _limit = start + length;
    }

    /// <summary>Field number of the header just read.</summary>
    public int FieldNumber => (int)(_tag >> 3);

    /// <summary>Wire type of the header just read.</summary>
    public WireType WireType => (WireType)(_tag & 7);

    /// <summary>The next field number, or 0 at the end of the current record.</summary>
    public int ReadFieldHeader()
    {
        if (_pending)
        {
            _pending = false;
            return _pendingField;
        }
        return ReadHeaderCore();
    }

    /// <summary>
    /// Reads the next header when the next field has this number and says so;
    /// otherwise the header is kept for the next <see cref="ReadFieldHeader"/>.
    /// </summary>
    public bool TryContinue(int field)
    {
        int next = ReadHeaderCore();
        if (next == field) return true;
        _pending = true;
        _pendingField = next;
        return false;
    }

    private int ReadHeaderCore()
    {
        long pos = _input.Position;
        if (pos >= _limit)
        {
            if (pos > _limit) throw PbCodecException.Malformed("a field runs past the end of its record");
            _tag = 0;
            return 0;
        }
        uint tag = _input.ReadTag();
        if (tag == 0) throw PbCodecException.Malformed("the input ends inside a record");
        uint wt = tag & 7;
        if (wt > 5) throw PbCodecException.Malformed("invalid wire type " + wt);
        if (wt == (uint)WireType.EndGroup)
        {
            _endGroupField = (int)(tag >> 3);
            _tag = 0;
            return 0;
        }
        _tag = tag;
        return (int)(tag >> 3);
    }

    private PbCodecException WrongWireType(string kind) =>
        PbCodecException.Malformed("field " + FieldNumber + " of kind " + kind + " cannot arrive in wire type " + WireType);

    /// <summary>Enters the nested record of the current field (length-delimited or group form).</summary>
    public PbNestedToken BeginNested()
    {
        if (++_depth > MaxDepth) throw PbCodecException.Malformed("records nested too deeply");
        switch (WireType)
        {
            case WireType.LengthDelimited:
            {
                int length = _input.ReadLength();
                long end = _input.Position + length;
                if (end > _limit) throw PbCodecException.Malformed("a nested record runs past the end of its parent");
                var token = new PbNestedToken(_limit, 0);
                _limit = end;
                return token;
            }
            case WireType.StartGroup:
                return new PbNestedToken(_limit, FieldNumber);
            default:
                _depth--;
                throw WrongWireType("record");
        }
    }

    /// <summary>Leaves a nested record: it must have ended exactly where it was declared to.</summary>
    public void EndNested(PbNestedToken token)
    {
        _depth--;
        if (token.GroupField == 0)
        {
            if (_endGroupField != 0) throw PbCodecException.Malformed("an end-group header ends a nested record early");
            if (_input.Position != _limit) throw PbCodecException.Malformed("a nested record was not read to its declared length");
            _limit = token.Limit;
        }
        else
        {
            if (_endGroupField != token.GroupField) throw PbCodecException.Malformed("a group is not closed by its own end-group header");
            _endGroupField = 0;
        }
    }

    internal void CheckTopLevelEnd()
    {
        if (_endGroupField != 0) throw PbCodecException.Malformed("an end-group header ends the record early");
        if (_pending && _pendingField != 0) throw PbCodecException.Malformed("bytes remain after the record");
        if (_input.Position != _limit) throw PbCodecException.Malformed("bytes remain after the record");
    }

    /// <summary>Reads the field header of a whole enumeration value (field 1).</summary>
    public void ReadWholeValueHeader()
    {
        int field = ReadFieldHeader();
        if (field != 1) throw PbCodecException.Malformed(field == 0 ? "no value in the input" : "a whole value must be field 1");
    }

    // ------------------------------------------------------------ scalars

    public int ReadInt32()
    {
        switch (WireType)
        {
            case WireType.Varint: return _input.ReadInt32();
            case WireType.Fixed32: return unchecked((int)_input.ReadFixed32());
            case WireType.Fixed64:
            {
                long v = unchecked((long)_input.ReadFixed64());
                if (v < int.MinValue || v > int.MaxValue) throw PbCodecException.Malformed("a fixed-64 value does not fit a 32-bit field");
                return (int)v;
            }
            default: throw WrongWireType("int32");
        }
    }

    public long ReadInt64()
    {
        switch (WireType)
        {
            case WireType.Varint: return _input.ReadInt64();
            case WireType.Fixed32: return unchecked((int)_input.ReadFixed32());
            case WireType.Fixed64: return unchecked((long)_input.ReadFixed64());
            default: throw WrongWireType("int64");
        }
    }

    public uint ReadUInt32()
    {
        switch (WireType)
        {
            case WireType.Varint: return _input.ReadUInt32();
            case WireType.Fixed32: return _input.ReadFixed32();
            case WireType.Fixed64:
            {
                ulong v = _input.ReadFixed64();
                if (v > uint.MaxValue) throw PbCodecException.Malformed("a fixed-64 value does not fit a 32-bit field");
                return (uint)v;
            }
            default: throw WrongWireType("uint32");
        }
    }

    public bool ReadBool()
    {
        ulong v = WireType switch
        {
            WireType.Varint => _input.ReadUInt64(),
            WireType.Fixed32 => _input.ReadFixed32(),
            WireType.Fixed64 => _input.ReadFixed64(),
            _ => throw WrongWireType("bool"),
        };
        return v switch
        {
            0 => false,
            1 => true,
            _ => throw PbCodecException.Malformed("a bool value must be 0 or 1"),
        };
    }

    public float ReadFloat()
    {
        switch (WireType)
        {
            case WireType.Fixed32: return _input.ReadFloat();
            case WireType.Fixed64:
            {
                double d = _input.ReadDouble();
                float f = (float)d;
                if (float.IsInfinity(f) && !double.IsInfinity(d)) throw PbCodecException.Malformed("a double value does not fit a float field");
                return f;
            }
            default: throw WrongWireType("float");
        }
    }

    public double ReadDouble()
    {
        switch (WireType)
        {
            case WireType.Fixed64: return _input.ReadDouble();
            case WireType.Fixed32: return _input.ReadFloat();
            default: throw WrongWireType("double");
        }
    }

    public string ReadString()
    {
        if (WireType != WireType.LengthDelimited) throw WrongWireType("text");
        return _input.ReadString();
    }

    /// <summary>Reads a bytes value and returns the existing bytes followed by it.</summary>
    public byte[] AppendBytes(byte[]? existing)
    {
        if (WireType != WireType.LengthDelimited) throw WrongWireType("bytes");
        var value = _input.ReadBytes();
        if (existing == null || existing.Length == 0) return value.ToByteArray();
        var joined = new byte[existing.Length + value.Length];
        existing.CopyTo(joined, 0);
        value.Span.CopyTo(joined.AsSpan(existing.Length));
        return joined;
    }

    // ------------------------------------------------------------ lists

    private long BeginPacked()
    {
        int length = _input.ReadLength();
        long end = _input.Position + length;
        if (end > _limit) throw PbCodecException.Malformed("a packed list runs past the end of its record");
        return end;
    }

    private void EndPacked(long end)
    {
        if (_input.Position != end) throw PbCodecException.Malformed("a packed list does not end on its declared length");
    }

    // A list occurrence in the length-delimited form is packed; otherwise this and the
    // directly following occurrences of the field are read one value each.
    public void ReadInt32List(List<int> list)
    {
        if (WireType == WireType.LengthDelimited)
        {
            long end = BeginPacked();
            while (_input.Position < end) list.Add(_input.ReadInt32());
            EndPacked(end);
            return;
        }
        int field = FieldNumber;
        do list.Add(ReadInt32()); while (TryContinue(field));
    }

    public void ReadInt64List(List<long> list)
    {
        if (WireType == WireType.LengthDelimited)
        {
            long end = BeginPacked();
            while (_input.Position < end) list.Add(_input.ReadInt64());
            EndPacked(end);
            return;
        }
        int field = FieldNumber;
        do list.Add(ReadInt64()); while (TryContinue(field));
    }

    public void ReadUInt32List(List<uint> list)
    {
        if (WireType == WireType.LengthDelimited)
        {
            long end = BeginPacked();
            while (_input.Position < end) list.Add(_input.ReadUInt32());
            EndPacked(end);
            return;
        }
        int field = FieldNumber;
        do list.Add(ReadUInt32()); while (TryContinue(field));
    }

    public void ReadBoolList(List<bool> list)
    {
        if (WireType == WireType.LengthDelimited)
        {
            long end = BeginPacked();
            while (_input.Position < end)
            {
                ulong v = _input.ReadUInt64();
                if (v > 1) throw PbCodecException.Malformed("a bool value must be 0 or 1");
                list.Add(v == 1);
            }
            EndPacked(end);
            return;
        }
        int field = FieldNumber;
        do list.Add(ReadBool()); while (TryContinue(field));
    }

    public void ReadFloatList(List<float> list)
    {
        if (WireType == WireType.LengthDelimited)
        {
            long end = BeginPacked();
            while (_input.Position < end) list.Add(_input.ReadFloat());
            EndPacked(end);
            return;
        }
        int field = FieldNumber;
        do list.Add(ReadFloat()); while (TryContinue(field));
    }

    public void ReadDoubleList(List<double> list)
    {
        if (WireType == WireType.LengthDelimited)
        {
            long end = BeginPacked();
            while (_input.Position < end) list.Add(_input.ReadDouble());
            EndPacked(end);
            return;
        }
        int field = FieldNumber;
        do list.Add(ReadDouble()); while (TryContinue(field));
    }

    public void ReadStringList(List<string> list)
    {
        int field = FieldNumber;
        do list.Add(ReadString()); while (TryContinue(field));
    }

    public void ReadBytesList(List<byte[]> list)
    {
        int field = FieldNumber;
        do list.Add(AppendBytes(null)); while (TryContinue(field));
    }

    // ------------------------------------------------------------ unknown fields

    /// <summary>Stores the current field, tag and value, in the record's unknown-field store.</summary>
    public void StoreUnknownField(IPbRecord record)
    {
        var store = record.GetExtensionObject(true)!;
        CopyCurrentField(store);
    }

    private void CopyCurrentField(PbUnknownFields store)
    {
        store.AppendVarint(_tag);
        switch (WireType)
        {
            case WireType.Varint:
                store.AppendVarint(_input.ReadUInt64());
                break;
            case WireType.Fixed32:
                store.AppendFixed32(_input.ReadFixed32());
                break;
            case WireType.Fixed64:
                store.AppendFixed64(_input.ReadFixed64());
                break;
            case WireType.LengthDelimited:
            {
                var value = _input.ReadBytes();
                store.AppendVarint((ulong)value.Length);
                store.AppendBytes(value.Span);
                break;
            }
            case WireType.StartGroup:
            {
                int group = FieldNumber;
                if (++_depth > MaxDepth) throw PbCodecException.Malformed("groups nested too deeply");
                while (ReadHeaderCore() != 0) CopyCurrentField(store);
                if (_endGroupField != group) throw PbCodecException.Malformed("a group is not closed by its own end-group header");
                _endGroupField = 0;
                _depth--;
                store.AppendVarint(((ulong)(uint)group << 3) | (ulong)WireType.EndGroup);
                break;
            }
            default:
                throw PbCodecException.Malformed("invalid wire type " + WireType);
        }
    }
}
