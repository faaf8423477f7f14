/*
 * Drives LUtil, LGameConfig, LLoadBundle and LResUpdate and checks what they return, log, leave on
 * disk and request over HTTP. Tests that need an engine create a ClientTestHost on a uniquely
 * named builtin folder, write the config there before asking for an instance or adding the
 * updater, and delete the folder at the end. Loading and updating finish over several frames, so
 * those tests step the client until a callback has fired and then a few frames more, to catch a
 * second call. The updater tests share UpdaterRun, which ties a local server, a client and an
 * LResUpdate component together.
 */
using System.Security.Cryptography;
using System.Text;
using DevServer.HotUpdate;
using Engine;
using Lui;
using TestSupport;

namespace Client.Tests.UI.ListKit;

/// <summary>The toolkit's support layer: cipher, configuration, colours, bundle cache and the per-file updater.</summary>
[Collection("Engine")]
public sealed class ToolkitSupportTests
{
    // Test keys only: the deployment's keys are settings with no built-in value.
    private const string Key = "01234567890123456789012345678901";
    /// <summary>
    /// Sixteen characters make one AES block and the key's thirty-two make a 256-bit key, so this
    /// pair is used whole, neither padded nor cut.
    /// </summary>
    private const string Vector = "0123456789012345";

    [Fact]
    public void The_cipher_round_trips_any_bytes_and_pads_its_key_texts_with_blanks()
    {
        // The lengths cover empty data, both sides of the 16-byte block edge, and data of many
        // blocks.
        foreach (int length in new[] { 0, 1, 15, 16, 17, 1000 })
        {
            var data = RandomNumberGenerator.GetBytes(length);
            var sealedBytes = LUtil.AESEncrypt(data, Key, Vector)!;
            // Padding is added even when the data fills its last block: 15 bytes give (0 + 1) * 16
            // = 16, 16 bytes give 32, and empty data gives 16.
            Assert.Equal((length / 16 + 1) * 16, sealedBytes.Length);
            Assert.Equal(data, LUtil.AESDecrypt(sealedBytes, Key, Vector));
            // Another key never gives the data back (most often it gives nothing: the padding is wrong).
            var wrong = LUtil.AESDecrypt(sealedBytes, "another key", Vector);
            // Null alone cannot be demanded, because a wrong key can by chance decrypt to bytes
            // that end in valid padding; the result then only has to differ from the data.
            Assert.True(wrong is null || !wrong.AsSpan().SequenceEqual(data), "another key gave the data back");
        }
        var text = Encoding.UTF8.GetBytes("短文 text");
        // The same key, vector and data give the same output, so equal results show that short
        // texts are filled up to 32 and 16 characters with trailing blanks.
        Assert.Equal(LUtil.AESEncrypt(text, "short", "iv"), LUtil.AESEncrypt(text, "short".PadRight(32), "iv".PadRight(16)));
        // Characters after the 32nd do not take part in the key.
        Assert.Equal(LUtil.AESEncrypt(text, Key + "tail", Vector), LUtil.AESEncrypt(text, Key, Vector));
        Assert.Null(LUtil.AESDecrypt(new byte[] { 1, 2, 3 }, Key, Vector)); // not a whole block
        // A missing key is reported by an exception, unlike undecodable data, which gives null.
        Assert.Throws<ArgumentNullException>(() => LUtil.AESEncrypt(text, null!, Vector));
    }

    /// <summary>
    /// Two hex digits become value / 255: 80 is 128 / 255 = 0.50196. In the three-digit form each
    /// digit is doubled, so 8 becomes 88, 136 / 255 = 0.53333. A second leading # is ignored. Five,
    /// zero or eight digits give white, and so does a text of the right length with characters that
    /// are not hex digits.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1, 0.50196, 0)]
    [InlineData("##ff8000", 1, 0.50196, 0)]
    [InlineData("#f80", 1, 0.53333, 0)]
    [InlineData("#ff800", 1, 1, 1)]
    [InlineData("", 1, 1, 1)]
    [InlineData("#ff800080", 1, 1, 1)]
    [InlineData("#ffzz00", 1, 1, 1)]
    public void Colour_texts_parse_to_rgb_with_white_for_a_wrong_length(string text, double r, double g, double b)
    {
        var c = LUtil.StringToColor(text);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        // Alpha stays 1 in all of these cases; the eight-digit text does not supply one, it falls
        // back to white.
        Assert.Equal(1, c.A);
    }

    [Fact]
    public void Configuration_keeps_defaults_for_missing_elements_and_log_braces_never_throw()
    {
        string builtin = Path.Combine(Path.GetTempPath(), "lkit-builtin-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var client = new ClientTestHost(builtinFolder: builtin);
            // HotFix is left out on purpose, so that its default can be seen, and Debug holds a
            // word instead of a digit.
            client.WriteBuiltin("config", "<root><Debug>true</Debug><ResUrl>http://127.0.0.1/res</ResUrl></root>");
            var config = LGameConfig.GetInstance();
            Assert.False(config.isDebug); // only "1" means on
            Assert.True(config.isHotFix); // missing: the default stays
            Assert.Equal("http://127.0.0.1/res", config.SERVER_RES_URL);
            Assert.Null(LGameConfig.EncryptKey32);
            // The bundle name is the atlas path in lower case, with slashes turned into dashes,
            // the dot into an underscore, and .ab added.
            Assert.Equal("ui-atlas-common_png.ab", LGameConfig.GetABNameWithAtlasPath("UI/Atlas/Common.png"));
            // 3725 = 1 * 3600 + 2 * 60 + 5.
            Assert.Equal("01:02:05", new LUtil().GetSecondString(3725));
            // Hours do not roll over into days: 360000 / 3600 = 100, and the field grows to three
            // digits.
            Assert.Equal("100:00:00", new LUtil().GetSecondString(360000));

            var traces = new List<string>();
            config.logCollectFunc = (_, trace, _) => traces.Add(trace);
            // Doubled braces collapse to single ones as in a format string, but the lone brace, on
            // which string.Format would throw, comes through unchanged.
            config.HandleLog("m", "at {{a}} and a lone { brace", LogType.Error);
            Assert.Equal(new[] { "at {a} and a lone { brace" }, traces);
        }
        finally
        {
            EngineTestHost.DeleteFolder(builtin);
        }
    }

    [Fact]
    public void The_bundle_cache_calls_back_for_an_empty_list_and_keys_templates_on_the_bundle_and_asset_pair()
    {
        string builtin = Path.Combine(Path.GetTempPath(), "lkit-builtin-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var client = new ClientTestHost(builtinFolder: builtin);
            client.WriteBuiltin("config", "<root><Debug>0</Debug></root>");
            var cache = LLoadBundle.GetInstance();
            int called = 0;
            // The callback has to come within the call itself, since no frame is stepped before
            // the check; a caller waiting on an empty list would otherwise hang. The progress
            // handler may be null.
            cache.LoadAllBundles(Array.Empty<string>(), () => called++, null);
            Assert.Equal(1, called);

            var a = new TextAsset("a", "first");
            var b = new TextAsset("b", "second");
            // Joined with an underscore, both pairs would read a_b_c, so a cache keyed on the
            // joined text would return one asset for the other.
            cache.tplCache[("a_b", "c")] = a;
            cache.tplCache[("a", "b_c")] = b;
            Assert.Same(a, cache.LoadAsset("a_b", "c"));
            Assert.Same(b, cache.LoadAsset("a", "b_c"));
            Assert.Empty(cache.GetSpritesByName("ui/atlas/none", "x")); // no bundle: nothing, and nothing cached
            Assert.Empty(cache.spritesCache);

            // An atlas label whose text was never set draws nothing instead of failing.
            var label = new SceneObject("label").AddComponent<LLabelAtlas>();
            client.Step();
            Assert.Equal(0, label.PoolCount);
        }
        finally
        {
            EngineTestHost.DeleteFolder(builtin);
        }
    }

    [Fact]
    public void Named_bundles_load_in_turn_report_their_places_and_serve_sprites_and_templates_until_unloaded()
    {
        string builtin = Path.Combine(Path.GetTempPath(), "lkit-builtin-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var client = new ClientTestHost(builtinFolder: builtin);
            client.WriteBuiltin("config", "<root><Debug>0</Debug><HotFix>1</HotFix></root>");
            string folder = LResUpdate.LOCAL_RES_PATH;
            var atlas = new AssetBundleWriter("ui-atlas-common_png.ab").Add("common.png", "Texture", ImageCodec.EncodePng(8, 4, new byte[8 * 4 * 4]));
            // The names are chosen so that the prefix icon_1 matches two sprites, icon_1 and
            // icon_10, while icon_2 matches one.
            foreach (var (name, x) in new[] { ("icon_1", 0), ("icon_10", 2), ("icon_2", 4) }) atlas.AddSprite(name, "common.png", new Rect(x, 0, 2, 2), default, new System.Numerics.Vector2(0.5f));
            atlas.Save(Path.Combine(folder, "ui-atlas-common_png.ab"));
            // The asset is stored under its full path, built from ASSET_BASE_FORMAT, while
            // LoadAsset is later asked for plain panel.txt and has to apply the same format.
            new AssetBundleWriter("tpl.ab").Add(LGameConfig.ASSET_BASE_FORMAT.Replace("{0}", "panel.txt"), "TextAsset", Encoding.UTF8.GetBytes("panel")).Save(Path.Combine(folder, "tpl.ab"));
            // This file can be read but not opened as a bundle, a different failure from
            // missing.ab, which is never written.
            File.WriteAllBytes(Path.Combine(folder, "broken.ab"), Encoding.UTF8.GetBytes("not a bundle"));
            client.ExpectError("bundle cannot be opened:broken.ab");

            var cache = LLoadBundle.GetInstance();
            var progress = new List<int>();
            int done = 0;
            // Loads one list and waits for its end. Progress adds up across calls unless the
            // caller clears it.
            void Load(params string[] names)
            {
                int before = done;
                cache.LoadAllBundles(names, () => done++, progress.Add);
                Wait.Until(() => done > before, "the bundle list to load", () => client.Step());
                // Two further frames give a repeated completion the chance to show up before the
                // count is checked.
                client.Step(2);
                Assert.Equal(before + 1, done);
            }

            // The second name fails to download and the third is no bundle: the places of the
            // loaded ones are reported, the failure is logged, and the list still ends once.
            Load("ui-atlas-common_png.ab", "missing.ab", "broken.ab", "tpl.ab");
            // Places are counted from one within the list. Place 3 is present because broken.ab
            // was read, though it could not be opened; place 2 is absent because missing.ab was
            // not.
            Assert.Equal([1, 3, 4], progress);
            Assert.True(client.Logged(LogType.Log, "bundle name:missing.ab"));
            Assert.True(client.Logged(LogType.Log, "bundle error:missing.ab"));
            // The unopenable file has an entry too, although looking it up gives null; the entry
            // is what tells it apart from missing.ab.
            Assert.Equal(["broken.ab", "tpl.ab", "ui-atlas-common_png.ab"], cache.bundles.Keys.Order());
            Assert.Null(cache.GetBundleByName("broken.ab"));
            Assert.NotNull(cache.GetBundleByName("tpl.ab"));

            // Loaded names, the undecodable one too, are not fetched again; the failed one is.
            progress.Clear();
            Load("tpl.ab", "broken.ab", "missing.ab");
            Assert.Empty(progress);
            // Counts run over both loads: missing.ab was tried in each, tpl.ab only in the first.
            Assert.Equal(2, client.Count(LogType.Log, "bundle name:missing.ab"));
            Assert.Equal(1, client.Count(LogType.Log, "bundle name:tpl.ab"));

            // Sprites by prefix in the atlas's order, from the atlas's bundle.
            Assert.Equal(["icon_1", "icon_10"], cache.GetSpritesByName("ui/atlas/common", "icon_1").Select(x => x.Name));
            Assert.Equal(["icon_2"], cache.GetSpritesByName("ui/atlas/common", "icon_2").Select(x => x.Name));
            var first = cache.GetSpriteByName("ui/atlas/common", "icon_1")!;
            Assert.Equal("icon_1", first.Name);
            Assert.NotNull(first.Texture);
            // An empty name gives the first sprite of the atlas, while an unknown name gives null.
            Assert.Equal("icon_1", cache.GetSpriteByName("ui/atlas/common", "")!.Name);
            Assert.Null(cache.GetSpriteByName("ui/atlas/common", "none"));
            // Templates by bundle and asset name, cached.
            var panel = Assert.IsType<TextAsset>(cache.LoadAsset("tpl.ab", "panel.txt"));
            Assert.Equal("panel", panel.Text);
            Assert.Same(panel, cache.LoadAsset("tpl.ab", "panel.txt"));
            Assert.Null(cache.LoadAsset("tpl.ab", "other.txt"));
            Assert.True(client.Logged(LogType.Warning, "asset not exist! tpl.ab other.txt"));
            Assert.Null(cache.LoadAsset<TextAsset>("missing.ab", "panel.txt"));
            Assert.True(client.Logged(LogType.Log, "bundle not exist! : missing.ab"));

            // Unloading takes the bundles and what was cached from them; the undecodable entry
            // and unknown names are passed over. Loaded again, the atlas serves live sprites.
            cache.UnloadBundles(["ui-atlas-common_png.ab", "tpl.ab", "broken.ab", "never.ab"]);
            // Objects handed out earlier are destroyed with their bundle, so callers must not hold
            // sprites or templates across an unload.
            Assert.True(first.IsDestroyed);
            Assert.True(panel.IsDestroyed);
            Assert.Equal(["broken.ab"], cache.bundles.Keys);
            // This miss comes before the reload on purpose: if the empty result were cached, the
            // lookup after the reload would find nothing.
            Assert.Empty(cache.GetSpritesByName("ui/atlas/common", "icon"));
            Assert.Null(cache.LoadAsset("tpl.ab", "panel.txt"));
            Load("ui-atlas-common_png.ab");
            var again = cache.GetSpriteByName("ui/atlas/common", "icon_1")!;
            Assert.False(again.IsDestroyed);
            Assert.NotSame(first, again);
        }
        finally
        {
            EngineTestHost.DeleteFolder(builtin);
        }
    }

    /// <summary>
    /// Lower-case hex MD5 of the UTF-8 text, the digest form used in the version.ver lines.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// One updater scenario. The server starts first because its address goes into the config, and
    /// the config is written before the updater component is added.
    /// </summary>
    private sealed class UpdaterRun : IDisposable
    {
        private readonly string _builtin = Path.Combine(Path.GetTempPath(), "lkit-builtin-" + Guid.NewGuid().ToString("N"));

        public UpdaterRun()
        {
            Server = new HotUpdateServer("Linux").Start();
            Client = new ClientTestHost(builtinFolder: _builtin);
            // ResUrl ends in res, which is why Serve puts its files under res/.
            Client.WriteBuiltin("config", $"<root><Debug>0</Debug><HotFix>1</HotFix><ResUrl>{Server.BaseUrl}res</ResUrl></root>");
            Updater = new SceneObject("updater").AddComponent<LResUpdate>();
        }

        public HotUpdateServer Server { get; }
        public ClientTestHost Client { get; }
        public LResUpdate Updater { get; }
        public string Persistent => LResUpdate.LOCAL_RES_PATH;

        public void Serve(string name, string content) => Server.SetText("res/" + name, content);

        public void WriteLocal(string name, string content)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Persistent, name))!);
            File.WriteAllText(Path.Combine(Persistent, name), content);
        }

        /// <summary>
        /// Null means that the file does not exist, which keeps it apart from an empty file.
        /// </summary>
        public string? Local(string name) => File.Exists(Path.Combine(Persistent, name)) ? File.ReadAllText(Path.Combine(Persistent, name)) : null;

        /// <summary>
        /// Runs one check to its end and returns how often completion was reported. The handler is
        /// replaced on each call, so the count starts from zero, and the three extra frames would
        /// reveal a second report.
        /// </summary>
        public int Run()
        {
            int completed = 0;
            Updater.onCompleteHandler = () => completed++;
            Updater.checkUpdate();
            Wait.Until(() => completed > 0, "the update to complete", () => Client.Step());
            Client.Step(3);
            return completed;
        }

        public void Until(Func<bool> condition, string what) => Wait.Until(condition, what, () => Client.Step());

        /// <summary>
        /// The client goes before the server it downloads from, and the folder is deleted once both
        /// have stopped.
        /// </summary>
        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
            EngineTestHost.DeleteFolder(_builtin);
        }
    }

    [Fact]
    public void The_updater_fetches_changed_files_in_server_order_and_writes_the_server_list()
    {
        using var run = new UpdaterRun();
        run.WriteLocal("a", "A1");
        run.WriteLocal("b", "B-old");
        run.WriteLocal("version.ver", $"a,{Md5("A1")}\nb,{Md5("B-old")}\n");
        run.Serve("a", "A1");
        run.Serve("b", "B-new");
        run.Serve("sub/c", "C");
        // A version text that is not a digest is compared, not checked against the bytes.
        run.Serve("notes", "release notes");
        // The list puts b before a to make the order visible, and holds a line with three fields
        // and an empty line, both of which are passed over.
        run.Serve("version.ver", $"b,{Md5("B-new")}\na,{Md5("A1")}\nsub/c,{Md5("C")}\nbad,line,x\n\nnotes,build-7\n");
        Assert.Equal(1, run.Run());
        Assert.Equal("B-new", run.Local("b"));
        Assert.Equal("C", run.Local("sub/c"));
        Assert.Equal("release notes", run.Local("notes"));
        // The saved list follows the server's order, not the old local one, and leaves out the
        // unusable lines.
        Assert.Equal($"b,{Md5("B-new")}\na,{Md5("A1")}\nsub/c,{Md5("C")}\nnotes,build-7\n", run.Local("version.ver"));
        var fetched = run.Server.Requests.Select(r => r.Path).Where(p => !p.EndsWith("version.ver", StringComparison.Ordinal)).ToArray();
        // File a is not requested because its local and server digests agree.
        Assert.Equal(new[] { "/dlc/res/b", "/dlc/res/sub/c", "/dlc/res/notes" }, fetched);
        Assert.True(run.Client.Logged(LogType.Log, "需更新：b"));

        // Nothing changed: nothing fetched, the list not rewritten, the handler still called.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(run.Persistent, "version.ver"));
        Assert.Equal(1, run.Run());
        // Rewriting even the same text would move the write time, so an equal stamp shows the file
        // was left alone.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(run.Persistent, "version.ver")));
    }

    [Fact]
    public void A_failed_download_or_a_wrong_digest_keeps_the_old_file_and_its_entry_for_the_next_update()
    {
        using var run = new UpdaterRun();
        run.Client.ExpectError("download failed, the old file stays: b");
        run.Client.ExpectError("does not match its digest in version.ver, the old file stays: c");
        run.WriteLocal("b", "B-old");
        run.WriteLocal("version.ver", $"b,{Md5("B-old")}\n");
        run.Serve("version.ver", $"b,{Md5("B-new")}\nc,{Md5("C")}\nd,{Md5("D")}\n");
        // The three files take three paths: b fails with status 500, c arrives with bytes that do
        // not match its digest, and d succeeds.
        run.Server.AddFault(new HotUpdateFault("res/b") { Status = 500 });
        run.Serve("c", "not C");
        run.Serve("d", "D");
        Assert.Equal(1, run.Run());
        Assert.Equal("B-old", run.Local("b"));
        Assert.Null(run.Local("c"));
        Assert.Equal("D", run.Local("d"));
        // The old digest of b still differs from the server's and c has no entry, so the next
        // check sees both as changed; writing the server's list whole would mark them as up to
        // date.
        Assert.Equal($"b,{Md5("B-old")}\nd,{Md5("D")}\n", run.Local("version.ver"));
    }

    /// <summary>
    /// A check started while one runs (the sample window's "again" button) takes its place: the first
    /// run's file that comes in after the second run has begun is dropped, not looked up in the
    /// second run's lists (still empty, or its own) nor taken as the end of an update, and the
    /// update completes once, with the server's files.
    /// </summary>
    [Fact]
    public void A_second_check_takes_the_place_of_one_under_way_and_the_first_ones_late_file_is_dropped()
    {
        using var run = new UpdaterRun();
        run.Serve("version.ver", $"b,{Md5("B-new")}\n");
        run.Serve("b", "B-new");
        // The first run's download of b is held half-way; the second run's are not.
        var file = new HotUpdateFault("res/b") { PauseAfter = 1, Times = 1 };
        // The fault applies to one request only, so the second run's request for b passes freely.
        run.Server.AddFault(file);
        int completed = 0;
        run.Updater.onCompleteHandler = () => completed++;
        run.Updater.checkUpdate();
        run.Until(() => file.Holding, "the first run's download of b");

        // The second run's server list is held too, so that the first run's file comes in while
        // the second run knows no files yet.
        var list = new HotUpdateFault("res/version.ver") { PauseAfter = 1, Times = 1 };
        run.Server.AddFault(list);
        run.Updater.checkUpdate();
        run.Until(() => list.Holding, "the second run's server list");
        file.Resume();
        list.Resume();
        run.Until(() => completed > 0, "the second run's completion");
        run.Client.Step(3);
        // The counter spans both checks, so one means that the replaced run reported no completion
        // of its own.
        Assert.Equal(1, completed);
        Assert.Equal("B-new", run.Local("b"));
        Assert.Equal($"b,{Md5("B-new")}\n", run.Local("version.ver"));
        // The second run fetched b itself.
        Assert.Equal(2, run.Server.Requests.Count(r => r.Path.EndsWith("/res/b", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unreadable_server_list_is_an_error_and_names_leaving_the_folder_are_refused()
    {
        using var run = new UpdaterRun();
        run.Client.ExpectError("server version.ver unreadable");
        run.Client.ExpectError("outside the resource folder");
        run.WriteLocal("version.ver", "a,1\n");
        Assert.Equal(1, run.Run()); // the server has no list: an error, nothing written, still completed
        Assert.Equal("a,1\n", run.Local("version.ver"));
        Assert.True(run.Client.Logged(LogType.Error, "server version.ver unreadable"));

        // One name climbs out through the parent folder and the other is rooted, which
        // Path.Combine would return as it stands, ignoring the resource folder.
        run.Serve("version.ver", $"../escape,{Md5("X")}\n/etc/passwd,{Md5("X")}\nok,{Md5("OK")}\n");
        run.Serve("ok", "OK");
        Assert.Equal(1, run.Run());
        Assert.Equal("OK", run.Local("ok"));
        // This is where ../escape would land. The trailing slash is trimmed first, because
        // GetDirectoryName would otherwise only remove the slash and not go up a level.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(run.Persistent.TrimEnd('/'))!, "escape")));
        // Refused names do not stop the valid one after them and are not recorded; the earlier
        // entry a is gone because the server no longer lists it.
        Assert.Equal($"ok,{Md5("OK")}\n", run.Local("version.ver"));
        // The names are turned down before any request is sent, not after the download.
        Assert.DoesNotContain(run.Server.Requests, r => r.Path.Contains("escape", StringComparison.Ordinal) || r.Path.Contains("passwd", StringComparison.Ordinal));
    }
}
