using System.Numerics;
using Common;
using DevServer.Analytics;
using DevServer.HotUpdate;
using Engine;
using Engine.UI;
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.Update;

/// <summary>
/// A headless run of the update on the test kit against a local update server and a local
/// analytics endpoint: fresh packaged, persistent and built-in folders, the packaged content of
/// application 1.2.0 at content version 1.0.0.3 naming the server, and the start scene's update
/// screen. The transfers run on other threads; waits step the manual clock until a condition
/// holds, within a frame budget, and note each state and status line the frames end on.
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    public const string App = "1.2.0";
    public const string Local = "1.0.0.3";
    private const string AnalyticsKey = "update-tests-signing-key-0123456789";

    /// <summary>
    /// Frames a wait may take. Only a fault reaches it. The frames of this small scene take a few
    /// microseconds while a transfer runs on the network threads, so the budget is sized for a
    /// loopback transfer (or a deliberate sub-second time-out) on a loaded machine, not for the
    /// frames a healthy run needs.
    /// </summary>
    public const int FrameBudget = 5_000_000;

    private readonly string _savedVersion;
    private bool _disposed;

    public UpdateFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "update-tests-" + Guid.NewGuid().ToString("N"));
        Packaged = Dir("packaged");
        Builtin = Dir("builtin");
        Host = new ClientTestHost(builtinFolder: Builtin, dataFolder: Path.Combine(Root, "persistent"));
        Persistent = Host.DataPath;
        Application.PackagedContentPath = Packaged;
        _savedVersion = Application.Version;
        Application.Version = App;

        // The error states post to the analytics endpoint the settings name.
        Analytics = new AnalyticsEndpoint(AnalyticsKey);
        var settings = Host.Add<GameSettings>();
        settings.Set(DataPostManager.HostSetting, "127.0.0.1");
        settings.Set(DataPostManager.SchemeSetting, "http");
        settings.Set(DataPostManager.PortSetting, Analytics.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set(DataPostManager.AppIdSetting, "7");
        settings.Set(DataPostManager.AppKeySetting, AnalyticsKey);
        Assert.True(Host.InitServices());

        Platform = VersionUpdateUtil.GetPlatformName()!;
        Server = new HotUpdateServer(Platform).Start();
        WritePackaged(App, Local, new Dictionary<string, string> { ["Platform"] = "manifest", ["ui/main.ab"] = "main v3" });
        Server.SetVersion(App, App, Local);
    }

    public string Root { get; }
    public string Packaged { get; }
    public string Persistent { get; }
    public string Builtin { get; }

    /// <summary>The version and bundle folders' platform name.</summary>
    public string Platform { get; }

    public ClientTestHost Host { get; }
    public HotUpdateServer Server { get; }
    public AnalyticsEndpoint Analytics { get; }
    public ResUpdateManager? Manager { get; private set; }
    public SceneObject? Entry { get; private set; }

    /// <summary>The states the machine was in at the end of the frames stepped so far (a state entered and left within one frame is not seen).</summary>
    public List<StateEnum> States { get; } = new();

    /// <summary>The status lines the screen showed at the end of the frames stepped so far.</summary>
    public List<string> Statuses { get; } = new();

    public StateEnum State => StateManagerSingle.Instance.CurrentKey;

    // ---- the screen, read from its objects ----

    public VersionUpdateView View => Manager!.versionUpdateWindow!.versionUpdateView!;
    public string Status => View.descript!.Value;
    public float Fill => View.percent!.FillAmount;
    public bool NoticeShown => View.PopUp is { ActiveInHierarchy: true };
    public string NoticeText => View.PopContent!.Value;
    public string ConfirmLabel => View.Yes_Text!.Value;
    public bool ConfirmShown => View.Yes is { ActiveInHierarchy: true };
    public bool CancelShown => View.No is { ActiveInHierarchy: true };

    // ---- folders ----

    public string PersistentBundles => Path.Combine(Persistent, "AssetBundles", Platform);
    public string PersistentVersionFile => Path.Combine(Persistent, "Version", Platform, "Version.txt");
    public string ArchiveFile(string to) => Path.Combine(Persistent, "Version", Platform, App + "_" + Local + "_" + to + ".zip");

    /// <summary>
    /// Writes the packaged version file and bundle folder; a file named "Platform" is named after the
    /// platform. The file list gives each file's real size and digest with <paramref name="realDigests"/>,
    /// else made-up ones (which a full copy does not read).
    /// </summary>
    public void WritePackaged(string appVersion, string sourceVersion, IDictionary<string, string> bundles, string? extraListLine = null, bool realDigests = false)
    {
        var version = Path.Combine(Packaged, "Version", Platform, "Version.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(version)!);
        File.WriteAllText(version, HotUpdateServer.VersionText(appVersion, "http://127.0.0.1/app/", sourceVersion, Server.BaseUrl, "http://127.0.0.1/login/", "http://127.0.0.1/bbs/"));
        var folder = Path.Combine(Packaged, "AssetBundles", Platform);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var list = new List<string>();
        foreach (var (rawName, text) in bundles)
        {
            string name = rawName == "Platform" ? Platform : rawName;
            var file = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
            byte[] bytes = File.ReadAllBytes(file);
            list.Add(realDigests ? name + "|" + bytes.Length + "|" + HotUpdateServer.Md5Hex(bytes) : name + "|123|abc");
        }
        if (extraListLine != null) list.Add(extraListLine);
        File.WriteAllLines(Path.Combine(folder, "filelist.txt"), list);
    }

    /// <summary>
    /// Packages the bundles of a built content folder (its file list, with sizes and digests, and a
    /// version file of this application naming the server) and ships the built-in init files the launcher reads.
    /// </summary>
    public void WritePackagedFrom(string builtContent)
    {
        string from = Path.Combine(builtContent, "AssetBundles", Platform);
        var bundles = Directory.GetFiles(from, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(from, file).Replace('\\', '/'))
            .Where(name => name != "filelist.txt")
            .ToList();
        WritePackaged(App, Local, new Dictionary<string, string>());
        string to = Path.Combine(Packaged, "AssetBundles", Platform);
        foreach (var name in bundles)
        {
            string target = Path.Combine(to, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(from, name), target);
        }
        File.WriteAllLines(Path.Combine(to, "filelist.txt"), bundles.Select(name =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(from, name));
            return name + "|" + bytes.Length + "|" + HotUpdateServer.Md5Hex(bytes);
        }));
        foreach (var init in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Builtin"), "*.txt"))
        {
            File.Copy(init, Path.Combine(Builtin, Path.GetFileName(init)), overwrite: true);
        }
    }

    /// <summary>Writes the update screen's text file for the default language.</summary>
    public void WriteTexts(string xml)
    {
        var file = Path.Combine(Builtin, "Language", Korvane.GlobalConst.Language, "VersionUpdate.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, xml);
    }

    /// <summary>Installs a persistent record and bundle folder as a finished copy of an earlier run would leave them.</summary>
    public void WriteInstalled(string appVersion, string sourceVersion, string? sourceUrl = null, IDictionary<string, string>? bundles = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PersistentVersionFile)!);
        File.WriteAllText(PersistentVersionFile, HotUpdateServer.VersionText(appVersion, "http://127.0.0.1/app/", sourceVersion, sourceUrl ?? Server.BaseUrl, "l", "b"));
        Directory.CreateDirectory(PersistentBundles);
        foreach (var (name, text) in bundles ?? new Dictionary<string, string> { [Platform] = "manifest", ["ui/main.ab"] = "main v3" })
        {
            var file = Path.Combine(PersistentBundles, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
    }

    /// <summary>Serves a patch from the local content version to <paramref name="to"/> (server record and digest list).</summary>
    public byte[] ServePatch(string to, IDictionary<string, byte[]> entries, string? digest = null)
    {
        Server.SetVersion(App, App, to);
        var archive = HotUpdateServer.MakeArchive(entries);
        Server.AddPatch(App, Local, to, archive, digest);
        return archive;
    }

    /// <summary>
    /// Builds the start scene as the desktop does (the inactive entry object and the updater with
    /// its screen) and steps the frame in which the updater starts.
    /// </summary>
    public void StartUpdater(Action<SceneObject>? fillEntry = null)
    {
        Entry = new SceneObject("Entry");
        Entry.SetActive(false);
        fillEntry?.Invoke(Entry);
        var updater = new SceneObject("VersionUpdate");
        VersionUpdateLayout.Build(updater.Transform);
        Manager = updater.AddComponent<ResUpdateManager>();
        Manager.entry = Entry;
        Step();
    }

    /// <summary>Ends the run and starts the program again on the same folders (the next start).</summary>
    public void Restart()
    {
        Host.Restart();
        Application.PackagedContentPath = Packaged;
        Application.Version = App;
        States.Clear();
        Statuses.Clear();
        Manager = null;
        Entry = null;
    }

    /// <summary>Every file and folder below <paramref name="folder"/> with its bytes (folders as "/"), for comparing a folder before and after.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories)) result[Path.GetRelativePath(folder, dir) + "/"] = string.Empty;
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories)) result[Path.GetRelativePath(folder, file)] = Convert.ToHexString(File.ReadAllBytes(file));
        return result;
    }

    // ---- stepping ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Note();
        }
    }

    /// <summary>Steps until the condition holds; false when the frame budget ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = FrameBudget)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps until the machine is in <paramref name="state"/>.</summary>
    public void StepTo(StateEnum state)
    {
        // A failure the player is shown is written at error level, with its cause.
        if (state is StateEnum.VersionCheckErrorState or StateEnum.ResourceVersionErrorState or StateEnum.StreamToPersisErrorState) Host.ExpectError(state + ": ");
        Assert.True(StepUntil(() => State == state), $"never reached {state}; states {string.Join(" > ", States)}; error '{VersionUpdateUtil.Error}'");
    }

    /// <summary>Steps until a notice is up (the machine waits for the player there).</summary>
    public void StepToNotice() =>
        Assert.True(StepUntil(() => NoticeShown), $"no notice; states {string.Join(" > ", States)}; error '{VersionUpdateUtil.Error}'");

    /// <summary>Steps until <paramref name="count"/> error-log posts have arrived and no post is under way; returns their event ids and texts.</summary>
    public List<string> ErrorPosts(int count)
    {
        Assert.True(StepUntil(() => Analytics.PostCount >= count && DataPostManager.PostsInFlight == 0), "posts: " + Analytics.PostCount);
        return Analytics.Posts.Select(p => Field(p, "event") + "|" + Field(p, "tagname")).ToList();
    }

    private static string Field(AnalyticsPost post, string name) => post.Fields.First(f => f.Key == name).Value;

    /// <summary>Clicks the notice's confirm button with the mouse.</summary>
    public void Confirm() => Click(View.Yes!);

    /// <summary>Clicks the notice's cancel button with the mouse.</summary>
    public void Cancel() => Click(View.No!);

    /// <summary>Presses and releases the mouse over the middle of <paramref name="target"/>; the click lands in the last frame stepped.</summary>
    public void Click(SceneObject target)
    {
        Assert.True(target.ActiveInHierarchy, target.Name + " is not shown");
        var bounds = RectTransform.Of(target).WorldBounds;
        Input.SetMousePosition(new Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f));
        Step();
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    public IEnumerable<HotUpdateRequestRecord> RequestsTo(string suffix) => Server.Requests.Where(r => r.Path.EndsWith(suffix, StringComparison.Ordinal));

    private void Note()
    {
        var state = State;
        if (States.Count == 0 || States[^1] != state) States.Add(state);
        var status = Manager?.versionUpdateWindow?.versionUpdateView?.descript?.Value;
        if (status != null && (Statuses.Count == 0 || Statuses[^1] != status)) Statuses.Add(status);
    }

    private string Dir(string name)
    {
        var d = Path.Combine(Root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            // Posts still under way report their outcome on a later frame; let them land in this run.
            Host.StepUntil(() => DataPostManager.PostsInFlight == 0, FrameBudget);
            Server.Dispose();
            Analytics.Dispose();
            Application.Version = _savedVersion;
            Host.Dispose();
        }
        finally
        {
            EngineTestHost.DeleteFolder(Root);
        }
    }
}
