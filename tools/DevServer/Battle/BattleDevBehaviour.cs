using System.Globalization;
using PbProtocol;

namespace DevServer.Battle;

/// <summary>
/// The dev battle server's game: rooms of one map each, entered with the battle login (257, answered
/// with the room information 258); a client's world is fed only after it says it is ready (261).
/// Movements (276) and actions (273) of the actors a client simulates go to the other clients of the
/// room (277, 274); hit reports (286) are given their damage here. Console commands (295): "kill
/// [index [by index]]", "hit index by index", "spawn bot [server]", "end round". The lobby's match puts a player into a room of the
/// map he asked for; a battle login without a match joins a running room of the default map. A
/// player who comes back on a new conversation takes up his place in his running room.
/// </summary>
/// <remarks>
/// The battle login carries no token, only a player id: the server uses it to find the player's
/// place and nothing else. Every request is checked against what the sender's client simulates.
/// </remarks>
public sealed class BattleDevBehaviour
{
    public const int LoginId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ;
    public const int EnterId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ENTERROOM_REQ;
    public const int CommandId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_COMMAND_REQ;
    public const int ExitId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_EXIT_ROOM_REQ;
    public const int LeaveWatchId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_EXIT_WATCHBATTLE_REQ;

    /// <summary>The first room id.</summary>
    public const long FirstRoomId = 9001;

    private static readonly GamePBSerializer Codec = new();
    private readonly BattleDevService _service;
    private readonly Action<string> _log;
    private readonly BattleLimits _limits;
    private readonly Lock _gate = new();
    private readonly Dictionary<long, BattleRoom> _rooms = [];
    private readonly Dictionary<long, long> _matched = [];
    private readonly Dictionary<int, (BattleRoom Room, BattleSeat Seat)> _byPeer = [];
    private long _nextRoom = FirstRoomId;

    public BattleDevBehaviour(BattleDevService service, Action<string> log, BattleLimits? limits = null)
    {
        _service = service;
        _log = log;
        _limits = limits ?? new BattleLimits();
        service.SetHandler(LoginId, OnLogin);
        service.SetHandler(EnterId, OnEnter);
        service.SetHandler((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_PHYSICMOVE_REQ, OnMove);
        service.SetHandler((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ACTION_REQ, OnAction);
        service.SetHandler((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ, OnDamage);
        service.SetHandler(CommandId, OnCommand);
        service.SetHandler(ExitId, OnExit);
        service.SetHandler(LeaveWatchId, OnLeaveWatch);
        // Kept among the received frames; nothing answers them.
        foreach (MSGID_SERVICE_BATTLE quiet in new[]
        {
            MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ALIYUNLOG_REPORT, MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_CHANGE_WEAPON_REQ,
            MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_SKILL_REQ,
        })
        {
            service.SetHandler((int)quiet, static (_, _, _, _) => { });
        }
        service.Ticked += OnTick;
        service.PeerGone += OnPeerGone;
    }

    /// <summary>
    /// Raised when a room's round ends, on the thread that ended it and under the server's lock
    /// (the lobby tells the room's players their result).
    /// </summary>
    public event Action<BattleRoom>? RoundEnded;

    /// <summary>
    /// Raised when a dead battle-ground player stops watching while the round runs, before he
    /// leaves the room, on the server's thread and under its lock (the lobby tells him his result).
    /// </summary>
    public event Action<BattleRoom, BattleSeat, long>? WatchLeft;

    /// <summary>
    /// Whether the hits that clients report for the bots they host count (on by default). Off, only
    /// the players' own hits hurt: a test whose player alone must decide who dies turns it off.
    /// </summary>
    public bool BotHitsCount { get; set; } = true;

    /// <summary>
    /// Whether the battle ground's safe zone hurts the actors outside it (on by default). Off, the
    /// zone still shrinks on the clients but nobody dies by it: a battle-ground test whose own kills
    /// alone must decide who is out, however long its steps take, turns it off.
    /// </summary>
    public bool ZoneBites { get; set; } = true;

    /// <summary>The map of a room that a battle login without a match joins.</summary>
    public static readonly int DefaultSceneTblId = BattleData.Arena.TblId;

    /// <summary>
    /// Puts the player into a running room of the map (a new one when none runs) and gives its id
    /// and the start of its round; null for a map the server does not know. Called by the lobby's match.
    /// </summary>
    public (long Room, long RoundBegin)? Match(long playerId, int sceneTblId)
    {
        SceneRow? scene = BattleData.Scene(sceneTblId);
        if (scene == null) return null;
        lock (_gate)
        {
            BattleRoom room = OpenRoom(scene);
            _matched[playerId] = room.Id;
            return (room.Id, room.BeginMs);
        }
    }

    /// <summary>
    /// The running room the player has a place in (his seat is kept while his client is away), with
    /// the start of its round and its map; null when he plays in none. The lobby asks it at his login.
    /// </summary>
    public (long Room, long RoundBegin, int SceneTblId)? RunningRoomOf(long playerId)
    {
        lock (_gate)
        {
            BattleRoom? room = _rooms.Values.FirstOrDefault(r => !r.IsOver && r.Seat(playerId) != null);
            return room == null ? null : (room.Id, room.BeginMs, room.Scene.TblId);
        }
    }

    /// <summary>
    /// Runs <paramref name="inspect"/> on the room under the server's lock, as the server's own
    /// thread would (tools and tests read a room or end its round this way); false without that room.
    /// </summary>
    public bool Inspect(long roomId, Action<BattleRoom> inspect)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(roomId, out BattleRoom? room)) return false;
            inspect(room);
            return true;
        }
    }

    private long Now => _service.NowMs;

    private BattleRoom OpenRoom(SceneRow scene)
    {
        scene = _limits.Apply(scene);
        BattleRoom? room = _rooms.Values.FirstOrDefault(r => !r.IsOver && r.Scene == scene && r.Seats.Count < r.SeatCapacity);
        if (room != null) return room;
        room = new BattleRoom(_nextRoom++, scene, Now, _log);
        room.Ended += r => RoundEnded?.Invoke(r);
        room.WatchLeft += (r, seat, now) => WatchLeft?.Invoke(r, seat, now);
        _rooms[room.Id] = room;
        _log($"battle: room {room.Id} opened on {scene.Name} (mode {scene.Mode.Id})");
        return room;
    }

    private void OnLogin(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2BLoginBattleReq? request, _log, "battle")) return;
        if (request.playerId == 0)
        {
            _log($"battle: peer {peer.Id} sent a battle login without a player id; ignored");
            return;
        }
        lock (_gate)
        {
            long now = Now;
            // A player whose round ended while he was away learns that the fight is over.
            BattleRoom? ended = _rooms.Values.FirstOrDefault(r => r.IsOver && r.Seat(request.playerId) is { ToldOver: false });
            if (ended != null)
            {
                BattleSeat away = ended.Seat(request.playerId)!;
                away.ToldOver = true;
                _matched.Remove(request.playerId);
                _log($"battle: player {request.playerId} came back after room {ended.Id} was over");
                peer.Send((int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_FIGHTOVER_NOTIFY, Codec.ToArray(ended.FightOver(away)));
                return;
            }
            BattleRoom? room = null;
            if (_matched.TryGetValue(request.playerId, out long matched) && _rooms.TryGetValue(matched, out BattleRoom? assigned) && !assigned.IsOver) room = assigned;
            room ??= _rooms.Values.FirstOrDefault(r => !r.IsOver && r.Seat(request.playerId) != null);
            if (room == null)
            {
                SceneRow scene = BattleData.Scene(DefaultSceneTblId) ?? BattleData.Arena;
                room = OpenRoom(scene);
            }
            BattleSeat seat = room.Join(request.playerId);
            if (seat.Peer != null && seat.Peer != peer)
            {
                // The player is back on a new conversation: the old one is done.
                _byPeer.Remove(seat.Peer.Id);
                seat.Peer.Close();
                _log($"battle: player {seat.PlayerId} came back to room {room.Id} on peer {peer.Id}");
            }
            if (_byPeer.TryGetValue(peer.Id, out var before) && before.Seat != seat)
            {
                // The conversation moves to another room: the player is away from the old one.
                before.Seat.Peer = null;
                before.Seat.Entered = false;
                if (!before.Room.IsOver) before.Room.HandOff(before.Seat);
            }
            seat.Peer = peer;
            seat.Entered = false;
            _byPeer[peer.Id] = (room, seat);
            peer.Send((int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_ROOMINFO_NOTIFY, Codec.ToArray(room.RoomInfo(seat, now)));
        }
    }

    private void OnEnter(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2BattleEnterRoomReq? request, _log, "battle")) return;
        lock (_gate)
        {
            if (!Seated(peer, "an enter request", out BattleRoom? room, out BattleSeat? seat)) return;
            if (request.sceneId != room.Id)
            {
                _log($"battle: peer {peer.Id} asked to enter room {request.sceneId} but plays in room {room.Id}; ignored");
                return;
            }
            if (room.IsOver) return;
            room.Enter(seat, Now);
        }
    }

    private void OnMove(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2BattlePhysicMoveReq? move, _log, "battle")) return;
        lock (_gate)
        {
            if (Playing(peer, "a movement", out BattleRoom? room, out BattleSeat? seat)) room.Move(seat, move, body.Span);
        }
    }

    private void OnAction(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2BattleActionReq? action, _log, "battle")) return;
        lock (_gate)
        {
            if (Playing(peer, "an action", out BattleRoom? room, out BattleSeat? seat)) room.Action(seat, action, body.Span, Now);
        }
    }

    private void OnDamage(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2BDamageInfoReq? report, _log, "battle")) return;
        lock (_gate)
        {
            if (!Playing(peer, "a hit report", out BattleRoom? room, out BattleSeat? seat)) return;
            if (!BotHitsCount) report.damageList.RemoveAll(hit => room.Actor(hit.srcIndex)?.Driver == ActorDriver.HostedBot);
            room.Damage(seat, report, Now);
        }
    }

    private void OnCommand(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2BattleCommand? command, _log, "battle")) return;
        lock (_gate)
        {
            if (!Playing(peer, "a command", out BattleRoom? room, out BattleSeat? seat)) return;
            string[] words = (command.command ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            long now = Now;
            switch (words)
            {
                case ["kill"]:
                    room.Kill(room.Actor(seat.ActorIndex)!, null, 0, now);
                    break;
                case ["kill", string which] when int.TryParse(which, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && room.Actor(index) != null:
                    room.Kill(room.Actor(index)!, null, 0, now);
                    break;
                case ["kill", string who, "by", string by]
                    when int.TryParse(who, NumberStyles.None, CultureInfo.InvariantCulture, out int victim) && room.Actor(victim) != null
                    && int.TryParse(by, NumberStyles.None, CultureInfo.InvariantCulture, out int killer) && room.Actor(killer) != null:
                    room.Kill(room.Actor(victim)!, room.Actor(killer), room.Actor(killer)!.WeaponSkinId, now);
                    break;
                case ["hit", string who, "by", string by]
                    when int.TryParse(who, NumberStyles.None, CultureInfo.InvariantCulture, out int hurt) && room.Actor(hurt) != null
                    && int.TryParse(by, NumberStyles.None, CultureInfo.InvariantCulture, out int attacker) && room.Actor(attacker) != null:
                    room.Hit(room.Actor(hurt)!, room.Actor(attacker)!, now);
                    break;
                case ["spawn", "bot"]:
                    room.SpawnBot(seat, now);
                    break;
                case ["spawn", "bot", "server"]:
                    room.SpawnBot(null, now);
                    break;
                case ["end", "round"]:
                    room.End(now);
                    break;
                default:
                    _log($"battle: unknown command \"{command.command}\" from player {seat.PlayerId} (known: kill [index [by index]], hit index by index, spawn bot [server], end round)");
                    return;
            }
            _log($"battle: room {room.Id}: player {seat.PlayerId} ran \"{command.command}\"");
        }
    }

    // Leaving the room (265): answered (266, no fields); the player's actor leaves the others' worlds.
    private void OnExit(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        lock (_gate)
        {
            if (!Seated(peer, "an exit request", out BattleRoom? room, out BattleSeat? seat)) return;
            _byPeer.Remove(peer.Id);
            if (_matched.TryGetValue(seat.PlayerId, out long matched) && matched == room.Id) _matched.Remove(seat.PlayerId);
            room.Leave(seat);
            peer.Send((int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_EXIT_ROOM_RES, ReadOnlySpan<byte>.Empty);
        }
    }

    // Leaving the watch (289, no answer): a dead battle-ground player's match ends there.
    private void OnLeaveWatch(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (!DevRecords.TryDecode(body, out C2BattleExitWacthBattleReq? request, _log, "battle")) return;
        lock (_gate)
        {
            if (!Seated(peer, "a leave-watch request", out BattleRoom? room, out BattleSeat? seat)) return;
            if (request.sceneId != room.Id)
            {
                _log($"battle: peer {peer.Id} left the watch of room {request.sceneId} but plays in room {room.Id}; ignored");
                return;
            }
            if (!room.LeaveWatch(seat, Now)) return;
            _byPeer.Remove(peer.Id);
            if (_matched.TryGetValue(seat.PlayerId, out long matched) && matched == room.Id) _matched.Remove(seat.PlayerId);
        }
    }

    private void OnTick(long now)
    {
        lock (_gate)
        {
            foreach (BattleRoom room in _rooms.Values.ToArray())
            {
                room.ZoneBites = ZoneBites;
                room.Tick(now);
                if (room.IsOver && now - room.OverMs > _limits.KeepOverRooms.TotalMilliseconds && room.Seats.All(s => s.Peer == null || !s.Peer.IsOpen))
                {
                    _rooms.Remove(room.Id);
                    foreach (long player in _matched.Where(p => p.Value == room.Id).Select(p => p.Key).ToArray()) _matched.Remove(player);
                }
            }
        }
    }

    private void OnPeerGone(IDevPeer peer)
    {
        lock (_gate)
        {
            if (!_byPeer.Remove(peer.Id, out var place)) return;
            if (place.Seat.Peer == peer)
            {
                place.Seat.Peer = null;
                place.Seat.Entered = false;
                if (!place.Room.IsOver) place.Room.HandOff(place.Seat);
            }
        }
    }

    private bool Seated(IDevPeer peer, string what, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BattleRoom? room, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BattleSeat? seat)
    {
        if (_byPeer.TryGetValue(peer.Id, out var place))
        {
            (room, seat) = place;
            return true;
        }
        _log($"battle: peer {peer.Id} sent {what} before its battle login; ignored");
        room = null;
        seat = null;
        return false;
    }

    // A seated peer whose world is ready, in a room still running.
    private bool Playing(IDevPeer peer, string what, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BattleRoom? room, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BattleSeat? seat)
    {
        if (!Seated(peer, what, out room, out seat)) return false;
        return seat.Entered && !room.IsOver;
    }
}
