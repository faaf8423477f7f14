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
    private const string Vector = "0123456789012345";

    [Fact]
    public void The_cipher_round_trips_any_bytes_and_pads_its_key_texts_with_blanks()
    {
        foreach (int length in new[] { 0, 1, 15, 16, 17, 1000 })
        {
            var data = RandomNumberGenerator.GetBytes(length);
            var sealedBytes = LUtil.AESEncrypt(data, Key, Vector)!;
            Assert.Equal((length / 16 + 1) * 16, sealedBytes.Length);
            Assert.Equal(data, LUtil.AESDecrypt(sealedBytes, Key, Vector));
            Assert.NotEqual(data, LUtil.AESDecrypt(sealedBytes, "another key", Vector) ?? Array.Empty<byte>().Append((byte)1).ToArray());
        }
        var text = Encoding.UTF8.GetBytes("短文 text");
        Assert.Equal(LUtil.AESEncrypt(text, "short", "iv"), LUtil.AESEncrypt(text, "short".PadRight(32), "iv".PadRight(16)));
        Assert.Equal(LUtil.AESEncrypt(text, Key + "tail", Vector), LUtil.AESEncrypt(text, Key, Vector));
        Assert.Null(LUtil.AESDecrypt(new byte[] { 1, 2, 3 }, Key, Vector)); // not a whole block
        Assert.Throws<ArgumentNullException>(() => LUtil.AESEncrypt(text, null!, Vector));
    }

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
        Assert.Equal(1, c.A);
    }

    [Fact]
    public void Configuration_keeps_defaults_for_missing_elements_and_log_braces_never_throw()
    {
        string builtin = Path.Combine(Path.GetTempPath(), "lkit-builtin-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var client = new ClientTestHost(builtinFolder: builtin);
            client.WriteBuiltin("config", "<root><Debug>true</Debug><ResUrl>http://127.0.0.1/res</ResUrl></root>");
            var config = LGameConfig.GetInstance();
            Assert.False(config.isDebug); // only "1" means on
            Assert.True(config.isHotFix); // missing: the default stays
            Assert.Equal("http://127.0.0.1/res", config.SERVER_RES_URL);
            Assert.Null(LGameConfig.EncryptKey32);
            Assert.Equal("ui-atlas-common_png.ab", LGameConfig.GetABNameWithAtlasPath("UI/Atlas/Common.png"));
            Assert.Equal("01:02:05", new LUtil().GetSecondString(3725));
            Assert.Equal("100:00:00", new LUtil().GetSecondString(360000));

            var traces = new List<string>();
            config.logCollectFunc = (_, trace, _) => traces.Add(trace);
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
            cache.LoadAllBundles(Array.Empty<string>(), () => called++, null);
            Assert.Equal(1, called);

            var a = new TextAsset("a", "first");
            var b = new TextAsset("b", "second");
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

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private sealed class UpdaterRun : IDisposable
    {
        private readonly string _builtin = Path.Combine(Path.GetTempPath(), "lkit-builtin-" + Guid.NewGuid().ToString("N"));

        public UpdaterRun()
        {
            Server = new HotUpdateServer("Linux").Start();
            Client = new ClientTestHost(builtinFolder: _builtin);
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

        public string? Local(string name) => File.Exists(Path.Combine(Persistent, name)) ? File.ReadAllText(Path.Combine(Persistent, name)) : null;

        public int Run()
        {
            int completed = 0;
            Updater.onCompleteHandler = () => completed++;
            Updater.checkUpdate();
            Wait.Until(() => completed > 0, "the update to complete", () => Client.Step());
            Client.Step(3);
            return completed;
        }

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
        run.Serve("version.ver", $"b,{Md5("B-new")}\na,{Md5("A1")}\nsub/c,{Md5("C")}\nbad,line,x\n\nnotes,build-7\n");
        Assert.Equal(1, run.Run());
        Assert.Equal("B-new", run.Local("b"));
        Assert.Equal("C", run.Local("sub/c"));
        Assert.Equal("release notes", run.Local("notes"));
        Assert.Equal($"b,{Md5("B-new")}\na,{Md5("A1")}\nsub/c,{Md5("C")}\nnotes,build-7\n", run.Local("version.ver"));
        var fetched = run.Server.Requests.Select(r => r.Path).Where(p => !p.EndsWith("version.ver", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "/dlc/res/b", "/dlc/res/sub/c", "/dlc/res/notes" }, fetched);
        Assert.True(run.Client.Logged(LogType.Log, "需更新：b"));

        // Nothing changed: nothing fetched, the list not rewritten, the handler still called.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(run.Persistent, "version.ver"));
        Assert.Equal(1, run.Run());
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
        run.Server.AddFault(new HotUpdateFault("res/b") { Status = 500 });
        run.Serve("c", "not C");
        run.Serve("d", "D");
        Assert.Equal(1, run.Run());
        Assert.Equal("B-old", run.Local("b"));
        Assert.Null(run.Local("c"));
        Assert.Equal("D", run.Local("d"));
        Assert.Equal($"b,{Md5("B-old")}\nd,{Md5("D")}\n", run.Local("version.ver"));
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

        run.Serve("version.ver", $"../escape,{Md5("X")}\n/etc/passwd,{Md5("X")}\nok,{Md5("OK")}\n");
        run.Serve("ok", "OK");
        Assert.Equal(1, run.Run());
        Assert.Equal("OK", run.Local("ok"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(run.Persistent.TrimEnd('/'))!, "escape")));
        Assert.Equal($"ok,{Md5("OK")}\n", run.Local("version.ver"));
        Assert.DoesNotContain(run.Server.Requests, r => r.Path.Contains("escape", StringComparison.Ordinal) || r.Path.Contains("passwd", StringComparison.Ordinal));
    }
}
