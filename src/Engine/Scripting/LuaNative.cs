using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>The few raw Lua calls the wrapper library does not offer with a length.</summary>
internal static partial class LuaNative
{
    private const string Library = "lua54";

    // The array is pinned for the call, not copied: pushing a byte string allocates nothing native-side.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_pushlstring(IntPtr state, byte[] bytes, UIntPtr length);

    public static void PushBytes(IntPtr state, byte[] bytes, int length) => lua_pushlstring(state, bytes, (UIntPtr)(uint)length);
}
