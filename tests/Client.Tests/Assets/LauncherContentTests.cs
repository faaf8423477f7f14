using Common;
using Engine;

namespace Client.Tests.AssetLayer;

[Collection("Engine")]
public sealed class LauncherContentTests : IDisposable
{
    private readonly AssetsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Startup Boot()
    {
        // The fixture's own services object stays out of the way: the launcher finds its own container.
        EngineObject.DestroyImmediate(_f.Services);
        AssetServices.Reset();
        return new SceneObject("Entry").AddComponent<Startup>();
    }

    [Fact]
    public void Start_up_reads_the_built_content_and_registers_the_asset_services()
    {
        _f.UseSampleContent();
        var launcher = Boot();
        Assert.True(_f.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 200));
        var assets = Manager.Get<AssetsManager>()!;
        Assert.Equal(1, assets.ParserCount);
        Assert.Contains("LoadingWindow", assets.Load<TextAsset>("Profile/Window")!.Text);
        Assert.NotNull(Manager.Get<IInstantiateManager>());
        Assert.NotNull(Manager.Get<AudioManager>());
        var recycler = Manager.Get<PrefabRecycler>()!;
        Assert.Equal(0, recycler.asyncLoadingCounter);
        Assert.Equal("PrefabBin", recycler.Bin!.Name);
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Start_up_without_a_catalogue_stops_with_an_error_instead_of_entering_the_game()
    {
        var launcher = Boot();
        Assert.True(_f.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.Failed, 200));
        _f.Step(20);
        Assert.Equal(AppLauncher.StartupPhase.Failed, launcher.Phase);
        Assert.True(_f.Logged(LogType.Error, "bundle manifest not exist."));
        Assert.True(_f.Logged(LogType.Error, "Start-up stopped: the content catalogue could not be read."));
        Assert.True(Application.QuitRequested);
    }
}
