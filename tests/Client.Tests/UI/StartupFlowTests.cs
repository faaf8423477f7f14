using Client.Tests.AssetLayer;
using Common;
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The client from the built sample content: loading window, start-up screen, lobby.</summary>
[Collection("Engine")]
public sealed class StartupFlowTests : IDisposable
{
    private readonly AssetsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Startup Boot(string? language)
    {
        _f.UseSampleContent();
        if (language != null) Preferences.SetString(LocalizationManager.Pref_Localization_Language, language);
        EngineObject.DestroyImmediate(_f.Services);
        AssetServices.Reset();
        return new SceneObject("Entry").AddComponent<Startup>();
    }

    private static string TextAt(Window w, string path) => w.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData(null, "正在加载", "开始游戏")]
    [InlineData("English", "Loading", "Start")]
    public void TheLoadingWindowFillsThenTheStartScreenLeadsToTheLobby(string? language, string loadingTitle, string start)
    {
        var launcher = Boot(language);
        Assert.True(_f.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 300));
        var ui = Manager.Get<UIManager>()!;
        var stages = Manager.Get<StageManager>()!;
        Assert.NotNull(ui.GetWindow("ConectionPopup"));

        var loading = ui.GetWindow("LoadingWindow")!;
        Assert.True(_f.Host.StepUntil(() => loading.IsShowed(), 10));
        Assert.Equal("StartupStage", stages.GetCurrentStageName());
        _f.Step(20);
        var bar = loading.gameObject!.Transform.Find("Bar")!.SceneObject.GetComponent<Slider>()!;
        Assert.InRange(bar.Value, 0.05f, 0.95f);
        Assert.Equal(loadingTitle, TextAt(loading, "Title"));
        Assert.EndsWith("%", TextAt(loading, "Percent"));

        Assert.True(_f.Host.StepUntil(() => ui.GetWindow("StartupWindow")?.IsShowed() == true, 200));
        Assert.Equal(1f, bar.Value);
        Assert.True(_f.Host.StepUntil(() => !loading.IsShowed(), 5));
        var screen = ui.GetWindow("StartupWindow")!;
        _f.Step();
        Assert.Equal(start, TextAt(screen, "BtnStart/Label"));

        screen.gameObject!.Transform.Find("BtnStart")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(_f.Host.StepUntil(() => ui.GetWindow("MainWindow")?.IsShowed() == true, 10));
        Assert.Equal("MainStage", stages.GetCurrentStageName());
        Assert.True(screen.deleting);
        Assert.Null(ui.GetWindow("StartupWindow"));
        Assert.NotNull(ui.GetWindow("LoadingWindow"));
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TheStorageMessageShowsTheLocalisedTextInAMessageBox()
    {
        var launcher = Boot(null);
        Assert.True(_f.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 300));
        launcher.StorageErrorHandler();
        var box = Manager.Get<UIManager>()!.GetWindow("MessageBox")!;
        Assert.True(box.IsShowed());
        Assert.Equal("存储空间不足。", TextAt(box, "Panel/Content"));
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AfterGameEntryTheBackKeyAsksTheScriptsToConfirmQuittingWithTheLocalisedText()
    {
        var launcher = Boot(null);
        Assert.True(_f.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 300));
        var lua = Manager.Get<LuaManager>()!;
        var define = (Engine.Scripting.ScriptFunction)lua.CallLuaFunction("load", """
            Prompts = {}
            YesOrNoPopup = { ShowQuit = function(text) Prompts[#Prompts + 1] = text end }
            function QuitPrompts() return #Prompts, Prompts[1] end
            """)![0]!;
        define.Call(null);
        define.Release();
        Input.TapKey(Key.Escape);
        _f.Step();
        Assert.Equal(new object?[] { 1L, "确定要退出游戏吗？" }, lua.CallLuaFunction("QuitPrompts"));
    }
}
