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
    /// A closed generic class has a name of its own, <see cref="ScriptName"/>: "List_Int32",
    /// "Context_GameEntity"; the nested classes of a closed class are closed with it and sit
    /// under it ("Dictionary_String_Int32.KeyCollection").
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
        // Two classes under one script path would leave one of them unreachable.
        var paths = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type type in list)
        {
            string path = type.Namespace + ":" + NestedName(type);
            if (paths.TryGetValue(path, out Type? other))
                throw new ArgumentException("classes " + other.FullName + " and " + type.FullName + " share the script name " + NestedName(type), nameof(types));
            paths[path] = type;
        }
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            // Outer classes first, so nested ones find their outer proxy in place.
            foreach (Type type in list.OrderBy(NestingDepth))
            {
                if (OuterOf(type) is { } outer && exposed.Contains(outer))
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
                foreach (Type open in nested)
                {
                    Type inner = ClosedWith(open, type);
                    if (exposed.Contains(inner))
                        _pushType(state, inner);
                    else
                        state.PushBoolean(false);
                    state.SetField(-2, ScriptName(inner));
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
        for (Type? t = OuterOf(type); t is not null; t = OuterOf(t))
            depth++;
        return depth;
    }

    // The name under the namespace table: "Outer.Inner" when the outer class is not exposed.
    private static string NestedName(Type type)
    {
        string name = ScriptName(type);
        for (Type? outer = OuterOf(type); outer is not null; outer = OuterOf(outer))
            name = ScriptName(outer) + "." + name;
        return name;
    }

    /// <summary>
    /// The name of a class in its table: the class name; for a closed generic class its name
    /// without the arity mark, then "_" and the name of each of its own type arguments ("List_Int32",
    /// "Dictionary_String_List_Int32", "Module_WorldContext_WorldConfig_GameEntity"). An argument
    /// is named the same way without its namespace; an array argument is its element's name and "Array".
    /// </summary>
    public static string ScriptName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string name = type.Name;
        int mark = name.IndexOf('`');
        if (mark >= 0)
            name = name[..mark];
        if (!type.IsConstructedGenericType)
            return name;
        Type[] arguments = type.GetGenericArguments();
        int inherited = OuterOf(type)?.GetGenericArguments().Length ?? 0;
        var text = new System.Text.StringBuilder(name);
        for (int i = inherited; i < arguments.Length; i++)
            text.Append('_').Append(ArgumentName(arguments[i]));
        return text.ToString();
    }

    private static string ArgumentName(Type argument)
    {
        if (argument.IsArray)
            return ArgumentName(argument.GetElementType()!) + "Array";
        string name = ScriptName(argument);
        return OuterOf(argument) is { } outer ? ArgumentName(outer) + "_" + name : name;
    }

    // The class a nested class sits in; for a class nested in a generic class and closed with it,
    // the outer class closed over the same arguments.
    private static Type? OuterOf(Type type)
    {
        Type? outer = type.DeclaringType;
        if (outer is null || !outer.IsGenericTypeDefinition || !type.IsConstructedGenericType)
            return outer;
        Type[] arguments = type.GetGenericArguments();
        int count = outer.GetGenericArguments().Length;
        return count <= arguments.Length ? outer.MakeGenericType(arguments[..count]) : outer;
    }

    // A nested class of a generic class as the scripts meet it inside a closed outer class: closed
    // over the outer's arguments when it has no parameters of its own, otherwise as it is.
    private static Type ClosedWith(Type nested, Type outer)
    {
        if (!nested.IsGenericTypeDefinition || !outer.IsConstructedGenericType)
            return nested;
        Type[] arguments = outer.GetGenericArguments();
        return nested.GetGenericArguments().Length == arguments.Length ? nested.MakeGenericType(arguments) : nested;
    }

    // Pushes the proxy stored for an exposed type (following the nested map for nested ones).
    private bool PushProxy(Type type)
    {
        LuaState state = _state;
        if (OuterOf(type) is { } outer)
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
                        state.GetField(-1, ScriptName(type));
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
            state.GetField(-1, ScriptName(type));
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
