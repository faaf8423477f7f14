/*
 * Checks how the asset manager resolves a path through its installed parsers and what it returns,
 * logs and counts on success and on failure. The constructor only writes the bundle folder; each
 * test installs the parser it needs, so the state without any parser can be tested too. Loads that
 * go through the bundle parser leave records in the static Assets store, where the tests read the
 * reference counts. Terminating the manager empties that store and brings back the state without a
 * parser.
 */
using System.Collections;
using Common;
using Engine;
using static Client.Tests.AssetLayer.TestContent;

namespace Client.Tests.AssetLayer;

[Collection("Engine")]
public sealed class AssetsManagerTests : IDisposable
{
    private readonly AssetsFixture _f = new();

    public AssetsManagerTests()
    {
        new TestContent().Bundle("p", Array.Empty<string>(), Text("Profile/ActorInfos.bytes", "rows"), Text("P/two.txt", "two")).WriteTo(_f.BundleFolder);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Before_a_parser_is_installed_every_lookup_fails_with_the_log_line()
    {
        Assert.Null(_f.Manager.Load("Profile/ActorInfos"));
        Assert.True(_f.Logged(LogType.Log, "AssetsManager is not find :Profile/ActorInfos"));
        // The variable starts with an object so that the null found afterwards must have come from
        // the callback.
        EngineObject? result = new TextAsset("x", "x");
        bool called = false;
        _f.Manager.LoadAsync<TextAsset>(o => { called = true; result = o; }, "Profile/ActorInfos");
        // No frame has run, so a lookup that fails calls back inside LoadAsync.
        Assert.True(called);
        Assert.Null(result);
        int lines = _f.Logs.Count;
        Assert.Null(_f.Manager.Load(""));
        Assert.Equal(lines, _f.Logs.Count); // an empty path logs nothing
    }

    [Fact]
    public void Loads_take_references_that_releases_give_back()
    {
        _f.InstallBundlesParser();
        var a = _f.Manager.Load<TextAsset>("Profile/ActorInfos");
        var b = _f.Manager.Load("Profile/ActorInfos", typeof(TextAsset));
        Assert.Same(a, b);
        var record = Assets.assets.Single(r => r.fileItem?.relativePath == "Profile/ActorInfos");
        Assert.Equal(2, record.references);
        // The file item keeps the type of the latest lookup, which is why the release below
        // changes it.
        Assert.Equal(typeof(TextAsset), record.fileItem!.type);

        _f.Manager.Release("Profile/ActorInfos");
        Assert.Null(record.fileItem.type); // the release lookup carries no type
        _f.Manager.Release("Profile/ActorInfos");
        Assert.Equal(0, record.references);

        Assert.Null(_f.Manager.Load<Sprite>("P/two")); // not a sprite, but the reference is taken
        // A null result does not mean that nothing is held: the record exists with one reference,
        // which the caller has to release.
        Assert.Equal(1, Assets.assets.Single(r => r.fileItem?.relativePath == "P/two").references);

        _f.Manager.Release("Nothing/Here");
        Assert.True(_f.Logged(LogType.Log, "AssetsManager is not find :Nothing/Here"));
    }

    [Fact]
    public void A_load_over_frames_of_a_known_path_calls_back_later_exactly_once()
    {
        _f.InstallBundlesParser();
        var results = new List<EngineObject?>();
        _f.Manager.LoadAsync(o => results.Add(o), "P/two", "Engine.TextAsset"); // engine names do not resolve here
        // A known path never calls back inside the call, even for a small text; the unknown path
        // below does, with null.
        Assert.Empty(results);
        _f.Step(5);
        Assert.Equal("two", ((TextAsset)Assert.Single(results)!).Text);

        bool unknown = false;
        _f.Manager.LoadAsync(o => unknown = o == null, "P/none", null);
        Assert.True(unknown);
    }

    /// <summary>
    /// The result and the count are checked separately because they can differ: System.String
    /// returns no text but leaves one reference, while a name from an unknown module leaves no
    /// record.
    /// </summary>
    [Theory]
    [InlineData("Engine.TextAsset", true, 1)]
    [InlineData("System.String", false, 1)] // a core type: looked up, loads nothing of that type
    [InlineData("Engine.Nothing", true, 1)] // the module exists: generic load
    [InlineData("Nowhere.TextAsset", false, 0)] // no such module: none at once, no reference
    [InlineData("", true, 1)]
    public void Loads_by_type_name(string typeName, bool gotText, int references)
    {
        _f.InstallBundlesParser();
        var result = _f.Manager.Load("P/two", typeName);
        Assert.Equal(gotText, result is TextAsset);
        var record = Assets.assets.SingleOrDefault(r => r.fileItem?.relativePath == "P/two");
        // A missing record counts as zero references.
        Assert.Equal(references, record?.references ?? 0);
    }

    /// <summary>
    /// Finds an item for any path, notes each path it was asked for, and loads an object named
    /// after its priority, so that a test can tell which parser answered.
    /// </summary>
    private sealed class FixedParser : IResourceParser
    {
        public FixedParser(int priority) => searchPriority = priority;
        public List<string> Asked = new();
        public override IEnumerator Parse(Action? finish) { yield break; }
        public override IEnumerator LoadAsyncIEnumerator(Action<EngineObject?>? cb, FileItem file, Type type) { yield break; }
        public override FileItem? GetFileItem(string path, Type? type)
        {
            Asked.Add(path);
            // The item carries the parser that found it.
            return new FileItem { relativePath = path, resourceParser = this };
        }
        public override EngineObject? Load(FileItem file, Type type) => new TextAsset(searchPriority.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
    }

    [Fact]
    public void Parsers_are_asked_highest_priority_first()
    {
        var high = new FixedParser(10);
        var low = new FixedParser(1);
        _f.Manager.AddParser(high);
        _f.Manager.AddParser(low);
        Assert.Equal("10", _f.Manager.Load("any")!.Name);
        // The search stops at the first parser that returns an item, so the lower one is not even
        // asked.
        Assert.Empty(low.Asked);
    }

    [Fact]
    public void Terminating_unloads_every_record_and_bundle_and_lookups_fail_again()
    {
        _f.InstallBundlesParser();
        var text = _f.Manager.Load<TextAsset>("P/two")!;
        _f.Manager.Terminate();
        // Termination destroys the object although its reference was never released.
        Assert.True(text.IsDestroyed);
        Assert.Empty(Assets.assets);
        Assert.Empty(Bundles.bundles);
        Assert.Null(_f.Manager.Load("P/two"));
        Assert.True(_f.Logged(LogType.Log, "AssetsManager is not find :P/two"));
    }

    [Fact]
    public void The_builtin_parser_answers_every_path_from_the_program()
    {
        var builtin = Path.Combine(_f.DataPath, "builtin");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "system_init.txt"), "host=127.0.0.1");
        BuiltinResources.Root = builtin;
        // Root is static and outlives the test, so it is reset even when an assertion fails;
        // otherwise later tests would read from this test's folder.
        try
        {
            BuiltinParser();
        }
        finally
        {
            BuiltinResources.Root = null!; // back to the program's own folder
        }
    }

    /// <summary>
    /// Runs while BuiltinResources.Root points at the folder holding system_init.txt; the caller
    /// sets and resets it.
    /// </summary>
    private void BuiltinParser()
    {
        var parser = new ResourceParser();
        _f.Run(parser.Parse(null));
        Assert.Equal(1, parser.searchPriority);
        _f.Manager.AddParser(parser);
        Assert.Equal("host=127.0.0.1", _f.Manager.Load<TextAsset>("system_init")!.Text);
        // A file that does not exist gives null, and no error line is expected.
        Assert.Null(_f.Manager.Load<TextAsset>("absent"));
        EngineObject? got = null;
        _f.Manager.LoadAsync<TextAsset>(o => got = o, "system_init");
        Assert.NotNull(got); // called back inside the call
    }
}
