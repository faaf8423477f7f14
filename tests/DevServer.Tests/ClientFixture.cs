using Client.Tests.Net;
using TestSupport;

namespace DevServer.Tests;

/// <summary>The dev servers on OS-chosen loopback ports and a client network manager with recorded scripts.</summary>
internal sealed class ClientFixture : IDisposable
{
    public static readonly TimeSpan Timeout = Wait.Timeout;

    private readonly INetCodec? _previousCodec = MessagePacker.Codec;
    private readonly DevServerFixture _servers = new();

    public ClientFixture()
    {
        MessagePacker.Codec = Codec;
        Scripts.Bind(Net);
    }

    public DevServerHost Host => _servers.Host;
    public NetManager Net => _servers.Net;
    public TestCodec Codec { get; } = new();
    public ScriptRecorder Scripts { get; } = new();
    public LogCapture Logs { get; } = new();

    /// <summary>The servers' log lines so far.</summary>
    public string[] ServerLog => _servers.ServerLog;

    /// <summary>Pumps the manager until the condition holds; fails after the time-out.</summary>
    public void PumpUntil(Func<bool> condition, string what) =>
        _servers.PumpUntil(condition, what, () => "log: " + string.Join(" | ", Logs.Lines.Select(l => l.Text))
            + "; buffered: " + string.Join(", ", Net.Sessions.Select(p => p.Key + " " + p.Value.mRecvBuf.GetBuffValidSize())));

    /// <summary>Waits (without pumping) until the session holds exactly <paramref name="count"/> unparsed bytes.</summary>
    public void WaitForBufferedBytes(EServiceType service, int count) =>
        Wait.Until(() => Net.Sessions[service].mRecvBuf.GetBuffValidSize() == count, $"{count} buffered bytes",
            details: () => Net.Sessions[service].mRecvBuf.GetBuffValidSize() + " buffered");

    public void Dispose()
    {
        _servers.Dispose();
        MessagePacker.Codec = _previousCodec;
        Logs.Dispose();
    }
}
