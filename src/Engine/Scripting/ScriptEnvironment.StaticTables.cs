using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

// Static classes exposed as plain script tables with direct call glue, and the stack access that
// glue needs on whichever Lua thread (main state or coroutine) made the call.
public sealed partial class ScriptEnvironment
{
    private readonly List<StaticTableBinding> _staticTables = new();
    private Action<LuaState, object>? _pushObject;
    private LuaState? _lastThread;

    /// <summary>
    /// Exposes the public static members of <paramref name="type"/> as the global script table
    /// <paramref name="globalName"/>, and under "CS" + namespace path + class name as well. Every
    /// public static non-generic method is an entry under its own name (overloads share the name and
    /// are told apart by argument count and kinds); public static fields and properties read and
    /// write through the table (fields that are read-only, and properties without a public setter,
    /// refuse writes); calling the table makes a new stateless object whose reads go to the table.
    /// Members marked <see cref="ScriptHiddenAttribute"/> are left out. Arguments and results cross
    /// without boxing for numbers, booleans, enumerations and <see cref="ScriptBytes"/>: such calls
    /// allocate nothing native-side.
    /// </summary>
    public void ExposeStaticTable(Type type, string globalName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(globalName);
        var binding = new StaticTableBinding(this, type, globalName);
        _staticTables.Add(binding);
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            binding.PushTable(state);
            int table = state.GetTop();
            state.PushCopy(table);
            state.SetGlobal(globalName);
            PushNamespaceTable(type.Namespace);
            state.PushString(type.Name);
            state.PushCopy(table);
            state.RawSet(-3);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// Compiles ahead the call glue of a public static method that a static table exposes, which is
    /// otherwise compiled at the method's first call from a script: for a method the scripts call
    /// rarely and at a moment that must not allocate. The glue is shared by every environment.
    /// </summary>
    public static void PrepareStaticCall(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic || !method.IsPublic || method.ContainsGenericParameters)
            throw new ArgumentException("only a public static non-generic method has call glue: " + method.Name, nameof(method));
        StaticOverload.Prepare(method);
    }

    /// <summary>The names a script sees on the static table <paramref name="globalName"/>: functions, fields and properties.</summary>
    public IReadOnlyCollection<string> StaticTableNames(string globalName)
    {
        foreach (StaticTableBinding binding in _staticTables)
        {
            if (binding.GlobalName == globalName)
                return binding.Names;
        }
        return Array.Empty<string>();
    }

    /// <summary>
    /// The wrapper of the Lua thread a native callback runs on: the main state, or a coroutine
    /// (the last one seen is kept, so a routine's repeated calls do not allocate a wrapper each).
    /// </summary>
    internal LuaState ThreadState(IntPtr handle)
    {
        if (handle == _state.Handle)
            return _state;
        LuaState? last = _lastThread;
        if (last != null && last.Handle == handle)
            return last;
        last = LuaState.FromIntPtr(handle);
        last.Encoding = System.Text.Encoding.UTF8;
        _lastThread = last;
        return last;
    }

    /// <summary>The native object of a bound userdata at <paramref name="index"/>; null for anything else.</summary>
    internal object? RawObject(LuaState state, int index) =>
        state.Type(index) == LuaType.UserData ? _rawObject(state, index) : null;

    /// <summary>Pushes a native value on the given thread's stack (see <see cref="PushValue(object?)"/>).</summary>
    internal void PushValue(LuaState state, object? value)
    {
        if (TryPushPlainValue(state, value)) return;
        if (value is ScriptRef handle)
        {
            if (handle.IsAlive && ReferenceEquals(handle.Environment, this))
                state.RawGetInteger(LuaRegistry.Index, handle.Reference);
            else
                state.PushNil();
            return;
        }
        PushBound(state, value!);
    }

    /// <summary>Pushes an object as a bound userdata (the bridge keeps one userdata per live object).</summary>
    internal void PushBound(LuaState state, object value)
    {
        _pushObject ??= CreatePushObject();
        _pushObject(state, value);
    }

    private Action<LuaState, object> CreatePushObject()
    {
        object translator = typeof(NLua.Lua)
            .GetFields(BindingFlags.NonPublic | BindingFlags.Instance)
            .Select(f => f.GetValue(_bridge)).OfType<NLua.ObjectTranslator>().First();
        MethodInfo push = typeof(NLua.ObjectTranslator).GetMethod("Push", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance, [typeof(LuaState), typeof(object)])
            ?? throw new InvalidOperationException("the script bridge cannot push objects");
        return push.CreateDelegate<Action<LuaState, object>>(translator);
    }

    /// <summary>The script value at <paramref name="index"/> of the given thread as a native value (see <see cref="ToValue(int)"/>).</summary>
    internal object? ToValue(LuaState state, int index)
    {
        if (TryToPlainValue(state, index, out object? value))
            return value;
        return state.Type(index) == LuaType.UserData ? _rawObject(state, index) : null;
    }

    /// <summary>A new handle to the function at <paramref name="index"/>; null for nil.</summary>
    internal ScriptFunction? RefFunction(LuaState state, int index)
    {
        if (state.Type(index) != LuaType.Function)
            return null;
        state.PushCopy(index);
        return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
    }

    /// <summary>A new handle to the table at <paramref name="index"/>; null for nil.</summary>
    internal ScriptTable? RefTable(LuaState state, int index)
    {
        if (state.Type(index) != LuaType.Table)
            return null;
        state.PushCopy(index);
        return new ScriptTable(this, state.Ref(LuaRegistry.Index));
    }
}
