using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

// What scripts may not do: load precompiled or file-system chunks, look up types by name, or let a
// native exception cross into the Lua runtime.
public sealed partial class ScriptEnvironment
{
    private void InstallBridgeGuards()
    {
        InstallCallGuards();
        LuaState state = _state;
        int top = state.GetTop();
        state.GetGlobal("luanet");
        if (state.Type(-1) == LuaType.Table)
        {
            state.PushCFunction(_objectMemberGuard);
            state.SetField(-2, "get_object_member");
        }
        state.SetTop(top);
        // The bridge's helper table offers type lookup by name and assembly loading: not for scripts.
        state.PushNil();
        state.SetGlobal("luanet");
        state.GetField(LuaRegistry.Index, "luaNet_class");
        if (state.Type(-1) == LuaType.Table)
        {
            state.PushCFunction(_classIndexGuard);
            state.SetField(-2, "__index");
        }
        state.SetTop(top);
    }

    // Scripts compile source text only: precompiled chunks are not verified by the Lua runtime,
    // so a crafted one could corrupt memory. Nor do they read chunks or native libraries from the
    // file system: scripts come only from content (see InstallModuleSearcher).
    private void RestrictChunkLoading()
    {
        LuaState state = _state;
        int top = state.GetTop();
        try
        {
            if (state.LoadString(ChunkLoadingSource, "=sandbox") != LuaStatus.OK || state.PCall(0, 0, 0) != LuaStatus.OK)
                throw new InvalidOperationException("chunk loading could not be restricted: " + state.ToString(-1, false));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    // Member read on a bound object. The bridge throws on some members (nested classes); such a
    // throw must not cross into the Lua runtime, so it becomes a nil member and a log line.
    private int ObjectMemberGuard(IntPtr handle)
    {
        LuaState state = StateFor(handle);
        int top = state.GetTop();
        try
        {
            if (IsHiddenMember(state))
            {
                state.PushNil();
                return 1;
            }
            return _objectMemberOriginal(handle);
        }
        catch (Exception e)
        {
            state.SetTop(top);
            _log?.Invoke("script member access failed: " + e.Message);
            state.PushNil();
            return 1;
        }
    }

    // A member marked ScriptHidden reads as nil. Only objects of classes that have such members pay
    // for reading the member name.
    private bool IsHiddenMember(LuaState state)
    {
        if (state.Type(2) != LuaType.String || _rawObject(state, 1) is not { } target)
            return false;
        Type type = target.GetType();
        if (!_typesWithHidden.TryGetValue(type, out bool any))
        {
            any = type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
                .Any(static m => m.IsDefined(typeof(ScriptHiddenAttribute), true));
            _typesWithHidden[type] = any;
        }
        if (!any)
            return false;
        string? name = state.ToString(2, false);
        if (name == null)
            return false;
        foreach (MemberInfo member in type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (member.IsDefined(typeof(ScriptHiddenAttribute), true))
                return true;
        }
        return false;
    }

    // Static member read on an exposed class: nested classes are answered from the nested map.
    private int ClassIndexGuard(IntPtr handle)
    {
        LuaState state = StateFor(handle);
        int top = state.GetTop();
        try
        {
            state.GetField(LuaRegistry.Index, NestedTypesKey);
            if (state.Type(-1) == LuaType.Table)
            {
                state.PushCopy(1);
                state.RawGet(-2);
                if (state.Type(-1) == LuaType.Table)
                {
                    state.PushCopy(2);
                    state.RawGet(-2);
                    LuaType found = state.Type(-1);
                    if (found != LuaType.Nil)
                    {
                        if (found == LuaType.Boolean)
                            state.PushNil();
                        return 1;
                    }
                }
            }
            state.SetTop(top);
            return _classIndexOriginal(handle);
        }
        catch (Exception e)
        {
            state.SetTop(top);
            _log?.Invoke("script class access failed: " + e.Message);
            state.PushNil();
            return 1;
        }
    }

    private const string ChunkLoadingSource = """
        local rawload, select = load, select
        load = function(chunk, name, mode, ...)
          -- An explicit environment argument, even nil, must reach the loader as given.
          if select('#', ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end
        loadfile = nil
        dofile = nil
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        package.loadlib = nil
        """;
}
