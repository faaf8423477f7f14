using Common;

namespace EndToEnd.Tests.Lobby;

/// <summary>
/// A battle server that answers the battle login with a room on a map this client's tables do not
/// know: nothing starts, and the player is back in a lobby whose Match button works.
/// </summary>
[Collection("Engine")]
public sealed class UnknownMapRoomTests : RoadTest
{

    [Fact]
    public void A_room_on_an_unknown_map_at_entry_leaves_the_player_in_the_lobby_free_to_match_again()
    {
        Road.SignIn();
        var ui = Manager.Get<UIManager>()!;
        int matches = Road.Servers.Host.Lobby.Received.Count(f => f.MsgId == DevServer.LobbyDevBehaviour.MatchRequestId);

        // The client is past the battle login and waits for its room, which names map 987654.
        Road.Client.ExpectError("sceneInfo == null: 987654");
        MatchRoad.Eval("(function() require('Logic.Lobby.Flow').state = 'joined'; Util.DoLock(true, 'x'); "
            + "OnPeerMsg(1, require('Protocol.Codec').Encode('Battle2CRoomInfoNotify', { sceneId = 7, sceneTblId = 987654 }), 258) end)()");
        Road.Client.Step();

        Assert.Equal("lobby", MatchRoad.Eval("require('Logic.Lobby.Flow').state"));
        Assert.Equal("MainStage", Manager.Get<StageManager>()!.GetCurrentStageName());
        Assert.False(ui.GetWindow("LockWindow") is { } lockWindow && lockWindow.IsShowed());
        Assert.Single(Road.Client.Logs, l => l.Message.Contains("sceneInfo == null: 987654", StringComparison.Ordinal));

        // The Match button asks the lobby again.
        MatchRoad.Click(ui.GetWindow("LobbyWindow")!, "BtnMatch");
        Road.StepUntil(() => Road.Servers.Host.Lobby.Received.Count(f => f.MsgId == DevServer.LobbyDevBehaviour.MatchRequestId) == matches + 1, "a new match request");
    }
}
