using System.Text;
using Client.Tests.Core;
using Common;
using Engine;

namespace Client.Tests.Script;

/// <summary>Paths of the source tree the tests read: the sample scripts and the committed hot-fix numbering.</summary>
internal static class SourceTree
{
    public static string Root => TestSupport.RepoRoot.Path;

    /// <summary>The sample scripts below content/: asset "TLua/" + name is the file name + ".lua".</summary>
    public static byte[]? ReadSampleScript(string assetPath)
    {
        string file = Path.Combine(Root, "content", assetPath + ".lua");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    public static string HotfixIndexFile => Path.Combine(Root, "src", "Client", "HotfixIndex.txt");

    /// <summary>The hot-fix index of the one client method whose signature contains <paramref name="part"/>.</summary>
    public static int HotfixIndexOf(string part)
    {
        string[] matches = File.ReadAllLines(HotfixIndexFile).Where(l => l.Contains(part, StringComparison.Ordinal)).ToArray();
        Assert.True(matches.Length == 1, $"expected one index line with \"{part}\", found {matches.Length}");
        return int.Parse(matches[0][..matches[0].IndexOf('\t')], System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A headless run with a service container holding the event bus and the script host, whose
/// script files come from a dictionary (asset path "TLua/" + name → source text).
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    private readonly Func<string, byte[]?>? _previousReader;

    public ScriptHost(IDictionary<string, string>? scripts = null)
    {
        Fixture = new ClientFixture();
        _previousReader = LuaManager.ScriptReader;
        if (scripts != null)
        {
            LuaManager.ScriptReader = path =>
            {
                Reads.Add(path);
                return scripts.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : null;
            };
        }
        var owner = new SceneObject("Launcher");
        owner.AddComponent<SimpleMgrContainer>();
        Manager.RegisterManager<EventManager>(AppLauncher.GlobalGroup);
        Manager.RegisterManager<LuaManager>(AppLauncher.GlobalGroup);
        Assert.True(Manager.Init());
        Lua = Manager.Get<LuaManager>()!;
    }

    public ClientFixture Fixture { get; }

    public LuaManager Lua { get; }

    public List<string> Reads { get; } = new();

    public EventManager Events => Manager.Get<EventManager>()!;

    /// <summary>Starts the environment and runs the entry script, as the launcher's script step does.</summary>
    public void Start()
    {
        Lua.Run();
        Lua.DoFile(LuaManager.MainScript);
    }

    /// <summary>The value of a script expression (first result).</summary>
    public object? Eval(string expression)
    {
        var chunk = Lua.CallLuaFunction("load", "return " + expression);
        Assert.NotNull(chunk);
        var function = Assert.IsType<Engine.Scripting.ScriptFunction>(chunk![0]);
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

    public void Dispose()
    {
        Fixture.Dispose();
        LuaManager.ScriptReader = _previousReader;
    }
}
