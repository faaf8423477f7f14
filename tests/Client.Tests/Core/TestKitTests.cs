/*
 * Exercises the client test host the way other tests use it: booting a run, logging errors,
 * registering a double and stepping frames. Disposing the host throws when an unannounced error
 * line was logged, so each `using` ends its test with that check. Expected lines are announced
 * first through ExpectError.
 */
using Common;
using Engine;
using TestSupport;

namespace Client.Tests.Core;

/// <summary>The shared client host: a launcher-booted run, doubles in the container, and the error-line check.</summary>
[Collection("Engine")]
public sealed class TestKitTests
{
    [Fact]
    public void A_booted_client_enters_the_game_and_a_clean_run_passes_the_error_check()
    {
        using var client = new ClientTestHost();
        var launcher = client.Boot();
        Assert.Equal(AppLauncher.StartupPhase.GameEntered, launcher.Phase);
        Assert.NotNull(Manager.Get<LuaManager>());
        Assert.Empty(client.UnexpectedErrors);
    }

    [Fact]
    public void An_error_line_the_test_did_not_announce_fails_it_and_an_announced_one_does_not()
    {
        // No `using` here, because Dispose itself is the call that must throw.
        var client = new ClientTestHost();
        Log.Error("something broke");
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(client.Dispose);

        // The fragment "broke" covers the whole line "something broke"; the implicit Dispose is
        // the assertion.
        using var announced = new ClientTestHost();
        announced.ExpectError("broke");
        Log.Error("something broke");
    }

    [Fact]
    public void A_double_registered_first_is_the_service_every_lookup_finds()
    {
        using var client = new ClientTestHost();
        // Without content there is no language register to read.
        client.ExpectError("Localization Register Xml Load Failed");
        // Use must precede Add, which then keeps the double.
        var localization = client.Use(new RecordingLocalization());
        client.Add<LocalizationManager>();
        Assert.True(client.InitServices());
        Assert.Same(localization, Manager.Get<LocalizationManager>());
        Assert.Equal(1, localization.Inits);
    }

    [Fact]
    public void The_device_clock_moves_with_the_frames_and_can_be_set()
    {
        // At 50 frames per second, 50 steps make one second.
        using var client = new ClientTestHost(frameRate: 50);
        var start = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        client.Platform.ClockUtc = start;
        client.Step(50);
        Assert.Equal(start.AddSeconds(1), Engine.Platform.Current.UtcNow, TimeSpan.FromMilliseconds(1));
    }

    /// <summary>
    /// Listing IManager again routes interface calls to the counting Init.
    /// </summary>
    private sealed class RecordingLocalization : LocalizationManager, IManager
    {
        public int Inits;

        bool IManager.Init()
        {
            Inits++;
            return Init();
        }
    }
}
