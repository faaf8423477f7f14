using System.Text;
using Common;
using Engine;
using Engine.Scripting;
using TestSupport;

namespace Client.Tests.UI;

/// <summary>
/// A headless client (the shared test kit's) with the services the window manager uses: routines,
/// schedules, the event bus, assets from memory, instantiation, the window and stage managers;
/// a journal of the window events; and, for the script-driven windows and stages, the real
/// script host running a small entry script that records every call of "WindowOnAction" and
/// "StageManager.OnAction" (<see cref="WithScripts"/>).
/// </summary>
internal sealed class WindowFixture : IDisposable
{
    private readonly ClientTestHost _client = new();
    private readonly ScriptLog? _scripts;

    public WindowFixture(params string[] windowTable)
        : this(false, windowTable)
    {
    }

    private WindowFixture(bool scripts, string[] windowTable)
    {
        _client.Add<DefaultInstantiate>();
        _client.Add<CoroutineManager>();
        _client.Add<SchedularManager>();
        _client.Add<AssetsManager>();
        _client.Add<EventManager>();
        _client.Add<UIManager>();
        _client.Add<StageManager>();
        if (scripts) _client.Add<LuaManager>();
        Assert.True(_client.InitServices());
        Assets.AddParser(Memory);
        Manager.Get<EventManager>()!.AttachListener(Events);
        if (scripts)
        {
            Memory.Text(LuaManager.ScriptRoot + LuaManager.InitScript, "function Update() end function LateUpdate() end");
            Memory.Text(LuaManager.ScriptRoot + LuaManager.MainScript, ScriptLog.EntryScript);
            var lua = Manager.Get<LuaManager>()!;
            lua.Run();
            lua.DoFile(LuaManager.MainScript);
            _scripts = new ScriptLog(lua);
        }
        if (windowTable.Length > 0)
        {
            Memory.Text("Profile/Window", "<data>" + string.Concat(windowTable) + "</data>");
            UI.LoadWindowXML("Profile/Window");
        }
    }

    /// <summary>A client whose script host runs the recording entry script.</summary>
    public static WindowFixture WithScripts(params string[] windowTable) => new(true, windowTable);

    public ClientTestHost Client => _client;
    public HeadlessHost Host => _client.Host;
    public SimpleMgrContainer Container => _client.Container;
    public SceneObject Services => _client.ServicesObject;
    public MemoryParser Memory { get; } = new();
    public EventJournal Events { get; } = new();

    /// <summary>The calls the scripts received (only with <see cref="WithScripts"/>).</summary>
    public ScriptLog Scripts => _scripts ?? throw new InvalidOperationException("this fixture runs no scripts");

    public AssetsManager Assets => Manager.Get<AssetsManager>()!;
    public UIManager UI => Manager.Get<UIManager>()!;
    public StageManager Stages => Manager.Get<StageManager>()!;

    public bool Logged(LogType type, string text) => _client.Logged(type, text);

    /// <summary>Announces error lines containing <paramref name="fragment"/> as part of the test.</summary>
    public void ExpectError(string fragment) => _client.ExpectError(fragment);

    public void Step(int frames = 1) => _client.Step(frames);

    /// <summary>Runs the action inside the next frame's update, where game code runs, so "one frame later" is the step after.</summary>
    public void InFrame(Action action)
    {
        var runner = Services.GetComponent<FrameRunner>() ?? Services.AddComponent<FrameRunner>();
        runner.Next = action;
        Step();
        Assert.Null(runner.Next);
    }

    /// <summary>The result of a function run inside the next frame's update.</summary>
    public T InFrame<T>(Func<T> func)
    {
        T result = default!;
        InFrame(() => { result = func(); });
        return result;
    }

    /// <summary>A window element with a view template of one object (or the given template) under "Prefab/{name}".</summary>
    public static string Window(string name, string attributes = "", string type = "Common.LuaWindow") =>
        $"<Window name=\"{name}\" type=\"{type}\" prefab=\"Prefab/{name}\" {attributes}/>";

    /// <summary>A view template: a stretched root with a canvas, and <paramref name="nestedCanvases"/> nested canvases below it.</summary>
    public void View(string name, int nestedCanvases = 0)
    {
        var children = new StringBuilder();
        for (int i = 0; i < nestedCanvases; i++)
        {
            if (i > 0) children.Append(',');
            children.Append($"{{\"name\":\"C{i}\",\"components\":[{{\"type\":\"RectTransform\"}},{{\"type\":\"Canvas\"}}]}}");
        }
        Memory.Template("Prefab/" + name,
            $"{{\"name\":\"{name}\",\"components\":[{{\"type\":\"RectTransform\"}},{{\"type\":\"Canvas\"}}],\"children\":[{children}]}}");
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>Runs one action in its next update.</summary>
internal sealed class FrameRunner : Behaviour
{
    public Action? Next;

    protected override void Update()
    {
        var action = Next;
        Next = null;
        action?.Invoke();
    }
}

/// <summary>The window events -1 .. -6 as "code name", in the order they came.</summary>
internal sealed class EventJournal : IEventListener
{
    public readonly List<string> Entries = new();

    public void HandleEvent(Event evt)
    {
        if (evt.evtName is < -6 or > -1) return;
        Entries.Add($"{evt.evtName} {evt.args?[0]}");
    }

    /// <summary>The entries since the last take.</summary>
    public string[] Take()
    {
        var r = Entries.ToArray();
        Entries.Clear();
        return r;
    }
}

/// <summary>
/// The script side of a <see cref="WindowFixture"/>: its entry script defines "WindowOnAction"
/// and "StageManager.OnAction", records each call (function name, then every argument) and
/// answers with the function a test put under "answers[function .. ':' .. action]".
/// </summary>
internal sealed class ScriptLog
{
    public const string EntryScript = """
        calls = {}
        answers = {}
        local function record(fn, ...)
          calls[#calls + 1] = table.pack(fn, ...)
          local answer = answers[fn .. ":" .. tostring((...))]
          if answer ~= nil then return answer(...) end
        end
        function WindowOnAction(...) return record("WindowOnAction", ...) end
        StageManager = {}
        function StageManager.OnAction(...) return record("StageManager.OnAction", ...) end
        function TakeCalls()
          local taken = calls
          calls = {}
          return taken
        end
        function SetGlobal(name, value) _G[name] = value end
        """;

    private readonly LuaManager _lua;
    private readonly List<object?[]> _calls = new();

    public ScriptLog(LuaManager lua)
    {
        _lua = lua;
    }

    /// <summary>Every call so far: the function name, then the arguments as the script saw them.</summary>
    public List<object?[]> Calls
    {
        get
        {
            Pull();
            return _calls;
        }
    }

    public void Clear()
    {
        Pull();
        _calls.Clear();
    }

    /// <summary>The calls of one function as "action name" lines.</summary>
    public string[] Actions(string function) =>
        Calls.Where(c => (string)c[0]! == function).Select(c => $"{c[1]} {c[2]}").ToArray();

    /// <summary>
    /// Script that defines <c>Note(...)</c>, which appends its arguments, as text joined by blanks,
    /// to the script table <c>seen</c>.
    /// </summary>
    public const string NoteFunction = """
        seen = {}
        function Note(...)
          local parts = table.pack(...)
          for i = 1, parts.n do parts[i] = tostring(parts[i]) end
          seen[#seen + 1] = table.concat(parts, ' ', 1, parts.n)
        end

        """;

    /// <summary>Runs a piece of script (to set answers, for one).</summary>
    public void Run(string chunk) => Eval("(function() " + chunk + " end)()");

    /// <summary>The first result of a script expression.</summary>
    public object? Eval(string expression)
    {
        var loaded = _lua.CallLuaFunction("load", "return " + expression);
        var function = Assert.IsType<ScriptFunction>(loaded?[0]);
        try
        {
            var results = function.Call(null);
            return results is { Length: > 0 } ? results[0] : null;
        }
        finally
        {
            function.Release();
        }
    }

    /// <summary>Sets a script global (a native callback the answers call, for one).</summary>
    public void SetGlobal(string name, object? value) => _lua.CallLuaFunction("SetGlobal", name, value);

    private void Pull()
    {
        var results = _lua.CallLuaFunction("TakeCalls");
        if (results?[0] is not ScriptTable taken) return;
        try
        {
            for (long i = 1; i <= taken.Length; i++)
            {
                var entry = (ScriptTable)taken.RawGet(i)!;
                try
                {
                    int n = Convert.ToInt32(entry.RawGet("n"), System.Globalization.CultureInfo.InvariantCulture);
                    var call = new object?[n];
                    for (int k = 0; k < n; k++) call[k] = entry.RawGet(k + 1);
                    _calls.Add(call);
                }
                finally
                {
                    entry.Release();
                }
            }
        }
        finally
        {
            taken.Release();
        }
    }
}
