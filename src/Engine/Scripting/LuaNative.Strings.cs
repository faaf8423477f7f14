using System.Runtime.InteropServices;

namespace Engine.Scripting;

// Reading a byte string in place: the wrapper library only offers copies into new arrays.
internal static partial class LuaNative
{
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_tolstring(IntPtr state, int index, out UIntPtr length);

    /// <summary>
    /// The bytes of the string (or number, converted in place) at <paramref name="index"/>: a pointer
    /// into the Lua string that stays valid while the value is on the stack; zero when the value is
    /// neither.
    /// </summary>
    public static IntPtr ToBytes(IntPtr state, int index, out int length)
    {
        IntPtr bytes = lua_tolstring(state, index, out UIntPtr size);
        ulong count = (ulong)size;
        if (bytes == IntPtr.Zero || count > int.MaxValue)
        {
            length = 0;
            return IntPtr.Zero;
        }
        length = (int)count;
        return bytes;
    }
}
