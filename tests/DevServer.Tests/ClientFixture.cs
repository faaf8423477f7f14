using Engine;
using TestSupport;

namespace DevServer.Tests;

/// <summary>
/// The dev servers on OS-chosen loopback ports and a headless client whose single network
/// manager has recorded scripts, with the message pools registered as at start-up. The client's
/// platform gives it the machine's sockets; its monotonic clock (the battle transport's) moves
/// with the host's frames, one fixed frame per pump. The servers answer on threads of their own:
/// while a battle handshake is under way each pump first lets the battle server take a turn (see
/// <see cref="ServerAnswers.BeforeFrame"/>).
/// </summary>
internal sealed class ClientFixture : IDisposable
{
    public static readonly TimeSpan Timeout = Wait.Timeout;

    private readonly DevServerFixture _servers = new();

    public ClientFixture()
    {
        PbProtocol.PbProtocolPool.InitPbProtocolPool();
        Scripts.Bind(Net);
    }

    /// <summary>The dev servers.</summary>
    public DevServerHost Host => _servers.Host;

    /// <summary>The headless client: its log and its platform.</summary>
    public ClientTestHost Client { get; } = new();

    public HeadlessPlatform Platform => Client.Platform;
    public NetManager Net => _servers.Net;
    public ScriptRecorder Scripts { get; } = new();

    /// <summary>The servers' log lines so far.</summary>
    public string[] ServerLog => _servers.ServerLog;

    /// <summary>Steps one frame and pumps the manager once.</summary>
    public void Pump()
    {
        ServerAnswers.BeforeFrame(Host);
        Client.Host.Step();
        Net.Update();
    }

    /// <summary>Pumps until the condition holds; fails after the time-out.</summary>
    public void PumpUntil(Func<bool> condition, string what) =>
        Wait.Until(condition, what, Pump, () => "log: " + string.Join(" | ", Client.Logs)
            + "; buffered: " + string.Join(", ", Net.Sessions.Select(p => p.Key + " " + p.Value.mRecvBuf.GetBuffValidSize()))
            + "; server log: " + string.Join(" | ", ServerLog));

    /// <summary>Waits (without pumping) until the session holds exactly <paramref name="count"/> unparsed bytes.</summary>
    public void WaitForBufferedBytes(EServiceType service, int count) =>
        Wait.Until(() => Net.Sessions[service].mRecvBuf.GetBuffValidSize() == count, $"{count} buffered bytes",
            details: () => Net.Sessions[service].mRecvBuf.GetBuffValidSize() + " buffered");

    public void Dispose()
    {
        _servers.Dispose();
        Client.Dispose();
    }
}
