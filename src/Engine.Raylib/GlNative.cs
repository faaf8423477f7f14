using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The two OpenGL 1.1 calls raylib does not offer: clearing the depth buffer alone (cameras
/// that clear depth only) and the depth comparison (the x-ray pass that draws where something
/// is in front). Both come from the system's GL library; without it depth-only clears do nothing
/// and the x-ray pass draws without a depth test.
/// </summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    public const uint Less = 0x0201;
    public const uint LessOrEqual = 0x0203;
    public const uint Greater = 0x0204;

    private static bool _loaded;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, void> _depthFunc;

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var clear)) _clear = (delegate* unmanaged<uint, void>)clear;
            if (NativeLibrary.TryGetExport(lib, "glDepthFunc", out var depth)) _depthFunc = (delegate* unmanaged<uint, void>)depth;
            if (_clear != null) return;
        }
    }

    public static bool CanClearDepth
    {
        get
        {
            Load();
            return _clear != null;
        }
    }

    public static void ClearDepth()
    {
        Load();
        if (_clear != null) _clear(DepthBufferBit);
    }

    /// <summary>Sets the depth comparison; false when the call is not available.</summary>
    public static bool DepthFunc(uint func)
    {
        Load();
        if (_depthFunc == null) return false;
        _depthFunc(func);
        return true;
    }
}
