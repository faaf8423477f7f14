using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Scripting.LuaNative;

namespace Engine.Scripting;

/// <summary>
/// The record codec the host gives the scripts: native functions in the module
/// "Native.RecordCodec" that write a record table as a message body and read a body into a new
/// record table, walking the record types of the descriptor module the scripts bind
/// (<c>bind(messages)</c>; <c>type(name)</c> gives the number of a record type, or nil). The
/// script codec wraps them and keeps its rules: <c>encode(type, record)</c> returns the body, or
/// nil when it refuses a value (the script side then words the error, or writes what the native
/// writer leaves to it); <c>decode(type, body)</c> returns the record, or nil and the error. No
/// function raises a Lua error from managed code, reads a table through its metamethods or keeps a
/// pointer into a Lua string past the call.
/// </summary>
internal sealed unsafe partial class ScriptRecordCodec : IDisposable
{
    public const string ModuleName = "Native.RecordCodec";

    /// <summary>
    /// How deep records may nest, known records and groups of unknown fields counted together, as
    /// in the client's native codec and in Google.Protobuf's default parser.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>The default of <see cref="MaxRecordsPerDecode"/>: the native codec's.</summary>
    public const int DefaultMaxRecordsPerDecode = 8192;

    /// <summary>
    /// How many records one decode may make inside the body's own record (each list element and
    /// each single record field met the first time, as in the native codec); a body past it is
    /// refused before any table is made.
    /// </summary>
    public int MaxRecordsPerDecode { get; set; } = DefaultMaxRecordsPerDecode;

    internal enum Kind : byte { Int32, Int64, UInt32, Bool, Float, Double, String, Bytes, Message }

    internal sealed class FieldType
    {
        public required string Name;
        public required string KindName;
        public int Number;
        public int KeyId;
        public Kind Kind;
        public bool Repeated;
        public bool Presence;
        public bool Always;
        public string? MessageName;
        public int MessageType = -1;
        public int UsualWire;
        public byte[] Header = [];
        // The default of a single field: its Lua type (nil when a new record leaves it out) and value.
        public int DefaultType;
        public bool DefaultIsInteger;
        public long DefaultInteger;
        public double DefaultNumber;
        public byte[] DefaultText = [];
    }

    internal sealed class RecordType
    {
        public required string Name;
        public FieldType[] Fields = [];
        public int[] ByNumber = [];
        // By one-byte header: the field's index plus one where the header is the field's usual one.
        public byte[] ByShortHeader = new byte[128];
        public Dictionary<int, int>? ByLargeNumber;
        // Fields a new record holds before any is read (lists and fields with a default).
        public int FreshCount;

        public int IndexOf(int number)
        {
            if ((uint)number < (uint)ByNumber.Length)
                return ByNumber[number];
            return ByLargeNumber != null && ByLargeNumber.TryGetValue(number, out int i) ? i : -1;
        }
    }

    private readonly List<RecordType> _types = new();
    private readonly Dictionary<string, int> _typeIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _keyIds = new(StringComparer.Ordinal);
    private GCHandle _self;
    private int _messagesRef = -1;
    private int _unknownKey;

    // The decode and encode in progress, and whether one is: a collection inside a decode may run
    // a finalizer that decodes again, which then takes scratch space of its own.
    private readonly Reader _reader = new();
    private readonly Writer _writer = new();
    private bool _reading;
    private bool _writing;

    /// <summary>Registers the module's functions in the state (as an already loaded module).</summary>
    public void Install(IntPtr state)
    {
        if (!_self.IsAllocated)
            _self = GCHandle.Alloc(this);
        int top = lua_gettop(state);
        try
        {
            GetField(state, RegistryIndex, "_LOADED");
            if (lua_type(state, -1) != TypeTable)
                throw new InvalidOperationException("the script state has no module table");
            lua_createtable(state, 0, 4);
            // The keys of every record field, as Lua strings, by number: upvalue 2 of each function.
            lua_createtable(state, 64, 0);
            _unknownKey = 1;
            PushText(state, "__unknown");
            lua_rawseti(state, -2, _unknownKey);
            _keyIds["__unknown"] = _unknownKey;
            int keys = lua_gettop(state);
            Register(state, keys, "bind", &Bind);
            Register(state, keys, "type", &TypeOf);
            Register(state, keys, "encode", &Encode);
            Register(state, keys, "decode", &Decode);
            lua_settop(state, keys - 1);
            PushText(state, ModuleName);
            lua_pushvalue(state, -2);
            lua_rawset(state, -4);
        }
        finally
        {
            lua_settop(state, top);
        }
    }

    private void Register(IntPtr state, int keys, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        PushText(state, name);
        lua_pushlightuserdata(state, (void*)GCHandle.ToIntPtr(_self));
        lua_pushvalue(state, keys);
        lua_pushcclosure(state, function, 2);
        lua_rawset(state, keys - 1);
    }

    public void Dispose()
    {
        if (_self.IsAllocated)
            _self.Free();
    }

    private static ScriptRecordCodec Self(IntPtr state) =>
        (ScriptRecordCodec)GCHandle.FromIntPtr((IntPtr)lua_touserdata(state, UpvalueIndex(1))).Target!;

    private const int KeysIndex = RegistryIndex - 2;

    // ---- the functions scripts call ----

    // bind(messages): the table of record descriptors by name.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Bind(IntPtr state)
    {
        try
        {
            if (lua_type(state, 1) != TypeTable)
                return Fail(state, "Codec: bind needs the table of record descriptors");
            ScriptRecordCodec self = Self(state);
            if (self._messagesRef >= 0)
            {
                lua_rawgeti(state, RegistryIndex, self._messagesRef);
                bool same = lua_rawequal(state, 1, -1) != 0;
                lua_settop(state, 1);
                if (same)
                    return 0;
            }
            // Another descriptor table (a codec loaded again): its names get new numbers, and the
            // numbers handed out before keep their record types.
            lua_pushvalue(state, 1);
            self._messagesRef = luaL_ref(state, RegistryIndex);
            self._typeIds.Clear();
            return 0;
        }
        catch (Exception e)
        {
            return Fail(state, "Codec: " + e.Message);
        }
    }

    // type(name): the number of the record type, or nil when none is named so (or nil and the
    // problem when its descriptor cannot be read).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(IntPtr state)
    {
        int top = lua_gettop(state);
        try
        {
            ScriptRecordCodec self = Self(state);
            string? name = ReadText(state, 1);
            if (name == null || self._messagesRef < 0)
            {
                lua_pushnil(state);
                return 1;
            }
            int id = self.Compile(state, name);
            lua_settop(state, top);
            if (id < 0)
                lua_pushnil(state);
            else
                lua_pushinteger(state, id);
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(state, top);
            return Fail(state, "Codec: " + e.Message);
        }
    }

    // encode(type, record): the body, or nil when a value is refused.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr state)
    {
        int top = lua_gettop(state);
        try
        {
            ScriptRecordCodec self = Self(state);
            int id = (int)lua_tointegerx(state, 1, null);
            if ((uint)id >= (uint)self._types.Count)
                return Fail(state, "Codec: no record type " + id);
            Writer writer = self._writing ? new Writer() : self._writer;
            bool own = !self._writing;
            self._writing = true;
            try
            {
                writer.Encode(self, state, self._types[id], 2);
            }
            finally
            {
                if (own)
                    self._writing = false;
            }
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(state, top);
            return Fail(state, "Codec: " + e.Message);
        }
    }

    // decode(type, body): the new record, or nil and the reason it cannot be read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    // Compiled fully optimised at its first call, with no tiers, as the scripts' message call is:
    // a capture notice reaches it about once a second, and its recompilation mid-match allocated.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static int Decode(IntPtr state)
    {
        int top = lua_gettop(state);
        try
        {
            ScriptRecordCodec self = Self(state);
            int id = (int)lua_tointegerx(state, 1, null);
            if ((uint)id >= (uint)self._types.Count)
                return Fail(state, "Codec: no record type " + id);
            if (lua_type(state, 2) != TypeString)
                return Fail(state, "Codec: a body is a string, not a " + TypeName(lua_type(state, 2)));
            Reader reader = self._reading ? new Reader() : self._reader;
            bool own = !self._reading;
            self._reading = true;
            try
            {
                string? problem = reader.Decode(self, state, id, 2);
                if (problem != null)
                {
                    lua_settop(state, top);
                    return Fail(state, problem);
                }
            }
            finally
            {
                if (own)
                    self._reading = false;
            }
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(state, top);
            return Fail(state, "Codec: " + e.Message);
        }
    }

    private static string TypeName(int type) => type switch
    {
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeNumber => "number",
        TypeTable => "table",
        6 => "function",
        _ => "value of Lua type " + type,
    };

    private static int Fail(IntPtr state, string message)
    {
        lua_pushnil(state);
        PushText(state, message);
        return 2;
    }

    // ---- record types from the descriptor module ----

    // The number of the named record type, compiled with every type it holds; -1 when none is named so.
    private int Compile(IntPtr state, string name)
    {
        if (_typeIds.TryGetValue(name, out int known))
            return known;
        lua_rawgeti(state, RegistryIndex, _messagesRef);
        int messages = lua_gettop(state);
        PushText(state, name);
        if (lua_rawget(state, messages) != TypeTable)
        {
            lua_settop(state, messages - 1);
            return -1;
        }
        int descriptor = lua_gettop(state);
        var type = new RecordType { Name = name };
        int id = _types.Count;
        _types.Add(type);
        _typeIds[name] = id;
        try
        {
            if (GetField(state, descriptor, "fields") != TypeTable)
                throw new InvalidOperationException("record " + name + " lists no fields");
            int fieldsIndex = lua_gettop(state);
            int count = (int)lua_rawlen(state, fieldsIndex);
            var fields = new FieldType[count];
            int maxNumber = 0;
            for (int i = 0; i < count; i++)
            {
                lua_rawgeti(state, fieldsIndex, i + 1);
                fields[i] = ReadField(state, lua_gettop(state), name);
                maxNumber = Math.Max(maxNumber, fields[i].Number);
                lua_settop(state, fieldsIndex);
            }
            type.Fields = fields;
            if (maxNumber < 1024)
            {
                type.ByNumber = new int[maxNumber + 1];
                Array.Fill(type.ByNumber, -1);
                for (int i = 0; i < count; i++) type.ByNumber[fields[i].Number] = i;
            }
            else
            {
                type.ByLargeNumber = new Dictionary<int, int>();
                for (int i = 0; i < count; i++) type.ByLargeNumber[fields[i].Number] = i;
            }
            for (int i = 0; i < count && i < 255; i++)
            {
                ulong header = ((ulong)(uint)fields[i].Number << 3) | (uint)fields[i].UsualWire;
                if (header < 128)
                    type.ByShortHeader[header] = (byte)(i + 1);
            }
            foreach (FieldType f in fields)
            {
                if (f.Repeated || f.DefaultType != TypeNil)
                    type.FreshCount++;
            }
            lua_settop(state, messages - 1);
            foreach (FieldType f in fields)
            {
                if (f.Kind != Kind.Message)
                    continue;
                f.MessageType = f.MessageName == null ? -1 : Compile(state, f.MessageName);
                if (f.MessageType < 0)
                    throw new InvalidOperationException("field " + f.Name + " of " + name + " names no known record");
            }
            return id;
        }
        catch
        {
            _types.RemoveRange(id, _types.Count - id);
            foreach (string n in _typeIds.Where(p => p.Value >= id).Select(p => p.Key).ToList()) _typeIds.Remove(n);
            throw;
        }
    }

    private FieldType ReadField(IntPtr state, int index, string record)
    {
        if (lua_type(state, index) != TypeTable)
            throw new InvalidOperationException("record " + record + " has a field that is no table");
        GetField(state, index, "name");
        string name = ReadText(state, -1) ?? throw new InvalidOperationException("record " + record + " has a field without a name");
        int nameIndex = lua_gettop(state);
        GetField(state, index, "kind");
        string kindName = ReadText(state, -1) ?? "";
        GetField(state, index, "number");
        int number = (int)lua_tointegerx(state, -1, null);
        var f = new FieldType
        {
            Name = name,
            KindName = kindName,
            Number = number,
            Kind = kindName switch
            {
                "int32" => Kind.Int32,
                "int64" => Kind.Int64,
                "uint32" => Kind.UInt32,
                "bool" => Kind.Bool,
                "float" => Kind.Float,
                "double" => Kind.Double,
                "string" => Kind.String,
                "bytes" => Kind.Bytes,
                "message" => Kind.Message,
                _ => throw new InvalidOperationException("field " + name + " of " + record + " has kind " + kindName),
            },
        };
        if (number <= 0 || number >= 1 << 29)
            throw new InvalidOperationException("field " + name + " of " + record + " has number " + number);
        f.Repeated = GetField(state, index, "repeated") != TypeNil && lua_toboolean(state, -1) != 0;
        f.Presence = GetField(state, index, "presence") != TypeNil && lua_toboolean(state, -1) != 0;
        f.Always = GetField(state, index, "always") != TypeNil && lua_toboolean(state, -1) != 0;
        if (f.Kind == Kind.Message)
        {
            GetField(state, index, "message");
            f.MessageName = ReadText(state, -1);
        }
        f.UsualWire = f.Kind switch
        {
            Kind.Float => 5,
            Kind.Double => 1,
            Kind.String or Kind.Bytes or Kind.Message => 2,
            _ => 0,
        };
        f.Header = VarintBytes(((ulong)(uint)number << 3) | (uint)f.UsualWire);
        if (!_keyIds.TryGetValue(name, out f.KeyId))
        {
            f.KeyId = _keyIds.Count + 1;
            _keyIds[name] = f.KeyId;
            // The key is the descriptor's own string.
            lua_pushvalue(state, nameIndex);
            lua_rawseti(state, KeysIndex, f.KeyId);
        }
        if (!f.Repeated)
            ReadDefault(state, index, f);
        return f;
    }

    // What a new record holds in a single field: the descriptor's default, else (a text without
    // presence, a number or a flag) the zero of its kind; nothing for bytes and records.
    private static void ReadDefault(IntPtr state, int index, FieldType f)
    {
        int type = GetField(state, index, "default");
        if (type == TypeNil)
        {
            switch (f.Kind)
            {
                case Kind.Bytes or Kind.Message:
                    return;
                case Kind.String:
                    if (!f.Presence)
                        f.DefaultType = TypeString;
                    return;
                case Kind.Bool:
                    f.DefaultType = TypeBoolean;
                    return;
                case Kind.Float or Kind.Double:
                    f.DefaultType = TypeNumber;
                    f.DefaultNumber = 0.0;
                    return;
                default:
                    f.DefaultType = TypeNumber;
                    f.DefaultIsInteger = true;
                    return;
            }
        }
        f.DefaultType = type;
        switch (type)
        {
            case TypeBoolean:
                f.DefaultInteger = lua_toboolean(state, -1);
                break;
            case TypeNumber:
                f.DefaultIsInteger = lua_isinteger(state, -1) != 0;
                if (f.DefaultIsInteger)
                    f.DefaultInteger = lua_tointegerx(state, -1, null);
                else
                    f.DefaultNumber = lua_tonumberx(state, -1, null);
                break;
            case TypeString:
                nuint length;
                byte* p = lua_tolstring_raw(state, -1, &length);
                f.DefaultText = new ReadOnlySpan<byte>(p, (int)length).ToArray();
                break;
            default:
                throw new InvalidOperationException("field " + f.Name + " has a default of Lua type " + type);
        }
    }

    internal static byte[] VarintBytes(ulong v)
    {
        Span<byte> bytes = stackalloc byte[10];
        return bytes[..PutVarint(bytes, v)].ToArray();
    }

    // Writes v as a varint at the start of to (room for 10 bytes); gives the bytes written.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int PutVarint(Span<byte> to, ulong v)
    {
        int k = 0;
        while (v >= 0x80)
        {
            to[k++] = (byte)(v | 0x80);
            v >>= 7;
        }
        to[k++] = (byte)v;
        return k;
    }
}
