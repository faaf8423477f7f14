/*
 * Checks how battle messages change a running match: entities, their components, queued actions,
 * raised events and the camera. Each test boots its own client in the constructor, enters a match
 * with StartMatch, and then feeds in actor descriptions or calls the modules' handlers directly;
 * one test also sends messages through a local server. Listen must come before the message under
 * test, because it records raised events in _events, whose order the tests compare. The session,
 * its modules and the event manager are reached through shared managers, so StartMatch has to run
 * before a module is looked up, and Dispose has to undo the event registrations.
 */
using Client.Tests.Ecs;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;
using static Client.Tests.Battle.ActorMessages;

namespace Client.Tests.Battle;

/// <summary>
/// The battle notification handlers of a match on a booted client over the sample tables
/// (actor row 1, weapon skin 2001 with skill 501, buff 601 with action 30001, scene 1001 in mode 1).
/// </summary>
[Collection("Engine")]
public sealed class BattleNotifyTests : IDisposable
{
    /// <summary>
    /// Stands for both the player's id and the controlling client's id. An actor with id and
    /// controlId equal to it is the local player; one with only controlId equal to it is a bot run
    /// by this client.
    /// </summary>
    private const long LocalId = 700;
    private readonly ClientTestHost _client = new();
    private readonly List<string> _events = new();
    /// <summary>
    /// Keeps the exact delegate of each registration, because removal from the shared event manager
    /// needs the same handler that was added.
    /// </summary>
    private readonly List<(int Module, int Id, LocalEventManager.OnEventHandler Handler)> _listeners = new();

    public BattleNotifyTests()
    {
        // Boot has to come first: Session is looked up through Manager. The local id is then set
        // before any actor message arrives, since recognising the local player depends on it.
        _client.Boot();
        Session.localPlayerId = LocalId;
    }

    public void Dispose()
    {
        // The event manager is a shared instance, so a handler left behind would keep writing into
        // this test's list while later tests run. They are removed while the client still exists.
        foreach (var (module, id, handler) in _listeners) LocalEventManager.sharedInstance.RemoveEventListener(module, id, handler);
        _client.Dispose();
    }

    private static FightGame Session => Manager.Get<FightGame>()!;

    /// <summary>
    /// The room is entered as camp 1, whereas Actor builds its actors in camp 2. Calling it again
    /// while a match runs starts a new match over the old one.
    /// </summary>
    private static void StartMatch(int sceneTblId = 1001, long roundBegin = 0)
    {
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 77, sceneTblId = sceneTblId, roundBeginTime = roundBegin, camp = 1 });
        Session.StartUp();
    }

    // Records "id" (module 0) or "1:id" (module 1) of every raised event of the list, with the entity's index when it has one.
    private void Listen(int module, params int[] ids)
    {
        foreach (int id in ids)
        {
            int captured = id;
            // The label is built when the event is raised, so it shows the entity's state at that
            // moment. A payload that is no entity, a destroyed entity or index 0 gives the bare
            // id: event 20 for actor 5 reads "20@5", module 1 event 2 reads "1:2@5", and an event
            // without an entity reads "38".
            LocalEventManager.OnEventHandler handler = (e, p) => _events.Add((module == 0 ? "" : "1:") + captured + (p?.eParam is Entity en && !en.BeDestory && en.Index != 0 ? "@" + en.Index : ""));
            LocalEventManager.sharedInstance.AddEventListener(module, id, handler);
            _listeners.Add((module, id, handler));
        }
    }

    /// <summary>
    /// Builds a full description. With parseType 0 the parts are all applied; otherwise the tests
    /// use its bits to pick them: 1 position, 2 properties, 4 equipment, 16 status, 64 base data,
    /// 128 buffs. Status 2 is a living actor and 3 a dead one. Positions are in hundredths, so x =
    /// 150 becomes 1.5.
    /// </summary>
    private static ActorInfo Actor(int index, long id, long controlId, int parseType = 0, int status = 2)
    {
        var info = new ActorInfo
        {
            index = index,
            id = id,
            controlId = controlId,
            parseType = parseType,
            actorBaseData = new ActorBaseData { camp = 2, actorTblId = 1, actorName = "A" + index, actorItemId = 4001, actorType = 1 },
            posData = new ActorPositionData { pos = new vector3 { x = 150, y = 0, z = -250 }, dir = new quaternion { x = 100, y = 100, z = 100, w = 200 } },
            equipData = new ActorEquipWeaponData { weaponSkinId = 2001 },
            actorStatus = new ActorStatusData { status = status },
        };
        // Property 3 is health in ten-thousandths: 1000000 is read back as curHp 100.
        info.propertyData.Add(new ActorPropertyData { propertyType = 3, @base = 1000000, now = 1000000, maxValue = 1000000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 7, @base = 50000, now = 50000, maxValue = 50000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 5, @base = 300000, now = 300000, maxValue = 300000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 12, now = 25000 });
        info.skillInfos.Add(new ActorSkillData { skillId = 501, curEnergyValue = 3 });
        return info;
    }

    /// <summary>
    /// Copies the action ids in queue order into a new list, so later changes to the queue do not
    /// alter a result already taken.
    /// </summary>
    private static List<int> Commands(GameEntity entity) => entity.actionContexComponent!.actionArray!.Select(c => c.actionRequestData.actionID).ToList();

    [Fact]
    public void Each_match_registers_the_handlers_of_its_modules_and_the_end_of_the_match_drops_them()
    {
        StartMatch();
        // One row per handler: message id, handler type, message type. The rows keep the
        // registration order, so adding, removing or reordering a handler fails the comparisons
        // below.
        static string[] Table(NetNotifyHandle module) => module.notifyEvents!.Select(h => h.MsgID() + " " + h.GetType().Name + " " + h.MsgType().Name).ToArray();
        Assert.Equal(["274 ActionNotifyEvent C2BattleActionReq"], Table(Session.GetModule<ActionInfoModule>()!));
        Assert.Equal(
            ["262 ActorInfoNotifyEvent Battle2CActorInfoNotify", "282 DamageNotifyEvent Battle2CDamageInfoNotify",
             "283 DropEntityNotifyEvent Battle2CDropEntityNotify", "277 PhysicSyncNotifyEvent C2BattlePhysicMoveReq"],
            Table(Session.GetModule<CharactorModule>()!));
        Assert.Equal(
            ["279 ActorBattleNotifyEvent Battle2CActorBattleInfoNotify", "281 KillInfoNotifyEvent Battle2CKillInfoNotify",
             "278 SceneScoreNotifyEvent Battle2CRoomScoreInfoNotify", "291 SceneRemainNumEvent B2CRemianNum",
             "288 PoisonCircleUpdateEvent B2CCiercleInfo", "294 SceneRushHourEvent B2CBattleForResCoolDown"],
            Table(Session.GetModule<SceneInfoModule>()!));

        // A second match while one runs: the old handlers are dropped first, so no id is refused.
        var first = Actors;
        // Held in a variable because GetModule returns null once the match is destroyed, and the
        // test still has to see that this module let go of its handlers.
        var firstModule = Session.GetModule<CharactorModule>()!;
        StartMatch();
        Assert.NotSame(first, Actors);
        Assert.False(_client.Logged(LogType.Error, "Register msgId error"));

        // Over the wire: registered ids reach their handlers, 259 and the ids of an ended match reach the scripts.
        Engine.Log.FilterLevel = LogType.Log;
        // Disposed when the method ends, which is before the test class disposes the client it is
        // connected to.
        using var server = new LocalBattleServer(_client);
        server.Connect();
        Listen(0, 25, 29, 30, 39);
        server.Host.Battle.Broadcast(262, ReadOnlySpan<byte>.Empty);                     // no actors: still the first message
        server.Host.Battle.Broadcast(291, ReadOnlySpan<byte>.Empty);                     // every field at its default: no record
        server.Host.Battle.Broadcast(294, ReadOnlySpan<byte>.Empty);
        server.Host.Battle.Broadcast(259, ReadOnlySpan<byte>.Empty);
        // 259 is sent last, so its log line is the signal that the earlier messages have been
        // handled too. The wait only works with the log filter lowered to Log above.
        LocalBattleServer.StepUntil(_client, () => _client.Logged(LogType.Log, "id 259"), "message 259 at the scripts");
        Assert.Equal(["25", "30", "29", "39"], _events);
        Assert.True(Actors.initOver);

        // The connection stays open after this call. Id 281 had a handler during the match, so its
        // arrival at the scripts shows that the handler is really gone.
        Session.DestoryAll();
        Assert.Null(firstModule.notifyEvents);
        Assert.Null(Session.GetModule<CharactorModule>());
        server.Host.Battle.Broadcast(281, ReadOnlySpan<byte>.Empty);
        LocalBattleServer.StepUntil(_client, () => _client.Logged(LogType.Log, "id 281"), "message 281 at the scripts");
    }

    [Fact]
    public void An_actor_message_applies_its_parts_in_order_and_recognises_the_local_player()
    {
        StartMatch();
        // Event 17 is listened for but must stay absent: a buff seen for the first time raises 15,
        // and 17 belongs to an update of a known buff.
        Listen(0, 20, 28, 7, 38, 10, 15, 17, 25);
        Listen(1, 2);
        var local = Actor(5, LocalId, LocalId, status: 3);
        // The end time is on the server clock, so it is set a minute ahead of that clock to keep
        // the buff running throughout the test.
        local.buffInfos.Add(new ActorBuffData { buffId = 601, destroyTime = TimeManager.GetServerTime() + 60_000, buffType = 1 });
        Send(local);

        var player = Entity(5);
        Assert.Same(player, Session.localPlayer);
        Assert.True(player.HasComponent(GameComponentIndex.Input) && player.HasComponent(GameComponentIndex.MainCamera) && player.HasComponent(GameComponentIndex.LocalControl) && player.HasComponent(GameComponentIndex.PhysicSyncSend));
        Assert.False(player.campComponent!.IsEnemy);                       // another camp than the room's, still no enemy
        Assert.Equal(LocalId, player.Id);
        // Base, properties (energy cell), weapon (its skill), skill energy, status (dead), buff; then the match is ready.
        Assert.Equal(["20@5", "28@5", "7@5", "38", "10@5", "15@5", "25"], _events);
        Assert.Equal(100, player.healthComponent!.curHp);
        Assert.Equal(501, player.skillComponent!.CurrentSkillId);
        Assert.Equal(2001, player.weapon!.weaponSkinId);
        Assert.Equal(30, player.weapon.remainCount);
        // 3000001 comes from the dead status and 30001 from buff 601, so the queue also shows that
        // the status part is applied before the buffs.
        Assert.Equal([0, 3000001, 30001], Commands(player));   // the equip releases the (not yet known) shoot action first
        var root = player.transformComponent!.root!;
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0, -2.5f), root.Position);

        // A second message for the index updates the same entity; position only moves it.
        _events.Clear();
        // Bit 1 selects the position alone, so the base, equipment and status parts can stay
        // unset.
        var move = new ActorInfo { index = 5, id = LocalId, controlId = LocalId, parseType = 1, posData = new ActorPositionData { pos = new vector3 { x = 300 } } };
        Send(move);
        Assert.Same(player, Entity(5));
        Assert.Equal(3f, root.Position.X);
        Assert.Empty(_events);

        // A new weapon skin on the known weapon: the slot changes and says so.
        Send(new ActorInfo { index = 5, id = LocalId, parseType = 4, equipData = new ActorEquipWeaponData { weaponSkinId = 2003 } });
        // The change is announced through module 1 only; none of the module 0 events listened for
        // above is raised again.
        Assert.Equal(["1:2@5"], _events);
        Assert.Equal(2003, player.weapon.weaponMap[1].weaponSkinId);

        // An unknown actor row makes no entity and the rest of the message is still handled.
        _client.ExpectError("createActor Error. actorTblId = 999");
        var unknown = Actor(6, 6, 6);
        unknown.actorBaseData.actorTblId = 999;
        // The unknown actor goes first on purpose: actor 7 can exist afterwards only if handling
        // went on past the failure.
        Send(unknown, Actor(7, 7, 7));
        Assert.Null(Session.world!.FindEntity(6));
        Assert.NotNull(Session.world.FindEntity(7));
    }

    [Fact]
    public void Control_of_a_bot_moves_to_this_client_and_back()
    {
        StartMatch();
        Send(Actor(5, LocalId, LocalId));
        // Neither the id nor the controlId is the local one, so this client only receives the
        // bot's movement.
        Send(Actor(9, 9001, 42));
        var bot = Entity(9);
        Assert.True(bot.HasComponent(GameComponentIndex.PhysicSyncRecive));
        Assert.False(bot.isAI);

        // Bit 64 sends the base part alone, which is enough to change who controls the actor. The
        // same object is reused below with only controlId changed.
        var handOver = new ActorInfo { index = 9, id = 9001, controlId = LocalId, parseType = 64, actorBaseData = Actor(9, 9001, LocalId).actorBaseData };
        Send(handOver);
        // Repeating the hand-over must change nothing: the bot may enter the AI module once only,
        // which the Single check below proves.
        Send(handOver);
        Assert.True(bot.isAI && bot.HasComponent(GameComponentIndex.LocalControl) && bot.HasComponent(GameComponentIndex.PhysicSyncSend));
        Assert.False(bot.HasComponent(GameComponentIndex.PhysicSyncRecive));
        Assert.Single(Session.aIModule!.GetEntities());
        Assert.Equal(1, bot.agentComponent!.agentID);
        // The agent is tied to its actor by the actor's index, 9, and not by its id, 9001.
        Assert.Equal(9UL, bot.agentComponent.aiIndex);

        handOver.controlId = 42;
        Send(handOver);
        Assert.True(bot.HasComponent(GameComponentIndex.PhysicSyncRecive));
        Assert.False(bot.isAI || bot.HasComponent(GameComponentIndex.LocalControl) || bot.HasComponent(GameComponentIndex.PhysicSyncSend));
        Assert.DoesNotContain(Session.aIModule.GetEntities(), e => !e.BeDestory);

        // Taking the bot a second time shows that giving it up left nothing behind that blocks a
        // new hand-over.
        handOver.controlId = LocalId;
        Send(handOver);
        Assert.True(bot.isAI);
        Assert.False(bot.HasComponent(GameComponentIndex.PhysicSyncRecive));

        // The local player's own description changes nothing of its role; a scene item takes no part.
        var player = Entity(5);
        // Here id and controlId are both the local id, which marks the player and not a bot, so no
        // agent is added although this client controls the actor.
        Send(new ActorInfo { index = 5, id = LocalId, controlId = LocalId, parseType = 64, actorBaseData = Actor(5, LocalId, LocalId).actorBaseData });
        Assert.False(player.HasComponent(GameComponentIndex.PhysicSyncRecive) || player.HasComponent(GameComponentIndex.Agent));
    }

    [Fact]
    public void A_reconnect_snapshot_removes_the_actors_it_does_not_list()
    {
        StartMatch();
        Send(Actor(5, LocalId, LocalId), Actor(8, 8, 8), Actor(9, 9, 9));
        // Null means that there is no snapshot, so the actors all stay. An empty list is a
        // snapshot naming nobody and removes the rest, as the last step shows.
        Actors.OnReconnect(null);
        Assert.Equal(3, Session.world!.GetEntities().Count(e => !e.BeDestory));
        // Only the index is filled in, so actors are matched by index. Actor 5 is removed although
        // it is the local player.
        Actors.OnReconnect([new ActorInfo { index = 8 }]);
        Assert.Equal([8UL], Session.world.GetEntities().Where(e => !e.BeDestory).Select(e => e.Index));
        Actors.OnReconnect([]);
        Assert.DoesNotContain(Session.world.GetEntities(), e => !e.BeDestory);
    }

    [Fact]
    public void Status_parts_queue_their_actions_once_and_buffs_end_on_the_server_clock()
    {
        StartMatch();
        Listen(0, 15, 16, 17, 21);
        Send(Actor(5, LocalId, LocalId), Actor(8, 8, 8));
        var actor = Entity(8);
        // Creating the actor has already queued commands, such as the release of the shoot action;
        // they are cleared so that the list below holds only what the status messages add.
        actor.actionContexComponent!.actionArray!.Clear();

        static ActorInfo Status(int status) => new() { index = 8, id = 8, parseType = 16, actorStatus = new ActorStatusData { status = status } };
        // Nine messages leave seven commands. Status 5 after 4 gives two of them, 3000004 as the
        // end of the hiding and then 3000003, and the next 4 queues 3000004 again. The closing 1
        // and 7 leave the actor hidden.
        foreach (int status in new[] { 3, 3, 2, 2, 4, 5, 4, 1, 7 }) Send(Status(status));
        // A shown actor's disappearance is ended before the appearance starts.
        Assert.Equal([3000001, 3000001, 3000002, 3000004, 3000004, 3000003, 3000004], Commands(actor));
        Assert.Equal(["21@8"], _events);
        Assert.True(actor.stateComponent!.HaveState(ActorState.Hide));
        Assert.False(actor.stateComponent.HaveState(ActorState.Dead));

        // Buffs: new, then updated, then ended by a list without them; the buff system removes it on its next step.
        _events.Clear();
        // Read once, so that the end times sent and the stamps compared below share one base even
        // though the server clock moves on.
        long now = TimeManager.GetServerTime();
        // A buff message carries the whole list, not a change: a buff missing from it has ended,
        // so a call without arguments ends them all.
        static ActorInfo Buffs(params ActorBuffData[] buffs)
        {
            var info = new ActorInfo { index = 8, id = 8, parseType = 128 };
            info.buffInfos.AddRange(buffs);
            return info;
        }
        Send(Buffs(new ActorBuffData { buffId = 601, destroyTime = now + 60_000 }));
        // Buff 601 is known and only gets a later end, which raises 17. Buff 602 raises none of
        // the recorded events.
        Send(Buffs(new ActorBuffData { buffId = 601, destroyTime = now + 90_000 }, new ActorBuffData { buffId = 602, destroyTime = 0 }));
        Assert.Equal(now + 90_000, actor.buffDataComponent!.m_BuffList[601].m_BuffEndTimeStamp);
        Send(Buffs());
        Assert.Equal(["15@8", "17@8"], _events);
        // The empty list only moves the end stamp into the past. The entry stays in m_BuffList
        // until the client steps, and event 16 comes with that removal.
        Assert.True(actor.buffDataComponent.m_BuffList[601].m_BuffEndTimeStamp < now);
        _client.Step(3);
        Assert.Empty(actor.buffDataComponent.m_BuffList);
        Assert.Equal(["15@8", "17@8", "16@8"], _events);

        // Destroy ends the entity; the buff part of the same message no longer touches it.
        var last = Status(6);
        // Both parts travel in one message. Status 6 is applied first and destroys the actor; if
        // the buff part were still applied, another 15 would show up in the events.
        last.parseType = 16 | 128;
        last.buffInfos.Add(new ActorBuffData { buffId = 601, destroyTime = now + 60_000 });
        Send(last);
        Assert.True(actor.BeDestory);
        Assert.Null(Session.world!.FindEntity(8));
        Assert.Equal(["15@8", "17@8", "16@8"], _events);
    }

    [Fact]
    public void Kills_statistics_damage_and_drops_reach_the_world_and_the_screens_in_order()
    {
        StartMatch();
        Listen(0, 36, 8, 0, 6, 18, 13, 14, 11);
        Send(Actor(5, LocalId, LocalId), Actor(8, 8, 8));
        var scene = Session.world!.GetSingleEntity().sceneInfo!;
        // The handlers are taken from the modules and called directly, so each call has finished
        // before the next and the order of events depends on the handlers alone.
        var events = Session.GetModule<SceneInfoModule>()!.notifyEvents!;
        var actorEvents = Session.GetModule<CharactorModule>()!.notifyEvents!;

        // Actor 5 is the local player, and its kill also raises 36. The kill by actor 8 at the end
        // of the test does not.
        events.OfType<KillInfoNotifyEvent>().Single().MsgHandle(EServiceType.BattleService, new Battle2CKillInfoNotify { killer = 5, killed = 8, weaponSkinId = 2001 });
        var stats = new Battle2CActorBattleInfoNotify();
        stats.actorBattleInfos.Add(new PbProtocol.ActorBattleInfo { index = 5, killCount = 1 });
        stats.actorBattleInfos.Add(new PbProtocol.ActorBattleInfo { index = 8, deadCount = 1 });
        events.OfType<ActorBattleNotifyEvent>().Single().MsgHandle(EServiceType.BattleService, stats);
        var score = new Battle2CRoomScoreInfoNotify();
        score.campScoreInfos.Add(new PbProtocol.CampScoreInfo { camp = 2, scoreValue = 4 });
        score.campScoreInfos.Add(new PbProtocol.CampScoreInfo { camp = 1, scoreValue = 1 });
        events.OfType<SceneScoreNotifyEvent>().Single().MsgHandle(EServiceType.BattleService, score);
        Assert.Equal(["36", "8@8", "0", "18", "6", "6", "11", "11"], _events);
        Assert.Equal([2, 1], scene.GetCampBattleIndexList());
        Assert.Equal(1, scene.GetActorBattleByIndex(8)!.deathCnt);

        // Damage: the local shooter's entry is announced; an unknown target drops the rest of the list.
        _events.Clear();
        var damage = new Battle2CDamageInfoNotify();
        damage.damageList.Add(new DamageData { srcIndex = 5, desIndex = 8, damage = 20 });
        damage.damageList.Add(new DamageData { srcIndex = 5, desIndex = 99, damage = 20 });
        // This entry is valid by itself and would raise 13 a second time. It is never reached,
        // because target 99 before it ends the list.
        damage.damageList.Add(new DamageData { srcIndex = 5, desIndex = 8, damage = 30 });
        actorEvents.OfType<DamageNotifyEvent>().Single().MsgHandle(EServiceType.BattleService, damage);
        var drop = new Battle2CDropEntityNotify();
        // The braces after entity add to the list the message already owns; they do not assign a
        // new one.
        drop.dropEntityList.Add(new DropEntityInfo { index = 8, entity = { 1, 2, 3 } });
        actorEvents.OfType<DropEntityNotifyEvent>().Single().MsgHandle(EServiceType.BattleService, drop);
        Assert.Equal(["13", "14@8"], _events);
        Assert.Equal(3, Entity(8).actorData!.score);

        // A kill naming no victim is still announced.
        _events.Clear();
        // No entity has index 1234, so event 8 is recorded without an "@" suffix.
        events.OfType<KillInfoNotifyEvent>().Single().MsgHandle(EServiceType.BattleService, new Battle2CKillInfoNotify { killer = 8, killed = 1234, weaponSkinId = 9999 });
        Assert.Equal(["8", "0"], _events);
    }

    [Fact]
    public void Relayed_moves_damage_scores_and_standings_are_handled_without_allocating()
    {
        StartMatch();
        Send(Actor(5, LocalId, LocalId), Actor(8, 8, 8));
        // The messages are built once, outside Round, so that the measurement counts what the
        // handlers allocate and not the making of their input.
        var move = new C2BattlePhysicMoveReq { index = 8, pos = new vector3 { x = 100 }, dir = new quaternion { x = 100, y = 100, z = 100, w = 200 } };
        var damage = new Battle2CDamageInfoNotify();
        damage.damageList.Add(new DamageData { srcIndex = 5, desIndex = 8, damage = 20 });
        var score = new Battle2CRoomScoreInfoNotify();
        score.campScoreInfos.Add(new PbProtocol.CampScoreInfo { camp = 1, scoreValue = 3 });
        var remain = new B2CRemianNum { remainNum = 4 };
        // Bit 2 sends the properties alone; 500000 sets health to 50 at the end of each round.
        var status = new ActorInfo { index = 8, id = 8, parseType = 2 };
        status.propertyData.Add(new ActorPropertyData { propertyType = 3, now = 500000 });
        var hp = new Battle2CActorInfoNotify();
        hp.actorInfoList.Add(status);
        // ToDictionary throws on a repeated key, so this also requires the two modules to have no
        // message id in common.
        var handlers = Session.GetModule<CharactorModule>()!.notifyEvents!.Concat(Session.GetModule<SceneInfoModule>()!.notifyEvents!).ToDictionary(h => h.MsgID());
        void Round()
        {
            // One message object is reused with stamps running from 1000 to 1039, and the next
            // round starts at 1000 again.
            for (int i = 0; i < 40; i++)
            {
                move.timeStamp = 1000 + i;
                handlers[277].MsgHandle(EServiceType.BattleService, move);
            }
            handlers[282].MsgHandle(EServiceType.BattleService, damage);
            handlers[278].MsgHandle(EServiceType.BattleService, score);
            handlers[291].MsgHandle(EServiceType.BattleService, remain);
            handlers[262].MsgHandle(EServiceType.BattleService, hp);
        }
        // Each hit plays one of two hurt sounds: three warm rounds leave the audio manager with an
        // audio object for each measured round once their sounds have ended.
        Round();
        Round();
        Round();
        _client.Step(30);
        Assert.Equal(0, Allocations.Fewest(Round));
        // One round sends 40 moves, yet only 30 states are kept: the buffer has a fixed limit and
        // does not grow with the number of moves.
        Assert.Equal(30, Entity(8).physicSyncReciveComponent!.stateCount);
    }

    [Fact]
    public void A_player_who_joins_the_battle_ground_dead_watches_a_living_actor()
    {
        StartMatch(sceneTblId: 1005);
        Listen(0, 31);
        // Actor 9 is the only one alive. Actor 10 is there to show that a dead actor is not chosen
        // to be watched.
        Send(Actor(5, LocalId, LocalId, status: 3), Actor(9, 9, 9), Actor(10, 10, 10, status: 3));
        var watched = Entity(9);
        Assert.NotNull(watched.renderTransformComponent!.KillCamera);
        // The respawn window, made with the HUD on the ready event while the player lies dead,
        // hands the camera on first; the actor handler then finds it gone and raises nothing.
        Assert.Empty(_events);
        // The text is the watched actor's name, which Actor builds from "A" and the index.
        Assert.Equal("A9", Assert.IsType<CoolDownWindow>(Manager.Get<UIManager>()!.GetWindow("CoolDownWindow")).View!.WatchText!.Value);
        // Creating the local player normally gives it the main camera, so both sides are checked:
        // the watched actor has it and the player has lost it.
        Assert.True(watched.HasComponent(GameComponentIndex.MainCamera) && watched.HasComponent(GameComponentIndex.OcclusionCulling));
        Assert.False(Entity(5).HasComponent(GameComponentIndex.MainCamera));
        Assert.False(Entity(10).HasComponent(GameComponentIndex.MainCamera));
    }

    [Fact]
    public void Another_clients_action_request_is_queued_on_its_actor_unless_it_is_dead_replaced_or_a_pick_up()
    {
        StartMatch();
        Send(Actor(5, LocalId, LocalId), Actor(8, 8, 8), Actor(9, 9, 9, status: 3));
        var actor = Entity(8);
        actor.actionContexComponent!.actionArray!.Clear();
        var handler = Session.GetModule<ActionInfoModule>()!.GetNotifyEvent<ActionNotifyEvent>()!;
        // The names shift on the way: actionTblId becomes actionID and actionId becomes
        // actionIndex. The position is in hundredths, but each direction component is stored as
        // (value + 1) * 100, so 100, 100, 200 is read as 0, 0, 1.
        var request = new C2BattleActionReq { actionTblId = 10001, actionId = 3, actorIndex = 8, actorId = 8, stage = 1, dataMask = 6, actionData = new PbProtocol.ActionData { pos = new vector3 { x = 250 }, dir = new vector3 { x = 100, y = 100, z = 200 } } };
        handler.MsgHandle(EServiceType.BattleService, request);
        var command = Assert.Single(actor.actionContexComponent.actionArray!);
        Assert.Equal((10001, 3, 1, ActionCommandOption.Add, false), (command.actionRequestData.actionID, command.actionRequestData.actionIndex, command.actionRequestData.stage, command.option, command.maejure));
        Assert.Equal(new System.Numerics.Vector3(2.5f, 0, 0), command.actionRequestData.actionData.position);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 1), command.actionRequestData.actionData.direction);

        request.stage = -1;
        handler.MsgHandle(EServiceType.BattleService, request);
        // The stage is put back to a normal value first, so that the wrong actorId is the only
        // reason left for refusing the next request.
        request.stage = 0;
        // Index 8 exists but its actor has id 8, so the request is meant for another actor that
        // held this index, and it must be dropped.
        request.actorId = 99;
        handler.MsgHandle(EServiceType.BattleService, request);
        handler.MsgHandle(EServiceType.BattleService, new C2BattleActionReq { actionTblId = 10001, actorIndex = 9, actorId = 9 });
        handler.MsgHandle(EServiceType.BattleService, null);
        Assert.Single(actor.actionContexComponent.actionArray!);
        // These two commands come from creating the actor dead; the absence of 10001 shows that
        // the request was refused.
        Assert.Equal([0, 3000001], Commands(Entity(9)));   // after the equip's release of the shoot action
    }

    /// <summary>
    /// The limit is the duration in milliseconds plus 6000, with the limit itself included: 10 s
    /// allows up to 16000, and 0 s still allows 6000. A negative value is a clock before the round
    /// begins, and the scene plays then too.
    /// </summary>
    public static TheoryData<long, float, bool> CutSceneCases => new()
    {
        // server time minus round begin, cut-scene seconds, plays
        { 0, 10f, true },
        { 16_000, 10f, true },        // exactly the duration plus 6 s
        { 16_001, 10f, false },
        { 6_000, 0f, true },
        { -500, 4f, true },
    };

    /// <summary>
    /// The elapsed time is added to a fixed round begin in milliseconds, so the result does not
    /// depend on the real clock.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutSceneCases))]
    public void The_opening_cut_scene_plays_only_early_in_the_round(long elapsed, float duration, bool plays) =>
        Assert.Equal(plays, ActorInfoNotifyEvent.CutSceneDue(1_700_000_000_000 + elapsed, 1_700_000_000_000, duration));
}
