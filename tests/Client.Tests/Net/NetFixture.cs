using Engine;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// A headless client with a network manager of its own, the test codec and recorded scripts, and
/// in-process servers at <see cref="Address"/>:<see cref="Port"/>: a stream server for the TCP
/// services and a datagram server for the battle service. The program's own transports run
/// against them.
/// </summary>
internal sealed class NetFixture : ClientTestHost
{
    public const string Address = "127.0.0.1";
    public const int Port = 4000;

    private readonly INetCodec? _previousCodec = MessagePacker.Codec;

    public NetFixture()
    {
        MessagePacker.Codec = Codec;
        Platform.AddStreamPeer(Address, Port, Server);
        Platform.AddDatagramPeer(Address, Port, BattleServer);
        Scripts.Bind(Net);
    }

    public NetManager Net { get; } = new();
    public TestCodec Codec { get; } = new();
    public ScriptRecorder Scripts { get; } = new();
    public FakeStreamPeer Server { get; } = new();
    public FakeDatagramPeer BattleServer { get; } = new();

    public IEnumerable<string> Exceptions => Logs.Where(l => l.Type == LogType.Exception).Select(l => l.Message);

    /// <summary>Connects a TCP service to the stream server and, unless told otherwise, accepts the connection and pumps once.</summary>
    public FakeStreamConnection Connect(EServiceType service, bool up = true)
    {
        Net.ConnectServer(service, Address, Port);
        FakeStreamConnection connection = Server.Last!;
        if (up)
        {
            connection.Accept();
            Net.Update();
        }
        return connection;
    }

    protected override void OnRunEnded()
    {
        base.OnRunEnded();
        MessagePacker.Codec = _previousCodec;
    }
}
