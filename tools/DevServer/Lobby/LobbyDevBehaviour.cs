using System.Collections.Concurrent;
using DevServer.Battle;
using PbProtocol;

namespace DevServer;

/// <summary>
/// The dev lobby server: the lobby login (3841) checked against the session the login server
/// issued, answered (3842) with the player's profile, the server time and the battle server's
/// numeric address and port; the match request (3843) answered at once (3844, empty) and followed
/// by the match notice (3931) naming the battle server and the room the battle server puts the
/// player in (a running room of the map he asked for); when a room's round ends, every player of it
/// who is logged in gets the fight-over result (3907). A peer that has not logged in, or that asks
/// for a map the battle server does not know, gets no match notice. The match notice's body is a <see cref="Lobby2BattleCheckBattleStatus"/>.
/// A player who logs in while his match still runs (his client was closed or lost its connections)
/// finds it in the login answer's battle state, and the reconnect notice (3924) that follows names
/// the battle server to go back to.
/// </summary>
public sealed class LobbyDevBehaviour
{
    public const int LoginRequestId = (int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_LOGIN_REQ;
    public const int LoginAnswerId = (int)MSGID_SERVICE_LOBBY.MSGID_LOBBY2C_LOGIN_RES;
    public const int MatchRequestId = (int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_MATCH_REQ;
    public const int MatchAnswerId = (int)MSGID_SERVICE_LOBBY.MSGID_LOBBY2C_MATCH_RES;
    public const int MatchNoticeId = (int)MSGID_SERVICE_LOBBY.MSGID_LOBBY2C_MATCH_NOTIFY;
    public const int ClientInfoReportId = (int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_CLIENT_INFO_REPORT;
    public const int FightOverId = (int)MSGID_SERVICE_LOBBY.MSGID_LOBBY2C_FIGHTOVER_NOTIFY;
    public const int ReconnectNoticeId = (int)MSGID_SERVICE_LOBBY.MSGID_LOBBY2C_RECONNECT_BATTLE;

    /// <summary>The first room id the match notices name.</summary>
    public const long FirstRoomId = BattleDevBehaviour.FirstRoomId;

    /// <summary>The item type of skins.</summary>
    public const int SkinItemType = 1;

    private static readonly GamePBSerializer Codec = new();
    private readonly AccountBook _accounts;
    private readonly Func<(string Host, int Port)> _battle;
    private readonly Action<string> _log;
    private readonly BattleDevBehaviour _rooms;
    private readonly ConcurrentDictionary<int, DevAccount> _loggedIn = new();
    private readonly ConcurrentDictionary<long, IDevPeer> _peerOf = new();

    /// <param name="battle">The battle server's numeric address and port, as the answers name it.</param>
    /// <param name="rooms">The battle server's rooms, which the match puts the player in.</param>
    public LobbyDevBehaviour(TcpDevService service, AccountBook accounts, Func<(string Host, int Port)> battle, BattleDevBehaviour rooms, Action<string> log)
    {
        _rooms = rooms;
        _accounts = accounts;
        _battle = battle;
        _log = log;
        service.SetHandler(LoginRequestId, OnLogin);
        service.SetHandler(MatchRequestId, OnMatch);
        // The client's description is kept among the received frames; nothing answers it.
        service.SetHandler(ClientInfoReportId, static (_, _, _, _) => { });
        rooms.RoundEnded += OnRoundEnded;
        rooms.WatchLeft += OnWatchLeft;
    }

    private volatile Func<Lobby2BattleCheckBattleStatus, byte[]?>? _matchNoticeFault;

    /// <summary>
    /// A fault of the match notice that a test of the client asks for: given the notice the server
    /// would send, the body to send in its place, or null to send no notice at all. Null (the
    /// default) sends the notice as it is.
    /// </summary>
    public Func<Lobby2BattleCheckBattleStatus, byte[]?>? MatchNoticeFault
    {
        get => _matchNoticeFault;
        set => _matchNoticeFault = value;
    }

    private volatile Func<Lobby2CLoginRes, byte[]?>? _loginAnswerFault;

    /// <summary>
    /// A fault of the login answer that a test of the client asks for: given the answer the server
    /// would send, the body to send in its place, or null to send no answer at all. Null (the
    /// default) sends the answer as it is.
    /// </summary>
    public Func<Lobby2CLoginRes, byte[]?>? LoginAnswerFault
    {
        get => _loginAnswerFault;
        set => _loginAnswerFault = value;
    }

    private volatile bool _holdResults;

    /// <summary>
    /// A fault that a test of the client asks for: the rounds' results (3907) are held back, while
    /// the lobby connection stays open (off, the default: every player still connected gets his).
    /// </summary>
    public bool HoldResults
    {
        get => _holdResults;
        set => _holdResults = value;
    }

    /// <summary>The player logged in on the lobby connection of that peer, or null.</summary>
    public DevAccount? PlayerOf(int peerId) => _loggedIn.GetValueOrDefault(peerId);

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private void OnLogin(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2LobbyLoginReq? request, _log, "lobby")) return;
        var answer = new Lobby2CLoginRes { playerId = request.playerId, serverTime = Now };
        DevAccount? account = _accounts.Check(request.playerId, request.session);
        if (account == null)
        {
            answer.result = (int)EErrorMsgCode.EErrorMsgCode_DataNotMatch;
            _log($"lobby: peer {peer.Id} refused: player {request.playerId} has no such session");
            peer.Send(LoginAnswerId, Codec.ToArray(answer));
            return;
        }
        _loggedIn[peer.Id] = account;
        _peerOf[account.PlayerId] = peer;
        (string host, int port) = _battle();
        answer.serverId = 1;
        answer.playerStatus = (int)EPlayerStatusType.EPlayerStatusType_InLobby;
        answer.openTimeSec = unchecked((int)(Now / 1000));
        answer.playerDataSet = new PlayerDataSet
        {
            playerActorEquipData = ActorEquip(account.PlayerId, BattleData.Ranger),
            playerBasicData = new DbPlayerBasicData
            {
                playerId = account.PlayerId,
                playerBasicInfo = new PlayerBasicInfo { userName = account.Name, playerLevel = account.Level, userUnique = account.UserUnique },
            },
        };
        answer.battleInfo = new Lobby2BattleCheckBattleStatus
        {
            playerId = account.PlayerId,
            battleStatus = (int)EInBattleStatus.EInBattleStatus_None,
            url = host,
            port = port,
        };
        var running = _rooms.RunningRoomOf(account.PlayerId);
        if (running is (long room, long roundBegin, int sceneTblId))
        {
            answer.playerStatus = (int)EPlayerStatusType.EPlayerStatusType_InGame;
            answer.battleInfo.battleStatus = (int)EInBattleStatus.EInBattleStatus_InBattle;
            answer.battleInfo.sceneId = room;
            answer.battleInfo.roundBeginTime = roundBegin;
            answer.battleInfo.startMode = sceneTblId;
            answer.battleInfo.timeStamp = Now;
        }
        _log($"lobby: peer {peer.Id} logged in as player {account.PlayerId}" + (running is { } r ? $", whose match in room {r.Room} still runs" : ""));
        if (_loginAnswerFault is { } fault)
        {
            byte[]? replaced = fault(answer);
            _log(replaced == null ? "lobby: the login answer is held back (fault)" : $"lobby: the login answer is replaced by {replaced.Length} bytes (fault)");
            if (replaced != null) peer.Send(LoginAnswerId, replaced);
            return;
        }
        peer.Send(LoginAnswerId, Codec.ToArray(answer));
        if (running != null)
        {
            var notice = new Lobby2CReconnectBattleInfo
            {
                serviceId = 1,
                timeStamp = Now,
                url = host,
                port = port,
                battleStatus = (int)EInBattleStatus.EInBattleStatus_InBattle,
            };
            peer.Send(ReconnectNoticeId, Codec.ToArray(notice));
        }
    }

    // Each player of the room whose lobby connection is open gets his result.
    private void OnRoundEnded(BattleRoom room)
    {
        if (_holdResults)
        {
            _log($"lobby: the results of room {room.Id} are held back (fault)");
            return;
        }
        foreach (BattleSeat seat in room.Seats)
        {
            if (!_peerOf.TryGetValue(seat.PlayerId, out IDevPeer? peer) || !peer.IsOpen) continue;
            peer.Send(FightOverId, Codec.ToArray(room.Result(seat)));
            _log($"lobby: player {seat.PlayerId} told the result of room {room.Id}");
        }
    }

    // A battle-ground player who stopped watching gets his result at once.
    private void OnWatchLeft(BattleRoom room, BattleSeat seat, long now)
    {
        if (!_peerOf.TryGetValue(seat.PlayerId, out IDevPeer? peer) || !peer.IsOpen) return;
        peer.Send(FightOverId, Codec.ToArray(room.Result(seat, now)));
        _log($"lobby: player {seat.PlayerId} told his result of room {room.Id} after leaving the watch");
    }

    /// <summary>The player's role: the one the battle server plays him as, wearing its skins.</summary>
    private static DbPlayerActorEquipData ActorEquip(long playerId, ActorKind kind)
    {
        var skins = new ActorEquipItemTypeData { equipItemType = SkinItemType };
        foreach (int skin in kind.Skins) skins.equipItemList.Add(new ActorEquipItemData { itemId = skin });
        var actor = new ActorEquipData { actorItemId = kind.ItemId };
        actor.equipItemTypeList.Add(skins);
        var list = new ActorEquipListData { curActorItemId = kind.ItemId };
        list.actorEquipList.Add(actor);
        return new DbPlayerActorEquipData { playerId = playerId, actorEquipDataList = list };
    }

    private void OnMatch(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2LobbyBeginMatchReq? request, _log, "lobby")) return;
        if (!_loggedIn.TryGetValue(peer.Id, out DevAccount? account))
        {
            _log($"lobby: peer {peer.Id} asked for a match without logging in; ignored");
            return;
        }
        peer.Send(MatchAnswerId, ReadOnlySpan<byte>.Empty);
        (string host, int port) = _battle();
        if (_rooms.Match(account.PlayerId, request.sceneTblId) is not (long room, long roundBegin))
        {
            _log($"lobby: player {account.PlayerId} asked for a match on scene row {request.sceneTblId}, which the battle server does not have; no match");
            return;
        }
        var notice = new Lobby2BattleCheckBattleStatus
        {
            playerId = account.PlayerId,
            sceneId = room,
            roundBeginTime = roundBegin,
            startMode = request.sceneTblId,
            battleStatus = (int)EInBattleStatus.EInBattleStatus_None,
            lobbyId = 1,
            battleId = 1,
            url = host,
            port = port,
            timeStamp = Now,
        };
        _log($"lobby: player {account.PlayerId} matched into room {room} (scene row {request.sceneTblId})");
        if (_matchNoticeFault is { } fault)
        {
            byte[]? replaced = fault(notice);
            _log(replaced == null ? "lobby: the match notice is held back (fault)" : $"lobby: the match notice is replaced by {replaced.Length} bytes (fault)");
            if (replaced != null) peer.Send(MatchNoticeId, replaced);
            return;
        }
        peer.Send(MatchNoticeId, Codec.ToArray(notice));
    }
}
