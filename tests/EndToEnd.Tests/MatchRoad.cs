using Common;
using DevServer;
using Engine.UI;
using Korvane;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The real launcher, headless, against the development servers started in-process: the client
/// signs in through the start screen and reaches the lobby as a player does. Disposing stops the
/// servers, then the client.
/// </summary>
internal sealed class MatchRoad : IDisposable
{
    /// <summary>
    /// The battle server's limits on a road: a conversation is dropped only after ten minutes of
    /// silence, so that no step of a test, however long the machine takes for it, passes the limit
    /// while the client still plays; the other limits are the modes' own.
    /// </summary>
    public static readonly BattleLimits RoadLimits = new() { IdleTimeout = TimeSpan.FromMinutes(10) };

    /// <summary>The longest step by which <see cref="AdvanceClock"/> moves the device clock before a client frame.</summary>
    public static readonly TimeSpan ClockStep = TimeSpan.FromMilliseconds(250);

    /// <param name="serversOnDeviceClock">The battle server keeps the client's device time (see <see cref="DeviceClock"/>),
    /// so a test that steps minutes of game time gets the server's timers (revives, patrols) on that time line.</param>
    /// <param name="limits">The battle server's time limits; <see cref="RoadLimits"/> when null.</param>
    public MatchRoad(bool serversOnDeviceClock = false, BattleLimits? limits = null)
    {
        Servers = new DevServerFixture(serversOnDeviceClock ? new DeviceClock(Client.Platform) : null, limits ?? RoadLimits);
        // The battle ground's zone bites nobody on a road unless its test asks: a road's steps take
        // whatever time a loaded machine gives them, and past the zone's first minute it would put
        // the actors out that the test counts on. The zone itself still narrows on the clients.
        Servers.Host.BattleBehaviour.ZoneBites = false;
        GlobalConst.url = DevServerHost.LoopbackAddress;
        GlobalConst.port = Servers.Host.LoginPort;
    }

    public ClientTestHost Client { get; } = new();

    public DevServerFixture Servers { get; }

    /// <summary>Steps frames until the condition holds; a time-out names what was awaited, the client's and the servers' last log lines.</summary>
    public void StepUntil(Func<bool> condition, string what, Func<string>? state = null) =>
        Wait.Until(condition, what, () =>
        {
            ServerAnswers.BeforeFrame(Servers.Host);
            Client.Step();
        }, () => (state == null ? "" : state() + "; ")
            + "log: " + string.Join(" | ", Client.Logs.Select(l => l.Message).TakeLast(20))
            + "; server log: " + string.Join(" | ", Servers.ServerLog.TakeLast(20)));

    /// <summary>
    /// Moves the device clock (the client's and, on a road with <c>serversOnDeviceClock</c>, the
    /// battle server's) on by <paramref name="span"/> in steps of at most <see cref="ClockStep"/>,
    /// each followed by one client frame, so that both sides see every moment of the span as a
    /// player's would: nothing jumps past a time limit the server checks on its own thread.
    /// </summary>
    public void AdvanceClock(TimeSpan span)
    {
        while (span > TimeSpan.Zero)
        {
            TimeSpan step = span < ClockStep ? span : ClockStep;
            span -= step;
            Client.Platform.ClockUtc = Client.Platform.ClockUtc.Add(step);
            Client.Step();
        }
    }

    /// <summary>
    /// Keeps the shooter a few units from a roaming target where no ground lies between them, as a
    /// player chasing it would.
    /// </summary>
    public static void KeepInSight(Korvane.ECS.GameCore.GameEntity shooter, Korvane.ECS.GameCore.GameEntity target)
    {
        var middle = target.transformComponent!.MiddleNode!.Position;
        var feet = target.transformComponent.root!.Position;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            var offset = new System.Numerics.Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 5f;
            if (Engine.Physics.Raycast(middle, offset, out _, 5.5f, Korvane.ECS.GameCore.GameCoreUtil._groundMask)) continue;
            var root = shooter.transformComponent!.root!;
            var spot = feet + offset;
            if (System.Numerics.Vector3.Distance(root.Position, spot) > 1.5f) root.Position = spot;
            return;
        }
    }

    /// <summary>The value of a script expression in the client's script environment.</summary>
    public static object? Eval(string expression)
    {
        var chunk = (Engine.Scripting.ScriptFunction)Manager.Get<LuaManager>()!.CallLuaFunction("load", "return " + expression)![0]!;
        try
        {
            return chunk.Call(null)?[0];
        }
        finally
        {
            chunk.Release();
        }
    }

    public static void Click(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Boots the client, presses Start and waits for the lobby screen. The device has met every
    /// weapon type, so no weapon guide comes over the HUD at the match's start.
    /// </summary>
    /// <summary>Boots, waits for the start-up screen and signs in with its Start button; <paramref name="afterBoot"/> runs once the client has booted.</summary>
    public void SignIn(Action? afterBoot = null)
    {
        Client.Boot();
        afterBoot?.Invoke();
        Engine.Preferences.SetString("Guide_MetWeaponTypes", "1,2,3,4,5");
        var ui = Manager.Get<UIManager>()!;
        StepUntil(() => ui.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => ui.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
    }

    public void Dispose()
    {
        Servers.Dispose();
        Client.Dispose();
    }
}
