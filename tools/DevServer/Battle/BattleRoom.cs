using System.Globalization;
using System.Numerics;
using PbProtocol;

namespace DevServer.Battle;

/// <summary>A player's place in a room: his actor, the bot his client hosts, and the conversation he plays on.</summary>
public sealed class BattleSeat
{
    public BattleSeat(long playerId) => PlayerId = playerId;

    public long PlayerId { get; }
    public int ActorIndex { get; set; }

    /// <summary>The conversation the player plays on now; null while he is away.</summary>
    public IDevPeer? Peer { get; set; }

    /// <summary>The player's client has its world ready (sent 261) on the current conversation.</summary>
    public bool Entered { get; set; }

    public bool Listening => Entered && Peer is { IsOpen: true };

    /// <summary>The player has been told the round is over.</summary>
    public bool ToldOver { get; set; }
}

/// <summary>
/// One running round on one map: its actors, seats, scores and clocks. The room decides damage,
/// deaths and revives, walks the server's bot along its patrol, runs the rush hour, the capture
/// zone and the battle ground's safe zone, and ends the round. Every method runs under the battle behaviour's lock, with the server
/// time in milliseconds.
/// </summary>
public sealed class BattleRoom
{
    public const int MoveIntervalMs = 100;
    public const int CaptureIntervalMs = 1000;

    /// <summary>How often the safe zone bites the actors outside it.</summary>
    public const int PoisonIntervalMs = 1000;

    /// <summary>
    /// How long the zone's buff lasts from a bite: past the next bite, so that it runs on without a
    /// gap while the actor stays outside; stepping inside ends it at the next bite.
    /// </summary>
    public const int PoisonBuffSeconds = 3;
    public const float BotSpeed = 3f;
    public const int CapturePerSecond = 25;
    public const long HostedBotIdBase = 2_000_000_000;
    public const long ServerBotIdBase = 3_000_000_000;

    // The capture zone's state as last sent: camp, status, progress and actors inside, per camp.
    private const string NeutralCapture = "1,0,0,0;2,0,0,0";

    private static readonly GamePBSerializer Codec = new();
    private readonly Action<string> _log;
    private readonly SortedDictionary<int, BattleActor> _actors = [];
    private readonly SortedDictionary<int, BattleItem> _items = [];
    private readonly Dictionary<long, BattleSeat> _seats = [];
    private readonly SortedDictionary<int, int> _campScores = [];
    private readonly Dictionary<int, int> _campSpawnUse = [];
    private readonly HashSet<long> _announced = [];
    private int _nextIndex = 1;
    private int _nextCamp = 1;
    private int _nextItem = 1;
    private int _captureOwner;
    private readonly Dictionary<int, int> _captureProgress = [];
    private string _lastCapture = NeutralCapture;
    private Battle2CContendInfoNotify? _capture;
    private long _lastCaptureTick;
    private long _lastPoisonTick;

    public BattleRoom(long id, SceneRow scene, long beginMs, Action<string> log)
    {
        Id = id;
        Scene = scene;
        BeginMs = beginMs;
        OverMs = beginMs + scene.Mode.BattleSeconds * 1000L;
        _log = log;
        _lastCaptureTick = beginMs;
        _lastPoisonTick = beginMs;
        if (scene.Mode.IsTeams)
        {
            _campScores[1] = 0;
            _campScores[2] = 0;
        }
        AddServerBot(beginMs);
        if (BattleData.PickUpSpot(scene) is Vector3 spot)
        {
            var item = new BattleItem(BattleItem.IndexBase + _items.Count, BattleData.MedkitTblId, spot);
            _items[item.Index] = item;
        }
    }

    /// <summary>Raised once, when the round ends, after every player still listening got the fight over.</summary>
    public event Action<BattleRoom>? Ended;

    /// <summary>The pick-up items still standing.</summary>
    public IReadOnlyCollection<BattleItem> Items => _items.Values;

    public long Id { get; }
    public SceneRow Scene { get; }
    public GameModeRow Mode => Scene.Mode;
    public long BeginMs { get; }
    public long OverMs { get; private set; }
    public bool IsOver { get; private set; }
    public bool RushStarted { get; private set; }

    /// <summary>The rush hour has run its time (or the round ended during it).</summary>
    public bool RushEnded { get; private set; }

    /// <summary>Whether the safe zone hurts the actors outside it (see <see cref="BattleDevBehaviour.ZoneBites"/>).</summary>
    public bool ZoneBites { get; set; } = true;

    /// <summary>Players a room takes: each brings his bots, and the server has one of its own, within the mode's number of players.</summary>
    public int SeatCapacity => (Mode.PlayerNum - 1) / (1 + BattleData.HostedBotsPerPlayer(Mode));

    public IReadOnlyCollection<BattleActor> Actors => _actors.Values;
    public IReadOnlyCollection<BattleSeat> Seats => _seats.Values;

    public BattleActor? Actor(int index) => _actors.GetValueOrDefault(index);

    public BattleSeat? Seat(long playerId) => _seats.GetValueOrDefault(playerId);

    /// <summary>Players still in the match: the role actors alive (bots count as players).</summary>
    public int RemainNum => _actors.Values.Count(a => a.IsAlive);

    /// <summary>The seat of the player, made with his actor and the bots his client hosts when he is new.</summary>
    public BattleSeat Join(long playerId)
    {
        if (_seats.TryGetValue(playerId, out BattleSeat? seat)) return seat;
        seat = new BattleSeat(playerId);
        int camp = NextCamp();
        BattleActor player = Add(playerId, playerId, ActorDriver.Player, camp, BattleData.Ranger, "Player" + playerId.ToString(CultureInfo.InvariantCulture), Mode.PlayerWeaponSkinId);
        seat.ActorIndex = player.Index;
        _seats[playerId] = seat;
        // A team mate in team modes; on the battle ground every actor plays for itself.
        var bots = new List<int>();
        for (int i = 0; i < BattleData.HostedBotsPerPlayer(Mode); i++) bots.Add(Add(0, playerId, ActorDriver.HostedBot, Mode.IsTeams ? camp : NextCamp(), BattleData.Scout, "").Index);
        _log($"battle: player {playerId} joined room {Id} in camp {camp} as actor {player.Index} with hosted bot{(bots.Count == 1 ? "" : "s")} {string.Join(", ", bots)}");
        return seat;
    }

    /// <summary>
    /// A new bot: hosted by <paramref name="host"/>'s client, or driven by the server when null. A
    /// hosted bot plays for <paramref name="camp"/>, or for the camp with fewer actors when it is 0.
    /// </summary>
    public BattleActor SpawnBot(BattleSeat? host, long now, int camp = 0)
    {
        BattleActor bot = host == null ? AddServerBot(now) : Add(0, host.PlayerId, ActorDriver.HostedBot, camp > 0 ? camp : NextCamp(), BattleData.Scout, "");
        Broadcast(262, Notice([bot.Full()]), except: null);
        return bot;
    }

    // ----- What a client's world gets -----

    /// <summary>The room information (258) for one player.</summary>
    public Battle2CRoomInfoNotify RoomInfo(BattleSeat seat, long now) => new Battle2CRoomInfoNotify
    {
        sceneId = Id,
        roundBeginTime = BeginMs,
        sceneTblId = Scene.TblId,
        roundOverTime = OverMs,
        camp = _actors[seat.ActorIndex].Camp,
        curMs = now,
    }
    .With(r => r.campScoreInfos, CampScores())
    .With(r => r.actorBattleInfos, _actors.Values.Select(a => a.Statistics()))
    .With(r => r.itemTypeDataList, [new ItemTypeData { itemType = BattleData.RoleItemType }.With(t => t.itemDataList, BattleData.Actors.Select(k => new ItemData { itemId = k.ItemId, count = 1 }))])
    .With(r => r.actorInfoList, _actors.Values.Select(a => a.Full()))
    .With(r => r.weaponInfoList, BattleData.Weapons.Select(w => new ActorWeaponData { weaponId = w.WeaponId, weaponData = new WeaponData { level = 1, weaponSkinIds = { w.SkinId } } }));

    /// <summary>
    /// The player's client is ready (261): it gets every actor in full and the standings, and the
    /// others learn of his actors when they are new to them.
    /// </summary>
    public void Enter(BattleSeat seat, long now)
    {
        bool first = !_announced.Contains(seat.PlayerId);
        // His bots come back to him from whoever held them while he was away.
        List<BattleActor> back = [.. _actors.Values.Where(a => a.Driver == ActorDriver.HostedBot && a.Owner == seat.PlayerId && a.ControlId != seat.PlayerId)];
        foreach (BattleActor bot in back) bot.ControlId = seat.PlayerId;
        if (back.Count > 0 && !first) Broadcast(262, Notice(back.Select(b => b.ControlInfo())), except: seat);
        seat.Entered = true;
        Send(seat, 262, Notice(_actors.Values.Select(a => a.Full()).Concat(_items.Values.Select(i => i.Full()))));
        SendStandings(seat, now);
        if (first)
        {
            _announced.Add(seat.PlayerId);
            var mine = Notice(_actors.Values.Where(a => a.ControlId == seat.PlayerId && a.Driver != ActorDriver.ServerBot).Select(a => a.Full()));
            Broadcast(262, mine, except: seat);
        }
    }

    private void SendStandings(BattleSeat seat, long now)
    {
        Send(seat, 278, ScoreNotice(now));
        Send(seat, 279, Statistics(_actors.Values, now));
        if (Mode.IsBattleGround)
        {
            Send(seat, 288, new B2CCiercleInfo { circlepos = WholeUnits(Scene.CircleCentre) });
            SendRaw(seat, 291, RemainBody(RemainNum));
        }
        if (RushStarted && !RushEnded) SendRaw(seat, 294, RushBody(PriorityCamp(), true));
        if (_capture != null) Send(seat, 259, _capture);
    }

    /// <summary>
    /// The player's client is gone (its conversation ended or it left the room): the bots it hosted go
    /// to another client of the room, or stand still under the server while no client is there (262, AI part).
    /// </summary>
    public void HandOff(BattleSeat seat)
    {
        List<BattleActor> bots = [.. _actors.Values.Where(a => a.Driver == ActorDriver.HostedBot && a.ControlId == seat.PlayerId)];
        if (bots.Count == 0) return;
        BattleSeat? heir = _seats.Values.FirstOrDefault(s => s != seat && s.Listening);
        foreach (BattleActor bot in bots) bot.ControlId = heir?.PlayerId ?? bot.Id;
        _log($"battle: room {Id}: the bots of player {seat.PlayerId} go to {(heir == null ? "the server" : "player " + heir.PlayerId.ToString(CultureInfo.InvariantCulture))}");
        Broadcast(262, Notice(bots.Select(b => b.ControlInfo())), except: seat);
    }

    /// <summary>
    /// A dead player of the battle ground stops watching (289): his match is over, and the lobby
    /// tells him his result now. Nothing for a living player, or once the round is over (the result
    /// went out at its end). Raised before he leaves the room.
    /// </summary>
    public event Action<BattleRoom, BattleSeat, long>? WatchLeft;

    /// <summary>The player's leave-watch request: a dead player of a running battle ground gets his result and leaves the room.</summary>
    public bool LeaveWatch(BattleSeat seat, long now)
    {
        if (IsOver || !Mode.IsBattleGround || Actor(seat.ActorIndex) is not { IsAlive: false }) return false;
        WatchLeft?.Invoke(this, seat, now);
        Leave(seat);
        return true;
    }

    /// <summary>The player leaves the room: his actor is removed for the others (status 6) and his bots are handed off.</summary>
    public void Leave(BattleSeat seat)
    {
        seat.Entered = false;
        HandOff(seat);
        BattleActor player = _actors[seat.ActorIndex];
        player.Status = BattleActor.StatusDestroy;
        Broadcast(262, Notice([player.StatusInfo()]), except: seat);
        _actors.Remove(player.Index);
        _seats.Remove(seat.PlayerId);
        _announced.Remove(seat.PlayerId);
        _log($"battle: player {seat.PlayerId} left room {Id}");
    }

    // ----- What clients send -----

    /// <summary>A movement sample of an actor the sender simulates: kept, and relayed to the others as 277.</summary>
    public void Move(BattleSeat seat, C2BattlePhysicMoveReq move, ReadOnlySpan<byte> body)
    {
        if (!Controls(seat, move.index, "movement")) return;
        BattleActor actor = _actors[move.index];
        actor.Position = BattleActor.FromWire(move.pos);
        actor.Rotation = BattleActor.FromWire(move.dir);
        BroadcastRaw(277, body, except: seat);
    }

    /// <summary>
    /// The server's bot that steps onto a pad the server watches gets the pad's action, as a relayed
    /// action (274) to every client (no client simulates the bot, so each runs it as a remote actor's).
    /// Standing on runs it once; stepping off and on again runs it again.
    /// </summary>
    private void StepOnPads(BattleActor bot, Vector3 heading, long now)
    {
        ActionPad? pad = BattleData.ActionPads(Scene).FirstOrDefault(p => p.Contains(bot.Position));
        string? was = bot.OnPad;
        bot.OnPad = pad?.Name;
        if (pad == null || pad.Name == was || !bot.IsAlive || heading == Vector3.Zero) return;
        _log($"battle: room {Id}: actor {bot.Index} stepped on the {pad.Name} pad");
        Vector3 ahead = bot.Position + heading * pad.Ahead;
        Vector3 position = bot.Position, direction = ahead - Vector3.One;
        if (pad.Warp)
        {
            // The bot fades out where it stands and shows again a little on a moment later, facing its way.
            Broadcast(262, Notice([bot.ShownInfo(BattleActor.StatusDisappear)]), except: null);
            bot.AppearAt = now + BattleData.WarpHiddenMs;
            position = ahead;
            direction = new Vector3(0, MathF.Atan2(heading.X, heading.Z) * 180 / MathF.PI, 0);
        }
        var action = new C2BattleActionReq
        {
            actionTblId = pad.ActionId,
            actorIndex = bot.Index,
            actorId = bot.Id,
            actionData = new ActionData { pos = Scaled(position, 0), dir = Scaled(direction, 1) },
            timeStamp = now,
            dataMask = 6,
        };
        Broadcast(274, action, except: null);
    }

    private void Appear(BattleActor actor)
    {
        actor.AppearAt = 0;
        if (actor.IsAlive) Broadcast(262, Notice([actor.ShownInfo(BattleActor.StatusAppear)]), except: null);
    }

    // A position goes out as hundredths; a direction as hundredths of the value plus one.
    private static vector3 Scaled(Vector3 v, float plus) => new() { x = (int)((v.X + plus) * 100), y = (int)((v.Y + plus) * 100), z = (int)((v.Z + plus) * 100) };

    /// <summary>An action request of an actor the sender simulates, relayed to the others as 274.</summary>
    public void Action(BattleSeat seat, C2BattleActionReq action, ReadOnlySpan<byte> body, long now)
    {
        if (!Controls(seat, action.actorIndex, "action")) return;
        BroadcastRaw(274, body, except: seat);
        if (action.stage == -1 && action.actionId == -1) PickUp(_actors[action.actorIndex], action, now);
    }

    /// <summary>
    /// A pick-up request (stage and instance -1) naming an item still standing, by a living actor:
    /// the item goes from every world, the actor gets the medkit's buffs (quickened, and a medic's aura
    /// that heals the team mates near him) and is healed to full. A second request for the same item
    /// (another actor was quicker) changes nothing.
    /// </summary>
    private void PickUp(BattleActor actor, C2BattleActionReq action, long now)
    {
        if (!actor.IsAlive || action.actionData is not { target.Count: > 0 } data) return;
        if (!_items.Remove(data.target[0].index, out BattleItem? item)) return;
        _log($"battle: room {Id}: actor {actor.Index} picked up item {item.Index}");
        Broadcast(262, Notice([item.Gone()]), except: null);
        actor.GiveBuff(BattleData.QuickenBuff, now, BattleData.QuickenSeconds);
        actor.GiveBuff(BattleData.MedicAuraBuff, now, BattleData.MedicAuraSeconds);
        Broadcast(262, Notice([actor.BuffInfo()]), except: null);
        if (actor.Hp == actor.Kind.Hp) return;
        actor.Hp = actor.Kind.Hp;
        Broadcast(262, Notice([actor.HpInfo()]), except: null);
    }

    /// <summary>
    /// A hit report: each hit by an actor the sender simulates on a living actor of another camp is
    /// given its damage; the applied hits go to everybody (282) with the targets' new hit points (262),
    /// and the deaths follow.
    /// </summary>
    public void Damage(BattleSeat seat, C2BDamageInfoReq report, long now)
    {
        var applied = new List<DamageData>();
        var hurt = new List<BattleActor>();
        var killed = new List<(BattleActor Victim, BattleActor Killer)>();
        foreach (DamageData hit in report.damageList)
        {
            if (!Controls(seat, hit.srcIndex, "hit")) continue;
            BattleActor source = _actors[hit.srcIndex];
            if (!_actors.TryGetValue(hit.desIndex, out BattleActor? target) || !target.IsAlive || !source.IsAlive || target == source
                || (Mode.IsTeams && target.Camp == source.Camp))
            {
                continue;
            }
            WeaponKind weapon = source.Weapon;
            int full = source.Driver == ActorDriver.Player ? weapon.Damage : weapon.BotDamage;
            int damage = hit.part switch
            {
                1 => full * 3 / 2,
                3 => full * 3 / 4,
                _ => full,
            };
            damage = Math.Min(damage, target.Hp);
            target.Hp -= damage;
            source.HurtValue += damage;
            applied.Add(new DamageData { srcIndex = source.Index, desIndex = target.Index, weaponSkinId = weapon.SkinId, damage = damage, part = hit.part });
            if (!hurt.Contains(target)) hurt.Add(target);
            if (target.Hp == 0) killed.Add((target, source));
        }
        if (applied.Count == 0) return;
        Broadcast(282, new Battle2CDamageInfoNotify().With(n => n.damageList, applied), except: null);
        Broadcast(262, Notice(hurt.Select(a => a.HpInfo())), except: null);
        foreach ((BattleActor victim, BattleActor killer) in killed) Kill(victim, killer, killer.Weapon.SkinId, now);
    }

    /// <summary>
    /// One body hit of the attacker's weapon on a living victim of another camp, as the attacker's
    /// hit report would deal it: the damage (282), the victim's hit points (262), and the death when
    /// they run out. The console's "hit".
    /// </summary>
    public void Hit(BattleActor victim, BattleActor attacker, long now)
    {
        if (!victim.IsAlive || !attacker.IsAlive || victim == attacker || (Mode.IsTeams && victim.Camp == attacker.Camp)) return;
        WeaponKind weapon = attacker.Weapon;
        int damage = Math.Min(attacker.Driver == ActorDriver.Player ? weapon.Damage : weapon.BotDamage, victim.Hp);
        victim.Hp -= damage;
        attacker.HurtValue += damage;
        Broadcast(282, new Battle2CDamageInfoNotify().With(n => n.damageList,
            [new DamageData { srcIndex = attacker.Index, desIndex = victim.Index, weaponSkinId = weapon.SkinId, damage = damage }]), except: null);
        Broadcast(262, Notice([victim.HpInfo()]), except: null);
        if (victim.Hp == 0) Kill(victim, attacker, weapon.SkinId, now);
    }

    /// <summary>
    /// An actor dies: its status (262), the kill (281), the statistics (279), the scores (278), in
    /// the battle ground the players left (291); its carried items go to the killer (283). It revives
    /// after the mode's revive time; the battle ground ends when one actor is left.
    /// </summary>
    public void Kill(BattleActor victim, BattleActor? killer, int weaponSkinId, long now)
    {
        if (!victim.IsAlive) return;
        victim.Status = BattleActor.StatusDead;
        victim.Hp = 0;
        victim.Deaths++;
        victim.ReviveAt = Mode.ReviveSeconds > 0 ? now + Mode.ReviveSeconds * 1000L : 0;
        if (Mode.IsBattleGround) victim.Rank = RemainNum + 1;
        if (killer != null && killer != victim)
        {
            killer.Kills++;
            if (Mode.IsTeams && killer.Camp != victim.Camp) _campScores[killer.Camp] = _campScores.GetValueOrDefault(killer.Camp) + 1;
        }
        _log($"battle: room {Id}: actor {victim.Index} killed by {(killer == null ? "none" : killer.Index.ToString(CultureInfo.InvariantCulture))}");

        Broadcast(262, Notice([victim.StatusInfo()]), except: null);
        Broadcast(281, new Battle2CKillInfoNotify { killer = killer?.Index ?? 0, killed = victim.Index, weaponSkinId = weaponSkinId }, except: null);
        Broadcast(279, Statistics(new[] { killer, victim }.OfType<BattleActor>().Distinct(), now), except: null);
        Broadcast(278, ScoreNotice(now), except: null);
        if (Mode.IsBattleGround) BroadcastRaw(291, RemainBody(RemainNum), except: null);

        if (killer != null && killer != victim)
        {
            killer.Carried.AddRange(victim.Carried);
            killer.Carried.Add(_nextItem++);
            victim.Carried.Clear();
            Broadcast(283, new Battle2CDropEntityNotify().With(n => n.dropEntityList,
                [new DropEntityInfo { index = killer.Index }.With(d => d.entity, killer.Carried), new DropEntityInfo { index = victim.Index }]), except: null);
        }

        if (Mode.IsBattleGround && RemainNum <= 1) End(now);
    }

    // ----- The room's own clock -----

    /// <summary>Runs the room up to <paramref name="now"/>: patrols, revives, the capture zone, the safe zone's bites, the rush hour and the round's end.</summary>
    public void Tick(long now)
    {
        if (IsOver) return;
        foreach (BattleActor actor in _actors.Values)
        {
            if (!actor.IsAlive && actor.ReviveAt != 0 && now >= actor.ReviveAt) Revive(actor, now);
            if (actor.AppearAt != 0 && now >= actor.AppearAt) Appear(actor);
            else if (actor.Driver == ActorDriver.ServerBot && actor.IsAlive && now - actor.LastStep >= MoveIntervalMs) Patrol(actor, now);
        }
        if (Scene.CaptureZone is GroundZone zone && now - _lastCaptureTick >= CaptureIntervalMs) Capture(zone, now);
        if (Mode.Zone is SafeZoneRow safe && ZoneBites && now - _lastPoisonTick >= PoisonIntervalMs) Poison(safe, now);
        if (IsOver) return;
        // The rush hour runs its time and ends as long before the round's end, so that the last
        // seconds show the clock's warning and its count-down.
        if (Mode.RushSeconds > 0 && !RushStarted && now >= OverMs - 2 * Mode.RushSeconds * 1000L)
        {
            RushStarted = true;
            BroadcastRaw(294, RushBody(PriorityCamp(), true), except: null);
        }
        if (RushStarted && !RushEnded && now >= OverMs - Mode.RushSeconds * 1000L) EndRush();
        if (now >= OverMs) End(now);
    }

    /// <summary>The round ends: a rush hour still running is over and every player gets the fight over (280).</summary>
    public void End(long now)
    {
        if (IsOver) return;
        IsOver = true;
        OverMs = Math.Min(OverMs, now);
        if (RushStarted && !RushEnded) EndRush();
        foreach (BattleSeat seat in _seats.Values)
        {
            if (!seat.Listening) continue;
            seat.ToldOver = true;
            Send(seat, 280, FightOver(seat));
        }
        _log($"battle: room {Id} is over");
        Ended?.Invoke(this);
    }

    private void EndRush()
    {
        RushEnded = true;
        BroadcastRaw(294, RushBody(PriorityCamp(), false), except: null);
    }

    public Battle2CFightOverNotify FightOver(BattleSeat seat) => new() { playerId = seat.PlayerId, gameMode = Mode.Id, gameOver = true };

    /// <summary>
    /// The round's result as the lobby tells it to one player (3907). Team modes: the common body
    /// with the winning camp (0 on a draw), the camps' scores, every actor's figures and look, each
    /// camp's best player (most kills, then fewest deaths, then the first to join) and the player's
    /// own line. The battle ground: the battle-royale body with the player's own line alone.
    /// </summary>
    /// <param name="now">For a player whose battle ground ends before the round (he left the watch): the server time he left.</param>
    public Lobby2CFightOverNotify Result(BattleSeat seat, long? now = null)
    {
        if (!Mode.IsTeams)
        {
            var royale = new Lobby2CFightOverNotify.BattleRoyaleFightOverNotify();
            if (Actor(seat.ActorIndex) is BattleActor self)
            {
                royale.roundResultInfo = new RoundResultInfo
                {
                    kill = self.Kills,
                    dead = self.Deaths,
                    damageTotal = self.HurtValue,
                    overallRank = self.IsAlive ? SurvivorRank(self) : self.Rank,
                    camp = self.Camp,
                    index = self.Index,
                    playerId = seat.PlayerId,
                    roundBeginTime = BeginMs,
                    battleTime = (IsOver ? OverMs : Math.Min(OverMs, now ?? OverMs)) - BeginMs,
                };
            }
            return new Lobby2CFightOverNotify { gameMode = Mode.Id, battleRoyaleFightOverNotify = royale };
        }
        var common = new Lobby2CFightOverNotify.CommonFightOverNotify { winCamp = WinCamp() };
        common.campScoreInfos.AddRange(CampScores());
        var mvps = _actors.Values.GroupBy(a => a.Camp).OrderBy(g => g.Key)
            .Select(g => g.OrderByDescending(a => a.Kills).ThenBy(a => a.Deaths).ThenBy(a => a.Index).First()).ToList();
        foreach (BattleActor actor in _actors.Values)
        {
            common.actorBattleInfos.Add(actor.Statistics());
            var basic = new ActorBasicInfo4RoundOver
            {
                camp = actor.Camp,
                index = actor.Index,
                actorName = actor.Name,
                actorIcon = actor.Icon,
                actorFlag = actor.Flag,
                actorItemId = actor.Kind.ItemId,
                weaponSkinId = actor.Kind.WeaponSkinId,
                playerId = actor.Id,
            };
            basic.equipItemList.AddRange(actor.Kind.Skins.Select(s => new ActorEquipItemData { itemId = s }));
            common.actorBasicInfos.Add(basic);
        }
        common.mvpDatas.AddRange(mvps.Select(a => new MVPsData { camp = a.Camp, index = a.Index }));
        if (Actor(seat.ActorIndex) is BattleActor own)
        {
            int win = common.winCamp;
            common.roundResultInfo = new RoundResultInfo
            {
                kill = own.Kills,
                dead = own.Deaths,
                damageTotal = own.HurtValue,
                result = (int)(win == 0 ? EBattleRsultType.EBattleRsult_Deuce : win == own.Camp ? EBattleRsultType.EBattleRsult_Win : EBattleRsultType.EBattleRsult_Defeat),
                isMvp = mvps.Contains(own),
                camp = own.Camp,
                index = own.Index,
                playerId = seat.PlayerId,
                roundBeginTime = BeginMs,
                battleTime = OverMs - BeginMs,
            };
        }
        return new Lobby2CFightOverNotify { gameMode = Mode.Id, commonFightOverNotify = common };
    }

    // The survivors of a battle ground share the first places by their kills (more first, then the first to join).
    private int SurvivorRank(BattleActor survivor) =>
        1 + _actors.Values.Count(a => a != survivor && a.IsAlive && (a.Kills > survivor.Kills || (a.Kills == survivor.Kills && a.Index < survivor.Index)));

    // The camp with the highest score; 0 when two share it or the mode keeps no camp scores.
    private int WinCamp()
    {
        if (_campScores.Count == 0) return 0;
        int best = _campScores.Values.Max();
        int[] leaders = [.. _campScores.Where(p => p.Value == best).Select(p => p.Key)];
        return leaders.Length == 1 ? leaders[0] : 0;
    }

    private void Revive(BattleActor actor, long now)
    {
        actor.Status = BattleActor.StatusNormal;
        actor.Hp = actor.Kind.Hp;
        actor.ReviveAt = 0;
        actor.GiveBuff(BattleData.SpawnGuardBuff, now, BattleData.SpawnGuardSeconds);
        if (actor.Driver == ActorDriver.ServerBot)
        {
            actor.Position = Scene.Patrol[0];
            actor.PatrolTarget = 1 % Scene.Patrol.Count;
            actor.LastStep = now;
        }
        else
        {
            Place(actor);
        }
        Broadcast(262, Notice([actor.ReviveInfo()]), except: null);
    }

    private void Patrol(BattleActor bot, long now)
    {
        float step = BotSpeed * (now - bot.LastStep) / 1000f;
        bot.LastStep = now;
        Vector3 heading = Vector3.Zero;
        while (step > 0 && Scene.Patrol.Count > 1)
        {
            Vector3 target = Scene.Patrol[bot.PatrolTarget];
            Vector3 toTarget = target - bot.Position;
            float distance = toTarget.Length();
            if (distance > 1e-4f) heading = toTarget / distance;
            if (distance > step)
            {
                bot.Position += heading * step;
                break;
            }
            bot.Position = target;
            step -= distance;
            bot.PatrolTarget = (bot.PatrolTarget + 1) % Scene.Patrol.Count;
        }
        if (heading != Vector3.Zero) bot.Rotation = BattleActor.Facing(MathF.Atan2(heading.X, heading.Z) * 180 / MathF.PI);
        StepOnPads(bot, heading, now);
        var move = new C2BattlePhysicMoveReq
        {
            index = bot.Index,
            pos = BattleActor.Wire(bot.Position),
            dir = BattleActor.Wire(bot.Rotation),
            timeStamp = now,
            velocity = BattleActor.Wire(heading * BotSpeed),
        };
        Broadcast(277, move, except: null);
    }

    /// <summary>
    /// The safe zone bites: every living actor outside the square of this moment loses the zone's
    /// damage and carries its buff (262, hit points and buffs), and one whose hit points run out dies
    /// by the zone, a kill without killer marked with the "poison_kill" skin id; an actor back inside
    /// loses the buff.
    /// </summary>
    private void Poison(SafeZoneRow zone, long now)
    {
        _lastPoisonTick = now;
        double seconds = (now - BeginMs) / 1000.0;
        var hurt = new List<BattleActor>();
        var buffed = new List<BattleActor>();
        foreach (BattleActor actor in _actors.Values)
        {
            if (!actor.IsAlive) continue;
            if (zone.Contains(Scene.CircleCentre, seconds, actor.Position))
            {
                if (actor.EndBuff(zone.BuffId)) buffed.Add(actor);
                continue;
            }
            actor.Hp -= Math.Min(zone.DamagePerSecond, actor.Hp);
            hurt.Add(actor);
            // The dead carry the zone's buff no more.
            if (actor.Hp > 0) actor.GiveBuff(zone.BuffId, now, PoisonBuffSeconds);
            else actor.EndBuff(zone.BuffId);
            buffed.Add(actor);
        }
        if (buffed.Count > 0) Broadcast(262, Notice(buffed.Select(a => a.BuffInfo())), except: null);
        if (hurt.Count > 0) Broadcast(262, Notice(hurt.Select(a => a.HpInfo())), except: null);
        foreach (BattleActor victim in hurt)
        {
            if (victim.Hp > 0) continue;
            Kill(victim, null, BattleData.PoisonKillSkinId, now);
            if (IsOver) return;
        }
    }

    private void Capture(GroundZone zone, long now)
    {
        _lastCaptureTick = now;
        var inside = new SortedDictionary<int, int>();
        foreach (BattleActor actor in _actors.Values)
        {
            if (actor.IsAlive && zone.Contains(actor.Position)) inside[actor.Camp] = inside.GetValueOrDefault(actor.Camp) + 1;
        }
        if (inside.Count == 1)
        {
            int camp = inside.Keys.First();
            if (_captureOwner != camp)
            {
                int progress = Math.Min(100, _captureProgress.GetValueOrDefault(camp) + CapturePerSecond);
                _captureProgress[camp] = progress;
                if (progress == 100)
                {
                    _captureOwner = camp;
                    _captureProgress.Clear();
                    _captureProgress[camp] = 100;
                }
            }
        }
        var infos = new List<ContendInfo>();
        for (int camp = 1; camp <= 2; camp++)
        {
            int count = inside.GetValueOrDefault(camp);
            int status = _captureOwner == camp ? 2 : count > 0 ? 1 : 0;
            infos.Add(new ContendInfo { camp = camp, status = status, contendPercent = _captureProgress.GetValueOrDefault(camp), actorCount = count });
        }
        // Sent when it changes; the neutral zone of a new round is not news.
        string state = string.Join(";", infos.Select(i => $"{i.camp},{i.status},{i.contendPercent},{i.actorCount}"));
        if (state == _lastCapture) return;
        _lastCapture = state;
        _capture = new Battle2CContendInfoNotify().With(n => n.ContendInfos, infos);
        Broadcast(259, _capture, except: null);
    }

    // ----- Helpers -----

    /// <summary>Whether the sender's client simulates the actor (his player or a bot he hosts); logged when not.</summary>
    private bool Controls(BattleSeat seat, int index, string what)
    {
        if (_actors.TryGetValue(index, out BattleActor? actor) && actor.ControlId == seat.PlayerId && actor.Driver != ActorDriver.ServerBot) return true;
        _log($"battle: room {Id}: player {seat.PlayerId} sent a {what} for actor {index}, which his client does not simulate; dropped");
        return false;
    }

    private BattleActor AddServerBot(long now)
    {
        BattleActor bot = Add(0, 0, ActorDriver.ServerBot, Mode.IsTeams ? 2 : NextCamp(), BattleData.Scout, "");
        bot.Position = Scene.Patrol[0];
        bot.PatrolTarget = 1 % Scene.Patrol.Count;
        bot.LastStep = now;
        return bot;
    }

    private BattleActor Add(long id, long controlId, ActorDriver driver, int camp, ActorKind kind, string name, int weaponSkinId = 0)
    {
        int index = _nextIndex++;
        if (id == 0) id = (driver == ActorDriver.ServerBot ? ServerBotIdBase : HostedBotIdBase) + index;
        if (driver == ActorDriver.ServerBot) controlId = id;
        if (name.Length == 0) name = "Bot" + index.ToString(CultureInfo.InvariantCulture);
        // Every actor carries its kind's weapon, as the actor table gives it: bots too.
        var actor = new BattleActor(index, id, controlId, driver, camp, kind, name)
        {
            Owner = driver == ActorDriver.HostedBot ? controlId : 0,
            WeaponSkinId = weaponSkinId != 0 ? weaponSkinId : kind.WeaponSkinId,
        };
        _actors[index] = actor;
        if (driver != ActorDriver.ServerBot) Place(actor);
        return actor;
    }

    // Teams: the camp with fewer actors; the battle ground: a camp of its own.
    private int NextCamp()
    {
        if (!Mode.IsTeams) return Math.Min(_nextCamp++, Mode.CampCount);
        int first = _actors.Values.Count(a => a.Camp == 1), second = _actors.Values.Count(a => a.Camp == 2);
        return first <= second ? 1 : 2;
    }

    // The next spawn point of the actor's camp (teams), or the next one of the map (battle ground).
    private void Place(BattleActor actor)
    {
        SpawnPoint spawn;
        if (Mode.IsTeams)
        {
            SpawnPoint[] own = [.. Scene.Spawns.Where(s => s.Camp == actor.Camp)];
            int use = _campSpawnUse.GetValueOrDefault(actor.Camp);
            _campSpawnUse[actor.Camp] = use + 1;
            spawn = own[use % own.Length];
        }
        else
        {
            spawn = Loneliest(actor);
        }
        actor.Position = spawn.Position;
        actor.Rotation = BattleActor.Facing(spawn.Yaw);
    }

    // Every actor of the battle ground plays for itself: a newcomer lands on the spawn point farthest
    // from every living actor already there (the first of the map's order on a tie), so nobody starts
    // within sight of a gun.
    private SpawnPoint Loneliest(BattleActor newcomer)
    {
        SpawnPoint best = Scene.Spawns[0];
        float bestDistance = -1;
        foreach (SpawnPoint spawn in Scene.Spawns)
        {
            float nearest = float.MaxValue;
            foreach (BattleActor other in _actors.Values)
            {
                if (other == newcomer || !other.IsAlive) continue;
                nearest = MathF.Min(nearest, Vector3.Distance(other.Position, spawn.Position));
            }
            if (nearest > bestDistance)
            {
                best = spawn;
                bestDistance = nearest;
            }
        }
        return best;
    }

    private int PriorityCamp()
    {
        if (_campScores.Count == 0) return 1;
        int best = _campScores.Max(p => p.Value);
        return _campScores.First(p => p.Value == best).Key;
    }

    private List<CampScoreInfo> CampScores() => [.. _campScores.Select(p => new CampScoreInfo { camp = p.Key, scoreValue = p.Value })];

    private Battle2CRoomScoreInfoNotify ScoreNotice(long now) => new Battle2CRoomScoreInfoNotify { timeStamp = now }.With(n => n.campScoreInfos, CampScores());

    private static vector3 WholeUnits(Vector3 v) => new() { x = (int)MathF.Round(v.X), y = (int)MathF.Round(v.Y), z = (int)MathF.Round(v.Z) };

    private static Battle2CActorInfoNotify Notice(IEnumerable<ActorInfo> actors) => new Battle2CActorInfoNotify().With(n => n.actorInfoList, actors);

    private static Battle2CActorBattleInfoNotify Statistics(IEnumerable<BattleActor> actors, long now) =>
        new Battle2CActorBattleInfoNotify { timeStamp = now }.With(n => n.actorBattleInfos, actors.Select(a => a.Statistics()));

    /// <summary>
    /// 291 with its one field written even when it is 0: a body without fields would reach the
    /// client's handler as no record at all.
    /// </summary>
    public static byte[] RemainBody(int remain)
    {
        var body = new List<byte> { 0x08 };
        Varint(body, remain);
        return [.. body];
    }

    /// <summary>294 with both fields written, so that the end of a rush hour is never an empty body.</summary>
    public static byte[] RushBody(int priorityCamp, bool start)
    {
        var body = new List<byte> { 0x08 };
        Varint(body, priorityCamp);
        body.Add(0x10);
        body.Add(start ? (byte)1 : (byte)0);
        return [.. body];
    }

    // An int32 as a varint: negative values as their 64-bit two's complement, as the codec writes them.
    private static void Varint(List<byte> body, int value)
    {
        ulong v = unchecked((ulong)(long)value);
        while (v >= 0x80)
        {
            body.Add((byte)(v | 0x80));
            v >>= 7;
        }
        body.Add((byte)v);
    }

    private static void Send(BattleSeat seat, int msgId, object record)
    {
        if (seat.Peer is { IsOpen: true } peer) peer.Send(msgId, Codec.ToArray(record));
    }

    private static void SendRaw(BattleSeat seat, int msgId, ReadOnlySpan<byte> body)
    {
        if (seat.Peer is { IsOpen: true } peer) peer.Send(msgId, body);
    }

    private void Broadcast(int msgId, object record, BattleSeat? except) => BroadcastRaw(msgId, Codec.ToArray(record), except);

    private void BroadcastRaw(int msgId, ReadOnlySpan<byte> body, BattleSeat? except)
    {
        foreach (BattleSeat seat in _seats.Values)
        {
            if (seat != except && seat.Listening) seat.Peer!.Send(msgId, body);
        }
    }
}
