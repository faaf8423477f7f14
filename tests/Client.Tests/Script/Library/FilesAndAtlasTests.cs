/*
 * Exercises the Util facade's file, path, logging and atlas functions against a ClientTestHost,
 * whose data folder receives the files. Expected engine errors are declared on the host with
 * ExpectError, while ordinary log entries are read from its Logs. Reads and writes report trouble
 * differently: a failed write returns false and logs, whereas a refused read throws. Tests that
 * change shared state, such as folder permissions or the current culture, put it back in a finally
 * block.
 */
using System.Globalization;
using System.Text;
using Engine;
using TestSupport;

namespace Client.Tests.Script.Library;

/// <summary>File writes, path confinement, digests, logging fall-back and the atlas configuration.</summary>
[Collection("Engine")]
public sealed class FilesAndAtlasTests : IDisposable
{
    private readonly ClientTestHost _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Joins the parts below the host's data folder without creating anything, so it also serves
    /// for missing files and for paths that climb out with "..".
    /// </summary>
    private string InData(params string[] parts) => Path.Combine([_f.DataPath, .. parts]);

    [Fact]
    public void Text_is_written_with_a_byte_order_mark_and_read_back_exactly()
    {
        string file = InData("notes", "deep", "a.txt");
        // Neither notes nor deep exists yet, so the write has to create the folders on the way.
        Assert.True(Util.WriteAllText(file, "héllo\nworld"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(file)[..3]);
        Assert.Equal("héllo\nworld", Util.ReadAllText(file));
        Assert.Equal(["héllo", "world"], Util.ReadAllTextList(file));
        Assert.True(Util.WriteAllText(file, string.Empty));
        // Empty text still leaves the three bytes of the mark, yet reading would give no
        // characters.
        Assert.Equal(3, new FileInfo(file).Length);
        // A missing file has three outcomes: empty text, a null list, or an exception for bytes.
        // Callers have to handle the one that fits their call.
        Assert.Equal(string.Empty, Util.ReadAllText(InData("missing.txt")));
        Assert.Null(Util.ReadAllTextList(InData("missing.txt")));
        Assert.ThrowsAny<IOException>(() => Util.ReadAllBytes(InData("missing.txt")));
        // A successful write must leave no temporary file beside its target.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_failing_write_reports_failure_and_leaves_the_old_file_whole()
    {
        string folder = InData("locked");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "save.txt");
        File.WriteAllText(file, "old contents");
        // Without write permission on the folder no new entry can be made in it, which stops the
        // temporary file. The existing file stays writable, so an in-place write would succeed and
        // fail this test.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Where permissions do not bind (a superuser), a name too long for the temporary file fails the write instead.
            bool permissionsBind = !CanCreate(folder);
            // Common file systems allow 255 bytes in a name. The 240-character target fits, but a
            // temporary name 16 or more characters longer does not.
            string target = permissionsBind ? file : Path.Combine(folder, new string('n', 240));
            if (!permissionsBind) File.WriteAllText(target, "old contents");
            _f.ExpectError("WriteAllText failed");
            _f.ExpectError("WriteAllBytes failed");
            Assert.False(Util.WriteAllText(target, "new"));
            Assert.False(Util.WriteAllBytes(target, [1, 2, 3]));
            Assert.Equal("old contents", File.ReadAllText(target));
        }
        finally
        {
            // Write permission must come back even after a failed assertion, or the folder's
            // contents could not be deleted.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Finds out by really creating a file, because a superuser passes the mode bits that were just
    /// set. The probe is deleted again, and exceptions other than a denied access reach the test.
    /// </summary>
    private static bool CanCreate(string folder)
    {
        string probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public void Paths_outside_the_game_folders_are_refused()
    {
        // A fresh GUID in the name means no leftover file can disturb the existence check.
        string outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        _f.ExpectError("refused the path");
        _f.ExpectError("WriteAllText failed");
        Assert.False(Util.WriteAllText(outside, "x"));
        Assert.False(File.Exists(outside));
        Assert.Throws<UnauthorizedAccessException>(() => Util.ReadAllText("/etc/passwd"));
        // The path starts inside the data folder and leaves it through "..", so a check of the
        // prefix alone would let it pass.
        Assert.Throws<UnauthorizedAccessException>(() => Util.ReadAllBytes(InData("..", "..", "x")));

        _f.ExpectError("AddLuaPath: refused");
        Util.AddLuaPath("/tmp");
        // The path is stored with a slash added at its end, and removal compares the stored form:
        // "Res/scripts" removes nothing, "Res/scripts/" does.
        Util.AddLuaPath("Res/scripts");
        Assert.Equal(["Res/scripts/"], Util.luaPaths);
        Util.RemoveLuaPath("Res/scripts");
        Assert.Single(Util.luaPaths);
        Util.RemoveLuaPath("Res/scripts/");
        Assert.Empty(Util.luaPaths);
    }

    [Fact]
    public void Digests_and_path_helpers()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(string.Empty));
        Assert.Equal(Util.md5("abc"), Util.HashToMD5Hex("abc"));
        string file = InData("d.bin");
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes("abc"));
        Assert.Equal(Util.md5("abc"), Util.md5file(file));
        var e = Assert.Throws<IOException>(() => Util.md5file(InData("none.bin")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        // The literal holds two backslashes, and each becomes one slash; runs are not collapsed.
        Assert.Equal("a//b", Util.PathSeparator("a\\\\b"));
        Assert.Equal(["a", "b"], Util.GetSplit("a,,b,", ",")!);
        // Dots turn into folder separators, except in a closing ".lua", which is kept as the
        // extension. Without it the file gets ".txt".
        Assert.EndsWith("/Res/ui/main.lua", Util.GetFilePath("ui.main.lua", false));
        Assert.EndsWith("/Res/ui/main.txt", Util.GetFilePath("ui.main", false));
        Assert.Equal("UI/icon", Util.GetResourcePath("Assets/Resources/UI/icon.png"));
        Assert.ThrowsAny<Exception>(() => Util.GetResourcePath("Resources/UI/icon.png"));
        Assert.Equal("Assets/Res/a.png", Util.GetAssetPath("D:/game/Assets/Res/a.png"));
        Assert.Equal("Atlas/atlas_config", Util.GetResReactivePath(Util.atlasCfg));
    }

    [Fact]
    public void The_crash_log_fall_back_and_the_log_switch()
    {
        // Braces must come through unchanged, as they would not if the message were used as a
        // format string.
        Util.Log("{x}");
        Assert.Contains(_f.Logs, l => l.Message == "<color=gray><Lua></color>{x}");
        // The null message becomes an empty field, giving "n, , s" in the error log, and no crash
        // log file appears.
        Util.BuglyReportException("n", null!, "s");
        _f.ExpectError("n, , s");
        Util.EnableLogger(false);
        Util.LogError("hidden");
        // Logging is turned back on ahead of the assertions, so a failing one cannot leave it off.
        Util.EnableLogger(true);
        Assert.DoesNotContain(_f.Logs, l => l.Message.Contains("hidden", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, Util.CrashLogFile)));
        Assert.Equal(string.Empty, Util.GetErrorText(7));
    }

    [Fact]
    public void Atlas_numbers_read_alike_under_a_decimal_comma_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With the comma as decimal sign and the dot as group sign, a culture-bound parse would
        // read "1.5" as 15.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            // The sample packs in the edge cases: spaces in a border, a third pivot number to
            // ignore, an unrelated element, a repeated atlas name and a sprite without a rect.
            const string xml = "<Root><Atlas name=\"A\"><s name=\"n1\" path=\"p1\" border=\"1, 2, 3, 4\" pivot=\"0.5,0.25,9\" atlas_path=\"Assets/Res/Atlas/A.png\" rect=\"1.5,2,3,4\"/></Atlas>"
                + "<Other/><Atlas name=\"A\"><s name=\"n2\" path=\"p2\" border=\"0,0,0,0\" pivot=\"0,0\" atlas_path=\"x\"/></Atlas></Root>";
            var map = Util.LoadAtlasConfig(new TextAsset("atlas_config", xml));
            // Both elements named A share one entry, their sprites in document order.
            var list = Assert.Single(map).Value;
            Assert.Equal(["n1", "n2"], list.Select(s => s.name));
            Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), list[0].border);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.25f), list[0].pivot);
            Assert.Equal(1.5f, list[0].rect.X);
            // A missing rect reads as zero size and does not fail.
            Assert.Equal(0f, list[1].rect.Width);
            Assert.Equal(["p1", "p2"], Util.ToSpritConfig(map)!.Keys);
            Assert.Empty(Util.LoadAtlasConfig(null));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
