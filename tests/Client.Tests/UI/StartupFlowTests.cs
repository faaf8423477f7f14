using System.Collections;
using Common;
using Engine;
using Engine.Scripting;
using Engine.UI;
using TestSupport;

namespace Client.Tests.UI;

/// <summary>The client booted by its launcher from the built content: start-up screen, loading window, lobby.</summary>
[Collection("Engine")]
public sealed class StartupFlowTests
{
    private static Startup Boot(ClientTestHost client, string? language)
    {
        if (language != null) Preferences.SetString(LocalizationManager.Pref_Localization_Language, language);
        return client.Boot(untilEntered: false);
    }

    private static T At<T>(Window w, string path) where T : Component =>
        w.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private static string TextAt(Window w, string path) => At<Text>(w, path).Value;

    private static bool Visible(Window? w) => w is { gameObject: { } view } && w.IsShowed() && view.ActiveInHierarchy;

    /// <summary>
    /// What is on screen after a frame: no label of a shown window shows a localisation key (its
    /// own or any key of the loaded language files).
    /// </summary>
    private static void AssertNoKeyOnScreen(int frame)
    {
        var ui = Manager.Get<UIManager>();
        if (ui == null) return;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var loc = Manager.Get<LocalizationManager>();
        if (loc != null)
        {
            foreach (var file in loc.config.dicContent.Values) keys.UnionWith(file.Keys);
        }
        foreach (var w in ui.GetExistWindows())
        {
            if (!Visible(w)) continue;
            foreach (var label in w.gameObject!.GetComponentsInChildren<Text>(false))
            {
                var own = label.SceneObject.GetComponent<UILocalize>()?.Key;
                Assert.False(label.Value == own || keys.Contains(label.Value), $"frame {frame}: {w.GetName()}/{label.SceneObject.Name} shows the key \"{label.Value}\"");
            }
        }
    }

    /// <summary>The loading window shows the last progress its chain reported, or is not on screen.</summary>
    private static void AssertLoadingShows(LoadingTask? chain, int frame)
    {
        var loading = Manager.Get<UIManager>()?.GetWindow(LoadingTask.LoadingWindowName);
        if (!Visible(loading)) return;
        Assert.True(chain != null, $"frame {frame}: the loading window is shown while no loading chain runs");
        Assert.Equal(chain!.Progress, At<Slider>(loading!, "Bar").Value);
        Assert.Equal($"{Math.Round(chain.Progress * 100, MidpointRounding.AwayFromZero)}%", TextAt(loading!, "Percent"));
    }

    [Theory]
    [InlineData(null, "开始游戏", "正在加载", "正在准备游戏资源……", "加载完成")]
    [InlineData("English", "Start", "Loading", "Preparing the game content...", "Loading complete")]
    public void TheLoadingWindowShowsWhatItsChainReportsAndNoFrameShowsALocalisationKey(string? language, string start, string title, string tips, string done)
    {
        using var client = new ClientTestHost();
        var launcher = Boot(client, language);

        // Start-up, frame by frame: nothing loads once the game is entered, so the loading window
        // (created at entry) stays hidden, and the start screen comes up localised.
        int frame = 0;
        Window? screen = null;
        while (!Visible(screen))
        {
            Assert.True(++frame < 600, "the start screen did not come up (phase " + launcher.Phase + ")");
            client.Step();
            AssertNoKeyOnScreen(frame);
            AssertLoadingShows(null, frame);
            screen = Manager.Get<UIManager>()?.GetWindow("StartupWindow");
        }
        Assert.Equal(start, TextAt(screen!, "BtnStart/Label"));
        var ui = Manager.Get<UIManager>()!;
        var loading = ui.GetWindow(LoadingTask.LoadingWindowName)!;
        Assert.False(loading.IsShowed());

        // A loading chain of real loads in the running client: the loading window is on screen
        // at every frame of it and shows what the chain has reported so far.
        var assets = Manager.Get<AssetsManager>()!;
        string[] templates = ["Prefab/UI/Common/TipsWindow", "Prefab/UI/Common/MessageBox", "Prefab/UI/Common/WaitingWnd"];
        var chain = new LoadingTask();
        foreach (var path in templates) chain.AddTask(LoadTemplate(assets, path), null);
        chain.AddTask(() => Assert.NotNull(assets.Load("Profile/Window")), null);
        bool finished = false;
        chain.Run(() => finished = true);
        Assert.True(Visible(loading));
        Assert.Equal((title, tips), (TextAt(loading, "Title"), TextAt(loading, "Tips")));
        var shown = new List<float>();
        while (!finished)
        {
            Assert.True(++frame < 1000, "the loading chain did not end");
            client.Step();
            Assert.True(Visible(loading), $"frame {frame}: the loading window is not on screen while its chain runs");
            AssertNoKeyOnScreen(frame);
            AssertLoadingShows(chain, frame);
            if (shown.Count == 0 || shown[^1] != chain.Progress) shown.Add(chain.Progress);
        }
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, shown);
        Assert.Equal(("100%", done), (TextAt(loading, "Percent"), TextAt(loading, "Tips")));

        // The start button signs in (here at the dev servers) and leads to the lobby; the loading
        // window outlives the stage switch.
        using var servers = new DevServerFixture();
        Korvane.GlobalConst.url = DevServer.DevServerHost.LoopbackAddress;
        Korvane.GlobalConst.port = servers.Host.LoginPort;
        loading.Hide(false);
        At<Button>(screen!, "BtnStart").OnClick.Invoke();
        Wait.Until(() => Visible(ui.GetWindow("LobbyWindow")), "the lobby", () => client.Step());
        Assert.Equal("MainStage", Manager.Get<StageManager>()!.GetCurrentStageName());
        Assert.True(screen!.deleting);
        Assert.Null(ui.GetWindow("StartupWindow"));
        Assert.Same(loading, ui.GetWindow(LoadingTask.LoadingWindowName));
        AssertNoKeyOnScreen(frame);
    }

    // A chain step that loads a view template asynchronously and ends when it has arrived.
    private static IEnumerator LoadTemplate(AssetsManager assets, string path)
    {
        bool arrived = false;
        EngineObject? loaded = null;
        assets.LoadAsync(o =>
        {
            loaded = o;
            arrived = true;
        }, path, null);
        while (!arrived) yield return null;
        Assert.NotNull(loaded);
    }

    [Fact]
    public void TheStorageMessageShowsTheLocalisedTextInAMessageBox()
    {
        using var client = new ClientTestHost();
        var launcher = client.Boot();
        launcher.StorageErrorHandler();
        var box = Manager.Get<UIManager>()!.GetWindow("MessageBox")!;
        Assert.True(box.IsShowed());
        Assert.Equal("存储空间不足。", TextAt(box, "Panel/Content"));
        Assert.Equal("提示", TextAt(box, "Panel/Title"));
    }

    [Fact]
    public void AfterGameEntryTheBackKeyAsksTheScriptsToConfirmQuittingWithTheLocalisedText()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var lua = Manager.Get<LuaManager>()!;
        var define = Assert.IsType<ScriptFunction>(lua.CallLuaFunction("load", "YesOrNoPopup = { ShowQuit = function(text) asked = text end }")?[0]);
        define.Call(null);
        define.Release();

        Input.TapKey(Key.Escape);
        client.Step();
        var read = Assert.IsType<ScriptFunction>(lua.CallLuaFunction("load", "return asked")?[0]);
        Assert.Equal("确定要退出游戏吗？", read.Call(null)?[0]);
        read.Release();
    }
}
