/*
 * Runs the client's network manager against in-process servers over loopback sockets and checks
 * what comes out at the script recorder, the registered handlers and the session status. Bytes
 * reach a session's receive buffer without pumping, but frames are parsed and notices delivered
 * only in Net.Update, so a test either pumps until a condition holds or waits for an exact byte
 * count and updates once itself. ConnectLobby comes first in most tests and returns the server's
 * end of the connection, through which a test sends raw bytes, sends frames or closes. The
 * recorder's call list grows until it is cleared, and several assertions compare it whole.
 */
using PbProtocol;
using TestSupport;

namespace DevServer.Tests;

/// <summary>The client's TCP sessions against the dev login and lobby servers.</summary>
public sealed class LobbyTests : IDisposable
{
    private const int Lobby = (int)EServiceType.LobbyService;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so servers, ports, sessions and
    /// recorded calls are not shared between tests.
    /// </summary>
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Needs a lobby server with no other peer, since Single throws on a second one. The client can
    /// see its connection before the server has registered the peer, hence the separate wait.
    /// Clearing the calls lets a test compare the list from empty and wait for a second "connected
    /// 15" without matching this one.
    /// </summary>
    private IDevPeer ConnectLobby()
    {
        _f.Net.ConnectServer(EServiceType.LobbyService, "127.0.0.1", _f.Host.LobbyPort);
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("connected 15"), "the lobby connection");
        Assert.True(_f.Host.Lobby.WaitForPeers(1, ClientFixture.Timeout));
        _f.Scripts.Calls.Clear();
        return _f.Host.Lobby.Peers.Single();
    }

    [Fact]
    public void MessagesGoToTheServerAndComeBackToScriptsAndHandlers()
    {
        ConnectLobby();
        var handled = new List<(int, string)>();
        // Registering the id with its record type gives the handler a decoded object. Id 3900 has
        // no registration, so its echo goes to the scripts as raw bytes; the wait below expects
        // one message on each route.
        _f.Net.RegisterMsg(Records.CommandId, (service, record) => handled.Add(((int)service, ((C2LobbyCommand)record!).command)), typeof(C2LobbyCommand));

        // An id the lobby server has no handler for comes back as it was sent.
        _f.Net.SendData(3900, [1, 2, 3], EServiceType.LobbyService);
        var command = ProtoFactory.Get<C2LobbyCommand>();
        command.command = "seven";
        _f.Net.SendMessage(Records.CommandId, command, EServiceType.LobbyService);
        _f.PumpUntil(() => _f.Scripts.Messages.Count == 1 && handled.Count == 1, "the echoes");

        Assert.Equal((Lobby, 3900), (_f.Scripts.Messages[0].Service, _f.Scripts.Messages[0].MsgId));
        Assert.Equal([1, 2, 3], _f.Scripts.Messages[0].Body);
        Assert.Equal([(Lobby, "seven")], handled);
        // The protobuf encoding written out by hand: 0x0A is field 1 with a length-delimited
        // value, 5 is the byte count of "seven", then its text.
        byte[] sent = [0x0A, 5, .. "seven"u8];
        Assert.NotNull(_f.Host.Lobby.WaitForFrame(fr => fr.MsgId == Records.CommandId && fr.Body.SequenceEqual(sent), ClientFixture.Timeout));
    }

    [Fact]
    public void AFrameInThreeReadsAndTwoFramesInOneRead()
    {
        IDevPeer peer = ConnectLobby();
        byte[] frame = FrameHeader.Build(3842, Records.Command(5000));
        // The body is 5003 bytes (one tag byte, two length bytes, 5000 of content), so the frame
        // has 5015. The first cut, at 7, falls inside the 12-byte header and the second, at 3000,
        // inside the body.
        int[] cuts = [0, 7, 3000, frame.Length];
        for (int i = 0; i < 3; i++)
        {
            peer.SendRaw(frame.AsSpan(cuts[i], cuts[i + 1] - cuts[i]));
            // Nothing is consumed while the frame is incomplete, so the buffer holds the running
            // total: 7, then 3000, then 5015.
            _f.WaitForBufferedBytes(EServiceType.LobbyService, cuts[i + 1]);
            if (i < 2)
            {
                _f.Net.Update();
                Assert.Empty(_f.Scripts.Calls);
            }
        }
        _f.Net.Update();
        Assert.Equal(["msg 15 3842 5003"], _f.Scripts.Calls);
        Assert.Equal(frame.AsSpan(12).ToArray(), _f.Scripts.Messages[0].Body);

        byte[] two = [.. FrameHeader.Build(3843, [1]), .. FrameHeader.Build(3844, [2, 2])];
        peer.SendRaw(two);
        // Both frames, 13 and 14 bytes, must be buffered before the single update; otherwise the
        // test would not show that one update delivers both.
        _f.WaitForBufferedBytes(EServiceType.LobbyService, two.Length);
        _f.Net.Update();
        Assert.Equal(["msg 15 3842 5003", "msg 15 3843 1", "msg 15 3844 2"], _f.Scripts.Calls);
    }

    [Fact]
    public void CompressedAndLargeFramesDecode()
    {
        IDevPeer peer = ConnectLobby();
        byte[] text = Frames.Vector("text20k.bin");
        byte[] large = new byte[700_000];
        // The fixed seed gives the same bytes on every run.
        new Random(3).NextBytes(large);
        peer.Send(3893, Frames.Vector("text20k.l3.qlz"), lzFlag: 1);
        peer.Send(3907, QuickLZStored.Wrap(large), lzFlag: 1);
        // Without the flag the body is delivered as it stands, while the two before it are
        // unpacked first. TCP keeps the sending order, so the messages can be checked by index.
        peer.Send(3909, large);
        _f.PumpUntil(() => _f.Scripts.Messages.Count == 3, "three frames");

        Assert.Equal(text, _f.Scripts.Messages[0].Body);
        Assert.Equal(large, _f.Scripts.Messages[1].Body);
        Assert.Equal(large, _f.Scripts.Messages[2].Body);
    }

    [Fact]
    public void AServerCloseReachesTheScriptsAndTheSessionReconnects()
    {
        IDevPeer peer = ConnectLobby();
        peer.Close();
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("disconnected 15"), "the disconnection");
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, _f.Net.Sessions[EServiceType.LobbyService].mStatus);

        _f.Net.ConnectServer(EServiceType.LobbyService, "127.0.0.1", _f.Host.LobbyPort);
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("connected 15"), "the new connection");
    }

    [Fact]
    public void ABadHeaderFromTheServerClosesOnlyThatSession()
    {
        _f.Client.ExpectError("bad frame length 5");
        _f.Net.ConnectServer(EServiceType.LoginService, "127.0.0.1", _f.Host.LoginPort);
        IDevPeer lobby = ConnectLobby();
        // ConnectLobby pumps both sessions and then clears the calls, so "connected 4" may already
        // have come and been wiped. The session's status covers that case.
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("connected 4") || _f.Net.Sessions[EServiceType.LoginService].mStatus == EConnectStatus.EConnectStatus_Connected, "the login connection");

        // A length of 5 is shorter than the 12-byte header itself, so no frame can be cut from it.
        lobby.SendRaw(Frames.Build(5, 3842, [], 0));
        _f.Net.SendData(1027, [9], EServiceType.LoginService);
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("disconnected 15") && _f.Scripts.Calls.Contains("msg 4 1027 1"), "the lobby close and the login echo");
        Assert.Contains(_f.Client.Errors, e => e.StartsWith("bad frame length 5", StringComparison.Ordinal));
        Assert.Equal(EConnectStatus.EConnectStatus_Connected, _f.Net.Sessions[EServiceType.LoginService].mStatus);
    }

    [Fact]
    public void ARefusedConnectionIsLoggedAndReachesTheScripts()
    {
        // The port is read while the server still listens; once it is stopped nothing accepts
        // there and the connection is refused.
        int port = _f.Host.LoginPort;
        _f.Client.ExpectError("connection to 127.0.0.1:" + port + " failed");
        _f.Host.Login.Stop();
        _f.Net.ConnectServer(EServiceType.LoginService, "127.0.0.1", port);
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("disconnected 4"), "the notice of the refused connection");
        // One more update shows that the notice is not repeated: the list must still hold a single
        // entry.
        _f.Net.Update();
        Assert.Equal(["disconnected 4"], _f.Scripts.Calls);
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, _f.Net.Sessions[EServiceType.LoginService].mStatus);
        // The line was logged on the socket's thread: it reaches the log's subscribers at the next frame.
        string line = "connection to 127.0.0.1:" + port + " failed: Connection refused";
        Wait.Until(() => _f.Client.Errors.Contains(line), "the error line", () => _f.Client.Step());
    }
}
