using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// The per-method table of script functions that extend or replace a hooked method, indexed by
/// the method's hot-fix index. Read at the entry of every hooked method: when nothing is
/// registered the read is one bounds-checked byte load. Registered from scripts on the main
/// thread; the mode table may also be read from other threads (single-byte reads and writes).
/// </summary>
public static class HotfixRegistry
{
    /// <summary>Number of entries; indices run from 1 to <c>Size - 1</c>.</summary>
    public const int Size = 20462;

    /// <summary>Mode byte noting "nothing registered here"; reads as None.</summary>
    public const byte Unregistered = 255;

    private static readonly byte[] Modes = new byte[Size];
    private static readonly ScriptFunction?[] Functions = new ScriptFunction?[Size];
    private static readonly bool[] Reported = new bool[Size];
    private static volatile bool _initialised;

    /// <summary>Whether the registry's script side has run (set once the environment has started).</summary>
    public static bool IsInitialised => _initialised;

    /// <summary>Notes that the registry's script side has run: from now on empty entries are marked on first read.</summary>
    public static void MarkInitialised() => _initialised = true;

    /// <summary>The mode of the entry; None for out-of-range indices, the 255 note and entries without a function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static HotfixMode GetMode(int index)
    {
        byte[] modes = Modes;
        if ((uint)index < (uint)modes.Length)
        {
            byte mode = modes[index];
            if (mode != Unregistered)
                return ReadEntry(index, mode);
        }
        return HotfixMode.None;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static HotfixMode ReadEntry(int index, byte mode)
    {
        if (mode == 0)
        {
            if (_initialised)
                Modes[index] = Unregistered;
            return HotfixMode.None;
        }
        ScriptFunction? function = Functions[index];
        if (function is null || !function.IsAlive)
        {
            // A mode without a function cannot be run: it reads as None (reported once; a
            // function whose environment has gone is expected after termination).
            if (!Reported[index] && function is null)
            {
                Reported[index] = true;
                Log.Error("hotfix entry " + index + " has mode " + mode + " but no function");
            }
            return HotfixMode.None;
        }
        return (HotfixMode)mode;
    }

    /// <summary>The function of the entry, or null.</summary>
    public static ScriptFunction? GetFunction(int index)
    {
        if ((uint)index >= (uint)Size)
            return null;
        ScriptFunction? function = Functions[index];
        return function is not null && function.IsAlive ? function : null;
    }

    /// <summary>
    /// Stores the function and the mode in the entry, replacing whatever was there. Indices below
    /// zero or at or above <see cref="Size"/> are ignored. The registry keeps its own count on the handle.
    /// </summary>
    /// <remarks>
    /// The function replaced is dropped, not released: a hooked method that fetched it at its entry
    /// still calls it at its exit. Its script slot is freed once nothing holds the handle any more.
    /// </remarks>
    public static void Register(int index, byte mode, ScriptFunction? function)
    {
        if ((uint)index >= (uint)Size)
            return;
        function?.AddRef();
        Functions[index] = function;
        Reported[index] = false;
        Modes[index] = mode;
    }

    /// <summary>The stored mode byte itself (255 included), for checks of the marking.</summary>
    internal static byte ReadRawMode(int index) => (uint)index < (uint)Size ? Modes[index] : (byte)0;

    /// <summary>Empties every entry and clears the started flag (when the environment is terminated).</summary>
    public static void Clear()
    {
        _initialised = false;
        for (int i = 0; i < Size; i++)
        {
            ScriptFunction? function = Functions[i];
            Functions[i] = null;
            if (function is not null && !function.Environment.IsDisposed)
                function.Release();
        }
        Array.Clear(Modes);
        Array.Clear(Reported);
    }
}
