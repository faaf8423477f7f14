/*
 * Plays the client's side of sign-in, lobby login and matchmaking with hand-encoded requests, and
 * checks the dev servers' answers as the script recorder received them. Connect opens a session,
 * Answer sends a request and pumps until its reply arrives, and SignIn and LobbyLogin wrap Answer
 * for the two logins. The order matters across servers: the login server issues the player id and
 * session that the lobby login must present, and the lobby refuses a match before that login.
 * Where a request gets no reply, the tests wait for a line in the server log instead.
 */
using PbProtocol;

namespace DevServer.Tests;

/// <summary>The dev login and lobby servers' answers over TCP, to the client's own network manager.</summary>
public sealed class SignInTests : IDisposable
{
    private static readonly GamePBSerializer Codec = new();
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks through all calls recorded so far, which are not cleared here, so it really waits only
    /// on the first connection to a service within a test.
    /// </summary>
    private void Connect(EServiceType service, int port)
    {
        _f.Net.ConnectServer(service, DevServerHost.LoopbackAddress, port);
        _f.PumpUntil(() => _f.Scripts.Calls.Contains("connected " + (int)service), service + " connection");
    }

    private T Answer<T>(EServiceType service, int msgId, int request, object body)
    {
        // Counting the earlier answers first keeps an old one from ending the wait. On a second
        // sign-in the count is 1, so pumping goes on until there are 2, and Last then picks the
        // new one.
        int before = _f.Scripts.Messages.Count(m => m.MsgId == msgId);
        _f.Net.SendData(request, Codec.ToArray(body), service);
        _f.PumpUntil(() => _f.Scripts.Messages.Count(m => m.MsgId == msgId) > before, "answer " + msgId);
        var message = _f.Scripts.Messages.Last(m => m.MsgId == msgId);
        Assert.Equal((int)service, message.Service);
        return Codec.Deserialize<T>(message.Body);
    }

    /// <summary>
    /// The account name serves as both token and unique name; the lobby later returns it as the
    /// player's userUnique.
    /// </summary>
    private Login2CLoginAuthRes SignIn(string account) =>
        Answer<Login2CLoginAuthRes>(EServiceType.LoginService, LoginDevBehaviour.AuthAnswerId, LoginDevBehaviour.AuthRequestId,
            new C2LoginLoginAuthReq { token = account, userUnique = account });

    private Lobby2CLoginRes LobbyLogin(long playerId, string session) =>
        Answer<Lobby2CLoginRes>(EServiceType.LobbyService, LobbyDevBehaviour.LoginAnswerId, LobbyDevBehaviour.LoginRequestId,
            new C2LobbyLoginReq { playerId = playerId, session = session, clientInfo = new ClientInfo { osName = "Linux" } });

    [Fact]
    public void Sign_in_names_the_lobby_and_the_lobby_login_needs_the_latest_session_and_names_the_battle_server()
    {
        Connect(EServiceType.LoginService, _f.Host.LoginPort);
        Login2CLoginAuthRes first = SignIn("alice");
        Assert.Equal((0, true, true, AccountBook.FirstPlayerId), (first.result, first.authSuccess, first.isNewAccount, first.playerId));
        Assert.Equal((DevServerHost.LoopbackAddress, _f.Host.LobbyPort, 15), (first.lobbyData.url, first.lobbyData.port, first.lobbyData.serviceId));
        Login2CLoginAuthRes again = SignIn("alice");
        Assert.Equal((first.playerId, false), (again.playerId, again.isNewAccount));
        // Each sign-in issues a new session, and the lobby accepts only the newest, as the logins
        // below show.
        Assert.NotEqual(first.session, again.session);
        // A new account takes the next player id. This also makes first.playerId + 1 a real player
        // for the mismatch check further down.
        Assert.Equal(AccountBook.FirstPlayerId + 1, SignIn("bob").playerId);

        Connect(EServiceType.LobbyService, _f.Host.LobbyPort);
        // The right player with the session that the second sign-in replaced.
        Assert.Equal((int)EErrorMsgCode.EErrorMsgCode_DataNotMatch, LobbyLogin(first.playerId, first.session).result);
        // Alice's valid session with Bob's id: both exist, but they do not belong together.
        Assert.Equal((int)EErrorMsgCode.EErrorMsgCode_DataNotMatch, LobbyLogin(first.playerId + 1, again.session).result);
        // The server's time is the machine's clock when it answers: between the moments before the
        // request and after the answer, however long the machine took between them.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Lobby2CLoginRes answer = LobbyLogin(first.playerId, again.session);
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.Equal(0, answer.result);
        Assert.InRange(answer.serverTime, before, after);
        PlayerBasicInfo info = answer.playerDataSet.playerBasicData.playerBasicInfo;
        Assert.Equal(("Player" + first.playerId, 1, "alice"), (info.userName, info.playerLevel, info.userUnique));
        Assert.Equal((DevServerHost.LoopbackAddress, _f.Host.BattlePort), (answer.battleInfo.url, answer.battleInfo.port));
        // His role is the one the battle server plays him as, in its skins.
        ActorEquipListData roles = answer.playerDataSet.playerActorEquipData.actorEquipDataList;
        Assert.Equal(4001, roles.curActorItemId);
        ActorEquipData role = Assert.Single(roles.actorEquipList);
        Assert.Equal([3001, 3002], Assert.Single(role.equipItemTypeList).equipItemList.Select(i => i.itemId));

        // What the client sent is kept for inspection.
        C2LobbyLoginReq[] sent = DevRecords.Of<C2LobbyLoginReq>(_f.Host.Lobby, LobbyDevBehaviour.LoginRequestId);
        // Refused logins are recorded as well, so all three requests appear in the order they were
        // sent.
        Assert.Equal([first.session, again.session, again.session], sent.Select(r => r.session));
        Assert.Equal("Linux", sent[2].clientInfo.osName);
    }

    [Fact]
    public void A_match_is_answered_and_noticed_only_after_the_lobby_login()
    {
        Connect(EServiceType.LoginService, _f.Host.LoginPort);
        Login2CLoginAuthRes signed = SignIn("carol");
        Connect(EServiceType.LobbyService, _f.Host.LobbyPort);
        _f.Net.SendData(LobbyDevBehaviour.MatchRequestId, Codec.ToArray(new C2LobbyBeginMatchReq { sceneTblId = 1005 }), EServiceType.LobbyService);
        // The refused match sends nothing to the client, so the server's log is the only sign that
        // it was handled.
        _f.PumpUntil(() => _f.ServerLog.Any(l => l.Contains("without logging in", StringComparison.Ordinal)), "the refused match");

        LobbyLogin(signed.playerId, signed.session);
        _f.Net.SendData(LobbyDevBehaviour.MatchRequestId, Codec.ToArray(new C2LobbyBeginMatchReq { sceneTblId = 1005 }), EServiceType.LobbyService);
        _f.PumpUntil(() => _f.Scripts.Messages.Any(m => m.MsgId == LobbyDevBehaviour.MatchNoticeId), "the match notice");
        int[] ids = [.. _f.Scripts.Messages.Where(m => m.Service == 15).Select(m => m.MsgId)];
        // The exact list also proves the refusal silent: the connection keeps its order, so an
        // answer to the first match request would stand before the login answer.
        Assert.Equal([LobbyDevBehaviour.LoginAnswerId, LobbyDevBehaviour.MatchAnswerId, LobbyDevBehaviour.MatchNoticeId], ids);
        Assert.Empty(_f.Scripts.Messages.Single(m => m.MsgId == LobbyDevBehaviour.MatchAnswerId).Body);
        var notice = Codec.Deserialize<Lobby2BattleCheckBattleStatus>(_f.Scripts.Messages.Single(m => m.MsgId == LobbyDevBehaviour.MatchNoticeId).Body);
        // The notice carries the room's id in sceneId and the requested scene row, 1005, in
        // startMode. It is the first room's id, so the refused request opened none.
        Assert.Equal((signed.playerId, LobbyDevBehaviour.FirstRoomId, 1005, DevServerHost.LoopbackAddress, _f.Host.BattlePort),
            (notice.playerId, notice.sceneId, notice.startMode, notice.url, notice.port));
        Assert.Equal([1005, 1005], DevRecords.Of<C2LobbyBeginMatchReq>(_f.Host.Lobby, LobbyDevBehaviour.MatchRequestId).Select(r => r.sceneTblId));

        // A map the battle server does not have: answered, but no room and no notice.
        _f.Net.SendData(LobbyDevBehaviour.MatchRequestId, Codec.ToArray(new C2LobbyBeginMatchReq { sceneTblId = 4242 }), EServiceType.LobbyService);
        // Waits for the log line and the second match answer together, since they reach the test
        // by different ways and either may come first.
        _f.PumpUntil(() => _f.ServerLog.Any(l => l.Contains("scene row 4242, which the battle server does not have", StringComparison.Ordinal))
            && _f.Scripts.Messages.Count(m => m.MsgId == LobbyDevBehaviour.MatchAnswerId) == 2, "the match on an unknown map");
        Assert.Single(_f.Scripts.Messages, m => m.MsgId == LobbyDevBehaviour.MatchNoticeId);
    }

    [Fact]
    public void An_empty_account_is_refused_and_a_body_that_does_not_decode_is_dropped()
    {
        Connect(EServiceType.LoginService, _f.Host.LoginPort);
        // A truncated record: field 1 announces five bytes, but only one follows.
        _f.Net.SendData(LoginDevBehaviour.AuthRequestId, [0x0A, 0x05, 0x41], EServiceType.LoginService);
        _f.PumpUntil(() => _f.ServerLog.Any(l => l.Contains("does not decode", StringComparison.Ordinal)), "the dropped body");
        // Uses the same connection, which shows that the undecodable body did not close it.
        Login2CLoginAuthRes refused = SignIn("");
        Assert.Equal(((int)EErrorMsgCode.EErrorMsgCode_StringIsInvaild, false, 0L, null), (refused.result, refused.authSuccess, refused.playerId, refused.lobbyData));
        // The refusal is the only message received, so the dropped body got no answer at all.
        Assert.Single(_f.Scripts.Messages);
    }
}
