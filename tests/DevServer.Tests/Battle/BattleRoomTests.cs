/*
 * Plays whole battles against the dev server over loopback UDP and checks which messages each
 * client gets, in which order and with what content. Enter takes a client through login (258
 * answers with the room) and the ready message 261, after which the server sends the actors in
 * 262. Tests then send requests or console commands, and Drain collects everything the server
 * sends in reply up to an echoed probe. Server time stands still until a test moves the fixture's
 * clock, so time limits are tested to the millisecond; longer stretches go through the fixture's
 * Advance, which keeps the named clients from timing out.
 */
using DevServer.Battle;
using PbProtocol;
using TestSupport;

namespace DevServer.Tests.Battle;

/// <summary>The dev battle server's rooms, played by test clients of their own on loopback UDP with the server clock driven by the test.</summary>
public sealed class BattleRoomTests : IDisposable
{
    private const long Alice = 10001, Bob = 10002;
    /// <summary>
    /// The server echoes a message with this id, body included, which lets Drain mark a place in
    /// the stream of frames.
    /// </summary>
    private const int Probe = 300;
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one has its own server, clock and
    /// rooms.
    /// </summary>
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Logs in and enters: the ids that came after 261 up to the probe's echo.</summary>
    private (BattleTestClient Client, Battle2CRoomInfoNotify Room) Enter(long playerId)
    {
        // The order is forced: 261 needs the scene id that 258 brings. On return the first 262 has
        // arrived, which Snapshot relies on, but the score and standings that follow it may still
        // be on their way, so tests drain before they look at replies.
        BattleTestClient client = _f.Client(playerId).Login();
        Battle2CRoomInfoNotify room = client.WaitFor<Battle2CRoomInfoNotify>(258);
        client.Send(261, new C2BattleEnterRoomReq { sceneId = room.sceneId });
        client.WaitFor<Battle2CActorInfoNotify>(262);
        return (client, room);
    }

    /// <summary>
    /// Everything the server has to send now: two probes the server echoes, one after the other's
    /// echo, so that the server has run its clock at least once after the first; the ids before the
    /// second echo, probes left out.
    /// </summary>
    private List<int> Drain(BattleTestClient client, int? from = null)
    {
        // Without from, only frames arriving after this call count. Pass a frame count taken
        // before the request when replies may come in earlier, for instance while another client
        // is drained, since waiting pumps every client. The count must be taken after any earlier
        // Drain of the same client, or that call's second echo would end the list too soon.
        int start = from ?? client.Frames.Count;
        for (byte tag = 1; tag <= 2; tag++)
        {
            client.SendRaw(Probe, [tag]);
            Wait(client, () => client.Frames.Skip(start).Any(f => f.MsgId == Probe && f.Body[0] == tag));
        }
        // Frames 262, probe 1, 278, probe 2 give 262 and 278. The id is tested before the body
        // because other messages may have an empty one.
        return [.. client.Frames.Skip(start).TakeWhile(f => f.MsgId != Probe || f.Body[0] != 2).Select(f => f.MsgId).Where(id => id != Probe)];
    }

    /// <summary>
    /// The class has to be written with its namespace, because inside this type the name Wait means
    /// this method.
    /// </summary>
    private void Wait(BattleTestClient client, Func<bool> condition) =>
        TestSupport.Wait.Until(condition, "frames at player " + client.PlayerId, _f.PumpAll, () => string.Join(",", client.Ids) + "; server log: " + string.Join(" | ", _f.ServerLog));

    /// <summary>
    /// 1001 is the arena with two camps; 1005 is the battle ground, where each actor is a camp of
    /// its own and the zone circle (288) and the number left (291) come on top.
    /// </summary>
    [Theory]
    [InlineData(1001, new[] { 262, 278, 279 })]
    [InlineData(1005, new[] { 262, 278, 279, 288, 291 })]
    public void A_room_is_announced_at_login_and_fed_only_after_the_client_is_ready(int sceneTblId, int[] afterEnter)
    {
        (long room, long begin) = _f.Host.BattleBehaviour.Match(Alice, sceneTblId)!.Value;
        using BattleTestClient alice = _f.Client(Alice).Login();
        var info = alice.WaitFor<Battle2CRoomInfoNotify>(258);
        Assert.Equal((room, sceneTblId, begin, BattleFixture.Start), (info.sceneId, info.sceneTblId, info.roundBeginTime, info.curMs));
        // The arena's round lasts five minutes and the battle ground's ten.
        Assert.Equal(begin + (sceneTblId == 1001 ? 300_000 : 600_000), info.roundOverTime);
        Assert.All(info.actorInfoList, a => Assert.True(a.actorBaseData.actorItemId != 0 && a.equipData.weaponSkinId != 0));
        Assert.Equal([4001, 4002], info.itemTypeDataList.Single(t => t.itemType == 4).itemDataList.Select(i => i.itemId));
        Assert.Contains(info.weaponInfoList, w => w.weaponData.weaponSkinIds.SequenceEqual([2001]));

        // Time passes and the server's bot walks, but nothing reaches a client whose world is not ready.
        _f.Clock.Advance(1000);
        Assert.Empty(Drain(alice));
        // Ids covers the whole conversation, so this also rules out anything sent between the
        // login and the drain.
        Assert.Equal([258, Probe, Probe], alice.Ids);

        alice.Send(261, new C2BattleEnterRoomReq { sceneId = room });
        List<int> ids = Drain(alice);
        // Movements are left out because how many of them fall into the drain depends on the
        // server's timing.
        Assert.Equal(afterEnter, ids.Where(id => id != 277));
        // The line above would hide a movement that came too early; the actors must be known
        // before anything refers to them.
        Assert.Equal(262, ids[0]);

        ActorInfo[] actors = [.. alice.All<Battle2CActorInfoNotify>(262).Single().actorInfoList.Where(Role)];
        ActorInfo me = actors.Single(a => a.id == Alice);
        // A team mate in the arena; on the battle ground four rivals, so that a death leaves a watch.
        ActorInfo[] hostedBots = [.. actors.Where(a => a.controlId == Alice && a.id != Alice)];
        Assert.Equal(sceneTblId == 1005 ? 4 : 1, hostedBots.Length);
        ActorInfo hosted = hostedBots[0];
        ActorInfo server = actors.Single(a => a.controlId != Alice);
        if (sceneTblId == 1005) Assert.Equal(actors.Length, actors.Select(a => a.actorBaseData.camp).Distinct().Count());
        Assert.Equal(info.camp, me.actorBaseData.camp);
        foreach (ActorInfo actor in actors)
        {
            // A parseType of 0 goes with a full record; later updates carry Part flags that say
            // which pieces they hold.
            Assert.Equal(0, actor.parseType);
            Assert.Equal((1, 2), (actor.actorBaseData.actorType, actor.actorStatus.status));
            Assert.Contains(actor.propertyData, p => p.propertyType == BattleActor.PropSpeed && p.now >= 1);
            Assert.Contains(actor.propertyData, p => p.propertyType == BattleActor.PropMagazine && p.now > 0);
        }
        // Health travels multiplied by 10,000, so these are 100 points for the player and 90 for
        // each bot.
        Assert.Equal([1_000_000, 900_000, 900_000], new[] { me, hosted, server }.Select(a => a.propertyData.Single(p => p.propertyType == BattleActor.PropHp).now));
        // Every actor carries its kind's weapon from the actor table: the bots are scouts with the shotgun.
        Assert.Equal([(1, 2001, 300_000), (2, 2002, 60_000), (2, 2002, 60_000)], new[] { me, hosted, server }.Select(a =>
            (a.actorBaseData.actorTblId, a.equipData.weaponSkinId, a.propertyData.Single(p => p.propertyType == BattleActor.PropMagazine).now)));
        // An unset direction would arrive with w at 0.
        Assert.NotEqual(0, me.posData.dir.w);

        if (sceneTblId == 1005)
        {
            Assert.Equal((0, 0, 4), (alice.All<B2CCiercleInfo>(288)[0].circlepos.x, alice.All<B2CCiercleInfo>(288)[0].circlepos.y, alice.All<B2CCiercleInfo>(288)[0].circlepos.z));
            // Alice, her four bots and the server's bot make six.
            Assert.Equal(6, alice.All<B2CRemianNum>(291).Single().remainNum);
        }
        else
        {
            Assert.Equal([(1, 0), (2, 0)], alice.All<Battle2CRoomScoreInfoNotify>(278).Single().campScoreInfos.Select(c => (c.camp, c.scoreValue)));
        }
        // The standings list players and bots but not items.
        Assert.Equal(actors.Length, alice.All<Battle2CActorBattleInfoNotify>(279).Single().actorBattleInfos.Count);

        // The server's bot walks its patrol at about ten samples a second, stamped with the server time.
        for (int i = 1; i <= 3; i++)
        {
            // The clock already stands 1,000 ms past the start, so the stamps run 1100, 1200 and
            // 1300. Waiting for each sample before the next step keeps the steps from running
            // together.
            _f.Clock.Advance(100);
            alice.WaitFor<C2BattlePhysicMoveReq>(277, m => m.index == server.index && m.timeStamp == BattleFixture.Start + 1000 + i * 100);
        }
        C2BattlePhysicMoveReq[] walk = alice.All<C2BattlePhysicMoveReq>(277);
        // Folding x and z into one number lets a step along either axis show as a difference.
        Assert.NotEqual(walk[^1].pos.x + walk[^1].pos.z * 1000, walk[^2].pos.x + walk[^2].pos.z * 1000);
    }

    [Fact]
    public void Two_clients_share_a_room_and_see_each_other_move_and_act_but_only_for_what_they_simulate()
    {
        (BattleTestClient alice, Battle2CRoomInfoNotify room) = Enter(Alice);
        Drain(alice);
        (BattleTestClient bob, Battle2CRoomInfoNotify bobRoom) = Enter(Bob);
        // Nobody asked for a match here: the second login joins the room that is already running.
        Assert.Equal(room.sceneId, bobRoom.sceneId);
        Assert.NotEqual(room.camp, bobRoom.camp);

        // Bob's first actor message names everybody and the arena's medkit; Alice learns of Bob's player and his bot.
        Assert.Equal(5, bob.All<Battle2CActorInfoNotify>(262)[0].actorInfoList.Count(Role));
        Assert.Equal(6, bob.All<Battle2CActorInfoNotify>(262)[0].actorInfoList.Count);
        var news = alice.WaitFor<Battle2CActorInfoNotify>(262, n => n.actorInfoList.Any(a => a.id == Bob));
        // The update names only the newcomers, both simulated by Bob's client, and not the actors
        // Alice already knows.
        Assert.Equal([Bob, Bob], news.actorInfoList.Select(a => a.controlId));
        List<ActorInfo> all = [.. bob.All<Battle2CActorInfoNotify>(262)[0].actorInfoList.Where(Role)];
        int aliceIndex = all.Single(a => a.id == Alice).index;
        int serverBot = all.Single(a => a.controlId != Alice && a.controlId != Bob).index;

        // Positions travel in hundredths, so x -1250 is the -12.5 that the server is asked for at
        // the end.
        var move = new C2BattlePhysicMoveReq
        {
            index = aliceIndex,
            pos = new vector3 { x = -1250, y = 0, z = 300 },
            dir = new quaternion { x = 100, y = 171, z = 100, w = 171 },
            timeStamp = BattleFixture.Start + 5,
            velocity = new vector3 { x = 500 },
        };
        byte[] body = BattleTestClient.Codec.ToArray(move);
        alice.SendRaw(276, body);
        alice.Send(273, new C2BattleActionReq { actionId = 7, actorIndex = aliceIndex, actionTblId = 10001 });
        // Alice may not move the server's bot.
        alice.Send(276, new C2BattlePhysicMoveReq { index = serverBot, pos = new vector3 { x = 1 } });

        // The body must arrive byte for byte as it was sent, time stamp included.
        Assert.Equal(body, WaitBody(bob, 277, aliceIndex));
        Assert.Equal(7, bob.WaitFor<C2BattleActionReq>(274).actionId);
        // The log line proves that the server has handled the refused movement; without this wait
        // the checks for its absence could pass too early.
        _f.WaitForLog($"player {Alice} sent a movement for actor {serverBot}, which his client does not simulate; dropped");
        // A sender gets neither her own action nor her own movement back.
        Assert.DoesNotContain(Drain(alice), id => id is 274);
        Assert.DoesNotContain(alice.All<C2BattlePhysicMoveReq>(277), m => m.index == aliceIndex);
        Assert.DoesNotContain(bob.All<C2BattlePhysicMoveReq>(277), m => m.index == serverBot && m.pos.x == 1);

        // The server keeps the moved place.
        Assert.True(_f.Host.BattleBehaviour.Inspect(room.sceneId, r => Assert.Equal(-12.5f, r.Actor(aliceIndex)!.Position.X)));
    }

    /// <summary>The role actors of the first actor message (the pick-up items left out).</summary>
    private static ActorInfo[] Snapshot(BattleTestClient client) => [.. client.All<Battle2CActorInfoNotify>(262)[0].actorInfoList.Where(Role)];

    /// <summary>
    /// Players and bots share actor type 1; the medkit has type 5.
    /// </summary>
    private static bool Role(ActorInfo a) => a.actorBaseData.actorType == 1;

    /// <summary>
    /// The value is in protocol scale, 10,000 to the point. It throws when the record has no health
    /// property, so use it only on full records and property updates.
    /// </summary>
    private static int Hp(ActorInfo info) => info.propertyData.Single(p => p.propertyType == BattleActor.PropHp).now;

    [Fact]
    public void The_arena_s_medkit_goes_to_the_first_living_actor_that_picks_it_up_and_heals_him()
    {
        (BattleTestClient alice, _) = Enter(Alice);
        (BattleTestClient bob, _) = Enter(Bob);
        ActorInfo medkit = alice.All<Battle2CActorInfoNotify>(262)[0].actorInfoList.Single(a => !Role(a));
        Assert.Equal((BattleItem.IndexBase, BattleData.MedkitTblId, 5, 0L), (medkit.index, medkit.actorBaseData.actorTblId, medkit.actorBaseData.actorType, medkit.controlId));
        Assert.Equal((-1500, 0, 0), (medkit.posData.pos.x, medkit.posData.pos.y, medkit.posData.pos.z));
        Assert.Equal(BattleActor.StatusNormal, medkit.actorStatus.status);
        int me = Snapshot(alice).Single(a => a.id == Alice).index;
        int bobIndex = Snapshot(bob).Single(a => a.id == Bob).index;
        Drain(alice);
        Drain(bob);

        // Bob hurts Alice; she picks the medkit up and is whole again, and it is gone for everybody.
        var report = new C2BDamageInfoReq();
        // The hit only makes the healing visible; at full health the medkit would leave nothing to
        // measure.
        report.damageList.Add(new DamageData { srcIndex = bobIndex, desIndex = me, weaponSkinId = 2001, part = 2 });
        bob.Send(286, report);
        // Draining here keeps the messages about the hit out of the frames counted for the
        // pick-up.
        Drain(alice);
        static C2BattleActionReq PickUp(int actor)
        {
            // A pick-up is an ordinary action request with actionId and stage at -1, whose target
            // is the index of the item.
            var data = new ActionData();
            data.target.Add(new TargetData { index = BattleItem.IndexBase });
            return new C2BattleActionReq { actionId = -1, stage = -1, actorIndex = actor, actionData = data };
        }
        int from = alice.Frames.Count;
        alice.Send(273, PickUp(me));
        // Three actor messages come in a fixed order: the item's removal, the buffs, then the
        // restored health.
        Assert.Equal([262, 262, 262], Drain(alice, from));
        List<Battle2CActorInfoNotify> infos = [.. alice.All<Battle2CActorInfoNotify>(262).TakeLast(3)];
        ActorInfo gone = infos[0].actorInfoList.Single();
        Assert.Equal((BattleItem.IndexBase, BattleActor.PartStatus, BattleActor.StatusDestroy), (gone.index, gone.parseType, gone.actorStatus.status));
        // The medkit's buffs: quickened and the medic's aura.
        ActorInfo buffs = infos[1].actorInfoList.Single();
        Assert.Equal((me, BattleActor.PartBuff), (buffs.index, buffs.parseType));
        Assert.Equal([BattleData.QuickenBuff, BattleData.MedicAuraBuff], buffs.buffInfos.Select(b => b.buffId));
        Assert.Equal((me, 1_000_000), (infos[2].actorInfoList.Single().index, Hp(infos[2].actorInfoList.Single())));
        _f.WaitForLog($"actor {me} picked up item {BattleItem.IndexBase}");
        Assert.True(_f.Host.BattleBehaviour.Inspect(alice.All<Battle2CRoomInfoNotify>(258)[0].sceneId, r => Assert.Empty(r.Items)));

        // Bob comes too late: his request is relayed like any action and changes nothing.
        from = bob.Frames.Count;
        bob.Send(273, PickUp(bobIndex));
        Assert.DoesNotContain(262, Drain(bob, from));
        // Alice is not sent her own action, so the one that reaches her with stage -1 is Bob's.
        Assert.Equal(-1, alice.WaitFor<C2BattleActionReq>(274).stage);
    }

    [Fact]
    public void Hits_get_their_damage_a_death_is_announced_in_order_and_the_victim_revives_after_the_modes_time()
    {
        (BattleTestClient alice, _) = Enter(Alice);
        (BattleTestClient bob, _) = Enter(Bob);
        ActorInfo[] actors = Snapshot(alice);
        int me = actors.Single(a => a.id == Alice).index;
        int mate = actors.Single(a => a.controlId == Alice && a.id != Alice).index;
        // Alice's first actor message dates from before Bob entered, so the one actor in it that
        // she does not control is the server's bot.
        ActorInfo serverBot = actors.Single(a => a.controlId != Alice);
        int bot = serverBot.index;
        Drain(alice);
        Drain(bob);

        // A body hit on the enemy bot counts; a hit on a team mate and a hit "by" an actor Alice does not simulate do not.
        var report = new C2BDamageInfoReq();
        report.damageList.AddRange([
            new DamageData { srcIndex = me, desIndex = bot, weaponSkinId = 2001, part = 2 },
            new DamageData { srcIndex = me, desIndex = mate, weaponSkinId = 2001, part = 2 },
            new DamageData { srcIndex = bot, desIndex = me, weaponSkinId = 2002, part = 1 },
        ]);
        // Both counts are taken before the report goes out, because draining Alice also pumps Bob
        // and may bring in his copies early.
        int aliceFrom = alice.Frames.Count, bobFrom = bob.Frames.Count;
        alice.Send(286, report);
        foreach ((BattleTestClient client, int from) in new[] { (alice, aliceFrom), (bob, bobFrom) })
        {
            Assert.Equal([282, 262], Drain(client, from));
            DamageData hit = Assert.Single(client.All<Battle2CDamageInfoNotify>(282)[^1].damageList);
            // The client reports only who was hit, where and with what; the 20 points for a body
            // hit are the server's.
            Assert.Equal((me, bot, 2001, 20, 2), (hit.srcIndex, hit.desIndex, hit.weaponSkinId, hit.damage, hit.part));
            ActorInfo hp = Assert.Single(client.All<Battle2CActorInfoNotify>(262)[^1].actorInfoList);
            // 900,000 less 20 points of 10,000 each leaves 700,000.
            Assert.Equal((bot, BattleActor.PartProperty, 700_000), (hp.index, hp.parseType, Hp(hp)));
        }

        // A bot's hit deals its weapon's bot damage: a pellet of Bob's bot's shotgun hits Alice for 3, not 12.
        int bobsBot = Snapshot(bob).Single(a => a.controlId == Bob && a.id != Bob).index;
        // The report object is used again, so the earlier hits must go or they would be sent a
        // second time.
        report.damageList.Clear();
        report.damageList.Add(new DamageData { srcIndex = bobsBot, desIndex = me, weaponSkinId = 2002, part = 2 });
        aliceFrom = alice.Frames.Count;
        bob.Send(286, report);
        Assert.Equal([282, 262], Drain(alice, aliceFrom));
        Assert.Equal((bobsBot, me, 3), alice.All<Battle2CDamageInfoNotify>(282)[^1].damageList.Select(d => (d.srcIndex, d.desIndex, d.damage)).Single());
        Assert.Equal(970_000, Hp(alice.All<Battle2CActorInfoNotify>(262)[^1].actorInfoList.Single()));
        Drain(bob);

        // Three head hits: the last one takes what is left, and the bot dies.
        report.damageList.Clear();
        // The bot has 70 points left: two head hits take 30 each, and the third is cut from 30 to
        // the remaining 10.
        for (int i = 0; i < 3; i++) report.damageList.Add(new DamageData { srcIndex = me, desIndex = bot, weaponSkinId = 2001, part = 1 });
        alice.Send(286, report);
        // The order is damage, health, death status, kill notice, standings, camp score and drop.
        // All three hits share one damage message and one health message.
        Assert.Equal([282, 262, 262, 281, 279, 278, 283], Drain(alice));
        Assert.Equal([30, 30, 10], alice.All<Battle2CDamageInfoNotify>(282)[^1].damageList.Select(d => d.damage));
        List<Battle2CActorInfoNotify> infos = [.. alice.All<Battle2CActorInfoNotify>(262).TakeLast(2)];
        Assert.Equal(0, Hp(infos[0].actorInfoList.Single()));
        ActorInfo death = infos[1].actorInfoList.Single();
        Assert.Equal((bot, BattleActor.PartStatus, BattleActor.StatusDead), (death.index, death.parseType, death.actorStatus.status));
        Battle2CKillInfoNotify kill = alice.All<Battle2CKillInfoNotify>(281).Single();
        Assert.Equal((me, bot, 2001), (kill.killer, kill.killed, kill.weaponSkinId));
        // Damage dealt adds up what was really taken: 20 + 30 + 30 + 10 = 90. Only the two actors
        // concerned are listed.
        Assert.Equal([(me, 1, 0, 90), (bot, 0, 1, 0)],
            alice.All<Battle2CActorBattleInfoNotify>(279)[^1].actorBattleInfos.Select(i => (i.index, i.killCount, i.deadCount, i.hurtValue)));
        Assert.Equal([(1, 1), (2, 0)], alice.All<Battle2CRoomScoreInfoNotify>(278)[^1].campScoreInfos.Select(c => (c.camp, c.scoreValue)));
        // The killer's entry holds one entity and the victim's entry is there but empty.
        Assert.Equal([(me, 1), (bot, 0)], alice.All<Battle2CDropEntityNotify>(283).Single().dropEntityList.Select(d => (d.index, d.entity.Count)));

        // A dead bot takes no more hits and stands still.
        alice.Send(286, report);
        // One millisecond short of the revive time. The empty drain also shows that the dead bot
        // sends no movement, as it is the only actor the server itself walks.
        _f.Clock.Advance(4_999);
        Assert.Empty(Drain(alice));

        // Five seconds after its death it is back at the start of its patrol with full health.
        _f.Clock.Advance(1);
        // 147 is the sum of the four Part flags written out in the next check.
        ActorInfo revive = alice.WaitFor<Battle2CActorInfoNotify>(262, n => n.actorInfoList[0].parseType == 147).actorInfoList.Single();
        Assert.Equal((bot, BattleActor.PartStatus | BattleActor.PartProperty | BattleActor.PartPosition | BattleActor.PartBuff, 900_000), (revive.index, revive.parseType, Hp(revive)));
        Assert.Equal(BattleData.SpawnGuardBuff, revive.buffInfos.Single().buffId);
        Assert.Equal((-1200, -1250), (revive.posData.pos.x, revive.posData.pos.z));
        // Bob saw one kill only, so the hits on the dead bot did not count as another.
        Assert.Single(bob.All<Battle2CKillInfoNotify>(281));
    }

    [Fact]
    public void Console_commands_kill_spawn_bots_and_end_the_round()
    {
        (BattleTestClient alice, Battle2CRoomInfoNotify room) = Enter(Alice);
        int me = Snapshot(alice).Single(a => a.id == Alice).index;
        Drain(alice);

        alice.Command("kill");
        // Without an argument the command kills the sender's own player. Nobody dealt the blow, so
        // the damage, health and drop messages are missing and the killer below is 0.
        Assert.Equal([262, 281, 279, 278], Drain(alice));
        Battle2CKillInfoNotify kill = alice.All<Battle2CKillInfoNotify>(281).Single();
        Assert.Equal((0, me), (kill.killer, kill.killed));
        _f.Clock.Advance(5_000);
        ActorInfo revive = alice.WaitFor<Battle2CActorInfoNotify>(262, n => n.actorInfoList[0].parseType == 147).actorInfoList.Single();
        Assert.Equal((me, 1_000_000), (revive.index, Hp(revive)));
        Assert.Equal(-2100, revive.posData.pos.x);

        alice.Command("spawn bot");
        alice.Command("spawn bot server");
        alice.Command("fly away");
        // Waiting for index 5, the later of the two, means that the message for index 4 can then
        // be looked up without a wait.
        List<ActorInfo> spawned = [.. alice.WaitFor<Battle2CActorInfoNotify>(262, n => n.actorInfoList[0].index == 5).actorInfoList];
        spawned.InsertRange(0, alice.All<Battle2CActorInfoNotify>(262).Single(n => n.actorInfoList[0].index == 4).actorInfoList);
        // The room began with three role actors, so the new ones get 4 and 5. The plain command
        // makes a bot that Alice hosts; with "server" the control id is the base plus the bot's
        // index.
        Assert.Equal([(4, Alice), (5, BattleRoom.ServerBotIdBase + 5)], spawned.Select(a => (a.index, a.controlId)));
        Assert.All(spawned, a => Assert.Equal(0, a.parseType));
        _f.WaitForLog("unknown command \"fly away\"");

        alice.Command("end round");
        Battle2CFightOverNotify over = alice.WaitFor<Battle2CFightOverNotify>(280);
        Assert.Equal((Alice, 1, true), (over.playerId, over.gameMode, over.gameOver));
        // The room is over: movements go nowhere and a new login opens a new room.
        using BattleTestClient again = _f.Client(Alice).Login();
        Assert.NotEqual(room.sceneId, again.WaitFor<Battle2CRoomInfoNotify>(258).sceneId);
    }

    [Fact]
    public void The_battle_ground_counts_the_players_left_and_ends_with_the_last_one()
    {
        // Only the test's kills put actors out.
        _f.Host.BattleBehaviour.ZoneBites = false;
        // Asking for the match before the login puts Alice on the battle ground; a login without
        // one gives the arena.
        _f.Host.BattleBehaviour.Match(Alice, 1005);
        (BattleTestClient alice, _) = Enter(Alice);
        ActorInfo[] actors = Snapshot(alice);
        Assert.Equal(6, actors.Select(a => a.actorBaseData.camp).Distinct().Count());
        Drain(alice);
        Assert.All(alice.Frames.Where(f => f.MsgId == 291), f => Assert.NotEmpty(f.Body));

        alice.Command("kill " + actors.Single(a => a.controlId != Alice).index);
        Assert.Equal([262, 281, 279, 278, 291], Drain(alice));
        Assert.Equal(5, alice.All<B2CRemianNum>(291)[^1].remainNum);
        // No revive on the battle ground.
        _f.Advance(60_000, alice);
        // A minute is twelve times the arena's revive time. Movements are tolerated, and an empty
        // list passes too.
        Assert.All(Drain(alice), id => Assert.Equal(277, id));

        ActorInfo[] hosted = [.. actors.Where(a => a.controlId == Alice && a.id != Alice)];
        // The first hosted bot is spared until last, because its death leaves Alice alone and ends
        // the round. These three kills bring the count from 5 to 2.
        for (int i = 1; i < hosted.Length; i++)
        {
            alice.Command("kill " + hosted[i].index);
            Assert.Equal([262, 281, 279, 278, 291], Drain(alice));
        }
        alice.Command("kill " + hosted[0].index);
        // The final count of 1 goes out before the message that the fight is over.
        Assert.Equal([262, 281, 279, 278, 291, 280], Drain(alice));
        Assert.Equal(1, alice.All<B2CRemianNum>(291)[^1].remainNum);
        Assert.Equal(5, alice.All<Battle2CFightOverNotify>(280).Single().gameMode);

        // No players left still makes a body with its field: the client gets a record, not nothing.
        Assert.Equal([0x08, 0x00], BattleRoom.RemainBody(0));
        Assert.Equal(0, BattleTestClient.Codec.Deserialize<B2CRemianNum>(BattleRoom.RemainBody(0)).remainNum);
        // False is a default value in protobuf as well; the decoded record must still give the
        // camp and the flag.
        var rush = BattleTestClient.Codec.Deserialize<B2CBattleForResCoolDown>(BattleRoom.RushBody(2, false));
        Assert.Equal((2, false), (rush.priorityCamp, rush.startCoolDown));
    }

    [Fact]
    public void The_rush_hour_runs_its_half_minute_before_the_last_one_and_the_fight_is_over_at_its_time()
    {
        (BattleTestClient alice, Battle2CRoomInfoNotify room) = Enter(Alice);
        Drain(alice);
        // The rush begins 240 s into the 300 s round. Stopping one millisecond before and then
        // adding it pins the moment exactly, and the same is done for the other two limits.
        _f.Advance(240_000 - 1, alice);
        Assert.DoesNotContain(294, Drain(alice));
        _f.Clock.Advance(1);
        var start = alice.WaitFor<B2CBattleForResCoolDown>(294);
        Assert.Equal((1, true), (start.priorityCamp, start.startCoolDown));

        _f.Advance(30_000 - 1, alice);
        Assert.DoesNotContain(294, Drain(alice));
        _f.Clock.Advance(1);
        // The condition passes over the starting message, which has the same id and has already
        // been received.
        var end = alice.WaitFor<B2CBattleForResCoolDown>(294, r => !r.startCoolDown);
        Assert.Equal(1, end.priorityCamp);

        _f.Advance(30_000 - 1, alice);
        Assert.DoesNotContain(280, Drain(alice));
        _f.Clock.Advance(1);
        alice.WaitFor<Battle2CFightOverNotify>(280);
        List<int> ids = [.. alice.Ids.Where(id => id is 294 or 280)];
        Assert.Equal([294, 294, 280], ids);
        // 240 + 30 + 30 seconds have passed, which must be the very end the room announced at
        // login.
        Assert.Equal(room.roundOverTime, _f.Clock.NowMs);
    }

    [Fact]
    public void A_player_back_on_a_new_conversation_gets_his_running_room_and_a_full_snapshot()
    {
        (BattleTestClient first, Battle2CRoomInfoNotify room) = Enter(Alice);
        ActorInfo[] before = Snapshot(first);
        int me = before.Single(a => a.id == Alice).index;
        // The movement and the kill leave marks on the room that a fresh one would not have, so
        // the second login can be checked for both.
        first.Send(276, new C2BattlePhysicMoveReq { index = me, pos = new vector3 { x = 500, y = 0, z = -300 }, dir = new quaternion { x = 100, y = 100, z = 100, w = 200 } });
        first.Command("kill " + before.Single(a => a.controlId != Alice).index);
        // The server must have changed the room before the second login, or the snapshot could
        // show the old state.
        first.WaitFor<Battle2CKillInfoNotify>(281);

        using BattleTestClient second = _f.Client(Alice).Login();
        var again = second.WaitFor<Battle2CRoomInfoNotify>(258);
        Assert.Equal((room.sceneId, room.camp, room.roundBeginTime), (again.sceneId, again.camp, again.roundBeginTime));
        _f.WaitForLog($"player {Alice} came back to room {room.sceneId}");
        Assert.True(_f.Host.Battle.WaitForPeers(1, TestSupport.Wait.Timeout));
        // The first client is never closed here, so it is the server that must end the old
        // conversation when the player logs in again.
        TestSupport.Wait.Until(() => _f.Host.Battle.Peers.Count == 1, "the old conversation closed");

        second.Send(261, new C2BattleEnterRoomReq { sceneId = again.sceneId });
        // A return is answered like a first entry, with the whole state instead of the changes
        // missed.
        Assert.Equal([262, 278, 279], Drain(second).Where(id => id != 277));
        ActorInfo[] after = Snapshot(second);
        Assert.Equal(before.Select(a => (a.index, a.id, a.controlId)), after.Select(a => (a.index, a.id, a.controlId)));
        Assert.All(after, a => Assert.Equal(0, a.parseType));
        Assert.Equal((500, -300), (after.Single(a => a.index == me).posData.pos.x, after.Single(a => a.index == me).posData.pos.z));
        Assert.Equal(BattleActor.StatusDead, after.Single(a => a.controlId != Alice).actorStatus.status);
        // The standings belong to the room, so the death counted before the new login is still
        // there.
        Assert.Equal(1, second.All<Battle2CActorBattleInfoNotify>(279).Single().actorBattleInfos.Single(i => i.index == before.Single(a => a.controlId != Alice).index).deadCount);
    }

    [Fact]
    public void An_idle_conversation_expires_and_the_player_keeps_his_place()
    {
        (BattleTestClient alice, Battle2CRoomInfoNotify room) = Enter(Alice);
        _f.Advance(30_000, alice);
        // Thirty seconds with regular reports do not count as idle.
        Assert.Single(_f.Host.Battle.Peers);
        _f.WaitUntilTaken();
        // One millisecond beyond the thirty seconds of silence allowed.
        _f.Clock.Advance(30_001);
        TestSupport.Wait.Until(() => _f.Host.Battle.Peers.Count == 0, "the idle conversation dropped", details: () => string.Join(" | ", _f.ServerLog));
        Assert.Contains(_f.ServerLog, l => l.Contains("idle; dropping the conversation", StringComparison.Ordinal));

        using BattleTestClient back = _f.Client(Alice).Login();
        Assert.Equal(room.sceneId, back.WaitFor<Battle2CRoomInfoNotify>(258).sceneId);
    }

    [Fact]
    public void The_capture_zone_is_taken_by_the_only_camp_in_it()
    {
        (BattleTestClient alice, _) = Enter(Alice);
        int me = Snapshot(alice).Single(a => a.id == Alice).index;
        alice.Send(276, new C2BattlePhysicMoveReq { index = me, pos = new vector3 { x = 0, y = 0, z = 1300 } });
        // The drain makes sure the server has placed Alice in the zone before time starts to run.
        Drain(alice);
        for (int second = 1; second <= 4; second++)
        {
            _f.Clock.Advance(1000);
            // Each second in the zone adds 25 percent, so four seconds take it. Waiting at each
            // step checks the stages one by one.
            alice.WaitFor<Battle2CContendInfoNotify>(259, n => n.ContendInfos[0].contendPercent == second * 25);
        }
        ContendInfo taken = alice.All<Battle2CContendInfoNotify>(259)[^1].ContendInfos[0];
        Assert.Equal((1, 2, 100, 1), (taken.camp, taken.status, taken.contendPercent, taken.actorCount));
        // The status stays 1 while the zone is being taken and turns to 2 with the full 100
        // percent.
        Assert.Equal([1, 1, 1, 2], alice.All<Battle2CContendInfoNotify>(259).Select(n => n.ContendInfos[0].status));
    }

    [Fact]
    public void A_hosted_bot_goes_to_another_client_while_its_host_is_away_and_back_and_a_player_who_leaves_is_removed()
    {
        (BattleTestClient alice, _) = Enter(Alice);
        (BattleTestClient bob, _) = Enter(Bob);
        // Bob entered second, so his first actor message holds both players and both hosted bots.
        ActorInfo[] actors = Snapshot(bob);
        int aliceBot = actors.Single(a => a.controlId == Alice && a.id != Alice).index;
        int bobPlayer = actors.Single(a => a.id == Bob).index;
        int bobBot = actors.Single(a => a.controlId == Bob && a.id != Bob).index;

        alice.Dispose();
        // Alice went without an exit message, so only the idle time-out tells the server that she
        // is away; Bob's reports keep his conversation alive meanwhile.
        _f.Advance(30_001, bob);
        ActorInfo handed = bob.WaitFor<Battle2CActorInfoNotify>(262, n => n.actorInfoList[0].parseType == BattleActor.PartAI).actorInfoList.Single();
        // Only the controller changes: the bot keeps its index and its kind.
        Assert.Equal((aliceBot, Bob, 2), (handed.index, handed.controlId, handed.actorBaseData.actorTblId));
        int from = bob.Frames.Count;
        // Bob may move the bot now that his client simulates it. Alice's snapshot below must show
        // this place, so the drain after it makes sure the server has it before she returns.
        bob.Send(276, new C2BattlePhysicMoveReq { index = aliceBot, pos = new vector3 { x = 100 } });
        Drain(bob);

        using BattleTestClient back = _f.Client(Alice).Login();
        back.Send(261, new C2BattleEnterRoomReq { sceneId = back.WaitFor<Battle2CRoomInfoNotify>(258).sceneId });
        back.WaitFor<Battle2CActorInfoNotify>(262);
        Assert.Equal(Alice, Snapshot(back).Single(a => a.index == aliceBot).controlId);
        Assert.Equal(100, Snapshot(back).Single(a => a.index == aliceBot).posData.pos.x);
        // The search begins at the count taken before Alice came back and asks for her id, so the
        // earlier handover to Bob cannot match.
        ActorInfo returned = bob.WaitFor<Battle2CActorInfoNotify>(262, n => n.actorInfoList[0].parseType == BattleActor.PartAI && n.actorInfoList[0].controlId == Alice, after: from).actorInfoList.Single();
        Assert.Equal(aliceBot, returned.index);

        // Bob leaves: answered with no fields; Alice's world loses his player and takes his bot.
        int backFrom = back.Frames.Count;
        bob.SendRaw(BattleDevBehaviour.ExitId, []);
        Assert.Empty(WaitExit(bob));
        List<int> ids = Drain(back, backFrom);
        // The standings (278, 279) that follow the returning client's snapshot may still be on their way.
        Assert.Equal([262, 262], ids.Where(id => id is not (277 or 278 or 279)));
        List<ActorInfo> changes = [.. back.All<Battle2CActorInfoNotify>(262).TakeLast(2).SelectMany(n => n.actorInfoList)];
        // The leaving player's bot is handed over before he himself is removed. His status is
        // destroyed and not dead, so he does not wait for a revive.
        Assert.Equal([(bobBot, BattleActor.PartAI, Alice), (bobPlayer, BattleActor.PartStatus, Bob)], changes.Select(c => (c.index, c.parseType, c.controlId)));
        Assert.Equal(BattleActor.StatusDestroy, changes[1].actorStatus.status);
        // The index no longer names an actor, so the command is not recognised.
        back.Command("kill " + bobPlayer);
        _f.WaitForLog("unknown command \"kill " + bobPlayer + "\"");
    }

    [Fact]
    public void A_player_back_after_his_round_ended_is_told_the_fight_is_over_and_then_starts_anew()
    {
        (BattleTestClient alice, Battle2CRoomInfoNotify room) = Enter(Alice);
        (BattleTestClient bob, _) = Enter(Bob);
        alice.Dispose();
        _f.Advance(30_001, bob);
        // Alice's conversation was the first one opened, hence peer 1. It must be gone before the
        // round ends, so that she misses the message.
        _f.WaitForLog("peer 1 idle");
        bob.Command("end round");
        bob.WaitFor<Battle2CFightOverNotify>(280);

        using BattleTestClient back = _f.Client(Alice).Login();
        // The missed ending is delivered at login in place of a room.
        Battle2CFightOverNotify over = back.WaitFor<Battle2CFightOverNotify>(280);
        Assert.Equal((Alice, 1, true), (over.playerId, over.gameMode, over.gameOver));
        Assert.DoesNotContain(258, Drain(back));

        // Once she has been told, a second login on the same conversation opens a new room.
        back.Send(257, new C2BLoginBattleReq { playerId = Alice });
        Assert.NotEqual(room.sceneId, back.WaitFor<Battle2CRoomInfoNotify>(258).sceneId);
    }

    [Fact]
    public void An_empty_message_does_not_stop_the_server_reading_the_conversation()
    {
        using BattleTestClient client = _f.Client(Alice);
        // The login is sent by hand here so that the empty message comes before anything else; a
        // second one follows between login and entry.
        client.SendEmptyMessage();
        client.Send(257, new C2BLoginBattleReq { playerId = Alice, timeStamp = 1 });
        Battle2CRoomInfoNotify room = client.WaitFor<Battle2CRoomInfoNotify>(258);
        client.SendEmptyMessage();
        client.Send(261, new C2BattleEnterRoomReq { sceneId = room.sceneId });
        client.WaitFor<Battle2CActorInfoNotify>(262);
    }

    private static byte[] WaitExit(BattleTestClient client)
    {
        // The decoded answer could not show whether fields were sent, so the raw body of the
        // latest 266 is returned.
        client.WaitFor<Battle2CExitRoomRes>(266);
        return client.Frames.Last(f => f.MsgId == 266).Body;
    }

    private static C2BattlePhysicMoveReq Decode(byte[] body) => BattleTestClient.Codec.Deserialize<C2BattlePhysicMoveReq>(body);

    private static byte[] WaitBody(BattleTestClient client, int msgId, int index)
    {
        // The index tells the wanted actor's movement from those of the server's bot. The latest
        // matching body is returned, so it is the right one only while that actor has moved once.
        client.WaitFor<C2BattlePhysicMoveReq>(msgId, m => m.index == index);
        return client.Frames.Last(f => f.MsgId == msgId && Decode(f.Body).index == index).Body;
    }
}
