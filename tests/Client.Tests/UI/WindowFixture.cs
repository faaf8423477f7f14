using System.Collections;
using System.Text;
using Client.Tests.Core;
using Common;
using Engine;

namespace Client.Tests.UI;

/// <summary>
/// A headless client with the services the window manager uses (routines, schedules, the event
/// bus, assets from memory, instantiation, the window and stage managers), a journal of the
/// window events, and a recorder in place of the scripts.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly ClientFixture _client = new();

    public WindowFixture(params string[] windowTable)
    {
        Services = new SceneObject("Services");
        Container = Services.AddComponent<SimpleMgrContainer>();
        foreach (var t in new[] { typeof(DefaultInstantiate), typeof(CoroutineManager), typeof(SchedularManager), typeof(AssetsManager), typeof(EventManager), typeof(UIManager), typeof(StageManager) })
        {
            Container.RegisterManager(t, "global");
        }
        Assert.True(Container.Init());
        Assets.AddParser(Memory);
        Manager.Get<EventManager>()!.AttachListener(Events);
        ScriptCalls.Install(Scripts.Call, Scripts.Exists);
        if (windowTable.Length > 0)
        {
            Memory.Text("Profile/Window", "<data>" + string.Concat(windowTable) + "</data>");
            UI.LoadWindowXML("Profile/Window");
        }
    }

    public HeadlessHost Host => _client.Host;
    public List<(LogType Type, string Message)> Logs => _client.Logs;
    public SceneObject Services { get; }
    public SimpleMgrContainer Container { get; }
    public MemoryParser Memory { get; } = new();
    public EventJournal Events { get; } = new();
    public ScriptRecorder Scripts { get; } = new();
    public AssetsManager Assets => Manager.Get<AssetsManager>()!;
    public UIManager UI => Manager.Get<UIManager>()!;
    public StageManager Stages => Manager.Get<StageManager>()!;

    public bool Logged(LogType type, string text) => Logs.Any(l => l.Type == type && l.Message.Contains(text, StringComparison.Ordinal));

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public void Step(int frames = 1) => Host.StepFrames(frames);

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

    public void Dispose()
    {
        ScriptCalls.Install(null);
        // These tests check the window manager's error lines themselves.
        _client.AllowErrors();
        _client.Dispose();
    }
}

/// <summary>Runs one action in its next update.</summary>
public sealed class FrameRunner : Behaviour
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
public sealed class EventJournal : IEventListener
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

/// <summary>Stands in for the scripts: records every call and answers with what a test set up.</summary>
public sealed class ScriptRecorder
{
    public readonly List<object?[]> Calls = new();
    public readonly Dictionary<string, Func<object?[], object?[]?>> Answers = new(StringComparer.Ordinal);
    public bool Missing { get; set; }

    public object?[]? Call(string name, object?[] args)
    {
        if (Missing) return null;
        var entry = new object?[args.Length + 1];
        entry[0] = name;
        Array.Copy(args, 0, entry, 1, args.Length);
        Calls.Add(entry);
        return Answers.TryGetValue(name + ":" + args[0], out var answer) ? answer(args) : null;
    }

    public bool Exists(string name) => !Missing;

    /// <summary>The calls of one function as "action name" lines.</summary>
    public string[] Actions(string function) =>
        Calls.Where(c => (string)c[0]! == function).Select(c => $"{c[1]} {c[2]}").ToArray();
}

/// <summary>Answers the asset manager from memory: text assets and object templates (read from JSON on load).</summary>
public sealed class MemoryParser : IResourceParser
{
    private readonly Dictionary<string, (bool Template, string Data)> _items = new(StringComparer.Ordinal);
    public readonly List<string> Released = new();

    public MemoryParser Text(string path, string text)
    {
        _items[path] = (false, text);
        return this;
    }

    public MemoryParser Template(string path, string json)
    {
        _items[path] = (true, json);
        return this;
    }

    public override IEnumerator Parse(Action? finish)
    {
        finish?.Invoke();
        yield break;
    }

    public override IEnumerator LoadAsyncIEnumerator(Action<EngineObject?>? cb, FileItem file, Type type)
    {
        cb?.Invoke(Load(file, type));
        yield break;
    }

    public override FileItem? GetFileItem(string path, Type? type) =>
        _items.ContainsKey(path) ? new FileItem { relativePath = path, resourceParser = this } : null;

    public override EngineObject? Load(FileItem file, Type type)
    {
        var (template, data) = _items[file.relativePath];
        EngineObject? result;
        if (template)
        {
            UIComponentNames.EnsureRegistered();
            result = TemplateReader.Read(data, null, out var error) ?? throw new InvalidOperationException(error);
        }
        else
        {
            result = new TextAsset(file.relativePath, data);
        }
        return type.IsInstanceOfType(result) ? result : null;
    }

    public override void UnLoad(FileItem file) => Released.Add(file.relativePath);
}
