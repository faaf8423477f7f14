using Common;
using DevServer;
using Engine;
using Korvane;
using PbProtocol;

namespace EndToEnd.Tests.Lobby;

/// <summary>
/// The real launcher on the built content, headless, against the dev servers on loopback: the
/// sample scripts go from the start-up screen's Start through sign-in and the lobby login to the
/// lobby screen, and from its Match button to the match notice and the battle login.
/// </summary>
[Collection("Engine")]
public sealed class LobbyRoadTests : RoadTest
{
    private static object? Eval(string expression) => MatchRoad.Eval(expression);

    [Fact]
    public void Start_signs_in_reaches_the_lobby_and_a_match_brings_the_notice_and_the_battle_login()
    {
        Client.Boot();
        StepUntil(() => UI.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");

        StepUntil(() => UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        Window lobby = UI.GetWindow("LobbyWindow")!;
        long player = AccountBook.FirstPlayerId;
        Assert.Equal("Player" + player, TextAt(lobby, "Panel/Name"));
        Assert.Equal("等级 1", TextAt(lobby, "Panel/Level"));
        Assert.Equal("模式：团队竞技", TextAt(lobby, "BtnMode/Label"));
        Assert.Equal("MainStage", Manager.Get<StageManager>()!.GetCurrentStageName());
        Assert.Equal(player, Manager.Get<Korvane.ECS.GameCore.FightGame>()!.localPlayerId);

        // The account is the stored one; the lobby login carried the session the login server issued.
        string account = Preferences.GetString("Login_Account");
        Assert.StartsWith("guest-", account, StringComparison.Ordinal);
        Assert.Contains(account, File.ReadAllText(Preferences.FilePath), StringComparison.Ordinal);   // on the disk at once
        Assert.Equal([account], DevRecords.Of<C2LoginLoginAuthReq>(Servers.Host.Login, LoginDevBehaviour.AuthRequestId).Select(r => r.userUnique));
        Assert.NotNull(Servers.Host.Accounts.Check(player, DevRecords.Of<C2LobbyLoginReq>(Servers.Host.Lobby, LobbyDevBehaviour.LoginRequestId).Single().session));

        // The second mode, then the match: the notice names the room and the battle server, which the client logs in to.
        Click(lobby, "BtnMode");
        Assert.Equal("模式：战场", TextAt(lobby, "BtnMode/Label"));
        Click(lobby, "BtnMatch");
        // The client's side in the frame it sends the battle login, before the battle server (on
        // a clock of its own) can answer it; then the login as the server received it.
        StepUntil(() => Eval("require('Logic.Lobby.Flow').state") as string == "joined", "the battle login sent");
        Assert.Equal([1005], DevRecords.Of<C2LobbyBeginMatchReq>(Servers.Host.Lobby, LobbyDevBehaviour.MatchRequestId).Select(r => r.sceneTblId));
        Assert.Equal(LobbyDevBehaviour.FirstRoomId, Eval("require('Logic.Lobby.Flow').match.sceneId"));
        Assert.StartsWith("匹配成功：房间 " + LobbyDevBehaviour.FirstRoomId, TextAt(lobby, "Status"), StringComparison.Ordinal);
        Assert.NotNull(UI.GetWindow(Util.LockWindowName));
        StepUntil(() => Servers.Host.Battle.Received.Any(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ), "the battle login");
        C2BLoginBattleReq login = DevRecords.Of<C2BLoginBattleReq>(Servers.Host.Battle, (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ).Single();
        Assert.Equal(player, login.playerId);
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_sign_in_the_server_refuses_shows_the_reason_and_Start_tries_again()
    {
        GlobalConst.port = Servers.Host.LobbyPort; // a server that does not answer sign-ins
        Client.Boot();
        StepUntil(() => UI.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => Servers.Host.Lobby.Received.Any(f => f.MsgId == LoginDevBehaviour.AuthRequestId), "the sign-in at the wrong server");
        // The lobby server echoes what it does not know; the scripts ignore that answer and wait.
        Servers.Host.Lobby.CloseAll();
        Client.ExpectError("[Lua] sign-in failed: 服务器没有应答: the login server closed the connection without an answer");
        StepUntil(() => UI.GetWindow("MessageBox") is { } w && w.IsShowed(), "the failure notice");
        Assert.StartsWith("登录失败：", TextAt(UI.GetWindow("MessageBox")!, "Panel/Content"), StringComparison.Ordinal);
        Assert.Equal("idle", Eval("require('Logic.Lobby.Flow').state"));
        Assert.Equal("StartupStage", Manager.Get<StageManager>()!.GetCurrentStageName());

        GlobalConst.port = Servers.Host.LoginPort;
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        Assert.Empty(Client.UnexpectedErrors);
    }
}
