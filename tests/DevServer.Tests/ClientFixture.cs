using Client.Tests.Net;

namespace DevServer.Tests;

/// <summary>The dev servers on OS-chosen loopback ports and a client network manager with recorded scripts.</summary>
internal sealed class ClientFixture : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly INetCodec? _previousCodec = MessagePacker.Codec;

    public ClientFixture()
    {
        MessagePacker.Codec = Codec;
        Scripts.Bind(Net);
        Host.Start();
    }

    public DevServerHost Host { get; } = new();
    public NetManager Net { get; } = new();
    public TestCodec Codec { get; } = new();
    public ScriptRecorder Scripts { get; } = new();
    public LogCapture Logs { get; } = new();

    /// <summary>Pumps the manager until the condition holds; fails after the time-out.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        DateTime end = DateTime.UtcNow + Timeout;
        while (true)
        {
            Net.Update();
            if (condition()) return;
            Assert.True(DateTime.UtcNow < end, "timed out waiting for " + what + "; log: " + string.Join(" | ", Logs.Lines.Select(l => l.Text))
                + "; buffered: " + string.Join(", ", Net.Sessions.Select(p => p.Key + " " + p.Value.mRecvBuf.GetBuffValidSize())));
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits (without pumping) until the session holds exactly <paramref name="count"/> unparsed bytes.</summary>
    public void WaitForBufferedBytes(EServiceType service, int count)
    {
        DateTime end = DateTime.UtcNow + Timeout;
        while (Net.Sessions[service].mRecvBuf.GetBuffValidSize() != count)
        {
            Assert.True(DateTime.UtcNow < end, $"timed out waiting for {count} buffered bytes");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (EServiceType service in Net.Sessions.Keys) Net.DisConnectService(service);
        Host.Dispose();
        MessagePacker.Codec = _previousCodec;
        Logs.Dispose();
    }
}
