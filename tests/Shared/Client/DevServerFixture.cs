using DevServer;

namespace TestSupport;

/// <summary>
/// The development servers (login, lobby and battle) started in-process on loopback ports the
/// system picks, so that several test runs can share a machine, and the client's single network
/// manager to pump against them. Disposing disconnects the client's sessions and stops the servers.
/// </summary>
internal sealed class DevServerFixture : IDisposable
{
    private readonly List<string> _serverLog = [];

    /// <param name="battleClock">The battle server's clock; null for the machine's. A test that
    /// paces both sides by the client's device clock passes <see cref="DeviceClock"/>.</param>
    /// <param name="limits">The battle server's time limits; its defaults when null.</param>
    public DevServerFixture(TimeProvider? battleClock = null, BattleLimits? limits = null)
    {
        var options = new DevServerOptions { Log = OnServerLine, BattleClock = battleClock, BattleLimits = limits ?? new BattleLimits() };
        Host = new DevServerHost(options).Start();
        // The ports the system picked, kept for a start on the same ones.
        _options = options with { LoginPort = Host.LoginPort, LobbyPort = Host.LobbyPort, BattlePort = Host.BattlePort };
    }

    private readonly DevServerOptions _options;

    public DevServerHost Host { get; private set; }

    /// <summary>
    /// Stops the servers, as when their program ends: every connection to them closes and no port
    /// answers until <see cref="StartAgain"/>.
    /// </summary>
    public void Stop() => Host.Stop();

    /// <summary>
    /// Starts the servers anew on the ports they had, as a program started again does: no account,
    /// room or session of before; the battle server's switches a test set stay as they were.
    /// </summary>
    public void StartAgain()
    {
        Host.Stop();
        var before = Host.BattleBehaviour;
        Host = new DevServerHost(_options).Start();
        Host.BattleBehaviour.BotHitsCount = before.BotHitsCount;
        Host.BattleBehaviour.ZoneBites = before.ZoneBites;
    }
    public NetManager Net => NetManager.Instance;

    /// <summary>The servers' log lines so far.</summary>
    public string[] ServerLog
    {
        get
        {
            lock (_serverLog) return [.. _serverLog];
        }
    }

    /// <summary>
    /// Pumps the network manager until <paramref name="condition"/> holds; fails after
    /// <see cref="Wait.Timeout"/> with <paramref name="details"/> (when given) and the servers' log.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what, Func<string>? details = null) =>
        Wait.Until(condition, what, Net.Update, () => (details == null ? "" : details() + "; ") + "server log: " + string.Join(" | ", ServerLog));

    private void OnServerLine(string line)
    {
        lock (_serverLog) _serverLog.Add(line);
    }

    public void Dispose()
    {
        foreach (PbProtocol.EServiceType service in Net.Sessions.Keys.ToArray()) Net.DisConnectService(service);
        Host.Dispose();
    }
}

/// <summary>What a test that steps the client's frames against the development servers must know of them.</summary>
internal static class ServerAnswers
{
    /// <summary>
    /// Keeps the battle server in step with the client's frames while a battle handshake of the
    /// client's network manager is under way: waits (bounded) until the server has taken a turn,
    /// so it has answered every request sent so far. The handshake's time limit runs on the
    /// client's device time, which moves with every frame however late the machine schedules the
    /// server's thread; without this a fast run of frames could pass the limit before the server
    /// ran at all. Call it before each frame.
    /// </summary>
    public static void BeforeFrame(DevServerHost host)
    {
        if (NetManager.Instance.Sessions.Values.Any(s => s.mSocket is UdpSocket { IsConnecting: true }))
        {
            host.Battle.WaitForTurn(Wait.Timeout);
        }
    }
}

/// <summary>
/// The headless client's device clock as a server clock: it moves only with the client's frames,
/// so the server's time and the client's run on one time line however loaded the machine is.
/// </summary>
internal sealed class DeviceClock(Engine.HeadlessPlatform platform) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(platform.ClockUtc, TimeSpan.Zero);
}
