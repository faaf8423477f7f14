using System.Diagnostics;
using Common;
using DevServer.HotUpdate;
using Engine;
using Korvane;

namespace Client.Tests.Update;

/// <summary>
/// A headless run of the update against a local update server: fresh packaged, persistent and
/// built-in folders, the packaged content of application 1.2.0 at content version 1.0.0.3 naming
/// the server, recording platform hooks, and a pump that steps frames until a condition holds
/// (bounded in wall-clock time, since the transfers run on other threads).
/// </summary>
public sealed class UpdateFixture : IDisposable
{
    public const string App = "1.2.0";
    public const string Local = "1.0.0.3";

    public readonly List<(LogType Type, string Message)> Logs = new();
    public readonly List<string> ErrorPosts = new();
    public readonly List<(int Id, string Text)> SdkEvents = new();
    public readonly List<string> OpenedUrls = new();
    public readonly List<StateEnum> Path = new();
    public int Quits;
    public bool CarrierData;

    public UpdateFixture()
    {
        _savedPackaged = Application.PackagedContentPath;
        _savedPersistent = Application.PersistentDataPath;
        _savedBuiltin = BuiltinResources.Root;
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "update-tests-" + Guid.NewGuid().ToString("N"));
        Packaged = Dir("packaged");
        Persistent = Dir("persistent");
        Builtin = Dir("builtin");
        Host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Persistent,
            PackagedContentPath = Packaged,
            BuiltinPath = Builtin,
            TargetFrameRate = 50,
        });
        Log.Output = TextWriter.Null;
        Log.MessageReceived += (m, _, t) => Logs.Add((t, m));

        StateManagerSingle.Instance.Reset();
        VersionUpdateUtil.Reset();
        UpdatePlatform.Reset();
        AppParams.OpenDlc = true;
        GlobalConst.versionData = default;
        UpdatePlatform.AppVersion = () => App;
        UpdatePlatform.PostErrorLog = (id, text, _, _, _) => ErrorPosts.Add(id + "|" + text);
        UpdatePlatform.PostSdkEvent = (id, text, _, _, _) => SdkEvents.Add((id, text));
        UpdatePlatform.OpenUrl = OpenedUrls.Add;
        UpdatePlatform.Quit = () => Quits++;
        UpdatePlatform.IsCarrierDataNetwork = () => CarrierData;
        StateManagerSingle.Instance.Transited += Path.Add;
        VersionUpdateWindow.ViewFactory = () => new RecordingView();

        Platform = VersionUpdateUtil.GetPlatformName()!;
        Server = new HotUpdateServer(Platform).Start();
        WritePackaged(App, Local, new Dictionary<string, string> { ["Platform"] = "manifest", ["ui/main.ab"] = "main v3" });
        Server.SetVersion(App, App, Local);
    }

    private readonly string _savedPackaged;
    private readonly string _savedPersistent;
    private readonly string _savedBuiltin;

    public string Root { get; }
    public string Packaged { get; }
    public string Persistent { get; }
    public string Builtin { get; }
    public string Platform { get; }
    public HeadlessHost Host { get; }
    public HotUpdateServer Server { get; }
    public ResUpdateManager? Manager { get; private set; }
    public SceneObject? Entry { get; private set; }

    public RecordingView Screen => (RecordingView)Manager!.versionUpdateWindow!.versionUpdateView!;
    public VersionUpdateView View => Screen.Inner;
    public StateEnum State => StateManagerSingle.Instance.CurrentKey;
    public string PersistentBundles => System.IO.Path.Combine(Persistent, "AssetBundles", Platform);
    public string PersistentVersionFile => System.IO.Path.Combine(Persistent, "Version", Platform, "Version.txt");
    public string ArchiveFile(string to) => System.IO.Path.Combine(Persistent, "Version", Platform, App + "_" + Local + "_" + to + ".zip");
    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>Writes the packaged version file and bundle folder; a file named "Platform" is named after the platform.</summary>
    public void WritePackaged(string appVersion, string sourceVersion, IDictionary<string, string> bundles, string? extraListLine = null)
    {
        var version = System.IO.Path.Combine(Packaged, "Version", Platform, "Version.txt");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(version)!);
        File.WriteAllText(version, HotUpdateServer.VersionText(appVersion, "http://127.0.0.1/app/", sourceVersion, Server.BaseUrl, "http://127.0.0.1/login/", "http://127.0.0.1/bbs/"));
        var folder = System.IO.Path.Combine(Packaged, "AssetBundles", Platform);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        var list = new List<string>();
        foreach (var (rawName, text) in bundles)
        {
            string name = rawName == "Platform" ? Platform : rawName;
            var file = System.IO.Path.Combine(folder, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
            list.Add(name + "|123|abc");
        }
        if (extraListLine != null) list.Add(extraListLine);
        File.WriteAllLines(System.IO.Path.Combine(folder, "filelist.txt"), list);
    }

    /// <summary>Writes the update screen's text file for the default language.</summary>
    public void WriteTexts(string xml)
    {
        var file = System.IO.Path.Combine(Builtin, "Language", GlobalConst.Language, "VersionUpdate.xml");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, xml);
    }

    /// <summary>Installs a persistent record and bundle folder as a finished copy of an earlier run would leave them.</summary>
    public void WriteInstalled(string appVersion, string sourceVersion, string? sourceUrl = null, IDictionary<string, string>? bundles = null)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PersistentVersionFile)!);
        File.WriteAllText(PersistentVersionFile, HotUpdateServer.VersionText(appVersion, "http://127.0.0.1/app/", sourceVersion, sourceUrl ?? Server.BaseUrl, "l", "b"));
        Directory.CreateDirectory(PersistentBundles);
        foreach (var (name, text) in bundles ?? new Dictionary<string, string> { [Platform] = "manifest", ["ui/main.ab"] = "main v3" })
        {
            var file = System.IO.Path.Combine(PersistentBundles, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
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

    /// <summary>Builds the start scene: the inactive entry object and the updater; its start runs on the next frame.</summary>
    public void StartUpdater(Action<SceneObject>? fillEntry = null)
    {
        Entry = new SceneObject("Entry");
        Entry.SetActive(false);
        fillEntry?.Invoke(Entry);
        var updater = new SceneObject("VersionUpdate");
        Manager = updater.AddComponent<ResUpdateManager>();
        Manager.entry = Entry;
        Host.Step();
    }

    /// <summary>Steps frames until the condition holds; false after <paramref name="seconds"/> of wall-clock time.</summary>
    public bool Pump(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps until the machine is in <paramref name="state"/> with nothing pending that could move it on.</summary>
    public void PumpTo(StateEnum state, double seconds = 10)
    {
        Assert.True(Pump(() => State == state, seconds), $"never reached {state}; path {string.Join(" > ", Path)}; error '{VersionUpdateUtil.Error}'");
    }

    /// <summary>Steps until a notice is up (the machine waits for the player there).</summary>
    public void PumpToNotice(double seconds = 10) =>
        Assert.True(Pump(() => View.PopUpVisible, seconds), $"no notice; path {string.Join(" > ", Path)}; error '{VersionUpdateUtil.Error}'");

    public void Confirm() => Manager!.versionUpdateWindow!.OnYes(null);

    public void Cancel() => Manager!.versionUpdateWindow!.OnNo(null);

    public IEnumerable<HotUpdateRequestRecord> RequestsTo(string suffix) => Server.Requests.Where(r => r.Path.EndsWith(suffix, StringComparison.Ordinal));

    private string Dir(string name)
    {
        var d = System.IO.Path.Combine(Root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        // The host leaves its folders set; later tests expect the program's own.
        Application.PackagedContentPath = _savedPackaged;
        Application.PersistentDataPath = _savedPersistent;
        BuiltinResources.Root = _savedBuiltin;
        StateManagerSingle.Instance.Reset();
        VersionUpdateUtil.Reset();
        UpdatePlatform.Reset();
        VersionUpdateWindow.ViewFactory = () => new VersionUpdateView();
        AppParams.OpenDlc = true;
        Log.Output = Console.Out;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The headless screen, with every status line it was given kept in order.</summary>
public sealed class RecordingView : IVersionUpdateView
{
    public readonly VersionUpdateView Inner = new();
    public readonly List<string> Descripts = new();
    public readonly List<float> Fills = new();

    public void Init(Engine.Transform root) => Inner.Init(root);

    public void SetDescript(string text)
    {
        if (Descripts.Count == 0 || Descripts[^1] != text) Descripts.Add(text);
        Inner.SetDescript(text);
    }

    public void SetPercent(float fillAmount)
    {
        Fills.Add(fillAmount);
        Inner.SetPercent(fillAmount);
    }

    public void SetPopUpActive(bool active) => Inner.SetPopUpActive(active);
    public void SetPopContent(string text) => Inner.SetPopContent(text);
    public void SetButtonsActive(bool cancel, bool confirm) => Inner.SetButtonsActive(cancel, confirm);
    public void SetYesText(string text) => Inner.SetYesText(text);
    public void SetButtonHandlers(Action onYes, Action onNo) => Inner.SetButtonHandlers(onYes, onNo);
    public void LocaliseStaticTexts(Func<string, string> textOfKey) => Inner.LocaliseStaticTexts(textOfKey);
    public void Clear() => Inner.Clear();
}
