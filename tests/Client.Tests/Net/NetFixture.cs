namespace Client.Tests.Net;

/// <summary>A network manager whose transports are <see cref="FakeSocket"/>s, with the test codec, recorded scripts and captured log.</summary>
internal sealed class NetFixture : IDisposable
{
    private readonly INetCodec? _previousCodec = MessagePacker.Codec;

    public NetFixture()
    {
        MessagePacker.Codec = Codec;
        Net.SocketFactory = (kind, session) =>
        {
            LastSocket = new FakeSocket(session);
            CreatedKinds.Add(kind);
            return LastSocket;
        };
        Scripts.Bind(Net);
    }

    public NetManager Net { get; } = new();
    public TestCodec Codec { get; } = new();
    public ScriptRecorder Scripts { get; } = new();
    public LogCapture Logs { get; } = new();
    public FakeSocket? LastSocket { get; private set; }
    public List<EnumProtocolType> CreatedKinds { get; } = [];

    /// <summary>Connects the service to a fake transport and, unless told otherwise, reports the connection up and pumps once.</summary>
    public FakeSocket Connect(EServiceType service, bool up = true)
    {
        Net.ConnectServer(service, "127.0.0.1", 4000);
        FakeSocket socket = LastSocket!;
        if (up)
        {
            socket.RaiseConnected();
            Net.Update();
        }
        return socket;
    }

    public void Dispose()
    {
        MessagePacker.Codec = _previousCodec;
        Logs.Dispose();
    }
}
