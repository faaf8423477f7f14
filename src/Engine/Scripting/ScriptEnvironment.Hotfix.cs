/*
 * Builds two script tables under "CS" plus the namespace of HotfixRegistry: one holds the Register
 * function, the other maps mode names to numbers. A script's call to Register lands in
 * RegisterHotfix, which hands the function on to HotfixRegistry as a registry reference.
 */
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

// The hot-fix registration table that scripts call.
public sealed partial class ScriptEnvironment
{
    private void InstallHotfixTables()
    {
        LuaState state = _state;
        int top = state.GetTop();
        PushNamespaceTable(typeof(HotfixRegistry).Namespace);
        state.NewTable();
        state.PushCFunction(_registerHotfix);
        state.SetField(-2, nameof(HotfixRegistry.Register));
        // Pops the finished table into the namespace table, which is on top again for the mode
        // table.
        state.SetField(-2, nameof(HotfixRegistry));
        state.NewTable();
        foreach (HotfixMode mode in Enum.GetValues<HotfixMode>())
        {
            state.PushInteger((byte)mode);
            state.SetField(-2, mode.ToString());
        }
        state.SetField(-2, nameof(HotfixMode));
        state.SetTop(top);
    }

    // Register(index, mode, function): what a script passes is checked, bad values are logged and ignored.
    private int RegisterHotfix(IntPtr handle)
    {
        LuaState state = StateFor(handle);
        try
        {
            // A missing third argument has type None, below Nil, so it passes like an explicit nil
            // and registers null.
            if (!state.IsInteger(1) || !state.IsInteger(2) || (state.Type(3) != LuaType.Function && state.Type(3) > LuaType.Nil))
            {
                _log?.Invoke("HotfixRegistry.Register expects (index, mode, function)");
                return 0;
            }
            long index = state.ToInteger(1);
            long mode = state.ToInteger(2);
            // Checked before the byte cast below, which would turn 256 into 0.
            if (mode is < 0 or > 255)
            {
                _log?.Invoke("HotfixRegistry.Register: mode " + mode + " out of range");
                return 0;
            }
            // An index outside the registry is dropped without a log line.
            if (index is < 0 or >= HotfixRegistry.Size)
                return 0;
            ScriptFunction? function = null;
            if (state.Type(3) == LuaType.Function)
            {
                // Ref pops what it references, so it takes a copy.
                state.PushCopy(3);
                function = new ScriptFunction(this, state.Ref(LuaRegistry.Index));
            }
            HotfixRegistry.Register((int)index, (byte)mode, function);
            function?.Release();
        }
        catch (Exception e)
        {
            _log?.Invoke("HotfixRegistry.Register failed: " + e.Message);
        }
        return 0;
    }
}
