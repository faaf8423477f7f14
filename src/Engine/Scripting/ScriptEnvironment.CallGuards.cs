using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

// Calls of bound methods and constructors through the reflection bridge: the bridge lets some of
// its own failures (an argument it cannot convert) escape as native exceptions, which must not
// cross into the Lua runtime. Each becomes a script error the calling script can catch.
public sealed partial class ScriptEnvironment
{
    private LuaFunction? _methodCallGuard;
    private LuaFunction? _constructorCallGuard;

    private void InstallCallGuards()
    {
        _methodCallGuard = MethodCallGuard;
        _constructorCallGuard = ConstructorCallGuard;
        LuaState state = _state;
        int top = state.GetTop();
        GuardCall(state, "luaNet_function", _methodCallGuard);
        GuardCall(state, "luaNet_class", _constructorCallGuard);
        state.SetTop(top);
    }

    private static void GuardCall(LuaState state, string metatable, LuaFunction guard)
    {
        state.GetField(LuaRegistry.Index, metatable);
        if (state.Type(-1) == LuaType.Table)
        {
            state.PushCFunction(guard);
            state.SetField(-2, "__call");
        }
        state.Pop(1);
    }

    private int MethodCallGuard(IntPtr handle) => Guarded(handle, NLua.MetaFunctions.ExecuteDelegateFunction);

    private int ConstructorCallGuard(IntPtr handle) => Guarded(handle, NLua.MetaFunctions.CallConstructorFunction);

    private int Guarded(IntPtr handle, LuaFunction original)
    {
        string message;
        try
        {
            return original(handle);
        }
        catch (Exception e)
        {
            message = "bound call failed: " + e.Message;
        }
        // Outside the handler: raising the script error leaves this frame without returning.
        LuaState state = ThreadState(handle);
        state.PushString(message);
        return state.Error();
    }
}
