using Client.Tests.Core;
using Common;
using TestSupport;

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
/// A headless client whose test container holds the asset manager, the event bus and the script
/// host; the asset manager reads the script files from a dictionary (asset path "TLua/" + name →
/// source text) through a small parser, as it reads them from the content bundles in a real run.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    public ScriptHost(IDictionary<string, string>? scripts = null)
    {
        Fixture = new ClientFixture();
        // Most scripts of these tests define no frame functions; the host's lookups of them say so.
        Fixture.ExpectError("Lua function LateUpdate not exists");
        Fixture.ExpectError("Lua function Update not exists");
        var assets = Fixture.Add<AssetsManager>();
        Fixture.Add<EventManager>();
        Fixture.Add<LuaManager>();
        Assert.True(Fixture.InitServices());
        Sources = new MemoryParser();
        foreach (var (path, text) in scripts ?? new Dictionary<string, string>()) Sources.Text(path, text);
        assets.AddParser(Sources);
        Lua = Manager.Get<LuaManager>()!;
    }

    public ClientFixture Fixture { get; }

    public LuaManager Lua { get; }

    public MemoryParser Sources { get; }

    /// <summary>Every script path the asset manager was asked for, in order.</summary>
    public List<string> Reads => Sources.Reads;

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

    public void Dispose() => Fixture.Dispose();
}

