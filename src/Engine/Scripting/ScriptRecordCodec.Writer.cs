using System.Buffers.Binary;
using static Engine.Scripting.LuaNative;

namespace Engine.Scripting;

// Writing a record table: fields in number order, then the unknown fields the record keeps. The
// writer reads tables raw and refuses (the encode returns nil) every value it does not write the
// way the script codec's own writer does: a table with a metatable, a value of another type, a
// number that does not fit its field, a list with a hole, records nested too deeply. The script
// side then writes the record itself and says what is wrong.
internal sealed unsafe partial class ScriptRecordCodec
{
    private sealed class Writer
    {
        private byte[] _buffer = new byte[512];
        private int _length;
        private List<RecordType> _types = [];

        /// <summary>Pushes the body of the record at <paramref name="recordIndex"/>, or nil when a value is refused.</summary>
        public void Encode(ScriptRecordCodec codec, IntPtr state, RecordType type, int recordIndex)
        {
            _types = codec._types;
            _length = 0;
            if (lua_checkstack(state, 3 * MaxDepth + 16) == 0 || !WriteRecord(state, type, recordIndex, 1, codec._unknownKey))
            {
                lua_pushnil(state);
                return;
            }
            fixed (byte* p = _buffer)
                lua_pushlstring_raw(state, p, (nuint)_length);
        }

        private void Room(int count)
        {
            if (_length + count > _buffer.Length)
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        }

        private void PutHeader(byte[] header)
        {
            Room(header.Length);
            if (header.Length == 1)
            {
                _buffer[_length++] = header[0];
            }
            else
            {
                header.CopyTo(_buffer, _length);
                _length += header.Length;
            }
        }

        private void PutVarint(ulong v)
        {
            Room(10);
            _length += ScriptRecordCodec.PutVarint(_buffer.AsSpan(_length), v);
        }

        private void PutBytes(byte* bytes, int count)
        {
            Room(count);
            new ReadOnlySpan<byte>(bytes, count).CopyTo(_buffer.AsSpan(_length));
            _length += count;
        }

        private static bool IsPlainTable(IntPtr state, int index)
        {
            if (lua_type(state, index) != TypeTable)
                return false;
            if (lua_getmetatable(state, index) == 0)
                return true;
            lua_settop(state, -2);
            return false;
        }

        // The values read stay on the stack until the record is written (one slot per field).
        private bool WriteRecord(IntPtr state, RecordType type, int table, int depth, int unknownKey)
        {
            FieldType[] fields = type.Fields;
            if (depth > MaxDepth || !IsPlainTable(state, table) || lua_checkstack(state, fields.Length + 4) == 0)
                return false;
            int top = lua_gettop(state);
            bool fine = true;
            for (int i = 0; i < fields.Length && fine; i++)
            {
                FieldType f = fields[i];
                lua_rawgeti(state, KeysIndex, f.KeyId);
                int valueType = lua_rawget(state, table);
                if (valueType == TypeNil)
                    fine = f.Repeated || f.Kind is Kind.Bytes or Kind.Message || !f.Always || WriteDefault(f);
                else if (f.Repeated)
                    fine = WriteList(state, f, top + 1 + i, depth, unknownKey);
                else
                    fine = WriteSingle(state, f, top + 1 + i, valueType, depth, unknownKey);
            }
            if (fine)
            {
                lua_rawgeti(state, KeysIndex, unknownKey);
                int unknownType = lua_rawget(state, table);
                if (unknownType == TypeString)
                {
                    nuint size;
                    byte* p = lua_tostringbytes(state, -1, &size);
                    PutBytes(p, (int)size);
                }
                else if (unknownType != TypeNil)
                {
                    fine = false;
                }
            }
            lua_settop(state, top);
            return fine;
        }

        private bool WriteList(IntPtr state, FieldType f, int list, int depth, int unknownKey)
        {
            if (!IsPlainTable(state, list))
                return false;
            long count = (long)lua_rawlen(state, list);
            int top = lua_gettop(state);
            for (long i = 1; i <= count; i++)
            {
                int type = lua_rawgeti(state, list, i);
                bool fine = type != TypeNil && WriteValue(state, f, top + 1, type, depth, unknownKey);
                lua_settop(state, top);
                if (!fine)
                    return false;
            }
            return true;
        }

        // A single field with a value: written unless it holds its default (a text with presence,
        // bytes, records and fields written always are written whenever present).
        private bool WriteSingle(IntPtr state, FieldType f, int index, int type, int depth, int unknownKey)
        {
            switch (f.Kind)
            {
                case Kind.Int32 or Kind.Int64 or Kind.UInt32:
                {
                    if (!IntegerOf(state, f, index, type, out long v))
                        return false;
                    if (!f.Always && v == f.DefaultInteger)
                        return true;
                    PutHeader(f.Header);
                    PutVarint((ulong)v);
                    return true;
                }
                case Kind.Bool:
                {
                    // Any value but the default flag is written, as true unless it is false.
                    if (!f.Always && type == TypeBoolean && lua_toboolean(state, index) == (int)f.DefaultInteger)
                        return true;
                    PutHeader(f.Header);
                    Room(1);
                    _buffer[_length++] = (byte)lua_toboolean(state, index);
                    return true;
                }
                case Kind.Float:
                {
                    if (type != TypeNumber)
                        return false;
                    float x = (float)lua_tonumberx(state, index, null);
                    if (!f.Always && (double)x == f.DefaultNumber)
                        return true;
                    PutFloat(f, x);
                    return true;
                }
                case Kind.Double:
                {
                    if (type != TypeNumber)
                        return false;
                    double d = lua_tonumberx(state, index, null);
                    if (!f.Always && d == f.DefaultNumber)
                    {
                        // An integer equals the default only when the default is that integer.
                        if (lua_isinteger(state, index) == 0)
                            return true;
                        if (ExactInteger(f.DefaultNumber, out long di) && di == lua_tointegerx(state, index, null))
                            return true;
                    }
                    PutDouble(f, d);
                    return true;
                }
                case Kind.String:
                {
                    if (type != TypeString)
                        return false;
                    nuint size;
                    byte* p = lua_tostringbytes(state, index, &size);
                    if (!f.Always && !f.Presence && new ReadOnlySpan<byte>(p, (int)size).SequenceEqual(f.DefaultText))
                        return true;
                    PutText(f, p, (int)size);
                    return true;
                }
                default:
                    return WriteValue(state, f, index, type, depth, unknownKey);
            }
        }

        // One value as it is written in a list (and as bytes and records are written always).
        private bool WriteValue(IntPtr state, FieldType f, int index, int type, int depth, int unknownKey)
        {
            switch (f.Kind)
            {
                case Kind.Int32 or Kind.Int64 or Kind.UInt32:
                {
                    if (!IntegerOf(state, f, index, type, out long v))
                        return false;
                    PutHeader(f.Header);
                    PutVarint((ulong)v);
                    return true;
                }
                case Kind.Bool:
                    PutHeader(f.Header);
                    Room(1);
                    _buffer[_length++] = (byte)lua_toboolean(state, index);
                    return true;
                case Kind.Float:
                    if (type != TypeNumber)
                        return false;
                    PutFloat(f, (float)lua_tonumberx(state, index, null));
                    return true;
                case Kind.Double:
                    if (type != TypeNumber)
                        return false;
                    PutDouble(f, lua_tonumberx(state, index, null));
                    return true;
                case Kind.String or Kind.Bytes:
                {
                    if (type != TypeString)
                        return false;
                    nuint size;
                    byte* p = lua_tostringbytes(state, index, &size);
                    PutText(f, p, (int)size);
                    return true;
                }
                default:
                {
                    PutHeader(f.Header);
                    // The length is written in one byte first; a longer record moves up to make room.
                    Room(1);
                    int at = _length++;
                    if (!WriteRecord(state, _types[f.MessageType], index, depth + 1, unknownKey))
                        return false;
                    int length = _length - at - 1;
                    if (length < 0x80)
                    {
                        _buffer[at] = (byte)length;
                        return true;
                    }
                    int extra = VarintSize((ulong)length) - 1;
                    Room(extra);
                    Array.Copy(_buffer, at + 1, _buffer, at + 1 + extra, length);
                    int end = _length + extra;
                    _length = at;
                    PutVarint((ulong)length);
                    _length = end;
                    return true;
                }
            }
        }

        private void PutText(FieldType f, byte* p, int size)
        {
            PutHeader(f.Header);
            PutVarint((ulong)size);
            PutBytes(p, size);
        }

        private void PutFloat(FieldType f, float x)
        {
            PutHeader(f.Header);
            Room(4);
            BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), x);
            _length += 4;
        }

        private void PutDouble(FieldType f, double d)
        {
            PutHeader(f.Header);
            Room(8);
            BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(_length), d);
            _length += 8;
        }

        // A field written always that holds nothing: its default (a text with presence and no
        // default has none to write, which the script side reports).
        private bool WriteDefault(FieldType f)
        {
            switch (f.DefaultType)
            {
                case TypeNil:
                    return false;
                case TypeBoolean:
                    PutHeader(f.Header);
                    Room(1);
                    _buffer[_length++] = (byte)f.DefaultInteger;
                    return true;
                case TypeString:
                    fixed (byte* p = f.DefaultText)
                        PutText(f, p, f.DefaultText.Length);
                    return true;
                default:
                    switch (f.Kind)
                    {
                        case Kind.Float:
                            PutFloat(f, (float)(f.DefaultIsInteger ? f.DefaultInteger : f.DefaultNumber));
                            return true;
                        case Kind.Double:
                            PutDouble(f, f.DefaultIsInteger ? f.DefaultInteger : f.DefaultNumber);
                            return true;
                        default:
                            if (!f.DefaultIsInteger)
                                return false;
                            PutHeader(f.Header);
                            PutVarint((ulong)f.DefaultInteger);
                            return true;
                    }
            }
        }

        // The integer a number field holds: a Lua integer, or a float with an integer value, that
        // fits the field's kind.
        private static bool IntegerOf(IntPtr state, FieldType f, int index, int type, out long v)
        {
            v = 0;
            if (type != TypeNumber)
                return false;
            // A float converts only when it holds an integer exactly.
            int converted;
            v = lua_tointegerx(state, index, &converted);
            if (converted == 0)
                return false;
            return f.Kind switch
            {
                Kind.Int32 => v is >= int.MinValue and <= int.MaxValue,
                Kind.UInt32 => v is >= 0 and <= uint.MaxValue,
                _ => true,
            };
        }

        private static bool ExactInteger(double d, out long v)
        {
            v = 0;
            if (!(d >= -9223372036854775808.0 && d < 9223372036854775808.0))
                return false;
            v = (long)d;
            return v == d;
        }

        private static int VarintSize(ulong v)
        {
            int n = 1;
            while (v >= 0x80)
            {
                v >>= 7;
                n++;
            }
            return n;
        }
    }
}
