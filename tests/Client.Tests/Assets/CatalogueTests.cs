/*
 * Covers how asset paths become loadable objects: parsing the text catalogue, choosing the bundle
 * folder, and loading through the manager with the bundle parser installed. Most tests write
 * content first and then install the parser, which reads the catalogue and the atlas configuration
 * at that moment. Lookups then go from a short key to a record, its bundle and the object, with
 * sprites resolved through the atlas map. Failures are checked through null results and log lines.
 */
using Common;
using Engine;
using static Client.Tests.AssetLayer.TestContent;

namespace Client.Tests.AssetLayer;

[Collection("Engine")]
public sealed class CatalogueTests : IDisposable
{
    private readonly AssetsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A key is the line without the first 11 characters, the length of "Assets/Res/", and without
    /// everything from the last dot: "Assets/Res/A/b.c.ext" gives "A/b.c". The dot is searched in
    /// the whole path, so one in a folder name cuts there, as "Folder.d/NoDot" shows.
    /// </summary>
    [Theory]
    [InlineData("N:\n\tAssets/Res/A/B.ext\n\tOther/C.ext\n", "A/B", "N", "Assets/Res/A/B.ext")]
    [InlineData("N:\n  Assets/Res/A/B.ext\n", "s/A/B", "N", "  Assets/Res/A/B.ext")] // blanks stay, so the key starts two characters early
    [InlineData("N:\n\t\tAssets/Res/A/b.c.ext\n", "A/b.c", "N", "Assets/Res/A/b.c.ext")]
    [InlineData("N:\n\tAssets/Res/A/B.ext\nM: trailing text\n\tAssets/Res/A/B.txt\n", "A/B", "M", "Assets/Res/A/B.txt")] // later line wins
    [InlineData("N:\nAssets/Res/A/B.ext:weird\n\tAssets/Res/A/C.ext\n", "A/C", "Assets/Res/A/B.ext", "Assets/Res/A/C.ext")] // ':' anywhere starts a section
    [InlineData("\tAssets/Res/A/B.ext\r\nN:\r\n", "A/B", null, "Assets/Res/A/B.ext")] // before any section: no bundle
    [InlineData("N:\n\tAssets/Res/Folder.d/NoDot\n", "Folder", "N", "Assets/Res/Folder.d/NoDot")]
    [InlineData("N:\n\tAssets/Res/Plain\n", "Plain", "N", "Assets/Res/Plain")] // no extension: the rest of the path
    public void Catalogue_lines(string text, string key, string? bundle, string assetsPath)
    {
        var manifest = new Manifest();
        manifest.Load(new StringReader(text));
        var item = manifest.GetFileItem(key);
        Assert.NotNull(item);
        Assert.Equal((key, bundle, assetsPath), (item!.relativePath, item.bundleName, item.assetsPath));
        // A path outside "Assets/Res/" gets no key of this form.
        Assert.Null(manifest.GetFileItem("Other/C"));
        // Lookup is case-sensitive. A key already in capitals, such as "A/B", would find itself,
        // so "x" stands in as a name that is not listed.
        Assert.Null(manifest.GetFileItem(key.ToUpperInvariant() == key ? "x" : key.ToUpperInvariant()));
    }

    [Fact]
    public void Platform_folder_names_include_the_desktop_ones()
    {
        Assert.Equal("Linux", Utility.GetPlatformName(RuntimePlatform.LinuxPlayer));
        Assert.Equal("Windows", Utility.GetPlatformName(RuntimePlatform.WindowsPlayer));
        Assert.Equal("OSX", Utility.GetPlatformName(RuntimePlatform.OSXPlayer));
        string platform = Utility.GetPlatformName()!;
        string persistent = Path.Combine(Application.PersistentDataPath, "AssetBundles", platform) + "/";
        string packaged = Path.Combine(Application.PackagedContentPath, "AssetBundles", platform) + "/";
        AppParams.OpenDlc = true;
        // With downloaded content on, the answer depends on what is on disk: the persistent folder
        // when neither place has content, the packaged one when only it has, and the persistent
        // one again once it is filled.
        Assert.Equal(persistent, Assets.GetBundleFolder());
        AppParams.OpenDlc = false;
        Assert.Equal(packaged, Assets.GetBundleFolder());

        // Downloaded content on but no copy made yet: the packaged bundles are read.
        new TestContent().WriteTo(packaged);
        AppParams.OpenDlc = true;
        Assert.Equal(packaged, Assets.GetBundleFolder());
        new TestContent().WriteTo(persistent);
        Assert.Equal(persistent, Assets.GetBundleFolder());
    }

    [Fact]
    public void The_built_content_loads_by_path_and_sprites_by_their_key()
    {
        _f.UseSampleContent();
        var parser = _f.InstallBundlesParser();
        Assert.True(parser.CatalogueLoaded);
        Assert.Equal(10, parser.searchPriority);
        // Holds whether the catalogue bundle has already gone or is still in the table with no
        // references, since no frame has been stepped yet to remove it.
        Assert.False(Bundles.bundles.ContainsKey("manifest.pellit3d") && Bundles.bundles["manifest.pellit3d"].references > 0);

        var window = _f.Manager.Load<TextAsset>("Profile/Window")!;
        Assert.Contains("LoadingWindow", window.Text);

        var gold = _f.Manager.Load<Sprite>("UI/Icon/gold")!;
        Assert.Equal("gold", gold.Name);
        Assert.Equal((16f, 16f), (gold.Rect.Width, gold.Rect.Height));
        // The sprite refers to the atlas texture held by the bundle and has no picture of its own;
        // silver below shares the same texture object.
        Assert.Equal(Bundles.bundles["atlas"].assetBundle!.LoadAsset("Assets/Res/Atlas/Common/common.png", typeof(Texture)), gold.Texture);
        EngineObject? silver = null;
        _f.Manager.LoadAsync<Sprite>(o => silver = o, "UI/Icon/silver");
        // The load over frames needs several steps to open what it needs and then call back; the
        // next line fails on null if these are too few.
        _f.Step(4);
        Assert.Equal("silver", silver!.Name); // picked by name among the atlas's sprites
        Assert.Same(gold.Texture, ((Sprite)silver).Texture);
        // Every sprite has a record of its own.
        Assert.Contains(Assets.assets, a => a.fileItem?.relativePath == "Assets/Res/RefToResources/UI/Icon/gold.png");

        Assert.Null(_f.Manager.Load<TextAsset>("UI/Icon/gold")); // another type is looked up in the catalogue
        Assert.True(_f.Logged(LogType.Log, "AssetsManager is not find :UI/Icon/gold"));

        var clip = _f.Manager.Load<AudioClip>("Audio/click")!;
        Assert.True(clip.Length > 0);
        var template = _f.Manager.Load<SceneObject>("Prefab/CubeAnimated")!;
        Assert.NotNull(template.GetComponent<Engine.Animation>());
        // No variant is active, so the bare name maps to the first one listed in the sample
        // content.
        Assert.Equal("x.hd", Bundles.RemapVariantName("x"));
    }

    [Fact]
    public void Without_a_catalogue_the_start_reports_failure_and_every_lookup_fails()
    {
        _f.ExpectError("manifest.pellit3d LoadFromFile failed.");
        _f.ExpectError("assets manifest not exist.");
        _f.ExpectError("LoadFromFile failed. the file does not exist");
        _f.ExpectError("bundle manifest not exist.");
        // The platform bundle is written but the catalogue bundle is not, so "p" exists on disk
        // and still cannot be found by its path.
        new TestContent().Bundle("p", Array.Empty<string>(), Text("P/p.txt", "p")).WriteTo(_f.BundleFolder, catalogue: false);
        var parser = _f.InstallBundlesParser();
        Assert.False(parser.CatalogueLoaded);
        Assert.True(_f.Logged(LogType.Error, "assets manifest not exist."));
        Assert.Null(_f.Manager.Load("P/p"));

        // Loaded bundles are dropped before the folder is deleted, so the second start has to read
        // from disk and fails earlier, at the platform bundle.
        Bundles.Unload();
        Directory.Delete(_f.BundleFolder, true);
        Assert.False(Assets.Initialize());
        Assert.True(_f.Logged(LogType.Error, "bundle manifest not exist."));
    }

    [Fact]
    public void A_missing_atlas_configuration_leaves_an_empty_sprite_map_and_the_parser_ready()
    {
        new TestContent().Bundle("p", Array.Empty<string>(), Text("P/p.txt", "p")).WriteTo(_f.BundleFolder);
        var parser = _f.InstallBundlesParser();
        Assert.True(parser.CatalogueLoaded);
        // The missing configuration is logged but does not stop the parser: the map is empty and
        // not null, and ordinary assets load.
        Assert.Empty(parser._sprite_config);
        Assert.True(_f.Logged(LogType.Error, "atlas config not exist: Atlas/atlas_config"));
        Assert.Equal("p", _f.Manager.Load<TextAsset>("P/p")!.Text);
        // The catalogue bundle was released after reading and goes with the first pass.
        _f.Step();
        Assert.False(Bundles.bundles.ContainsKey("manifest.pellit3d"));
    }

    [Fact]
    public void A_repeated_sprite_key_keeps_the_first_with_a_warning()
    {
        // Sprites "one" and "two" differ in root folder and extension but both give the key
        // "UI/gold". "three" has no "RefToResources/" in its path and so gets no key. The second
        // atlas block repeats the first sprite's full path, which triggers the separate path
        // warning.
        const string config = """
            <AtlasConfig>
              <Atlas name="A">
                <Sprite name="one" path="Assets/RefToResources/UI/gold.png" atlas_path="Assets/Res/Atlas/A/a.png" border="1,2,3,4" pivot="0.5,0" rect="0,0,4,4" />
                <Sprite name="two" path="Other/RefToResources/UI/gold.jpg" atlas_path="Assets/Res/Atlas/A/a.png" border="0,0,0,0" pivot="0.5,0.5" />
                <Sprite name="three" path="Assets/NotReferenced/x.png" atlas_path="Assets/Res/Atlas/A/a.png" />
              </Atlas>
              <Atlas name="A">
                <Sprite name="one" path="Assets/RefToResources/UI/gold.png" atlas_path="Assets/Res/Atlas/A/a.png" />
              </Atlas>
            </AtlasConfig>
            """;
        new TestContent().Bundle("atlas", Array.Empty<string>(), Text("Atlas/atlas_config.xml", config)).WriteTo(_f.BundleFolder);
        var parser = _f.InstallBundlesParser();
        // Four sprite entries leave a single record: two repeats are dropped and one has no key.
        var info = Assert.Single(parser._sprite_config).Value;
        Assert.Equal(("one", "A"), (info.name, info.atlas));
        // The four border numbers fill X, Y, Z and W in the order written.
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), info.border);
        Assert.True(_f.Logged(LogType.Warning, "sprite key twice, the first is kept: UI/gold"));
        Assert.True(_f.Logged(LogType.Warning, "sprite path twice, the first is kept: Assets/RefToResources/UI/gold.png"));
        // The atlas texture is not in the catalogue: the sprite is not found.
        Assert.Null(_f.Manager.Load<Sprite>("UI/gold"));
        Assert.True(_f.Logged(LogType.Log, "AssetsManager is not find :UI/gold"));
    }

    [Fact]
    public void Path_helpers_cut_as_the_catalogue_does()
    {
        // The cut starts after the marker wherever it stands in the path, here behind "Assets/",
        // and the extension goes too.
        Assert.Equal("UI/Icon/gold", SystemFileUtils.GetReletivePath("RefToResources/", "Assets/RefToResources/UI/Icon/gold.png"));
        Assert.Equal("Atlas/Common/common", SystemFileUtils.GetReletivePath("Assets/Res/", "Assets/Res/Atlas/Common/common.png"));
    }
}
