using System.Runtime.InteropServices;

namespace Engine.Scripting;

// The raw Lua calls of the script record codec: blittable arguments only, so each call is a plain
// native call without marshalling. The calls that neither allocate nor run Lua code (raw reads and
// writes of stack slots and tables, reads of values) skip the runtime's transition: they return
// within nanoseconds and never call back. Those that allocate (tables, strings, stack room, the
// registry) keep it, as a collection they start may run finalizers that call into managed code.
internal static unsafe partial class LuaNative
{
    public const int RegistryIndex = -1001000;

    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr state);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr state, int n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr state, int index, int* isNumber);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr state, int index, int* isNumber);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring")]
    public static extern byte* lua_tolstring_raw(IntPtr state, int index, nuint* length);

    // Only for a value known to be a string: a number would be converted into a new string in place.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tostringbytes(IntPtr state, int index, nuint* length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr state, int index1, int index2);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nuint lua_rawlen(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr state, int index, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rawset(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rawseti(IntPtr state, int index, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr state, int arrayCount, int recordCount);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr state);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr state, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr state, double n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr state, int b);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_pushlstring")]
    public static extern byte* lua_pushlstring_raw(IntPtr state, byte* bytes, nuint length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr state, void* pointer);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr state, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr state, int table);

    /// <summary>Pushes a text given as managed UTF-16 (converted to UTF-8).</summary>
    public static void PushText(IntPtr state, string text)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes)
            lua_pushlstring_raw(state, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// Pushes field <paramref name="key"/> of the table at <paramref name="index"/> (a raw read: no
    /// metamethod runs); returns its type.
    /// </summary>
    public static int GetField(IntPtr state, int index, string key)
    {
        int table = index < 0 && index > RegistryIndex ? lua_gettop(state) + index + 1 : index;
        PushText(state, key);
        return lua_rawget(state, table);
    }

    /// <summary>The string at <paramref name="index"/> as managed text, or null when it is no string.</summary>
    public static string? ReadText(IntPtr state, int index)
    {
        if (lua_type(state, index) != TypeString)
            return null;
        nuint length;
        byte* p = lua_tolstring_raw(state, index, &length);
        return System.Text.Encoding.UTF8.GetString(p, (int)length);
    }
}
