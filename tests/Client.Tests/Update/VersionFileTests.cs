/*
 * Checks how version records are compared, parsed, written and read back, and the helpers that
 * shape folder names, server addresses, megabyte figures and incremented versions. Most cases call
 * a static member and compare its result at once. The packaged-version case instead steps a
 * coroutine to its end by hand inside an UpdateFixture and then reads the outcome from the static
 * fields of VersionUpdateUtil. xUnit does not run tests of one collection in parallel, so the
 * shared static state is not touched by two tests of the Engine collection at once.
 */
using System.Text;

namespace Client.Tests.Update;

/// <summary>The version record, its file and the content-version comparison.</summary>
[Collection("Engine")]
public sealed class VersionFileTests
{
    [Theory]
    [InlineData("1.0.0.3", "1.0.0.4", ResVersionType.UnCoercive)]
    [InlineData("1.0.0.3", "1.0.1.0", ResVersionType.Coercive)]
    [InlineData("1.0.0.3", "2.0.0.0", ResVersionType.Coercive)]
    [InlineData("1.0.1.0", "1.0.0.9", ResVersionType.None)]
    [InlineData("1.0.0", "1.0.0.4", ResVersionType.Coercive)]
    [InlineData("1.0.0.4", "1.0.0", ResVersionType.None)]
    [InlineData("1.0.x.3", "1.0.y.4", ResVersionType.UnCoercive)]
    [InlineData("1.01.0.3", "1.1.0.3", ResVersionType.None)]
    [InlineData("1.0.0.3", "1.0.0.3", ResVersionType.None)]
    public void ContentVersionsCompareByNumberPlace(string local, string server, ResVersionType expected)
    {
        var l = new VersionData { SourceVersion = local };
        var s = new VersionData { SourceVersion = server };
        Assert.Equal(expected, l.ComparSourceVersion(s));
    }

    [Fact]
    public void VersionTextIsTrimmedPerLine_ExtraLinesIgnored_ShortTextRejectedLeavingTheRecord()
    {
        var record = new VersionData { AppVersion = "before" };
        // CR LF, a lone CR and a lone LF each end a line in this text.
        Assert.True(VersionUpdateUtil.SetVersionData(ref record, "  1.2.0 \r\nhttp://app/\r1.0.0.3\n\thttp://src/\nlogin\nbbs \nseventh\n"));
        Assert.Equal(("1.2.0", "http://app/", "1.0.0.3", "http://src/", "login", "bbs"),
            (record.AppVersion, record.AppUrl, record.SourceVersion, record.SourceUrl, record.LoginUrl, record.BBSUrl));

        var kept = record;
        // Five lines are one short of the six fields, and empty text is shorter still.
        Assert.False(VersionUpdateUtil.SetVersionData(ref record, "a\nb\nc\nd\ne"));
        Assert.False(VersionUpdateUtil.SetVersionData(ref record, ""));
        Assert.Equal(kept, record);
    }

    [Fact]
    public void WrittenVersionFileIsSixLinesWithoutByteOrderMark_AndReadsBackEqual()
    {
        string dir = Path.Combine(Path.GetTempPath(), "version-file-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "Version", "Linux", "Version.txt");
            // The non-ASCII letter shows the encoding, and the null must come out as an empty line
            // instead of failing the write.
            var record = new VersionData { AppVersion = "1.2.0", AppUrl = "http://a/", SourceVersion = "1.0.0.4", SourceUrl = "http://s/", LoginUrl = "ł", BBSUrl = null! };
            VersionUpdateUtil.WriteVersionData(record, file);
            var bytes = File.ReadAllBytes(file);
            // A UTF-8 byte order mark begins with 0xEF; without it the first byte is the digit of
            // the app version.
            Assert.NotEqual(0xEF, bytes[0]);
            Assert.Equal("1.2.0\nhttp://a/\n1.0.0.4\nhttp://s/\nł\n\n".Replace("\n", Environment.NewLine, StringComparison.Ordinal), Encoding.UTF8.GetString(bytes));
            var back = default(VersionData);
            // The empty sixth line must still count as a field, or the reader would see five lines
            // and reject its own output.
            Assert.True(VersionUpdateUtil.SetVersionData(ref back, File.ReadAllText(file)));
            Assert.Equal(record.SourceVersion, back.SourceVersion);
            Assert.Equal(string.Empty, back.BBSUrl);
            Assert.False(File.Exists(file + ".tmp"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void DesktopPlatformsHaveOneNameForBothFolders_AndTheVersionFolderUsesForwardSlashes()
    {
        using var client = new TestSupport.ClientTestHost();
        foreach (var p in Enum.GetValues<Engine.RuntimePlatform>())
        {
            Assert.False(string.IsNullOrEmpty(VersionUpdateUtil.GetPlatformForVersion(p)));
            Assert.Equal(Common.Utility.GetPlatformName(p), VersionUpdateUtil.GetPlatformForVersion(p));
        }
        string folder = VersionUpdateUtil.VersionFolder;
        Assert.Equal("Version/" + VersionUpdateUtil.GetPlatformName(), folder);
        // The second read must hand out the same string instance, not an equal one built anew.
        Assert.Same(folder, VersionUpdateUtil.VersionFolder);
        Assert.Equal("a/b/c", VersionUpdateUtil.PathSeparator("a\\b\\c"));
        Assert.Equal(string.Empty, VersionUpdateUtil.PathSeparator(string.Empty));
    }

    [Theory]
    [InlineData("http://h:1/dlc/")]
    [InlineData("http://h:1/dlc")]
    [InlineData("http://h:1\\dlc\\")]
    public void ServerUrlsHaveOneSlashBetweenBaseAndPath(string baseUrl) =>
        Assert.Equal("http://h:1/dlc/Version/Linux/1.2.0/Version.txt", VersionUpdateUtil.ServerUrl(baseUrl, "Version\\Linux/1.2.0/Version.txt"));

    /// <summary>
    /// The divisor is 1,048,576: 600,000 bytes are 0.572, shown as 0.57, and 85,000,000 are 81.06,
    /// shown as 81. 5,000 bytes would round to 0.00 but are shown as 0.01.
    /// </summary>
    [Theory]
    [InlineData(5_000, 0.01f)]
    [InlineData(600_000, 0.57f)]
    [InlineData(85_000_000, 81f)]
    [InlineData(84_000_000, 80f)]
    public void MegabytesForDisplay(long bytes, float expected) => Assert.Equal(expected, ResourceVersionState.ByteToMb(bytes));

    /// <summary>
    /// With bitNum 2, 99 + 1 wraps to 0 and carries one into the third place.
    /// </summary>
    [Theory]
    [InlineData(2, "1.0.1.0")]
    [InlineData(-1, "1.0.0.99")] // no base to count in: logged, the version stays
    public void VersionIncrementCarriesIntoTheNextPlace(int bitNum, string expected) =>
        Assert.Equal(expected, VersionUpdateUtil.VersionIncrement("1.0.0.99", '.', bitNum, 1));

    [Theory]
    [InlineData("1.2.0\nu\n1.0.0.3\nhttp://h/\nl\nb\n", "")]
    [InlineData(null, "StreamingVersionData IsNullOrEmpty")]
    [InlineData("1.2.0\nu\n1.0.0.3\n", "StreamingVersionData format is error")]
    public void PackagedVersionReader_FillsItsRecordOrEntersTheCheckErrorState(string? text, string error)
    {
        using var f = new UpdateFixture();
        string file = Path.Combine(f.Root, "packaged-version.txt");
        // The null row writes no file, so the reader meets a path that does not exist.
        if (text != null) File.WriteAllText(file, text);
        if (error.Length > 0) f.Host.ExpectError("VersionCheckErrorState: " + error);
        var routine = new VersionCheckState().ReadStreamingText("file://" + file);
        // Stepping the enumerator by hand runs the reader without an engine frame loop; what it
        // yields is ignored.
        while (routine.MoveNext())
        {
        }

        Assert.Equal(error, VersionUpdateUtil.Error);
        if (error.Length == 0)
        {
            Assert.Equal("1.0.0.3", VersionUpdateUtil.StreamingVersionData.SourceVersion);
            Assert.Equal((StateEnum)(-1), f.State);
        }
        else
        {
            Assert.Equal(StateEnum.VersionCheckErrorState, f.State);
            Assert.Null(VersionUpdateUtil.StreamingVersionData.SourceVersion);
        }
    }
}
