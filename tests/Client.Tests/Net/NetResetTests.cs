using Common;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The single network manager between two runs of the client in one process.</summary>
[Collection("Engine")]
public sealed class NetResetTests
{
    [Fact]
    public void ARunThatEndsConnectedLeavesNothingOfItsNetworkToTheNextRun()
    {
        int oldHandlerCalls = 0;
        ScriptRecorder oldScripts;
        FakeStreamConnection oldLobby;
        FakeDatagramPeer oldBattle;
        Session oldSession;
        int usedFrames;

        // A run that ends (as a failed test does) with a connected lobby and battle, a registered
        // handler, its scripts bound and a frame still queued.
        using (var first = new NetFixture())
        {
            first.Net.RegisterMsg(Records.EnterRoomId, (_, _) => oldHandlerCalls++, typeof(C2BattleEnterRoomReq));
            oldLobby = first.Connect(EServiceType.LobbyService);
            first.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
            first.Net.Update();
            first.BattleServer.Receive(BitConverter.GetBytes(3u));
            first.Net.Update();
            first.Net.SendData(3841, [1], EServiceType.LobbyService);
            Assert.Equal(["connected 15", "connected 1"], first.Scripts.Calls);
            oldScripts = first.Scripts;
            oldBattle = first.BattleServer;
            oldSession = first.Net.Sessions[EServiceType.LobbyService];
            usedFrames = ObjectPool<MsgInfo>.Instance.UsedCount;
        }

        // Both transports were closed, and the queued frame went back to its pool.
        Assert.True(oldLobby.ClosedByClient);
        Assert.False(oldBattle.IsOpen);
        Assert.Equal(usedFrames - 1, ObjectPool<MsgInfo>.Instance.UsedCount);

        using var second = new ClientTestHost();
        var server = new FakeStreamPeer();
        second.Platform.AddStreamPeer(NetFixture.Address, NetFixture.Port, server);
        NetManager net = NetManager.Instance;
        Assert.Empty(net.Sessions);

        // A late report of the old connection's transport reaches only the old session.
        byte[] frame = Frames.Build(Records.EnterRoomId, Records.EnterRoom(5));
        oldSession.OnSocketEvent(NetClientEvent.RcvMsgEvent, frame, frame.Length, null);

        net.ConnectServer(EServiceType.LobbyService, NetFixture.Address, NetFixture.Port);
        FakeStreamConnection lobby = server.Last!;
        lobby.Accept();
        lobby.Send(frame);
        net.Update();
        net.Update();

        // The old handler and scripts heard nothing (not even of the closing), and the old frame was not sent.
        Assert.Equal(0, oldHandlerCalls);
        Assert.Equal(["connected 15", "connected 1"], oldScripts.Calls);
        Assert.Empty(lobby.Received);
        Assert.Equal([EServiceType.LobbyService], net.Sessions.Keys);

        // The id is free for this run's handler.
        long scene = 0;
        net.RegisterMsg(Records.EnterRoomId, (_, record) => scene = ((C2BattleEnterRoomReq)record!).sceneId, typeof(C2BattleEnterRoomReq));
        lobby.Send(frame);
        net.Update();
        Assert.Equal(5, scene);
        Assert.Empty(second.Errors);
    }
}
