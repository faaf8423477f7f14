using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;
using ObjectTranslator = NLua.ObjectTranslator;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// The one Lua 5.4 environment of a run: standard libraries, chunk loading, the module searcher,
/// value conversion, name resolution and the exposure of native classes under namespace tables
/// ("CS.Common.StageManager"). Member access on exposed classes and objects goes through NLua's
/// reflection bridge; calls, byte strings and the hot-fix registration go through the raw API.
/// Used on one thread only.
/// </summary>
public sealed class ScriptEnvironment : IDisposable
{
    internal enum Helper { MessageHandler, Get, Set, Resolve }

    /// <summary>Root table of the exposed classes.</summary>
    public const string ClassRoot = "CS";

    private const string NestedTypesKey = "Engine.Scripting.NestedTypes";

    private readonly NLua.Lua _bridge;
    private readonly LuaState _state;
    private readonly Action<string>? _log;
    private readonly ConcurrentQueue<int> _released = new();
    private readonly Action<LuaState, Type> _pushType;
    private readonly Func<LuaState, int, object?> _rawObject;
    private readonly Dictionary<Type, bool> _typesWithHidden = new();
    private readonly int[] _helpers = new int[4];

    // Callbacks handed to Lua must stay reachable for the life of the state.
    private readonly LuaFunction _messageHandler;
    private readonly LuaFunction _loadModule;
    private readonly LuaFunction _registerHotfix;
    private readonly LuaFunction _objectMemberGuard;
    private readonly LuaFunction _classIndexGuard;
    private readonly LuaFunction _objectMemberOriginal;
    private readonly LuaFunction _classIndexOriginal;

    private Func<string, byte[]?>? _moduleLoader;
    private string? _lastTraceback;
    private bool _disposed;

    /// <param name="log">Receives the error lines of the binding layer (missing functions, failed loads).</param>
    public ScriptEnvironment(Action<string>? log = null)
    {
        _log = log;
        _bridge = new NLua.Lua(openLibs: true);
        _state = _bridge.State;
        // Script texts are UTF-8 both ways (the wrapper's default is ASCII).
        _state.Encoding = System.Text.Encoding.UTF8;

        ObjectTranslator translator = typeof(NLua.Lua)
            .GetFields(BindingFlags.NonPublic | BindingFlags.Instance)
            .Select(f => f.GetValue(_bridge)).OfType<ObjectTranslator>().FirstOrDefault()
            ?? throw new InvalidOperationException("the script bridge has no object translator");
        MethodInfo pushType = typeof(ObjectTranslator).GetMethod("PushType", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(LuaState), typeof(Type)])
            ?? throw new InvalidOperationException("the script bridge cannot push class proxies");
        _pushType = pushType.CreateDelegate<Action<LuaState, Type>>(translator);
        MethodInfo rawObject = typeof(ObjectTranslator).GetMethod("GetRawNetObject", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(LuaState), typeof(int)])
            ?? throw new InvalidOperationException("the script bridge cannot read bound objects");
        _rawObject = rawObject.CreateDelegate<Func<LuaState, int, object?>>(translator);
        _objectMemberOriginal = NLua.MetaFunctions.IndexFunction;
        _classIndexOriginal = NLua.MetaFunctions.ClassIndexFunction;

        _messageHandler = MessageHandler;
        _loadModule = LoadModule;
        _registerHotfix = RegisterHotfix;
        _objectMemberGuard = ObjectMemberGuard;
        _classIndexGuard = ClassIndexGuard;

        _state.PushCFunction(_messageHandler);
        _helpers[(int)Helper.MessageHandler] = _state.Ref(LuaRegistry.Index);
        _helpers[(int)Helper.Get] = LoadHelper("local t, k = ... return t[k]");
        _helpers[(int)Helper.Set] = LoadHelper("local t, k, v = ... t[k] = v");
        _helpers[(int)Helper.Resolve] = LoadHelper(ResolveSource);

        InstallBridgeGuards();
        RestrictChunkLoading();
        InstallHotfixTables();
    }

    /// <summary>Creates an environment, or returns null (after a log line) when none can be created.</summary>
    public static ScriptEnvironment? TryCreate(Action<string>? log = null)
    {
        try
        {
            return new ScriptEnvironment(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException or TypeInitializationException)
        {
            log?.Invoke("Lua environment could not be created: " + e.Message);
            return null;
        }
    }

    public bool IsDisposed => _disposed;

    internal LuaState State
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _state;
        }
    }

    internal int StackTop => _state.GetTop();

    // ---- chunks and modules ----

    /// <summary>Loads a chunk (source text as bytes) under the chunk name "@" + <paramref name="name"/> without running it.</summary>
    public ScriptFunction LoadChunk(byte[] chunk, string name)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(name);
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            LuaStatus status = state.LoadBuffer(chunk, "@" + name, "t");
            if (status != LuaStatus.OK)
                throw new ScriptException(state.ToString(-1, false) ?? "cannot load " + name, null);
            return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Loads and runs a chunk under the chunk name "@" + <paramref name="name"/>; returns its results or null.</summary>
    public object?[]? DoChunk(byte[] chunk, string name)
    {
        using ScriptFunction main = LoadChunk(chunk, name);
        return main.Call(null);
    }

    /// <summary>
    /// Makes <c>require</c> read module N through <paramref name="loader"/> at "TLua/" + N with every
    /// "." replaced by "/", loaded under the chunk name "@" + that path. A module the loader cannot
    /// provide (null) yields "not find file: " + N to the module loading. The searchers that read the
    /// file system or native libraries are removed: scripts come only from content.
    /// </summary>
    public void InstallModuleSearcher(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _moduleLoader = loader;
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            PushMessageHandler();
            if (state.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(SearcherSource), "=searcher", "t") != LuaStatus.OK)
                throw new ScriptException(state.ToString(-1, false) ?? "searcher", null);
            state.PushCFunction(_loadModule);
            if (state.PCall(1, 0, top + 1) != LuaStatus.OK)
                throw TakeError(LuaStatus.ErrRun);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    // ---- functions by name ----

    /// <summary>
    /// The script function of that name: a global, or for "a.b.c" the table path from the global
    /// table with the last key read raw. Anything that is not a function counts as missing:
    /// null after the line "Lua function {name} not exists".
    /// </summary>
    public ScriptFunction? GetFunction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        LuaState state = State;
        CollectReleased();
        int top = state.GetTop();
        try
        {
            PushMessageHandler();
            PushHelper(Helper.Resolve);
            state.PushString(name);
            LuaStatus status = state.PCall(1, 1, top + 1);
            if (status != LuaStatus.OK)
            {
                _log?.Invoke(TakeError(status).Message);
            }
            else if (state.Type(-1) == LuaType.Function)
            {
                return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
            }
            _log?.Invoke($"Lua function {name} not exists");
            return null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Calls the function of that name (see <see cref="GetFunction"/>); null when it is missing or returned nothing.</summary>
    public object?[]? CallFunction(string name, object?[]? args)
    {
        ScriptFunction? function = GetFunction(name);
        if (function is null)
            return null;
        try
        {
            return function.Call(args);
        }
        finally
        {
            function.Release();
        }
    }

    /// <summary>A handle to the global of that name when it is a table; null otherwise.</summary>
    public ScriptTable? GetGlobalTable(string name)
    {
        LuaState state = State;
        int top = state.GetTop();
        try
        {
            state.PushGlobalTable();
            state.PushString(name);
            state.RawGet(-2);
            return state.Type(-1) == LuaType.Table ? new ScriptTable(this, state.Ref(LuaRegistry.Index)) : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// A handle to a script function that reached native code through the reflection bridge
    /// (an exposed member whose parameter is the bridge's own function type); null for null.
    /// </summary>
    public ScriptFunction? Adopt(NLua.LuaFunction? function)
    {
        if (function is null)
            return null;
        LuaState state = State;
        _bridge.Push(function);
        if (state.Type(-1) != LuaType.Function)
        {
            state.Pop(1);
            return null;
        }
        return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
    }

    /// <summary>A new empty script table.</summary>
    public ScriptTable NewTable()
    {
        LuaState state = State;
        state.NewTable();
        return new ScriptTable(this, state.Ref(LuaRegistry.Index));
    }

    // ---- class exposure ----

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

    private void InstallBridgeGuards()
    {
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

    private void InstallHotfixTables()
    {
        LuaState state = _state;
        int top = state.GetTop();
        PushNamespaceTable(typeof(HotfixRegistry).Namespace);
        state.NewTable();
        state.PushCFunction(_registerHotfix);
        state.SetField(-2, nameof(HotfixRegistry.Register));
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

    // ---- value conversion ----

    /// <summary>Pushes a native value as a script value.</summary>
    internal void PushValue(object? value)
    {
        LuaState state = _state;
        switch (value)
        {
            case null: state.PushNil(); break;
            case string text: state.PushString(text); break;
            case bool flag: state.PushBoolean(flag); break;
            case int number: state.PushInteger(number); break;
            case long number: state.PushInteger(number); break;
            case double number: state.PushNumber(number); break;
            case float number: state.PushNumber(number); break;
            case short number: state.PushInteger(number); break;
            case byte number: state.PushInteger(number); break;
            case sbyte number: state.PushInteger(number); break;
            case ushort number: state.PushInteger(number); break;
            case uint number: state.PushInteger(number); break;
            case ulong number: state.PushInteger(unchecked((long)number)); break;
            case decimal number: state.PushNumber((double)number); break;
            case ScriptBytes bytes: LuaNative.PushBytes(state.Handle, bytes.Buffer, bytes.Length); break;
            case ScriptRef handle:
                if (handle.IsAlive && ReferenceEquals(handle.Environment, this))
                    handle.PushSelf();
                else
                    state.PushNil();
                break;
            default: _bridge.Push(value); break;
        }
    }

    /// <summary>Converts the script value at <paramref name="index"/> to a native value (the stack is unchanged).</summary>
    internal object? ToValue(int index)
    {
        LuaState state = _state;
        switch (state.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return state.ToBoolean(index);
            case LuaType.Number:
                return state.IsInteger(index) ? (object)state.ToInteger(index) : state.ToNumber(index);
            case LuaType.String:
                return state.ToString(index, false);
            case LuaType.Table:
                state.PushCopy(index);
                return new ScriptTable(this, state.Ref(LuaRegistry.Index));
            case LuaType.Function:
                state.PushCopy(index);
                return new ScriptFunction(this, state.Ref(LuaRegistry.Index));
            default:
                state.PushCopy(index);
                return _bridge.Pop();
        }
    }

    // ---- calls ----

    internal void PushMessageHandler() => _state.RawGetInteger(LuaRegistry.Index, _helpers[(int)Helper.MessageHandler]);

    internal void PushHelper(Helper helper) => _state.RawGetInteger(LuaRegistry.Index, _helpers[(int)helper]);

    /// <summary>Turns the error value on top of the stack (left by a failed protected call) into an exception.</summary>
    internal ScriptException TakeError(LuaStatus status)
    {
        LuaState state = _state;
        string? traceback = _lastTraceback;
        _lastTraceback = null;
        Exception? inner = null;
        string message;
        switch (state.Type(-1))
        {
            case LuaType.String:
            case LuaType.Number:
                message = state.ToString(-1, false) ?? string.Empty;
                break;
            case LuaType.Nil:
            case LuaType.None:
                message = status == LuaStatus.ErrMem ? "not enough memory" : "nil";
                break;
            case LuaType.UserData:
                state.PushCopy(-1);
                object? error = _bridge.Pop();
                if (error is Exception exception)
                {
                    inner = exception is NLua.Exceptions.LuaScriptException { IsNetException: true, InnerException: { } native } ? native : exception;
                    message = inner.Message;
                }
                else
                {
                    message = error?.ToString() ?? "userdata error";
                }
                break;
            default:
                message = "(error object is a " + state.TypeName(state.Type(-1)) + " value)";
                break;
        }
        state.Pop(1);
        return new ScriptException(message, traceback, inner);
    }

    // Message handler of every protected call: notes the traceback and keeps the error value.
    private int MessageHandler(IntPtr handle)
    {
        try
        {
            LuaState state = StateFor(handle);
            state.Traceback(state, 1);
            _lastTraceback = state.ToString(-1, false);
            state.Pop(1);
        }
        catch (Exception)
        {
            _lastTraceback = null;
        }
        return 1;
    }

    // Callbacks may come from a coroutine's own state.
    private LuaState StateFor(IntPtr handle)
    {
        if (handle == _state.Handle)
            return _state;
        LuaState thread = LuaState.FromIntPtr(handle);
        thread.Encoding = System.Text.Encoding.UTF8;
        return thread;
    }

    private int LoadHelper(string source)
    {
        LuaState state = _state;
        if (state.LoadString(source, "=helper") != LuaStatus.OK)
            throw new InvalidOperationException("helper chunk failed to load: " + state.ToString(-1, false));
        return state.Ref(LuaRegistry.Index);
    }

    // ---- callbacks from scripts (never raise a Lua error from managed code) ----

    // loadbytes(name) -> chunk, nil, path | nil, error | nil, nil, "not find file: " .. name
    private int LoadModule(IntPtr handle)
    {
        LuaState state = StateFor(handle);
        int top = state.GetTop();
        try
        {
            return LoadModule(state);
        }
        catch (Exception e)
        {
            state.SetTop(top);
            state.PushNil();
            state.PushString("error loading module: " + e.Message);
            return 2;
        }
    }

    private int LoadModule(LuaState state)
    {
        string? name = state.Type(1) == LuaType.String ? state.ToString(1, false) : null;
        if (name is null)
        {
            state.PushNil();
            state.PushString("module name must be a text");
            return 2;
        }
        string path = name.Replace('.', '/');
        byte[]? chunk;
        try
        {
            chunk = _moduleLoader?.Invoke("TLua/" + path);
        }
        catch (Exception e)
        {
            state.PushNil();
            state.PushString("error loading module '" + name + "': " + e.Message);
            return 2;
        }
        if (chunk is null)
        {
            state.PushNil();
            state.PushNil();
            state.PushString("not find file: " + name);
            return 3;
        }
        if (state.LoadBuffer(chunk, "@" + path, "t") != LuaStatus.OK)
        {
            string message = state.ToString(-1, false) ?? "cannot load";
            state.Pop(1);
            state.PushNil();
            state.PushString("error loading module '" + name + "':\n\t" + message);
            return 2;
        }
        state.PushNil();
        state.PushString(path);
        return 3;
    }

    // Register(index, mode, function): what a script passes is checked, bad values are logged and ignored.
    private int RegisterHotfix(IntPtr handle)
    {
        LuaState state = StateFor(handle);
        try
        {
            if (!state.IsInteger(1) || !state.IsInteger(2) || (state.Type(3) != LuaType.Function && state.Type(3) > LuaType.Nil))
            {
                _log?.Invoke("HotfixRegistry.Register expects (index, mode, function)");
                return 0;
            }
            long index = state.ToInteger(1);
            long mode = state.ToInteger(2);
            if (mode is < 0 or > 255)
            {
                _log?.Invoke("HotfixRegistry.Register: mode " + mode + " out of range");
                return 0;
            }
            if (index is < 0 or >= HotfixRegistry.Size)
                return 0;
            ScriptFunction? function = null;
            if (state.Type(3) == LuaType.Function)
            {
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

    // ---- references ----

    internal void Unref(int reference)
    {
        if (!_disposed && reference > 0)
            _state.Unref(LuaRegistry.Index, reference);
    }

    internal void QueueUnref(int reference)
    {
        if (!_disposed && reference > 0)
            _released.Enqueue(reference);
    }

    /// <summary>Frees the registry slots of handles that were collected without being released.</summary>
    internal void CollectReleased()
    {
        if (_released.IsEmpty)
            return;
        while (_released.TryDequeue(out int reference))
            Unref(reference);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _released.Clear();
        _bridge.Dispose();
    }

    private const string ResolveSource = """
        local name = ...
        local find, sub, rawget, type = string.find, string.sub, rawget, type
        local G = _ENV
        local dot = find(name, ".", 1, true)
        if not dot then
          local v = G[name]
          if type(v) == "function" then return v end
          return nil
        end
        local t = G[sub(name, 1, dot - 1)]
        local start = dot + 1
        while true do
          if type(t) ~= "table" then return nil end
          dot = find(name, ".", start, true)
          if not dot then
            local v = rawget(t, sub(name, start))
            if type(v) == "function" then return v end
            return nil
          end
          t = t[sub(name, start, dot - 1)]
          start = dot + 1
        end
        """;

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

    private const string SearcherSource = """
        local loadbytes = ...
        local searchers = package.searchers
        local preload = searchers[1]
        for i = #searchers, 1, -1 do searchers[i] = nil end
        searchers[1] = preload
        searchers[2] = function(name)
          local chunk, err, extra = loadbytes(name)
          if chunk then return chunk, extra end
          if err then error(err, 0) end
          return extra
        end
        package.loadlib = nil
        """;
}
