/*
 * Boots the client from its Startup component and checks that the platform services are connected
 * once the game is entered. The configuration, bridge object and clock are prepared before the
 * component is added, so that startup finds them. The test then looks at the manager order, the
 * SDK bridge and the crash reporter, and finally restarts the fixture to see the log file written
 * on quit.
 */
using System.Globalization;
using Client.Tests.Core;
using Common;
using Engine;

namespace Client.Tests.Platform;

public sealed class LauncherHookupTests
{
    [Fact]
    public void Game_entry_hooks_up_the_platform_services_and_quit_saves_the_log()
    {
        using var fx = new ClientFixture();
        fx.WriteBuiltin("app_init", "crashReportAppId = dev-app\nsdkBridgeClass = com.example.game.SdkBridge\n");
        var bridge = new RecordingJavaBridge();
        // The name must equal the sdkBridgeClass value in app_init, which is how startup finds
        // this object.
        fx.Platform.AddHostObject("com.example.game.SdkBridge", bridge);
        fx.Platform.UtcOffset = TimeSpan.Zero;
        fx.Platform.ClockUtc = new DateTime(2031, 3, 4, 23, 59, 0, DateTimeKind.Utc);
        var entry = new SceneObject("Entry");
        var launcher = entry.AddComponent<Startup>();
        Assert.True(fx.Host.StepUntil(() => launcher.Phase == AppLauncher.StartupPhase.GameEntered, 300));

        var order = Manager.GetMgrContainer()!.Initialised.Select(i => i.mgr.GetType().Name).ToList();
        int jobs = order.IndexOf(nameof(JobsManager));
        // IndexOf gives -1 for an absent name, so this check also fails when JobsManager was not
        // initialised.
        Assert.True(jobs > order.IndexOf("ProfileManager"));
        Assert.Equal(jobs + 1, order.IndexOf(nameof(SceneLoadManager)));
        Assert.True(order.IndexOf("FightGame") > jobs + 1);
        Assert.NotNull(entry.GetComponent<FPS>());
        Assert.True(VelSDK.IsInitialised);
        Assert.NotNull(SceneObject.Find(VelSDK.CallbackObjectName));
        Assert.Equal("dev-app", CrashReporter.AppId);
        // The host application's bridge object is the one the launcher-booted client calls.
        Assert.Same(bridge, VelSDK.Instance.pellitCallImpl);
        VelSDK.Instance.showLogin();
        Assert.Contains(bridge.Calls, c => c.Method == "showLogin");

        // The log file is named after the device's day, read from the machine's clock.
        Assert.Equal("04-03-2031", Engine.Platform.Current.Now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture));
        fx.Restart(); // quitting runs the launcher's quit hook
        Assert.True(File.Exists(Path.Combine(fx.DataPath, "Log", "04-03-2031.txt")));
    }
}
