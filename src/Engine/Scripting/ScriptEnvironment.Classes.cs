using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

// Exposure of native classes to scripts under the "CS" namespace tables.
public sealed partial class ScriptEnvironment
{
    /// <summary>
    /// Exposes the given classes to scripts under "CS" + namespace path + class name (classes
    /// without a namespace directly under "CS"; nested classes under their exposed outer class).
    /// Public members are reached through the reflection bridge; enumerations by member name.
    /// Only the listed types are reachable by name: scripts get no general type lookup.
    /// </summary>
    public void ExposeTypes(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        Type[] list = types.Distinct().ToArray();
        foreach (Type type in list)
        {
            if (type.ContainsGenericParameters)
                throw new ArgumentException("open generic type " + type.FullName + " cannot be exposed", nameof(types));
        }
        var exposed = new HashSet<Type>(list);
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            // Outer classes first, so nested ones find their outer proxy in place.
            foreach (Type type in list.OrderBy(NestingDepth))
            {
                if (type.DeclaringType is { } outer && exposed.Contains(outer))
                    continue;
                PushNamespaceTable(type.Namespace);
                _pushType(state, type);
                state.SetField(-2, NestedName(type));
                state.SetTop(top);
            }
            foreach (Type type in list.OrderBy(NestingDepth))
            {
                // Every nested class of an exposed class is answered here: the exposed ones with
                // their proxy, the others with nil (the bridge itself fails on nested classes).
                Type[] nested = type.GetNestedTypes(BindingFlags.Public);
                if (nested.Length == 0)
                    continue;
                if (!PushProxy(type))
                    continue;
                int proxy = state.GetTop();
                state.GetField(LuaRegistry.Index, NestedTypesKey);
                if (state.Type(-1) != LuaType.Table)
                {
                    state.Pop(1);
                    state.NewTable();
                    state.PushCopy(-1);
                    state.SetField((int)LuaRegistry.Index, NestedTypesKey);
                }
                state.NewTable();
                foreach (Type inner in nested)
                {
                    if (exposed.Contains(inner))
                        _pushType(state, inner);
                    else
                        state.PushBoolean(false);
                    state.SetField(-2, inner.Name);
                }
                state.PushCopy(proxy);
                state.Insert(-2);
                state.RawSet(-3);
                state.SetTop(top);
            }
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private static int NestingDepth(Type type)
    {
        int depth = 0;
        for (Type? t = type.DeclaringType; t is not null; t = t.DeclaringType)
            depth++;
        return depth;
    }

    // The name under the namespace table: "Outer.Inner" when the outer class is not exposed.
    private static string NestedName(Type type)
    {
        string name = type.Name;
        for (Type? outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType)
            name = outer.Name + "." + name;
        return name;
    }

    // Pushes the proxy stored for an exposed type (following the nested map for nested ones).
    private bool PushProxy(Type type)
    {
        LuaState state = _state;
        if (type.DeclaringType is { } outer)
        {
            int top = state.GetTop();
            if (PushProxy(outer))
            {
                state.GetField(LuaRegistry.Index, NestedTypesKey);
                if (state.Type(-1) == LuaType.Table)
                {
                    state.PushCopy(-2);
                    state.RawGet(-2);
                    if (state.Type(-1) == LuaType.Table)
                    {
                        state.GetField(-1, type.Name);
                        if (state.Type(-1) == LuaType.UserData)
                        {
                            state.Replace(top + 1);
                            state.SetTop(top + 1);
                            return true;
                        }
                    }
                }
            }
            state.SetTop(top);
            PushNamespaceTable(type.Namespace);
            state.GetField(-1, NestedName(type));
            state.Remove(-2);
        }
        else
        {
            PushNamespaceTable(type.Namespace);
            state.GetField(-1, type.Name);
            state.Remove(-2);
        }
        if (state.Type(-1) == LuaType.UserData)
            return true;
        state.Pop(1);
        return false;
    }

    // Pushes CS.<ns parts>, creating the tables on the way (raw access only).
    private void PushNamespaceTable(string? ns)
    {
        LuaState state = _state;
        state.PushGlobalTable();
        PushSubTable(ClassRoot);
        if (!string.IsNullOrEmpty(ns))
        {
            foreach (string part in ns.Split('.'))
                PushSubTable(part);
        }
    }

    // Replaces the table on top with its sub-table of that key, made when absent.
    private void PushSubTable(string key)
    {
        LuaState state = _state;
        state.PushString(key);
        state.RawGet(-2);
        if (state.Type(-1) != LuaType.Table)
        {
            state.Pop(1);
            state.NewTable();
            state.PushString(key);
            state.PushCopy(-2);
            state.RawSet(-4);
        }
        state.Remove(-2);
    }
}
