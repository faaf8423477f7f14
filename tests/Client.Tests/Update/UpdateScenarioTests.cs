/*
 * Runs the content updater's state machine through UpdateFixture against a local HTTP server and
 * checks what a player, the disk and the server would see. A test lays out packaged or installed
 * content, sets the server's answers and faults, calls StartUpdater, then steps frames until a
 * state or notice appears. Confirm and Cancel stand in for the player's answer and take the run
 * onward. Settings, faults and expected errors have to be in place before StartUpdater, which can
 * already change states. Results are read partly from static classes such as VersionUpdateUtil and
 * GlobalConst, so the tests share one xUnit collection, whose members do not run in parallel.
 */
using System.Text;
using System.Text.RegularExpressions;
using Common;
using DevServer.HotUpdate;
using Engine;
using Korvane;

namespace Client.Tests.Update;

/// <summary>The update's roads end to end against the local update server, one scenario per test.</summary>
[Collection("Engine")]
public sealed class UpdateScenarioTests
{
    /// <summary>
    /// Turns name and text pairs into the file table of a patch archive. GetBytes writes no byte
    /// order mark, so an unpacked file reads back equal to its text. ToDictionary throws when a
    /// name occurs twice.
    /// </summary>
    private static Dictionary<string, byte[]> Patch(params (string Name, string Text)[] files) =>
        files.ToDictionary(f => f.Name, f => Encoding.UTF8.GetBytes(f.Text));

    /// <summary>
    /// With downloadable content off, StartUpdater itself has to reach the final state: no frame is
    /// stepped before the checks.
    /// </summary>
    [Fact]
    public void DynamicContentOff_FinishesAtOnceWithoutTouchingNetworkOrDisk()
    {
        using var f = new UpdateFixture();
        AppParams.OpenDlc = false;
        // A marker record. If the updater loaded any version file, this object would be replaced
        // and "kept" would be gone at the end.
        GlobalConst.versionData = new VersionData { LoginUrl = "kept" };
        f.StartUpdater();

        Assert.Equal(new[] { StateEnum.AllSuccessState }, f.States);
        Assert.Equal("To_load", f.Status);
        Assert.Equal(1f, f.Fill);
        Assert.True(f.Entry!.ActiveSelf);
        Assert.Empty(f.Server.Requests);
        Assert.False(Directory.Exists(f.PersistentBundles));
        Assert.Equal("kept", GlobalConst.versionData?.LoginUrl);
    }

    [Fact]
    public void ColdStart_CopiesPackagedContentThenFindsItUpToDate()
    {
        using var f = new UpdateFixture();
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);

        // The check moves on to the copy within its own entry, so the first frame ends copying.
        Assert.Equal(new[] { StateEnum.StreamToPersisState, StateEnum.VersionCheckState, StateEnum.AllSuccessState }, f.States);
        Assert.Equal(new[] { "decompression", "Text_Detection", "To_load" }, f.Statuses);
        Assert.Equal("manifest", File.ReadAllText(Path.Combine(f.PersistentBundles, f.Platform)));
        Assert.Equal("main v3", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.True(File.Exists(Path.Combine(f.PersistentBundles, "filelist.txt")));
        // The installed record has to equal the packaged one in full, since the next check
        // compares the server's answer with it.
        Assert.Equal(File.ReadAllText(Path.Combine(f.Packaged, "Version", f.Platform, "Version.txt")), File.ReadAllText(f.PersistentVersionFile));
        Assert.Equal(new[] { "GET", "GET" }, f.Server.Requests.Select(r => r.Method));
        // The order matters: the version file is asked for by application version alone, and the
        // content version in its answer is a part of the digest list's path.
        Assert.EndsWith("/Version/" + f.Platform + "/1.2.0/Version.txt", f.Server.Requests[0].Path);
        Assert.EndsWith("/Version/" + f.Platform + "/1.2.0/1.0.0.3/DlcZipsMd5.txt", f.Server.Requests[1].Path);
        Assert.True(f.Entry!.ActiveSelf);
        Assert.Equal(f.Server.BaseUrl, GlobalConst.versionData?.SourceUrl);

        // The game's driver clears the updater: its object and screen go, the machine stays final.
        var updater = f.Manager!.SceneObject;
        f.Manager.Clear();
        f.Step();
        Assert.True(updater.IsDestroyed);
        Assert.Equal(StateEnum.AllSuccessState, f.State);
    }

    /// <summary>
    /// Joins the two halves: the update installs really built content, and the launcher, added to
    /// the entry object, must then start the game from it.
    /// </summary>
    [Fact]
    public void TheLauncherStartsTheGameOnTheContentTheUpdateInstalled()
    {
        using var f = new UpdateFixture();
        // Replaces the packaged files with built content, because the launcher has to load them
        // and short text files would not do.
        f.WritePackagedFrom(TestSupport.ClientTestHost.BuiltContent);
        Startup? launcher = null;
        f.StartUpdater(entry => launcher = entry.AddComponent<Startup>());
        f.StepTo(StateEnum.AllSuccessState);
        Assert.True(File.Exists(Path.Combine(f.PersistentBundles, f.Platform)));

        // Failed ends the wait as well, so a broken launch is reported at once by the phase
        // comparison below and not as a wait that ran out.
        Assert.True(f.StepUntil(() => launcher!.Phase is AppLauncher.StartupPhase.GameEntered or AppLauncher.StartupPhase.Failed));
        Assert.Equal(AppLauncher.StartupPhase.GameEntered, launcher!.Phase);
        // This message would mean the launcher had not found the installed folder, even though the
        // game was entered.
        Assert.False(f.Host.Logged(LogType.Log, "No downloaded content yet"));
    }

    /// <summary>
    /// Counts how often the engine calls Start. That shows whether the entry object's components
    /// ran, which ActiveSelf alone does not tell.
    /// </summary>
    private sealed class EntryProbe : Engine.Behaviour
    {
        public int Starts;

        protected override void Start() => Starts++;
    }

    [Fact]
    public void EntryComponentsWaitInactiveUntilTheUpdateSucceeds()
    {
        using var f = new UpdateFixture();
        EntryProbe? probe = null;
        f.StartUpdater(entry => probe = entry.AddComponent<EntryProbe>());
        f.Step(2);
        // Keeps the next check meaningful: zero starts prove something only while the update is
        // still running.
        Assert.NotEqual(StateEnum.AllSuccessState, f.State);
        Assert.Equal(0, probe!.Starts);

        f.StepTo(StateEnum.AllSuccessState);
        // The extra frames give Start its chance to run, and would also reveal a second call,
        // since the count must be exactly 1.
        f.Step(2);
        Assert.Equal(1, probe.Starts);
    }

    [Fact]
    public void PackagedListNamesMissingFile_FailsWithRetryAndLeavesNoHalfCopy()
    {
        using var f = new UpdateFixture();
        // The added line names a file that is not in the package, so the copy has to fail on
        // reading it.
        f.WritePackaged(UpdateFixture.App, UpdateFixture.Local, new Dictionary<string, string> { ["Platform"] = "manifest" }, extraListLine: "ui/missing.ab|1|x");
        f.StartUpdater();
        f.StepTo(StateEnum.StreamToPersisErrorState);

        Assert.StartsWith("Load Error :", VersionUpdateUtil.Error);
        Assert.Contains("ui/missing.ab", VersionUpdateUtil.Error);
        Assert.Equal("decompression_Error", f.NoticeText);
        Assert.Equal("Button_Sure", f.ConfirmLabel);
        Assert.StartsWith("1|StreamToPersisErrorState:Load Error :", Assert.Single(f.ErrorPosts(1)));
        // No bundle folder and no record: the game would read the packaged content, and the next start copies again.
        Assert.False(Directory.Exists(f.PersistentBundles));
        Assert.False(File.Exists(f.PersistentVersionFile));

        // The retry copies again and fails again: a second post, the same notice.
        f.Confirm();
        // Waits for the notice, not just the state, because the retry counts as failed for the
        // player only once the question is on screen again.
        f.StepToNotice();
        Assert.Equal(StateEnum.StreamToPersisErrorState, f.State);
        Assert.Equal(2, f.ErrorPosts(2).Count(p => p.StartsWith("1|StreamToPersisErrorState:Load Error :", StringComparison.Ordinal)));
        // Declining the retry is no dead end: Cancel moves to the final state without another
        // frame, and the entry object becomes active.
        f.Cancel();
        Assert.Equal(StateEnum.AllSuccessState, f.State);
        Assert.True(f.Entry!.ActiveSelf);
    }

    /// <summary>
    /// An installed record of application 1.1.0 does not count for 1.2.0, even though bundles are
    /// present, so the packaged content replaces them.
    /// </summary>
    [Fact]
    public void RecordOfAnotherApplication_CopiesAfresh_DroppingFilesTheListDoesNotName()
    {
        using var f = new UpdateFixture();
        // Two kinds of leftover: stale.ab is missing from the packaged list and must vanish, while
        // ui/main.ab is on it and must change from v1 to v3.
        f.WriteInstalled("1.1.0", "1.0.0.1", bundles: new Dictionary<string, string> { ["stale.ab"] = "old", ["ui/main.ab"] = "main v1" });
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);

        Assert.Contains(StateEnum.StreamToPersisState, f.States);
        Assert.False(File.Exists(Path.Combine(f.PersistentBundles, "stale.ab")));
        Assert.Equal("main v3", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.Contains("1.2.0", File.ReadAllLines(f.PersistentVersionFile)[0]);
    }

    /// <summary>
    /// The packaged record itself names a foreign application, so the copied record can never match
    /// 1.2.0. One copy is allowed; the second mismatch must become an error, before any request is
    /// sent.
    /// </summary>
    [Fact]
    public void PackagedRecordOfAnotherApplication_CopiesOnceThenReportsInsteadOfLooping()
    {
        using var f = new UpdateFixture();
        f.WritePackaged("9.9.9", UpdateFixture.Local, new Dictionary<string, string> { ["Platform"] = "manifest" });
        f.StartUpdater();
        f.StepTo(StateEnum.StreamToPersisErrorState);

        // A copy that looped would never get here.
        Assert.Equal("after copying the packaged content the version file names application 9.9.9, not 1.2.0", VersionUpdateUtil.Error);
        Assert.Empty(f.Server.Requests);
    }

    /// <summary>
    /// A version file directly in the persistent folder is read in preference to the one the copy
    /// installs. The copy therefore cannot cure the mismatch, and the updater has to stop with an
    /// error that names 0.9.0.
    /// </summary>
    [Fact]
    public void StaleVersionFileAtThePersistentRoot_CopiesOnceThenReports()
    {
        using var f = new UpdateFixture();
        File.WriteAllText(Path.Combine(f.Persistent, "Version.txt"), HotUpdateServer.VersionText("0.9.0", "a", UpdateFixture.Local, f.Server.BaseUrl, "l", "b"));
        f.StartUpdater();
        f.StepTo(StateEnum.StreamToPersisErrorState);

        Assert.Empty(f.Server.Requests);
        Assert.EndsWith("names application 0.9.0, not 1.2.0", VersionUpdateUtil.Error);
        // The copy itself completed; the game may start on it.
        Assert.True(File.Exists(Path.Combine(f.PersistentBundles, f.Platform)));
    }

    /// <summary>
    /// The server address comes from the installed record. When it is empty the check must fail
    /// before a request is built, and the player can still enter the game by declining.
    /// </summary>
    [Fact]
    public void EmptyLocalSourceUrl_FailsWithoutRequest()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local, sourceUrl: "");
        f.StartUpdater();
        f.StepTo(StateEnum.VersionCheckErrorState);

        Assert.Equal("VersionUpdateUtil.PersistentData.SourceUrl is null or empty", VersionUpdateUtil.Error);
        Assert.Empty(f.Server.Requests);
        Assert.Equal("1|VersionCheckErrorState:VersionUpdateUtil.PersistentData.SourceUrl is null or empty", Assert.Single(f.ErrorPosts(1)));
        Assert.Contains(f.Host.Logs, l => l.Type == LogType.Log && l.Message == "VersionCheckErrorState enter");

        // No frame is stepped between Cancel and the checks, so the change of state has to happen
        // within the button's own handler.
        f.Cancel();
        Assert.Equal(StateEnum.AllSuccessState, f.State);
        Assert.True(f.Entry!.ActiveSelf);
    }

    [Fact]
    public void VersionFileNotFound_ErrorThenRetrySucceedsOnceServerIsFixed()
    {
        using var f = new UpdateFixture();
        // The table uses both accepted forms, a value attribute and an element body. A key without
        // an entry is shown as the key itself, which is why the status below still reads
        // Text_Detection.
        f.WriteTexts("<texts><text key=\"Download_Error_Content\" value=\"Download failed.\"/><text key=\"Btn_Retry\">Retry</text>" +
            "<text key=\"Btn_Cancel\" value=\"Cancel\"/></texts>");
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        // Times = 1 spends the fault on the first request, so the retry meets a working server.
        f.Server.AddFault(new HotUpdateFault("Version.txt") { Status = 404, Times = 1 });
        f.StartUpdater();
        f.StepTo(StateEnum.VersionCheckErrorState);

        // A 404 is a complete answer without an exception, hence the fixed ending. A timeout has
        // to end differently, which SlowAnswer_TimesOutIntoTheErrorState checks.
        Assert.Equal("Request Finished with Error! No Exception", VersionUpdateUtil.Error);
        Assert.Equal("1|VersionCheckErrorState:Request Finished with Error! No Exception", Assert.Single(f.ErrorPosts(1)));
        Assert.Equal("Download failed.", f.NoticeText);
        Assert.Equal("Retry", f.ConfirmLabel);
        Assert.True(f.ConfirmShown && f.CancelShown);
        // The cancel label is one of the screen's static texts, named after its key.
        Assert.Equal("Cancel", f.View.No!.Transform.Find("Btn_Cancel")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal("Text_Detection", f.Status);
        // The game's copy holds the local record after a failed request.
        Assert.Equal(UpdateFixture.Local, GlobalConst.versionData?.SourceVersion);

        f.Confirm();
        f.StepTo(StateEnum.AllSuccessState);
        Assert.True(f.Entry!.ActiveSelf);
    }

    /// <summary>
    /// The version file and the digest list are separate requests, and the same time limit has to
    /// cover both. With the second file slow, the first has already been answered.
    /// </summary>
    [Theory]
    [InlineData("Version.txt")]
    [InlineData("DlcZipsMd5.txt")]
    public void SlowAnswer_TimesOutIntoTheErrorState(string slowFile)
    {
        using var f = new UpdateFixture();
        // The limit of 0.2 seconds is far below the 1.5 seconds of delay, so the timeout comes
        // first even on a slow machine, and the test stays short.
        UpdateSettings.VersionRequestTimeoutSeconds = 0.2f;
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.AddFault(new HotUpdateFault(slowFile) { Delay = TimeSpan.FromSeconds(1.5) });
        f.StartUpdater();
        f.StepTo(StateEnum.VersionCheckErrorState);

        Assert.StartsWith("Request Finished with Error! ", VersionUpdateUtil.Error);
        Assert.NotEqual("Request Finished with Error! No Exception", VersionUpdateUtil.Error);
    }

    /// <summary>
    /// A byte order mark left in the text would spoil the first field of either file: the
    /// application version would no longer equal 1.2.0, and the archive name in the digest list
    /// would not be found.
    /// </summary>
    [Fact]
    public void ServerFilesStartingWithAByteOrderMark_ReadLikeThoseWithout()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        var archive = f.ServePatch("1.0.1.0", Patch(("ui/main.ab", "main v4")));
        // Written after ServePatch, so these texts with a mark replace the ones that it put on the
        // server.
        f.Server.SetText(f.Server.VersionFilePath(UpdateFixture.App),
            "\uFEFF" + HotUpdateServer.VersionText(UpdateFixture.App, "http://127.0.0.1/app/", "1.0.1.0", f.Server.BaseUrl, "l", "b"));
        f.Server.SetText(f.Server.DigestListPath(UpdateFixture.App, "1.0.1.0"),
            "\uFEFF" + UpdateFixture.Local + "_1.0.1.0.zip:" + HotUpdateServer.Md5Hex(archive) + "\n");
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);

        Assert.DoesNotContain(StateEnum.AppVersionState, f.States);
        Assert.Equal("main v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.Equal(UpdateFixture.App, VersionUpdateUtil.ServerVersionData.AppVersion);
    }

    /// <summary>
    /// A version file needs six lines. The first case has five, the second is an empty body; both
    /// arrive as successful answers, so the parser has to refuse them.
    /// </summary>
    [Theory]
    [InlineData("1.2.0\nhttp://a/\n1.0.0.4\nhttp://b/\nhttp://c/\n")]
    [InlineData("")]
    public void UnreadableServerVersionFile_IsAFormatError(string served)
    {
        using var f = new UpdateFixture();
        // An empty answer is logged as an empty error line, and nothing else is.
        if (served.Length == 0) f.Host.AllowErrors();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetText(f.Server.VersionFilePath(UpdateFixture.App), served);
        f.StartUpdater();
        f.StepTo(StateEnum.VersionCheckErrorState);

        Assert.Equal("ServerVersionData Format is Error", VersionUpdateUtil.Error);
        // Besides the failure the player is shown, written at error level with its cause.
        Assert.Contains("VersionCheckErrorState: ServerVersionData Format is Error", f.Host.Errors);
        // Apart from the failure line itself, any logged error must be the empty one; a message
        // from an unhandled exception would fail here.
        Assert.All(f.Host.Errors.Where(e => !e.StartsWith("VersionCheckErrorState: ", StringComparison.Ordinal)), e => Assert.Equal(string.Empty, e));
    }

    /// <summary>
    /// A newer application cannot be patched in, so both answers quit and the entry object stays
    /// inactive. Confirm opens the address first, provided it is http or https; the file address
    /// must be refused with a warning.
    /// </summary>
    [Theory]
    [InlineData(true, "http://127.0.0.1/store/new")]
    [InlineData(true, "file:///usr/bin/xterm")]
    [InlineData(false, "http://127.0.0.1/store/new")]
    public void NewApplicationVersion_AsksThenQuits_OpeningOnlyWebUrls(bool confirm, string appUrl)
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetText(f.Server.VersionFilePath(UpdateFixture.App), HotUpdateServer.VersionText("1.3.0", appUrl, UpdateFixture.Local, f.Server.BaseUrl, "l", "b"));
        // The list stands under 1.3.0, the application version in the served record, and not under
        // the installed 1.2.0. Being empty, it just lets that request succeed.
        f.Server.SetText(f.Server.DigestListPath("1.3.0", UpdateFixture.Local), "");
        f.StartUpdater();
        f.StepTo(StateEnum.AppVersionState);
        Assert.Equal("Testing_Version_Content", f.NoticeText);
        Assert.Equal("Button_Sure", f.ConfirmLabel);

        // While the notice is up nothing may have quit yet; the player's answer has to be what
        // triggers it.
        Assert.False(Application.QuitRequested);

        if (confirm) f.Confirm();
        else f.Cancel();

        Assert.True(Application.QuitRequested);
        bool web = appUrl.StartsWith("http", StringComparison.Ordinal);
        // Of the three cases one opens an address: confirmed with http. The confirmed file address
        // gives an empty list and a warning, and the declined http address gives an empty list
        // without one.
        Assert.Equal(confirm && web ? new[] { appUrl } : Array.Empty<string>(), f.Host.Platform.OpenedUrls);
        Assert.Equal(confirm && !web, f.Host.Logged(LogType.Warning, "Refused to open an address that is not http or https: " + appUrl));
        Assert.False(f.Entry!.ActiveSelf);
        Assert.Equal(StateEnum.AppVersionState, f.State);
    }

    [Fact]
    public void RequiredContentUpdate_GoesStraightToThePatch()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetVersion(UpdateFixture.App, UpdateFixture.App, "1.0.1.0");
        // Without Times the fault holds for every archive request, so the patch fails at its first
        // one and the state list stays short.
        f.Server.AddFault(new HotUpdateFault(".zip") { Status = 404 });
        // The patch announces itself through the platform SDK's custom event.
        var bridge = new Client.Tests.Platform.RecordingJavaBridge();
        // The recording object is registered under the same name as BridgeClassPath, and both come
        // before Init, so the event sent by the patch ends up in its call list.
        f.Host.Platform.AddHostObject("com.example.game.SdkBridge", bridge);
        VelSDK.BridgeClassPath = "com.example.game.SdkBridge";
        VelSDK.Instance.Init();
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal(new[] { StateEnum.VersionCheckState, StateEnum.ResourceVersionState, StateEnum.ResourceVersionErrorState }, f.States);
        Assert.Equal("1|ResourceVersionErrorState:Download Fail ：", Assert.Single(f.ErrorPosts(1)));
        // Assert.Single also fails on a repeated event, so the start is announced exactly once,
        // even though the patch then fails.
        var started = Assert.Single(bridge.Calls, c => c.Method == "customizeEvent");
        Assert.Equal([165, ResourceVersionState.StartEventJson], started.Args);
    }

    [Fact]
    public void OptionalContentUpdate_AsksAndMayBeDeclined()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetVersion(UpdateFixture.App, UpdateFixture.App, "1.0.0.4");
        f.StartUpdater();
        f.StepToNotice();
        Assert.Equal(StateEnum.VersionCheckState, f.State);
        Assert.Equal("Content2", f.NoticeText);
        Assert.Equal("Button_Sure", f.ConfirmLabel);

        f.Cancel();
        Assert.Equal(StateEnum.AllSuccessState, f.State);
        Assert.Equal("1.0.0.4", GlobalConst.versionData?.SourceVersion);
        Assert.Equal(UpdateFixture.Local, File.ReadAllLines(f.PersistentVersionFile)[2]);
    }

    [Fact]
    public void OptionalContentUpdate_ConfirmedRunsThePatch()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.ServePatch("1.0.0.4", Patch(("ui/main.ab", "main v4")));
        f.StartUpdater();
        f.StepToNotice();
        f.Confirm();
        f.StepTo(StateEnum.AllSuccessState);
        Assert.Equal("main v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
    }

    [Theory]
    [InlineData("1.0.0.2")]
    [InlineData("1.00.0.3")]
    public void OlderOrEqualServerContent_StartsTheGame(string served)
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetVersion(UpdateFixture.App, UpdateFixture.App, served);
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);
        Assert.Equal(new[] { StateEnum.VersionCheckState, StateEnum.AllSuccessState }, f.States);
        Assert.Empty(f.RequestsTo(".zip"));
    }

    /// <summary>
    /// The full successful path: size request, download, digest check, unpacking, new record,
    /// clean-up. The transfer is stopped midway to read the progress display.
    /// </summary>
    [Fact]
    public void Patch_DownloadsVerifiesUnpacksAndRecords()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        // Random bytes hardly compress, so the archive stays near 20,000 bytes and is well past
        // the 4,096 at which the transfer is held. The fixed seed makes every run alike.
        var big = new byte[20_000];
        new Random(3).NextBytes(big);
        var archive = f.ServePatch("1.0.1.0", new Dictionary<string, byte[]>
        {
            ["ui/main.ab"] = Encoding.UTF8.GetBytes("main v4"),
            ["ui/new.ab"] = big,
            [f.Platform] = Encoding.UTF8.GetBytes("manifest v4"),
        });
        // The transfer is held after its first 4 KB, so the screen can be read half-way.
        var hold = f.Server.AddFault(new HotUpdateFault(".zip") { Method = "GET", PauseAfter = 4096 });
        f.WriteTexts("<texts><text key=\"To_update\" value=\"{0}KB/s {1}MB/{2}MB\"/></texts>");
        f.StartUpdater();

        // The first 4 KB can arrive in several reads on a loaded machine: wait until all of them are counted.
        float held = 4096f / archive.Length;
        Assert.True(f.StepUntil(() => f.Fill >= held - 1e-4f && f.State == StateEnum.ResourceVersionState), "the download never reached the held point; fill " + f.Fill + ", error " + VersionUpdateUtil.Error);
        Assert.Equal(held, f.Fill, 4);
        string total = ResourceVersionState.ByteToMb(archive.Length).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // 4,096 bytes are about 0.004 MB, yet the text must read 0.01MB, so small progress is not
        // rounded down to zero. The speed depends on the machine and is matched by form alone.
        Assert.Matches(new Regex(@"^[0-9.]+KB/s 0\.01MB/" + Regex.Escape(total) + "MB$"), f.Status);
        var requests = f.RequestsTo(".zip").ToList();
        Assert.Equal(new[] { "HEAD", "GET" }, requests.Select(r => r.Method));
        // A fresh download also sends a range, starting at 0, so new and resumed transfers differ
        // in the offset alone.
        Assert.Equal("bytes=0-", requests[1].Range);
        // Confirms that the values above were read in mid-transfer. Resume has to follow, or the
        // download would never finish.
        Assert.True(hold.Holding);
        hold.Resume();
        f.StepTo(StateEnum.AllSuccessState);

        Assert.Equal("To_load", f.Status);
        Assert.Equal(1f, f.Fill);
        Assert.Equal("main v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(f.PersistentBundles, "ui", "new.ab")));
        Assert.Equal("manifest v4", File.ReadAllText(Path.Combine(f.PersistentBundles, f.Platform)));
        Assert.Single(f.RequestsTo("Version.txt"));
        // Rebuilds the version text ServePatch put on the server. Take(6) drops whatever follows
        // the sixth line, such as the empty piece after a final newline, which ReadAllLines does
        // not return.
        var served = HotUpdateServer.VersionText(UpdateFixture.App, "http://127.0.0.1:" + f.Server.Port + "/app/", "1.0.1.0", f.Server.BaseUrl,
            "http://127.0.0.1:" + f.Server.Port + "/login/", "http://127.0.0.1:" + f.Server.Port + "/bbs/");
        Assert.Equal(served.Split('\n').Take(6), File.ReadAllLines(f.PersistentVersionFile));
        // Neither the archive nor the staging folder may outlive a successful patch.
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "UpdateStaging")));
        Assert.Empty(f.Analytics.Posts);
        Assert.True(f.Entry!.ActiveSelf);
    }

    /// <summary>
    /// The connection breaks at a known byte. The part already received has to stay on disk, and
    /// the retry asks for the rest alone.
    /// </summary>
    [Fact]
    public void CutTransfer_FailsThenTheRetryResumesFromWhereItStopped()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        var random = new Random(7);
        var big = new byte[200_000];
        random.NextBytes(big);
        var archive = f.ServePatch("1.0.1.0", new Dictionary<string, byte[]> { ["data/big.ab"] = big });
        // Multiplying first keeps the whole-number division exact enough: 200,150 bytes give
        // 80,060. The cut falls inside the random data, which does not compress away.
        long cut = archive.Length * 4 / 10;
        f.Server.AddFault(new HotUpdateFault(".zip") { Method = "GET", TruncateAfter = cut, Times = 1 });
        f.Host.ExpectError("Request Finished with Error! ");
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("Download_Error_Content", VersionUpdateUtil.ErrorTips);
        Assert.StartsWith("Download Fail ：", VersionUpdateUtil.Error);
        Assert.Equal("Download_Error_Content", f.NoticeText);
        Assert.Equal("Btn_Retry", f.ConfirmLabel);
        // Every received byte must have reached the file, no more and no fewer, because its length
        // becomes the offset of the next request.
        Assert.Equal(cut, new FileInfo(f.ArchiveFile("1.0.1.0")).Length);

        f.Confirm();
        f.StepTo(StateEnum.AllSuccessState);
        var gets = f.RequestsTo(".zip").ToList();
        // The retry asks for the size again before it resumes, so each attempt is a HEAD followed
        // by a GET.
        Assert.Equal(new[] { "HEAD", "GET", "HEAD", "GET" }, gets.Select(r => r.Method));
        Assert.Equal("bytes=" + cut + "-", gets[3].Range);
        Assert.StartsWith("1|ResourceVersionErrorState:Download Fail ：", Assert.Single(f.ErrorPosts(1)));
        // Comparing all 200,000 bytes shows that the two parts were joined at the right place; an
        // overlap or gap would alter them.
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(f.PersistentBundles, "data", "big.ab")));
    }

    /// <summary>
    /// A null case means the list names another archive only; the other case lists a wrong digest.
    /// Both must stop before unpacking and leave content and record as they were.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void MissingOrWrongDigest_NeverUnpacks_DeletesTheArchive_RetryStartsOver(string? listed)
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        var archive = f.ServePatch("1.0.1.0", Patch(("ui/main.ab", "main v4")), digest: listed ?? "x");
        if (listed == null) f.Server.SetText(f.Server.DigestListPath(UpdateFixture.App, "1.0.1.0"), "1.0.0.1_1.0.1.0.zip:abc\n");
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("TestingFileError_Content", VersionUpdateUtil.ErrorTips);
        // Shows the computed digest, then the listed one. With null the concatenation adds
        // nothing, so the message ends in "&&&".
        Assert.Equal("DlcMd5 != LocalMd5 :" + HotUpdateServer.Md5Hex(archive) + "&&&" + listed, VersionUpdateUtil.Error);
        // The notice comes over the status line of the step that failed.
        Assert.Equal("Check_The_File", f.Status);
        Assert.Equal("TestingFileError_Content", f.NoticeText);
        Assert.Equal("Btn_Retry", f.ConfirmLabel);
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
        Assert.Equal("main v3", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.Equal(UpdateFixture.Local, File.ReadAllLines(f.PersistentVersionFile)[2]);

        f.Confirm();
        // Four archive requests mean two full attempts of HEAD and GET. The count is needed
        // because the state alone could still be that of the first failure.
        Assert.True(f.StepUntil(() => f.RequestsTo(".zip").Count() == 4 && f.State == StateEnum.ResourceVersionErrorState));
        // The offset is 0 because the rejected archive was deleted; resuming at its end would only
        // have kept the bad bytes.
        Assert.Equal("bytes=0-", f.RequestsTo(".zip").Last().Range);
    }

    /// <summary>
    /// The digest check passes, as the digest belongs to these very bytes, so the failure has to
    /// come from the unpacking step. The status line shows how far the run got.
    /// </summary>
    [Fact]
    public void CorruptArchiveWithMatchingDigest_FailsUnpackingAndKeepsTheOldContent()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetVersion(UpdateFixture.App, UpdateFixture.App, "1.0.1.0");
        var junk = Encoding.UTF8.GetBytes("this is not a zip archive at all");
        f.Server.AddPatch(UpdateFixture.App, UpdateFixture.Local, "1.0.1.0", junk);
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("decompression_Error", VersionUpdateUtil.ErrorTips);
        Assert.StartsWith("decompression error :-", VersionUpdateUtil.Error);
        Assert.Equal("Ready_To_update", f.Status);
        Assert.Equal("decompression_Error", f.NoticeText);
        Assert.Equal(UpdateFixture.Local, File.ReadAllLines(f.PersistentVersionFile)[2]);
        Assert.Equal("main v3", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
    }

    [Fact]
    public void ArchiveFailingHalfWay_LeavesTheBundleFolderUntouched()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.Server.SetVersion(UpdateFixture.App, UpdateFixture.App, "1.0.1.0");
        var archive = HotUpdateServer.MakeArchive(Patch(("ui/main.ab", "main v4"), ("z.ab", new string('z', 4000))));
        // Damage the second entry's compressed bytes: the first entry unpacks, the second fails.
        int at = archive.AsSpan().LastIndexOf("z.ab"u8);
        int local = archive.AsSpan(0, at).LastIndexOf("z.ab"u8);
        // Skips the four letters of the name and two bytes of data, then alters ten bytes. XOR
        // with a nonzero value changes each of them, while the names and the directory stay
        // readable.
        for (int i = local + 4 + 2; i < local + 4 + 12; i++) archive[i] ^= 0x5A;
        f.Server.AddPatch(UpdateFixture.App, UpdateFixture.Local, "1.0.1.0", archive);
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("decompression_Error", VersionUpdateUtil.ErrorTips);
        Assert.StartsWith("decompression error :-4 (the entry 'z.ab' is damaged: ", VersionUpdateUtil.Error, StringComparison.Ordinal);
        // A damaged archive would fail the same way again: the retry downloads it anew.
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
        // The first entry unpacked without error, yet its old version is still installed: files
        // must not enter the bundle folder until the whole archive has been unpacked.
        Assert.Equal("main v3", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.False(File.Exists(Path.Combine(f.PersistentBundles, "z.ab")));
        Assert.Equal(UpdateFixture.Local, File.ReadAllLines(f.PersistentVersionFile)[2]);
    }

    [Fact]
    public void AFolderWhereThePatchWritesTheVersionFile_IsSetAside_AndThePatchIsRecorded()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        // The record is read from the persistent root; where the new one goes stands a folder.
        File.Move(f.PersistentVersionFile, Path.Combine(f.Persistent, "Version.txt"));
        Directory.CreateDirectory(f.PersistentVersionFile);
        f.Host.ExpectError("a folder stood at " + f.PersistentVersionFile + " where a file belongs; it was set aside as");
        f.ServePatch("1.0.1.0", Patch(("ui/main.ab", "main v4")));
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);

        Assert.Equal("main v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.Contains("1.0.1.0", File.ReadAllText(f.PersistentVersionFile), StringComparison.Ordinal);
        // The folder is renamed, not deleted, so whatever it held remains beside the new file.
        // Exactly one such folder may appear.
        Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(f.PersistentVersionFile)!, "Version.txt.blocked-*"));
    }

    /// <summary>
    /// Without a size there is nothing to resume or measure against, so a failed HEAD must end the
    /// attempt before any GET. A plain 404 adds no reason after the colon.
    /// </summary>
    [Fact]
    public void SizeRequestNotFound_IsADownloadFailureWithoutReason()
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.ServePatch("1.0.1.0", Patch(("a.ab", "a")));
        f.Server.AddFault(new HotUpdateFault(".zip") { Method = "HEAD", Status = 404 });
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("Download_Error_Content", VersionUpdateUtil.ErrorTips);
        Assert.Equal("Download Fail ：", VersionUpdateUtil.Error);
        Assert.DoesNotContain(f.Server.Requests, r => r.Method == "GET" && r.Path.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void SilentSizeRequest_TimesOutIntoADownloadFailure()
    {
        using var f = new UpdateFixture();
        // This limit covers the size request too: 0.3 seconds pass long before the 5-second
        // answer, and the outcome is the same as for a 404.
        UpdateSettings.TransferStallSeconds = 0.3f;
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.ServePatch("1.0.1.0", Patch(("a.ab", "a")));
        f.Server.AddFault(new HotUpdateFault(".zip") { Method = "HEAD", Delay = TimeSpan.FromSeconds(5) });
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("Download_Error_Content", VersionUpdateUtil.ErrorTips);
        Assert.Equal("Download Fail ：", VersionUpdateUtil.Error);
    }

    /// <summary>
    /// On carrier data a large download needs consent. The limit lies between the two sizes:
    /// 85,000,000 bytes raise the question and 84,000,000 do not.
    /// </summary>
    [Theory]
    [InlineData(85_000_000, true)]
    [InlineData(84_000_000, false)]
    public void LargeDownloadOnCarrierData_AsksFirst(long announced, bool asks)
    {
        using var f = new UpdateFixture();
        f.Host.Platform.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.ServePatch("1.0.1.0", Patch(("a.ab", "a")));
        // The HEAD answer merely claims this size; the real archive is tiny, so the decision has
        // to rest on the announced length.
        f.Server.AddFault(new HotUpdateFault(".zip") { Method = "HEAD", ContentLengthText = announced.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        // Only the size matters here; the download itself is refused so the test stays small.
        f.Server.AddFault(new HotUpdateFault(".zip") { Method = "GET", Status = 500 });
        // Ten bytes of an earlier download. After a refusal they must still be there, and when no
        // question is asked the transfer has to continue at byte 10.
        File.WriteAllBytes(f.ArchiveFile("1.0.1.0"), new byte[10]);
        f.StartUpdater();
        if (asks)
        {
            f.StepToNotice();
            Assert.Equal("Traffic_Update_Tips", f.NoticeText);
            f.Cancel();
            Assert.Equal(StateEnum.AllSuccessState, f.State);
            Assert.Equal(10, new FileInfo(f.ArchiveFile("1.0.1.0")).Length);
        }
        else
        {
            f.StepTo(StateEnum.ResourceVersionErrorState);
            Assert.NotEqual("Traffic_Update_Tips", f.NoticeText);
            Assert.Contains(f.Server.Requests, r => r.Method == "GET" && r.Range == "bytes=10-");
        }
    }

    /// <summary>
    /// A server that ignores the range sends the whole archive again. Appending it to the local
    /// half would corrupt the file, so the answer must be refused by its announced length.
    /// </summary>
    [Fact]
    public void RangeIgnoredOnResume_IsRefusedWithoutGrowingTheFile_RetryStartsOverAndSucceeds()
    {
        using var f = new UpdateFixture();
        f.Host.ExpectError("Request Finished with Error! the server announces");
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        var archive = f.ServePatch("1.0.1.0", Patch(("ui/main.ab", "main v4")));
        File.WriteAllBytes(f.ArchiveFile("1.0.1.0"), archive.AsSpan(0, archive.Length / 2).ToArray());
        // Once only, and for GET alone: the size request stays correct, and the retry is answered
        // properly.
        f.Server.AddFault(new HotUpdateFault(".zip") { Method = "GET", IgnoreRange = true, Times = 1 });
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);
        // The whole file again would make the local one longer than the archive: nothing of it is
        // written, and the half that cannot be resumed against such a server goes.
        Assert.Equal("Download_Error_Content", VersionUpdateUtil.ErrorTips);
        // The limit is what is still missing. The subtraction handles odd lengths: of 151 bytes
        // the local half has 75, so 76 are left, not 75.
        Assert.Contains("the server announces " + archive.Length + " bytes, more than the limit of " + (archive.Length - archive.Length / 2), VersionUpdateUtil.Error);
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));

        f.Confirm();
        f.StepTo(StateEnum.AllSuccessState);
        Assert.Equal("bytes=0-", f.RequestsTo(".zip").Last().Range);
        Assert.Equal("main v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
    }

    /// <summary>
    /// Four ways out of the folder: a leading "..", a ".." that climbs past an inner folder, an
    /// absolute path, and a backslash. The last must be refused also on systems where a backslash
    /// is an ordinary character in a name.
    /// </summary>
    [Theory]
    [InlineData("../evil.ab")]
    [InlineData("ui/../../evil.ab")]
    [InlineData("/tmp/evil.ab")]
    [InlineData("..\\evil.ab")]
    public void ArchiveEntryLeavingTheBundleFolder_IsRefusedWhole(string unsafeName)
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        // The harmless entry comes along so the test can show that the archive is refused as a
        // whole and not just stripped of the bad name.
        f.ServePatch("1.0.1.0", Patch(("ui/main.ab", "main v4"), (unsafeName, "evil")));
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("decompression_Error", VersionUpdateUtil.ErrorTips);
        Assert.Equal("decompression error :-2 (the entry '" + unsafeName + "' is no path inside the bundle folder)", VersionUpdateUtil.Error);
        Assert.False(File.Exists(f.ArchiveFile("1.0.1.0")));
        Assert.Equal("decompression_Error", f.NoticeText);
        Assert.Equal("Btn_Retry", f.ConfirmLabel);
        // Searches the fixture's whole folder tree, which covers the staging area and the parents
        // of the bundle folder as well.
        Assert.Empty(Directory.GetFiles(f.Root, "evil.ab", SearchOption.AllDirectories));
        // Some other file of that name may exist in the system's folder, so this fails only when
        // the content is the one from the archive.
        Assert.False(File.Exists("/tmp/evil.ab") && File.ReadAllText("/tmp/evil.ab") == "evil");
        // Nothing of the refused archive reached the bundle folder, and the record is the old one.
        Assert.Equal("main v3", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        Assert.Equal(UpdateFixture.Local, File.ReadAllLines(f.PersistentVersionFile)[2]);

        f.Cancel();
        Assert.True(f.Entry!.ActiveSelf);
    }

    /// <summary>
    /// The local file already has the announced length, so a GET would have nothing to fetch. The
    /// digest is still checked, because a matching length says nothing about the content.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ArchiveAlreadyComplete_NoDownload_FullAtOnce_DigestCheckedAtOnce(bool digestMatches)
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        var archive = f.ServePatch("1.0.1.0", Patch(("ui/main.ab", "main v4")), digest: digestMatches ? null : "0123456789abcdef0123456789abcdef");
        Directory.CreateDirectory(Path.GetDirectoryName(f.ArchiveFile("1.0.1.0"))!);
        File.WriteAllBytes(f.ArchiveFile("1.0.1.0"), archive);
        f.StartUpdater();

        if (digestMatches)
        {
            f.StepTo(StateEnum.AllSuccessState);
            Assert.Equal("main v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        }
        else
        {
            // The download step filled the bar at once; the digest check then failed on the same answer.
            f.StepTo(StateEnum.ResourceVersionErrorState);
            // The bar was filled without a transfer, and the failure that followed left it full.
            Assert.Equal(1f, f.Fill);
            Assert.Equal("Check_The_File", f.Status);
            Assert.Equal("TestingFileError_Content", VersionUpdateUtil.ErrorTips);
        }
        // Holds for both cases: the size request is the sole archive request, even when the digest
        // is wrong.
        Assert.Equal(new[] { "HEAD" }, f.RequestsTo(".zip").Select(r => r.Method));
    }

    [Fact]
    public void TheHostsUpdateServerIsAskedInsteadOfTheInstalledRecords()
    {
        using var f = new UpdateFixture();
        // The installed record names a server that is not there.
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local, sourceUrl: "http://127.0.0.1:1/nowhere/");
        // Given without its closing slash, so the updater has to supply the separator itself when
        // it builds the request paths below.
        UpdateSettings.SourceUrlOverride = f.Server.BaseUrl.TrimEnd('/');
        f.ServePatch("1.0.1.0", Patch(("ui/main.ab", "main v4")));
        f.StartUpdater();
        f.StepTo(StateEnum.AllSuccessState);

        // The complete traffic: version file, digest list, archive size, archive. Had the recorded
        // address been used, none of the first requests would have arrived here.
        Assert.Equal(new[] { "GET", "GET", "HEAD", "GET" }, f.Server.Requests.Select(r => r.Method));
        Assert.EndsWith("/Version/" + f.Platform + "/1.2.0/Version.txt", f.Server.Requests[0].Path);
        Assert.Equal("main v4", File.ReadAllText(Path.Combine(f.PersistentBundles, "ui", "main.ab")));
        // From the server's record on, its own addresses are used, and they become the installed ones.
        Assert.Equal(f.Server.BaseUrl, File.ReadAllLines(f.PersistentVersionFile)[3]);
    }

    /// <summary>
    /// One case leaves the length header out, the other sends a word in place of a number. Neither
    /// gives a size to download against, so the updater must fail and not wait for a total that
    /// never comes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("lots")]
    public void SizeAnswerWithoutUsableLength_FailsInsteadOfHanging(string? lengthText)
    {
        using var f = new UpdateFixture();
        f.WriteInstalled(UpdateFixture.App, UpdateFixture.Local);
        f.ServePatch("1.0.1.0", Patch(("a.ab", "a")));
        f.Server.AddFault(new HotUpdateFault(".zip") { Method = "HEAD", OmitContentLength = lengthText == null, ContentLengthText = lengthText });
        f.StartUpdater();
        f.StepTo(StateEnum.ResourceVersionErrorState);

        Assert.Equal("Download_Error_Content", VersionUpdateUtil.ErrorTips);
        Assert.StartsWith("Download Fail ：", VersionUpdateUtil.Error);
    }
}
