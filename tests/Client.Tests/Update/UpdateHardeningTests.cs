/*
 * Drives the update through damaged content, blocked paths and harmful server answers, and checks
 * both the reported outcome and what is left on disk. Most tests prepare packaged, installed or
 * served content in an UpdateFixture, start the updater, step it to an expected end state and then
 * compare folders, logs and recorded requests. Expected error logs are announced before the step
 * that causes them. Repair tests span several starts: damage makes one start request a check
 * through a marker, and the next start makes it. Two tests call the transaction and the extractor
 * directly.
 */
using System.Text;
using Common;
using DevServer.HotUpdate;
using Engine;
using TestSupport;

namespace Client.Tests.Update;

/// <summary>
/// What the update does with hostile answers and damaged content: bounds, all-or-nothing moves,
/// refused redirects, unusable paths, work off the main thread, and repair at the next start.
/// </summary>
[Collection("Engine")]
public sealed class UpdateHardeningTests
{
    /// <summary>
    /// Builds patch entries from name and text pairs as UTF-8 bytes. A repeated name throws, but
    /// "x.ab" and "x.ab/inner.ab" are different keys and may stand together.
    /// </summary>
    private static Dictionary<string, byte[]> Patch(params (string Name, string Text)[] files) =>
        files.ToDictionary(f => f.Name, f => Encoding.UTF8.GetBytes(f.Text));

    [Fact]
    public void AMoveThatFailsHalfWay_PutsBackEveryFileAndEveryBlockerItSetAside()
    {
        string root = Path.Combine(Path.GetTempPath(), "move-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Sets up one case of each kind in the destination: a.ab is replaced, b.ab is a file
            // where a folder is needed, and c.ab is a folder where a file is needed.
            string dest = Path.Combine(root, "bundles"), staging = Path.Combine(root, "staging"), backup = Path.Combine(root, "backup");
            Directory.CreateDirectory(Path.Combine(dest, "c.ab", "inner"));
            File.WriteAllText(Path.Combine(dest, "a.ab"), "a v3");
            File.WriteAllText(Path.Combine(dest, "b.ab"), "a file where the patch needs a folder");
            File.WriteAllText(Path.Combine(dest, "c.ab", "inner", "stray.txt"), "a folder where the patch puts a file");
            foreach (var (name, text) in new[] { ("a.ab", "a v4"), ("b.ab/inner.ab", "b v4"), ("c.ab", "c v4") })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(staging, name))!);
                File.WriteAllText(Path.Combine(staging, name), text);
            }
            var before = UpdateFixture.Snapshot(dest);
            using var host = new TestSupport.EngineTestHost();
            // Setting a blocker aside is logged as an error even though the whole move is undone
            // later, so the test host has to expect it.
            host.ExpectError("in the bundle folder where");

            // The last file was never staged: its move fails after the others and every blocker were moved.
            var failure = new ContentTransaction(dest, backup).MoveIn(staging, ["a.ab", "b.ab/inner.ab", "c.ab", "d.ab"]);

            Assert.StartsWith("cannot move d.ab into the bundle folder", failure, StringComparison.Ordinal);
            // The snapshot holds names and bytes, so it proves that a.ab has its old text again
            // and that both blockers, including the stray file inside c.ab, are back in place.
            Assert.Equal(before, UpdateFixture.Snapshot(dest));
            Assert.True(File.Exists(Path.Combine(dest, "b.ab")));
            // The undo also returns moved files to staging: b.ab/inner.ab had left it before d.ab
            // failed.
            Assert.Equal("b v4", File.ReadAllText(Path.Combine(staging, "b.ab", "inner.ab")));
            Assert.False(Directory.Exists(backup));
            // Blockers are set aside in a folder next to the backup, named with the suffix
            // ".blockers"; neither may remain after the undo.
            Assert.False(Directory.Exists(backup + ".blockers"));
        }
        finally
        {
            TestSupport.EngineTestHost.DeleteFolder(root);
        }
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a link out of the data folder")]
    public void WhatStandsWhereThePatchNeedsAFolder_IsSetAsideAndLogged_SoTheFirstTrySucceeds(string what)
    {
        using var f = new UpdateFixture();
        string outside = Path.Combine(f.Root, "outside");
        // The expected log wording depends on the kind of blocker, and for a link it also names
        // where the link leads.
        string blocker = what == "a file" ? "a file" : "a link to " + outside + " that leads out of the data folder";
        f.Host.ExpectError("b.ab was " + blocker + " in the bundle folder where b.ab/inner.ab needs a folder; it is removed");
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local, bundles: new Dictionary<string, string> { [f.Platform] = "manifest", ["a.ab"] = "a v3" });
        if (what == "a file")
        {
            File.WriteAllText(Path.Combine(f.PersistentBundles, "b.ab"), "a file");
        }
        else
        {
            // A folder the client could write, outside its data folder: the patch must not write there.
            Directory.CreateDirectory(outside);
            Directory.CreateSymbolicLink(Path.Combine(f.PersistentBundles, "b.ab"), outside);
        }
        // The entry b.ab/inner.ab makes b.ab a folder, which collides with what was placed there;
        // a.ab is an ordinary replacement beside it.
        f.ServePatch("1.0.1.0", Patch(("a.ab", "a v4"), ("b.ab/inner.ab", "b v4")));
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);

        Assert.Equal("b v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "b.ab", "inner.ab")));
        // A null link target shows that b.ab is now a real folder, so inner.ab was not reached
        // through the old link.
        Assert.Null(new FileInfo(Path.Combine(f.PersistentBundles, "b.ab")).LinkTarget);
        // The outside folder exists only in the link case, where it must still be empty: the link
        // was removed and not followed.
        if (Directory.Exists(outside)) Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.Equal("a v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "a.ab")));
        Assert.True(f.Host.Logged(LogType.Error, "b.ab was " + blocker + " in the bundle folder"));
        // After success the downloaded archive, the backups and the staging folder are gone. The
        // wildcard also covers a blockers folder beside the backup.
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
        Assert.Empty(Directory.GetFileSystemEntries(f.Persistent, "UpdateBackup*"));
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "UpdateStaging")));
    }

    [Fact]
    public void AnArchiveThatPutsAFileWhereItAlsoNeedsAFolder_IsRefusedNamingBoth_AndDeletedSoTheRetryDownloadsAgain()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local, bundles: new Dictionary<string, string> { [f.Platform] = "manifest", ["a.ab"] = "a v3" });
        var before = UpdateFixture.Snapshot(f.PersistentBundles);
        // The archive contradicts itself: x.ab is a file, and x.ab/inner.ab needs x.ab to be a
        // folder. No state of the installed folder could satisfy both.
        f.ServePatch("1.0.1.0", Patch(("x.ab", "a file"), ("x.ab/inner.ab", "inside it")));
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("decompression_Error", VersionUpdateUtil.ErrorTips);
        Assert.Contains("-6 (the entry 'x.ab/inner.ab' needs a folder at 'x.ab', where the entry 'x.ab' is a file)", VersionUpdateUtil.Error, StringComparison.Ordinal);
        // The archive has to go as well as the error being shown; a kept file of full length would
        // count as a finished download and fail again on each retry.
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
        Assert.Equal(before, UpdateFixture.Snapshot(f.PersistentBundles));

        // The retry fetches the archive anew rather than failing on the kept one.
        int requests = f.RequestsTo(".zip").Count();
        f.Confirm();
        f.StepTo(StateEnum.ResourceVersionErrorState);
        Assert.True(f.RequestsTo(".zip").Count() > requests, "the retry did not download the archive again");
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
    }

    /// <summary>
    /// Both rows meet the same blocked path by different routes: "patch" moves in a served archive,
    /// while "repair" copies the damaged file again from the packaged content.
    /// </summary>
    [Theory]
    [InlineData("patch")]
    [InlineData("repair")]
    public void AFolderWhereAFileBelongs_IsClearedSoTheFirstTrySucceeds_AndNoSideFileStays(string how)
    {
        using var f = new UpdateFixture();
        f.Host.ExpectError("b.ab was a folder in the bundle folder where the update puts a file; it is removed");
        // Real sizes and digests are needed here because the repair judges installed files by the
        // list; made-up values serve only for a full copy.
        f.WritePackaged(UpdateFixture.App, UpdateFixture.Local, new Dictionary<string, string> { ["Platform"] = "manifest", ["b.ab"] = "b v3" }, realDigests: true);
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local, bundles: new Dictionary<string, string> { [f.Platform] = "manifest", ["a.ab"] = "a v3" });
        // A folder stands where a bundle file belongs.
        Directory.CreateDirectory(Path.Combine(f.PersistentBundles, "b.ab", "inner"));
        File.WriteAllText(Path.Combine(f.PersistentBundles, "b.ab", "inner", "stray.txt"), "stray");
        if (how == "patch")
        {
            f.ServePatch("1.0.1.0", Patch(("a.ab", "a v4"), ("b.ab", "b v4")));
        }
        else
        {
            // The marker file asks the next start to check the installed content. It must exist
            // before the updater starts, or that start would go on without looking.
            File.WriteAllText(ContentRepair.MarkerPath, "a bundle could not be read\n");
        }
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);

        // The text tells which source supplied the file: v4 comes only from the served patch, v3
        // only from the packaged bundles.
        Assert.Equal(how == "patch" ? "b v4" : "b v3", File.ReadAllText(Path.Combine(f.PersistentBundles, "b.ab")));
        Assert.True(f.Host.Logged(LogType.Error, "b.ab was a folder in the bundle folder where the update puts a file; it is removed"));
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "UpdateBackup")));
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "UpdateStaging")));
        Assert.Empty(Directory.GetFiles(f.Root, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Nothing is installed in these rows, so the first start has to copy the packaged content, and
    /// each row blocks a different level of the paths that copy needs.
    /// </summary>
    [Theory]
    [InlineData("a folder where the version file belongs")]
    [InlineData("a file where the version folder belongs")]
    [InlineData("a file where the folder of every version folder belongs")]
    [InlineData("a file where the bundle folder belongs")]
    [InlineData("a named pipe where the version file belongs")]
    [InlineData("a link out of the data folder where the version folder belongs")]
    public void ABlockerOfTheInstalledContent_IsSetAsideAndLogged_ThenTheCopyEndsAndTheNextStartGoesStraightOn(string how)
    {
        using var f = new UpdateFixture();
        // Finds the path to block. For the version file the levels are the file itself, its
        // platform folder and the Version folder above; the remaining row blocks the bundle
        // folder.
        string blocker = how switch
        {
            "a folder where the version file belongs" or "a named pipe where the version file belongs" => f.PersistentVersionFile,
            "a file where the version folder belongs" or "a link out of the data folder where the version folder belongs" => Path.GetDirectoryName(f.PersistentVersionFile)!,
            "a file where the folder of every version folder belongs" => Path.Combine(f.Persistent, "Version"),
            _ => f.PersistentBundles,
        };
        string outside = Path.Combine(f.Root, "outside");
        using NamedPipe? pipe = how.Contains("named pipe", StringComparison.Ordinal) ? new NamedPipe(blocker) : null;
        if (how.StartsWith("a folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.Combine(blocker, "inner"));
        }
        else if (how.StartsWith("a link", StringComparison.Ordinal))
        {
            // A folder the client could write, outside its data folder.
            Directory.CreateDirectory(outside);
            Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
            Directory.CreateSymbolicLink(blocker, outside);
        }
        else if (pipe == null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
            File.WriteAllText(blocker, "in the way");
        }
        f.Host.ExpectError("stood at " + blocker);
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);

        // The blocker is renamed within its own folder to its name plus ".blocked-" and an ending,
        // and exactly one such entry may exist.
        string aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(blocker)!, Path.GetFileName(blocker) + ".blocked-*"));
        Assert.True(f.Host.Logged(LogType.Error, "stood at " + blocker + " where "));
        Assert.True(f.Host.Logged(LogType.Error, "it was set aside as " + aside));
        Assert.True(File.Exists(f.PersistentVersionFile));
        Assert.Empty(Directory.GetFiles(f.Root, "*.tmp", SearchOption.AllDirectories));

        // What stood there is kept as it was; nothing was read from a pipe or written where a link led.
        if (pipe != null) Assert.True(NamedPipe.IsPipe(aside) && pipe.Opened == 0);
        // The link itself was renamed, so it still points to the same folder, and the next check
        // shows that nothing was written through it.
        if (how.StartsWith("a link", StringComparison.Ordinal)) Assert.Equal(outside, new FileInfo(aside).LinkTarget);
        if (Directory.Exists(outside)) Assert.Empty(Directory.EnumerateFileSystemEntries(outside));

        // The next start finds its record and copies nothing.
        f.Restart();
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);
        Assert.DoesNotContain(StateEnum.StreamToPersisErrorState, f.States);
        // Still a single entry: the second start found nothing in its way and set nothing further
        // aside.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(blocker)!, Path.GetFileName(blocker) + ".blocked-*"));
    }

    [Theory]
    [InlineData("server")]
    [InlineData("installed")]
    public void AVersionFileThatIsNotUtf8_IsAnError(string which)
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        byte[] text = Encoding.UTF8.GetBytes(HotUpdateServer.VersionText(UpdateFixture.App, "http://a/", UpdateFixture.Local, f.Server.BaseUrl, "login", "b"));
        // A byte that starts no UTF-8 character, in the login address line.
        text[text.AsSpan().IndexOf("login"u8) + 1] = 0xFF;
        // The same bytes lead to different ends: from the server they stop the update with an
        // error, while on disk they only make the installed record count as missing.
        if (which == "server")
        {
            f.Server.SetFile(f.Server.VersionFilePath(UpdateFixture.App), text);
            f.StartUpdater();
            f.StepTo(StateEnum.VersionCheckErrorState);
            Assert.StartsWith("ServerVersionData is not UTF-8 text: ", VersionUpdateUtil.Error, StringComparison.Ordinal);
        }
        else
        {
            // An installed record that does not read is no record: the packaged content is installed again.
            f.Host.ExpectError("LoadpersistenVersion error:the file is not UTF-8 text");
            File.WriteAllBytes(f.PersistentVersionFile, text);
            f.StartUpdater();
            f.StepTo(StateEnum.AllSuccessState);
            // Passing through the copy state shows that the packaged content was installed anew,
            // and the next check that the bad record was replaced.
            Assert.Contains(StateEnum.StreamToPersisState, f.States);
            Assert.DoesNotContain((byte)0xFF, File.ReadAllBytes(f.PersistentVersionFile));
        }
    }

    [Fact]
    public void AOneMegabyteArchiveExpandingPastTheLimit_IsRefusedBeforeAnythingIsWritten()
    {
        using var f = new UpdateFixture();
        // The limit is 32 MiB, or 33554432 bytes, the number that the error text must repeat.
        UpdateSettings.MaxUnpackedBytes = 32L << 20;
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        var noise = new byte[1 << 20];
        new Random(5).NextBytes(noise);
        // Random bytes hardly compress and zeros almost vanish, so 65 MiB of content becomes an
        // archive of little more than 1 MiB. Its download size gives no hint of what it expands
        // to.
        var archive = f.ServePatch("1.0.1.0", new Dictionary<string, byte[]> { ["a.ab"] = noise, ["zeros.ab"] = new byte[64 << 20] });
        Assert.InRange(archive.Length, 1 << 20, 2 << 20);
        var before = UpdateFixture.Snapshot(f.PersistentBundles);
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("decompression error :-5 (the archive expands to more than 33554432 bytes, the limit (MaxUnpackedBytes))", VersionUpdateUtil.Error);
        Assert.True(f.Host.Logged(LogType.Warning, "expands beyond the unpacking limits"));
        // The failure the player is shown is written at error level with the refusal's cause, past the launcher's filter.
        Assert.True(f.Host.Logged(LogType.Error, "ResourceVersionErrorState: decompression error :-5 (the archive expands to more than 33554432 bytes"));
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
        Assert.Equal(before, UpdateFixture.Snapshot(f.PersistentBundles));
        // The third line of the version file is the content version; it must still name the old
        // one, since the patch was not applied.
        Assert.Equal(UpdateFixture.Local, File.ReadAllLines(f.PersistentVersionFile)[2]);
    }

    /// <summary>
    /// Each row breaks one bound. The first has 30,001 entries of one byte against a limit of
    /// 30,000; the second has one entry of 4 MiB of zeros, which shrinks far beyond the allowed
    /// ratio of 2.
    /// </summary>
    [Theory]
    [InlineData(30_001, 1, 100, "entries")]
    [InlineData(1, 4 << 20, 2, "ratio")]
    public void ArchiveBounds_AreCheckedOnTheDeclaredSizesBeforeTheFirstEntryIsWritten(int entries, int entryBytes, int ratio, string bound)
    {
        string root = Path.Combine(Path.GetTempPath(), "zip-bounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "out"));
            string zip = Path.Combine(root, "a.zip");
            File.WriteAllBytes(zip, HotUpdateServer.MakeArchive(Enumerable.Range(0, entries).Select(i => new KeyValuePair<string, byte[]>("e" + i, new byte[entryBytes]))));
            var limits = new ArchiveLimits(UpdateSettings.DefaultMaxUnpackedBytes, 30_000, ratio);
            // Calls the extractor directly with its own limits, so neither the download nor the
            // shared settings play a part; the one-element arrays receive its counters.
            int result = ZipExtractor.Extract(zip, Path.Combine(root, "out"), new int[1], new int[1], limits);
            Assert.True(result == ZipExtractor.TooLarge, bound);
            // An empty output folder proves that the check came before the first write, not after
            // some entries had been unpacked.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(root, "out")));
        }
        finally
        {
            TestSupport.EngineTestHost.DeleteFolder(root);
        }
    }

    [Fact]
    public void ASizeAnswerOfATerabyte_IsRefusedWithoutCreatingTheArchiveFile()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.ServePatch("1.0.1.0", Patch(("a.ab", "a")));
        // Only the HEAD answer lies about the length, announcing 1,000,000,000,000 bytes; the
        // archive itself is small. The refusal can therefore rest on nothing but the announcement.
        f.Server.AddFault(new HotUpdateFault(".zip") { Method = "HEAD", ContentLengthText = "1000000000000" });
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("Download_Error_Content", VersionUpdateUtil.ErrorTips);
        Assert.Equal("Download Fail ：the archive is announced at 1000000000000 bytes, more than the limit of " + UpdateSettings.DefaultMaxDownloadBytes, VersionUpdateUtil.Error);
        // No GET was sent for the archive, so the client stopped after the size answer and no
        // local file was opened.
        Assert.DoesNotContain(f.Server.Requests, r => r.Method == "GET" && r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
    }

    [Fact]
    public void AVersionFileLargerThanTheBound_IsAnErrorNotAMemoryHog()
    {
        using var f = new UpdateFixture();
        // The bound is lowered to 4096 bytes, so that the 8192 filler characters added to an
        // otherwise valid version text exceed it.
        UpdateSettings.MaxTextBytes = 4096;
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetText(f.Server.VersionFilePath(UpdateFixture.App),
            HotUpdateServer.VersionText(UpdateFixture.App, "a", "1.0.1.0", f.Server.BaseUrl, "l", "b") + new string('x', 8192));
        f.StartUpdater();
        f.StepTo(StateEnum.VersionCheckErrorState);

        // The message speaks of what the server announces: the answer is refused by its stated
        // length, not after the text has been collected.
        Assert.StartsWith("Request Finished with Error! the server announces ", VersionUpdateUtil.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARedirect_IsFollowedOnlyToTheSameHost(bool sameHost)
    {
        using var f = new UpdateFixture();
        using var other = new HotUpdateServer(f.Platform).Start();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        // Moved.txt has the same folder as the version file but another name, so the redirect set
        // for "/Version.txt" does not catch it again and cause a loop.
        string moved = f.Server.VersionFilePath(UpdateFixture.App).Replace("Version.txt", "Moved.txt", StringComparison.Ordinal);
        f.Server.SetText(moved, HotUpdateServer.VersionText(UpdateFixture.App, "a", UpdateFixture.Local, f.Server.BaseUrl, "l", "b"));
        // The other server holds a valid record, so following the redirect would let the update
        // succeed; the error state can only come from the refusal.
        other.SetVersion(UpdateFixture.App, UpdateFixture.App, UpdateFixture.Local);
        // "localhost" is another host name for the same machine: only the address asked for counts.
        string target = sameHost ? f.Server.BaseUrl + moved : other.BaseUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + other.VersionFilePath(UpdateFixture.App);
        f.Server.AddFault(new HotUpdateFault("/Version.txt") { RedirectTo = target });
        f.StartUpdater();

        if (sameHost)
        {
            f.StepTo(StateEnum.AllSuccessState);
            Assert.Single(f.RequestsTo("Moved.txt"));
        }
        else
        {
            f.StepTo(StateEnum.VersionCheckErrorState);
            Assert.StartsWith("Request Finished with Error! the server redirects to " + target + ", another scheme or host, which is not followed", VersionUpdateUtil.Error);
            // The other server received no request at all, which shows that the target was judged
            // before anything was sent to it.
            Assert.Empty(other.Requests);
        }
    }

    /// <summary>
    /// The slash would turn part of the version into a folder, and the NUL character cannot occur
    /// in a file name.
    /// </summary>
    [Theory]
    [InlineData("1.0.1.0/evil")]
    [InlineData("1.0.1.0\0")]
    public void AServerContentVersionThatIsNoFileName_NamesNoLocalFile(string served)
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetText(f.Server.VersionFilePath(UpdateFixture.App), HotUpdateServer.VersionText(UpdateFixture.App, "a", served, f.Server.BaseUrl, "l", "b"));
        // The digest list is answered with status 200 so that the update gets past that request
        // and reaches the point where it names the archive.
        f.Server.AddFault(new HotUpdateFault("DlcZipsMd5.txt") { Status = 200 });
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.StartsWith("Download Fail ：the content versions cannot name the archive file", VersionUpdateUtil.Error);
        Assert.Empty(f.RequestsTo(".zip"));
        Assert.Empty(Directory.GetFiles(f.Root, "evil*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.PersistentVersionFile)!, "*.zip"));
    }

    /// <summary>
    /// Runs once with nothing installed and once with installed content and a requested check; in
    /// both the start has to read the packaged file list.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AZeroFilledPackagedFileList_GivesTheErrorScreenWithRetry_NotAHang(bool installedBefore)
    {
        using var f = new UpdateFixture();
        if (installedBefore)
        {
            f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
            File.WriteAllText(ContentRepair.MarkerPath, "a bundle could not be read\n");
        }
        // Null stands for the row without installed content, where the later check expects that no
        // bundle folder was created.
        var before = installedBefore ? UpdateFixture.Snapshot(f.PersistentBundles) : null;
        string list = Path.Combine(f.Packaged, "AssetBundles", f.Platform, "filelist.txt");
        // A list of 512 zero bytes has no line break, so it reads as one long line made of NUL
        // characters.
        File.WriteAllBytes(list, new byte[512]);
        f.StartUpdater();
        f.StepTo(StateEnum.StreamToPersisErrorState);

        // The message quotes at most 120 characters of the bad line and shows each NUL as '?', so
        // 512 characters appear as 120 marks and three dots. Separators are unified because they
        // differ between platforms.
        Assert.Equal("Load Error :" + list.Replace('\\', '/') + "\nline 1 ('" + new string('?', 120) + "...'): the path holds a NUL character", VersionUpdateUtil.Error.Replace('\\', '/'));
        Assert.Equal("decompression_Error", f.NoticeText);
        Assert.True(f.ConfirmShown);
        // The installed content is never removed for a failed copy.
        if (before != null) Assert.Equal(before, UpdateFixture.Snapshot(f.PersistentBundles));
        else Assert.False(Directory.Exists(f.PersistentBundles));

        f.Confirm();
        // The retry reads the same damaged list and must end at the same notice, still answering
        // the player.
        f.StepToNotice();
        Assert.Equal(StateEnum.StreamToPersisErrorState, f.State);
    }

    [Fact]
    public void TheCopyRunsOffTheMainThread_TheFramesGoOnWhileAFileCannotBeReadYet()
    {
        using var f = new UpdateFixture();
        f.WritePackaged(UpdateFixture.App, UpdateFixture.Local, new Dictionary<string, string> { ["Platform"] = "manifest", ["a.ab"] = "a", ["b.ab"] = "b" });
        // The worker is held before it reads b.ab, as a disk that does not answer would hold it.
        using var disk = new ManualResetEventSlim();
        // The hook is called with the source path before a file is copied. Waiting on the event
        // stops the copy at b.ab for as long as the test wants.
        ContentFiles.CopyStarting = from =>
        {
            if (from.EndsWith("b.ab", StringComparison.Ordinal)) disk.Wait();
        };
        try
        {
            f.StartUpdater();
            // With the copy on the main thread these steps would never return, since only this
            // same thread sets the event later.
            f.Step(100);
            Assert.Equal(StateEnum.StreamToPersisState, f.State);
            Assert.Equal("decompression", f.Status);
            // One file is still missing, so the bar has to stay below full while the copy waits.
            Assert.InRange(f.Fill, 0f, 0.99f);

            disk.Set();
            f.StepTo(StateEnum.AllSuccessState);
            Assert.Equal("b", File.ReadAllText(Path.Combine(f.PersistentBundles, "b.ab")));
        }
        finally
        {
            // Releases the worker even when an assertion failed, so that disposing the fixture
            // does not meet a copy that is still waiting. Setting the event twice does no harm.
            disk.Set();
            // The hook is static and would otherwise be called by copies in later tests, with an
            // event that has been disposed.
            ContentFiles.CopyStarting = null;
        }
    }

    [Fact]
    public void APackagedFileThatIsANamedPipe_FailsTheCopyWithItsName_WithoutBeingRead()
    {
        using var f = new UpdateFixture();
        f.WritePackaged(UpdateFixture.App, UpdateFixture.Local, new Dictionary<string, string> { ["Platform"] = "manifest", ["a.ab"] = "a", ["b.ab"] = "b" });
        string packaged = Path.Combine(f.Packaged, "AssetBundles", f.Platform, "b.ab");
        // The file list still names b.ab, so the copy will come to this path and find the pipe
        // there instead of a file.
        File.Delete(packaged);
        using var pipe = new NamedPipe(packaged);
        f.StartUpdater();
        f.StepTo(StateEnum.StreamToPersisErrorState);

        Assert.Equal("Load Error :" + packaged + "\n" + packaged + " is a named pipe, not a regular file", VersionUpdateUtil.Error);
        Assert.Equal(0, pipe.Opened);
        // a.ab could be copied, yet no bundle folder appears: a failed copy leaves no partly
        // installed content behind.
        Assert.False(Directory.Exists(f.PersistentBundles));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("a named pipe")]
    public void ADamagedInstalledCatalogue_StopsStartUp_ThenIsRepairedAtTheNextStartAndTheStartUpScreenAppears(string damage)
    {
        using var f = new UpdateFixture();
        // Uses real built content in place of the short texts of other tests, because the launcher
        // has to read its catalogue and enter the game.
        f.WritePackagedFrom(TestSupport.ClientTestHost.BuiltContent);
        Startup? launcher = null;
        f.StartUpdater(entry => launcher = entry.AddComponent<Startup>());
        // Waits for either ending, so a failed start is reported by the next check at once instead
        // of using up the frame budget.
        Assert.True(f.StepUntil(() => launcher!.Phase is AppLauncher.StartupPhase.GameEntered or AppLauncher.StartupPhase.Failed));
        Assert.Equal(AppLauncher.StartupPhase.GameEntered, launcher!.Phase);

        string catalogue = Path.Combine(f.PersistentBundles, "manifest.pellit3d");
        string packaged = Path.Combine(f.Packaged, "AssetBundles", f.Platform, "manifest.pellit3d");
        NamedPipe? pipe = null;
        if (damage == "truncated")
        {
            // The stream closes at the end of this block, before the restart reads the file. Half
            // the catalogue remains, so the file exists but cannot be read as a whole.
            using var file = new FileStream(catalogue, FileMode.Open);
            file.SetLength(file.Length / 2);
        }
        else
        {
            // Where the catalogue belongs: a read of it would never end. It is set aside unread.
            File.Delete(catalogue);
            pipe = new NamedPipe(catalogue);
            f.Host.ExpectError("a named pipe stood at " + catalogue + " where a file belongs; it was set aside as " + catalogue + ".blocked-");
        }
        // Disposes the pipe at the end of the test; in the truncated row it is null, which a using
        // declaration accepts.
        using var pipeEnd = pipe;
        f.Host.ExpectError("manifest.pellit3d LoadFromFile failed.");
        f.Host.ExpectError("assets manifest not exist.");
        f.Host.ExpectError("atlas config not exist");
        f.Host.ExpectError("Start-up stopped: the content catalogue could not be read.");
        f.Restart();
        f.StartUpdater(entry => launcher = entry.AddComponent<Startup>());
        Assert.True(f.StepUntil(() => launcher!.Phase is AppLauncher.StartupPhase.GameEntered or AppLauncher.StartupPhase.Failed));
        Assert.Equal(AppLauncher.StartupPhase.Failed, launcher.Phase);
        Assert.Equal(AppLauncher.StopMessage("the content catalogue could not be read"), launcher.GetComponent<ScreenLabel>()!.Text);
        // The failed start left a request for a check. The repair itself waits for the next start,
        // which is why a third run follows.
        Assert.True(ContentRepair.IsRequested);

        f.Restart();
        f.StartUpdater(entry => launcher = entry.AddComponent<Startup>());
        Assert.True(f.StepUntil(() => launcher!.Phase is AppLauncher.StartupPhase.GameEntered or AppLauncher.StartupPhase.Failed));
        Assert.Equal(AppLauncher.StartupPhase.GameEntered, launcher.Phase);
        Assert.Contains(StateEnum.StreamToPersisState, f.States);
        // The installed catalogue equals the packaged one byte for byte, and the request is
        // cleared so that later starts do not check again.
        Assert.Equal(File.ReadAllBytes(packaged), File.ReadAllBytes(catalogue));
        Assert.False(ContentRepair.IsRequested);
        Assert.True(f.StepUntil(() => Common.Manager.Get<StageManager>() is { } stages && stages.Stages.Count > 0, 600), "the start-up stage was not entered");
        // The count of 1 shows that the check copied only the damaged file, not the whole content.
        Assert.True(f.Host.Logged(LogType.Warning, "1 installed content files are damaged and copied again: manifest.pellit3d"));
        if (pipe != null) Assert.Equal(0, pipe.Opened);
    }

    /// <summary>
    /// Each row names the damage, the installed bundle and the entry inside it. The first text also
    /// selects how the damage is done, so changing its wording changes the test.
    /// </summary>
    public static TheoryData<string, string, string> InsideDamage => new()
    {
        // What is damaged, in which installed bundle, in which of its entries.
        { "a script that does not compile", "scripts", "Assets/Res/TLua/Logic/LuaMain.lua" },
        { "a window table that does not read", "profile", "Assets/Res/Profile/Window.xml" },
        { "a template that does not read", "prefabs", "Assets/Res/Prefab/UI/Common/StartupWindow.prefab" },
        { "a language register that does not read", "language", "Assets/Res/Language/Config.xml" },
        { "flipped bytes in a bundle", "scripts", "Assets/Res/TLua/Logic/Lobby/Flow.lua" },
    };

    [Theory]
    [MemberData(nameof(InsideDamage))]
    public void DamageInsideAnInstalledBundleThatStillOpens_IsRepairedAtTheNextStartAndTheStartUpScreenAppears(string damage, string bundle, string entry)
    {
        using var f = new UpdateFixture();
        f.WritePackagedFrom(TestSupport.ClientTestHost.BuiltContent);
        Startup? launcher = null;
        // True once the start-up window exists and is shown. It tolerates a missing UI manager or
        // window, because it is asked from the first frame on.
        bool ScreenShown() => Common.Manager.Get<UIManager>()?.GetWindow("StartupWindow") is { } w && w.IsShowed();
        f.StartUpdater(e => launcher = e.AddComponent<Startup>());
        Assert.True(f.StepUntil(ScreenShown), "the first start: phase " + launcher?.Phase + ", errors " + string.Join(" | ", f.Host.Errors.Take(5)));
        f.Step(5);
        // A healthy first start must not ask for a check; otherwise the request seen later would
        // prove nothing about the damage.
        Assert.False(ContentRepair.IsRequested);
        f.Restart();

        string installed = Path.Combine(f.PersistentBundles, bundle);
        string packaged = Path.Combine(f.Packaged, "AssetBundles", f.Platform, bundle);
        if (damage == "flipped bytes in a bundle") FlipBytesOf(installed, entry);
        else ReplaceEntry(installed, entry, damage == "a template that does not read" ? "{ \"objects\": [ {" : "this is ((( not what it should be");
        // Confirms that the damage took effect; if the bundle were unchanged, the repair checks
        // below would have nothing to repair.
        Assert.NotEqual(File.ReadAllBytes(packaged), File.ReadAllBytes(installed));

        // The start on the damaged content logs errors and asks for the check...
        f.Host.AllowErrors();
        f.StartUpdater(e => launcher = e.AddComponent<Startup>());
        Assert.True(f.StepUntil(() => ContentRepair.IsRequested), damage + ": no check was asked for; errors: " + string.Join(" | ", f.Host.Errors.Take(5)));
        f.Step(100);

        // ...which the next start makes: the bundle is copied again and the start-up screen appears, with no error.
        f.Restart();
        // The error list keeps the entries of the damaged start, so the count is taken here, after
        // the restart, as the base for the final comparison.
        int errors = f.Host.Errors.Count();
        f.StartUpdater(e => launcher = e.AddComponent<Startup>());
        Assert.True(f.StepUntil(ScreenShown), damage + ": the start-up screen did not appear after the repair; errors: " + string.Join(" | ", f.Host.Errors.Skip(errors)));
        Assert.Contains(StateEnum.StreamToPersisState, f.States);
        Assert.Equal(File.ReadAllBytes(packaged), File.ReadAllBytes(installed));
        Assert.False(ContentRepair.IsRequested);
        Assert.True(f.Host.Logged(LogType.Warning, "1 installed content files are damaged and copied again: " + bundle));
        Assert.Equal(errors, f.Host.Errors.Count());
    }

    // Gives one entry of a bundle new text; the archive stays whole, so the bundle still opens.
    private static void ReplaceEntry(string bundle, string name, string text)
    {
        using var archive = System.IO.Compression.ZipFile.Open(bundle, System.IO.Compression.ZipArchiveMode.Update);
        // The old entry has to be deleted first: creating an entry with an existing name adds a
        // second one and does not replace it.
        archive.GetEntry(name)!.Delete();
        // The writer is disposed before the archive, as declarations are released in reverse
        // order, so the text is complete when the archive is written back.
        using var writer = new StreamWriter(archive.CreateEntry(name).Open());
        writer.Write(text);
    }

    // Overwrites bytes in the middle of one entry's stored data, found through its local header.
    private static void FlipBytesOf(string bundle, string name)
    {
        byte[] bytes = File.ReadAllBytes(bundle);
        // Walks the file byte by byte, because entries have no fixed size. The 30 bytes are the
        // fixed part of a zip local header, which must fit before its fields are read.
        for (int at = 0; at + 30 < bytes.Length; at++)
        {
            if (bytes[at] != 0x50 || bytes[at + 1] != 0x4B || bytes[at + 2] != 3 || bytes[at + 3] != 4) continue;
            // In the local header the compressed size is at offset 18, the name length at 26 and
            // the length of the extra field at 28.
            int compressed = BitConverter.ToInt32(bytes, at + 18);
            int nameLength = BitConverter.ToUInt16(bytes, at + 26);
            int extra = BitConverter.ToUInt16(bytes, at + 28);
            if (Encoding.UTF8.GetString(bytes, at + 30, nameLength) != name) continue;
            // The data follows the fixed header, the name and the extra field. A header at 100
            // with a name of 20 bytes and no extra field puts it at 150.
            int data = at + 30 + nameLength + extra;
            // Changes the middle third, for example bytes 300 to 599 of 900. Headers and directory
            // stay intact, so the bundle still opens and the fault appears only when the entry is
            // read.
            for (int i = compressed / 3; i < compressed * 2 / 3; i++) bytes[data + i] ^= 0x5A;
            File.WriteAllBytes(bundle, bytes);
            return;
        }
        // Reached when no header carries the name; the test then stops here and does not go on
        // with an undamaged bundle.
        Assert.Fail(name + " is not in " + bundle);
    }

    [Fact]
    public void ANormalStartChecksNothing()
    {
        using var f = new UpdateFixture();
        // The installed record is current and no check is requested, so this wrong text can only
        // be noticed if a normal start compares files.
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local, bundles: new Dictionary<string, string> { [f.Platform] = "damaged but nobody said so" });
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);
        // The copy state was not seen and the wrong text is still there: checking the content is
        // left to starts for which a check was requested.
        Assert.DoesNotContain(StateEnum.StreamToPersisState, f.States);
        Assert.Equal("damaged but nobody said so", File.ReadAllText(Path.Combine(f.PersistentBundles, f.Platform)));
    }
}
