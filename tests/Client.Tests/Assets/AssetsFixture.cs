using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Common;
using Engine;
using TestSupport;

namespace Client.Tests.AssetLayer;

/// <summary>
/// A headless client (the test kit's host: its own user folder, the log recorded, unannounced
/// error lines fail the test) with the asset manager registered in the kit's service container,
/// no packaged content unless a test asks for the built one, and helpers to write a bundle
/// folder for one test.
/// </summary>
internal sealed class AssetsFixture : ClientTestHost
{
    public AssetsFixture()
    {
        BundleFolder = Path.Combine(DataPath, Utility.AssetBundlesOutputPath, Utility.GetPlatformName()!);
        Application.PackagedContentPath = Path.Combine(DataPath, "packaged");
        Manager = Add<AssetsManager>();
        Assert.True(InitServices());
    }

    public string BundleFolder { get; }

    /// <summary>The scene object of the kit's container, which carries the asset manager and the tests' component services.</summary>
    public SceneObject Services => ServicesObject;

    public AssetsManager Manager { get; }

    /// <summary>Reads the content the build made (the packaged "Content" folder beside the tests).</summary>
    public void UseSampleContent()
    {
        AppParams.OpenDlc = false;
        Application.PackagedContentPath = BuiltContent;
    }

    /// <summary>Runs a routine to its end on the services object.</summary>
    public void Run(IEnumerator routine, int maxFrames = 100)
    {
        var handle = Manager.StartRoutine(routine)!;
        Assert.True(StepUntil(() => handle.IsDone, maxFrames), "routine did not end");
    }

    /// <summary>
    /// Prepares the bundle parser (catalogue, sprite map) and installs it. The bundle folders the
    /// tests write carry no atlas configuration unless a test adds one, so its error line is expected.
    /// </summary>
    public BundlesParser InstallBundlesParser()
    {
        ExpectError("atlas config not exist: Atlas/atlas_config");
        var parser = new BundlesParser();
        Run(parser.Parse(null));
        Manager.AddParser(parser);
        return parser;
    }
}

/// <summary>Writes a bundle folder: bundles with their assets and dependencies, the catalogue and the platform bundle.</summary>
public sealed class TestContent
{
    private readonly List<(string Name, AssetBundleWriter Writer, string[] Deps)> _bundles = new();
    private readonly List<string> _variants = new();
    private readonly StringBuilder _catalogue = new();

    public TestContent Bundle(string name, string[] deps, params (string Path, string Type, byte[] Data)[] assets)
    {
        var w = new AssetBundleWriter(name);
        w.Dependencies.AddRange(deps);
        _catalogue.Append(name).Append(":\n");
        foreach (var a in assets)
        {
            w.Add("Assets/Res/" + a.Path, a.Type, a.Data);
            _catalogue.Append('\t').Append("Assets/Res/").Append(a.Path).Append('\n');
        }
        _bundles.Add((name, w, deps));
        return this;
    }

    public TestContent Writer(string name, Action<AssetBundleWriter> fill)
    {
        var entry = _bundles.Single(b => b.Name == name);
        fill(entry.Writer);
        return this;
    }

    public TestContent Variant(string name)
    {
        _variants.Add(name);
        return this;
    }

    public TestContent CatalogueLines(string text)
    {
        _catalogue.Append(text);
        return this;
    }

    public static (string, string, byte[]) Text(string path, string text) => (path, "TextAsset", Encoding.UTF8.GetBytes(text));

    public static (string, string, byte[]) Template(string path, string json) => (path, "SceneObject", Encoding.UTF8.GetBytes(json));

    public void WriteTo(string folder, bool catalogue = true, bool platform = true)
    {
        Directory.CreateDirectory(folder);
        var manifest = new AssetBundleManifest();
        foreach (var (name, writer, deps) in _bundles)
        {
            // As the content builder does: a bundle's version is the digest of its file.
            var bytes = writer.ToBytes();
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            manifest.Add(name, Hash128.FromBytes(MD5.HashData(bytes)), deps, All(name));
        }
        if (catalogue)
        {
            new AssetBundleWriter("manifest.pellit3d").Add("Manifest.txt", "TextAsset", Encoding.UTF8.GetBytes(_catalogue.ToString()))
                .Save(Path.Combine(folder, "manifest.pellit3d"));
            manifest.Add("manifest.pellit3d", default, Array.Empty<string>(), Array.Empty<string>());
        }
        manifest.SetVariants(_variants.ToArray());
        if (platform)
        {
            var name = Utility.GetPlatformName()!;
            new AssetBundleWriter(name).Add(AssetBundle.ManifestAssetName, "BundleManifest", manifest.Write()).Save(Path.Combine(folder, name));
        }
    }

    private string[] All(string name)
    {
        var result = new List<string>();
        void Walk(string n)
        {
            foreach (var d in _bundles.Single(b => b.Name == n).Deps)
            {
                if (!result.Contains(d)) result.Add(d);
                Walk(d);
            }
        }
        Walk(name);
        return result.ToArray();
    }
}

/// <summary>Runs an action inside the next frame's update, where game code runs.</summary>
public sealed class InFrame : Behaviour
{
    private Action? _next;

    internal static void Run(AssetsFixture f, Action action)
    {
        var runner = f.Services.GetComponent<InFrame>() ?? f.Services.AddComponent<InFrame>();
        runner._next = action;
        f.Step();
        Assert.Null(runner._next);
    }

    protected override void Update()
    {
        var action = _next;
        _next = null;
        action?.Invoke();
    }
}
