using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;
using ObjectTranslator = NLua.ObjectTranslator;

namespace Engine.Scripting;

/// <summary>
/// The one Lua 5.4 environment of a run: standard libraries, chunk loading, the module searcher,
/// value conversion, name resolution and the exposure of native classes under namespace tables
/// ("CS.Common.StageManager"). Member access on exposed classes and objects goes through NLua's
/// reflection bridge; calls, byte strings and the hot-fix registration go through the raw API.
/// Used on one thread only.
/// </summary>
public sealed partial class ScriptEnvironment : IDisposable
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
    private readonly ScriptRecordCodec _recordCodec = new();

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
        _recordCodec.Install(_state.Handle);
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

    /// <summary>
    /// How many nested records one decode of the record codec ("Native.RecordCodec") may read; a
    /// body past it is refused with the codec's error. The client gives it its native codec's bound.
    /// </summary>
    public int RecordCodecMaxRecords
    {
        get => _recordCodec.MaxRecordsPerDecode;
        set => _recordCodec.MaxRecordsPerDecode = Math.Max(0, value);
    }

    internal LuaState State
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _state;
        }
    }

    internal int StackTop => _state.GetTop();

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
        // Script values handed out earlier release their references from the finalizer thread; the
        // bridge does not guard that against its own closing, so let pending finalizers finish first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _bridge.Dispose();
        _recordCodec.Dispose();
    }
}
