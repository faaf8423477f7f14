using System.Globalization;
using Client.Tests.Core;
using Common;
using Engine;
using Korvane.Manager;

namespace Client.Tests.Platform;

public sealed class LauncherHookupTests : IDisposable
{
    public LauncherHookupTests()
    {
        VelSDK.ResetForTests();
        CrashReporter.ResetForTests();
        LogManager.ResetState();
    }

    public void Dispose()
    {
        VelSDK.ResetForTests();
        CrashReporter.ResetForTests();
        LogManager.ResetState();
    }

    [Fact]
    public void Game_entry_hooks_up_the_platform_services_and_quit_saves_the_log()
    {
        using var fx = new ClientFixture();
        fx.WriteBuiltin("app_init", "crashReportAppId = dev-app\n");
        var entry = new SceneObject("Entry");
        var launcher = entry.AddComponent<Startup>();
        Assert.True(fx.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 300));

        var order = Manager.GetMgrContainer()!.Initialised.Select(i => i.mgr.GetType().Name).ToList();
        int jobs = order.IndexOf(nameof(JobsManager));
        Assert.True(jobs > order.IndexOf("ProfileManager"));
        Assert.Equal(jobs + 1, order.IndexOf(nameof(SceneLoadManager)));
        Assert.True(order.IndexOf("FightGame") > jobs + 1);
        Assert.NotNull(entry.GetComponent<FPS>());
        Assert.True(VelSDK.IsInitialised);
        Assert.NotNull(SceneObject.Find(VelSDK.CallbackObjectName));
        Assert.Equal("dev-app", CrashReporter.AppId);

        fx.Restart(); // quitting runs the launcher's quit hook
        string day = DateTime.Now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);
        Assert.True(File.Exists(Path.Combine(fx.DataPath, "Log", day + ".txt")));
    }
}
