using TestSupport;

namespace DevServer.Tests.Battle;

/// <summary>A server clock the test moves by hand.</summary>
internal sealed class ManualClock(long startMs) : TimeProvider
{
    private long _ms = startMs;

    public long NowMs => Interlocked.Read(ref _ms);

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(NowMs);

    public void Advance(long ms) => Interlocked.Add(ref _ms, ms);
}

/// <summary>
/// The dev servers on OS-chosen ports with a battle clock the test drives, and battle clients of
/// the test's own. The clock only moves when the test moves it.
/// </summary>
internal sealed class BattleFixture : IDisposable
{
    public const long Start = 1_800_000_000_000;
    private readonly List<string> _log = [];
    private readonly List<BattleTestClient> _clients = [];

    public BattleFixture()
    {
        Host = new DevServerHost(new DevServerOptions { BattleClock = Clock, Log = line => { lock (_log) _log.Add(line); } }).Start();
    }

    public ManualClock Clock { get; } = new(Start);
    public DevServerHost Host { get; }

    public string[] ServerLog
    {
        get
        {
            lock (_log) return [.. _log];
        }
    }

    public BattleTestClient Client(long playerId)
    {
        var client = new BattleTestClient(Host.BattlePort, playerId, () => Clock.NowMs, PumpAll, () => string.Join(" | ", ServerLog)).Connect();
        _clients.Add(client);
        return client;
    }

    public void PumpAll() => _clients.ForEach(c => c.Pump());

    /// <summary>Waits until the server log has a line containing <paramref name="fragment"/>.</summary>
    public void WaitForLog(string fragment) =>
        Wait.Until(() => ServerLog.Any(l => l.Contains(fragment, StringComparison.Ordinal)), "server log line " + fragment,
            pump: PumpAll, details: () => string.Join(" | ", ServerLog));

    /// <summary>
    /// Waits until the server has read every datagram the fixture's clients sent: a datagram still on
    /// its way when the clock moves would be stamped with the new time and keep its conversation alive.
    /// </summary>
    public void WaitUntilTaken() =>
        Wait.Until(() => Host.Battle.DatagramsTaken >= _clients.Sum(c => (long)c.DatagramsSent), "the server took every datagram sent",
            details: () => $"taken {Host.Battle.DatagramsTaken}, sent {_clients.Sum(c => (long)c.DatagramsSent)}");

    /// <summary>
    /// Moves the server clock by <paramref name="ms"/> in steps shorter than the idle time-out; after
    /// each step the given clients send a log report (as a playing client sends its movement) and the
    /// test waits until the server has it, so that their conversations stay alive.
    /// </summary>
    public void Advance(long ms, params BattleTestClient[] keepAlive)
    {
        const long step = 10_000;
        while (ms > 0)
        {
            long now = Math.Min(step, ms);
            ms -= now;
            int before = Host.Battle.Received.Count(f => f.MsgId == 296);
            foreach (BattleTestClient client in keepAlive) client.SendRaw(296, [0x0A, 0x01, 0x61]);
            Wait.Until(() => Host.Battle.Received.Count(f => f.MsgId == 296) >= before + keepAlive.Length, "the keep-alive reports",
                pump: PumpAll);
            WaitUntilTaken();
            Clock.Advance(now);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        foreach (BattleTestClient client in _clients) client.Dispose();
    }
}
