using Engine;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// A headless client whose single network manager has recorded scripts, and in-process servers
/// at <see cref="Address"/>:<see cref="Port"/>: a stream server for the TCP services and a
/// datagram server for the battle service. The program's own transports run against them. The
/// message pools are registered, as the launcher does at start-up.
/// </summary>
internal sealed class NetFixture : ClientTestHost
{
    public const string Address = "127.0.0.1";
    public const int Port = 4000;

    public NetFixture()
    {
        PbProtocolPool.InitPbProtocolPool();
        Platform.AddStreamPeer(Address, Port, Server);
        Platform.AddDatagramPeer(Address, Port, BattleServer);
        Scripts.Bind(Net);
    }

    public NetManager Net => NetManager.Instance;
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
}
