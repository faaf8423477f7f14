/*
 * Runs the content builder as a separate process and checks what it writes, first as files and
 * then, for a patch, through the client's own update. The patch test writes two small content
 * trees, has the builder compare them, serves the resulting archive and digest list from the
 * fixture's server and steps the updater to success. The other test checks the file list and
 * version file written for packaged content. Both work in the fixture's temporary root, which is
 * deleted on disposal.
 */
using System.IO.Compression;

namespace Client.Tests.Update;

/// <summary>The content builder's patch between two content versions, applied by the client's update.</summary>
[Collection("Engine")]
public sealed class PatchBuildTests
{
    // The builder was built alongside the tests, in the same configuration.
    private static string ContentBuilderDll() => TestSupport.RepoRoot.BuildOutput("tools/ContentBuilder", "ContentBuilder.dll");

    /// <summary>
    /// Returns the exit code instead of asserting it, because one caller expects failure; the
    /// output serves as the message when a run fails.
    /// </summary>
    private static (int Code, string Output) RunBuilder(params string[] args)
    {
        TestSupport.ProcessResult result = TestSupport.ProcessRunner.RunDotnet(ContentBuilderDll(), args);
        return (result.ExitCode, result.Output);
    }

    /// <summary>
    /// Puts a text file where the builder looks for bundles, under AssetBundles and the platform
    /// name, and creates missing folders so that rel may contain subfolders.
    /// </summary>
    private static void Write(string root, string platform, string rel, string text)
    {
        var file = Path.Combine(root, "AssetBundles", platform, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void PatchHoldsOnlyNewAndChangedFiles_ItsDigestLineMatches_AndTheClientAppliesIt()
    {
        using var f = new UpdateFixture();
        string oldContent = Path.Combine(f.Root, "v3");
        string newContent = Path.Combine(f.Root, "v4");
        Write(oldContent, f.Platform, "ui/main.ab", "main v3");
        // The same bytes appear in both trees, so this file must be missing from the patch;
        // main.ab differs and added.ab exists only in the new tree.
        Write(oldContent, f.Platform, "same.ab", "same");
        Write(newContent, f.Platform, "ui/main.ab", "main v4");
        Write(newContent, f.Platform, "same.ab", "same");
        Write(newContent, f.Platform, "ui/added.ab", "added");
        string output = Path.Combine(f.Root, "patches");

        var (code, text) = RunBuilder("patch", "--from", oldContent, "--to", newContent, "--from-version", UpdateFixture.Local,
            "--to-version", "1.0.1.0", "--output", output, "--platform", f.Platform);
        Assert.True(code == 0, text);
        string name = UpdateFixture.Local + "_1.0.1.0.zip";
        var archive = File.ReadAllBytes(Path.Combine(output, name));
        // The digest is computed here from the archive bytes, so the builder's printed line and
        // its list file are checked against the real archive, not just each other.
        string line = name + ":" + DevServer.HotUpdate.HotUpdateServer.Md5Hex(archive);
        Assert.Contains(line, text);
        Assert.Equal(new[] { line }, File.ReadAllLines(Path.Combine(output, "DlcZipsMd5.txt")));
        using (var zip = new ZipArchive(new MemoryStream(archive)))
        {
            // Entry names are sorted before comparing because their order in the archive is not
            // part of what is tested.
            Assert.Equal(new[] { "ui/added.ab", "ui/main.ab" }, zip.Entries.Select(e => e.FullName).OrderBy(n => n, StringComparer.Ordinal));
        }

        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetVersion(UpdateFixture.App, UpdateFixture.App, "1.0.1.0");
        // The builder's own archive and digest list are served unchanged, so the client accepts
        // them only if the builder's naming and digest format suit it.
        f.Server.SetFile(f.Server.ArchivePath(UpdateFixture.App, UpdateFixture.Local, "1.0.1.0"), archive);
        f.Server.SetText(f.Server.DigestListPath(UpdateFixture.App, "1.0.1.0"), File.ReadAllText(Path.Combine(output, "DlcZipsMd5.txt")));
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);
        Assert.Equal("main v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.Equal("added", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "added.ab")));
    }

    [Fact]
    public void PackagedVersionWritesTheFileListAndTheVersionFile()
    {
        using var f = new UpdateFixture();
        string content = Path.Combine(f.Root, "packaged-build");
        Write(content, f.Platform, f.Platform, "manifest");
        Write(content, f.Platform, "ui/main.ab", "main");

        var (code, text) = RunBuilder("packaged-version", "--content", content, "--app-version", "1.2.0", "--source-version", "1.0.0.3", "--platform", f.Platform);
        Assert.True(code == 0, text);
        var list = File.ReadAllLines(Path.Combine(content, "AssetBundles", f.Platform, "filelist.txt"));
        // Takes the name before the first '|' of each line. The expected order also fixes the
        // listing order, and the list does not name itself.
        Assert.Equal(new[] { f.Platform, "ui/main.ab" }, list.Select(l => l.Split('|')[0]));
        var version = File.ReadAllLines(Path.Combine(content, "Version", f.Platform, "Version.txt"));
        Assert.Equal(6, version.Length);
        Assert.Equal(("1.2.0", "1.0.0.3"), (version[0], version[2]));
        Assert.EndsWith("/", version[3]);

        Assert.NotEqual(0, RunBuilder("packaged-version", "--content", content, "--app-version", "1.2.0", "--source-version", "1.0.3").Code);
    }
}
