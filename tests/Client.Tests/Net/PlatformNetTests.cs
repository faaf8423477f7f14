using System.Net;
using System.Net.Sockets;
using Engine;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>What the network layer takes from the headless platform: its monotonic clock and its endpoints.</summary>
[Collection("Engine")]
public sealed class PlatformNetTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheMonotonicClockMovesWithTheFramesUnscaledAndFromWhereATestSetsIt()
    {
        Assert.Equal(0, Engine.Platform.Current.MonotonicMilliseconds);
        _f.Step(50);
        Assert.Equal(1000, Engine.Platform.Current.MonotonicMilliseconds);
        Time.TimeScale = 0;
        _f.Step(25);
        Assert.Equal(1500, Engine.Platform.Current.MonotonicMilliseconds);
        _f.Platform.MonotonicClock = 10_000;
        _f.Step(1);
        Assert.Equal(10_020, Engine.Platform.Current.MonotonicMilliseconds);
        Assert.Equal(10_020u, UdpSocket.iclock());
    }

    [Fact]
    public void TheBattleHandshakeRunsOnTheHostsFramesAndItsTimeOutReachesTheScripts()
    {
        _f.ExpectError("battle handshake with 127.0.0.1:4000 timed out");
        int Requests() => _f.BattleServer.Sent.Count(d => d.Length == 4);
        _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
        var socket = (UdpSocket)_f.Net.Sessions[EServiceType.BattleService].mSocket!;

        // 50 frames a second: a request at the first pump, the next once more than 4 s have passed,
        // and the attempt ends once more than 15 s have passed.
        var requests = new List<int>();
        int frames = 0;
        while (socket.IsConnecting)
        {
            Assert.True(++frames < 2000, "the attempt never ended");
            _f.Net.Update();
            requests.Add(Requests());
            _f.Step();
        }
        Assert.Equal(752, frames); // the pump at 15.02 s ended it
        Assert.Equal(1, requests[0]);
        Assert.Equal(1, requests[200]);
        Assert.Equal(2, requests[201]);
        Assert.Equal(4, requests[^1]);

        // The pump that ended the attempt logged it and told the scripts; the session is no longer connecting.
        Assert.Equal(["battle handshake with 127.0.0.1:4000 timed out: no valid answer within 15000 ms"], _f.Errors);
        Assert.Equal(["disconnected 1"], _f.Scripts.Calls);
        Assert.Equal(EConnectStatus.EConnectStatus_Disconnect, _f.Net.Sessions[EServiceType.BattleService].mStatus);
    }

    [Fact]
    public void PeersAreFoundByAddressAndPortAndEverythingElseUsesTheMachinesSockets()
    {
        var named = new FakeStreamPeer { AcceptAtOnce = true };
        var v6 = new FakeDatagramPeer();
        _f.Platform.AddStreamPeer("Login.Example", 5000, named);
        _f.Platform.AddDatagramPeer("0:0:0:0:0:0:0:1", 5000, v6);
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Platform.AddStreamPeer("login.example", 65536, named));

        _f.Net.ConnectServer(EServiceType.LoginService, "login.EXAMPLE", 5000);
        _f.Net.ConnectServer(EServiceType.BattleService, "::1", 5000);
        Assert.Equal("login.EXAMPLE", Assert.Single(named.Connections).Host);
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 5000), v6.Server);

        // A loopback server at a port no peer stands at is reached over the machine's sockets.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            _f.Net.ConnectServer(EServiceType.LobbyService, "127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            using Socket accepted = listener.AcceptSocket();
            Wait.Until(() => _f.Net.Sessions[EServiceType.LobbyService].mStatus == EConnectStatus.EConnectStatus_Connected, "the loopback connection");
            Assert.Empty(_f.Server.Connections);
        }
        finally
        {
            _f.Net.DisConnectService(EServiceType.LobbyService);
            listener.Stop();
        }
    }
}
