using DevServer.Battle;
using PbProtocol;

namespace DevServer.Tests.Battle;

/// <summary>The dev battle server's rooms, played by test clients of their own on loopback UDP with the server clock driven by the test.</summary>
public sealed class BattleRoomTests : IDisposable
{
    private const long Alice = 10001, Bob = 10002;
    private const int Probe = 300;
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Logs in and enters: the ids that came after 261 up to the probe's echo.</summary>
    private (BattleTestClient Client, Battle2CRoomInfoNotify Room) Enter(long playerId)
    {
        BattleTestClient client = _f.Client(playerId).Login();
        Battle2CRoomInfoNotify room = client.WaitFor<Battle2CRoomInfoNotify>(258);
        client.Send(261, new C2BattleEnterRoomReq { sceneId = room.sceneId });
        client.WaitFor<Battle2CActorInfoNotify>(262);
        return (client, room);
    }

    /// <summary>Sends an id the server echoes and waits for it: everything the server sent before has arrived.</summary>
    private List<int> Drain(BattleTestClient client)
    {
        int start = client.Frames.Count;
        byte tag = (byte)Random.Shared.Next(256);
        client.SendRaw(Probe, [tag]);
        Wait(client, () => client.Frames.Skip(start).Any(f => f.MsgId == Probe && f.Body.SequenceEqual(new[] { tag })));
        return [.. client.Frames.Skip(start).Select(f => f.MsgId).TakeWhile(id => id != Probe)];
    }

    private void Wait(BattleTestClient client, Func<bool> condition) =>
        TestSupport.Wait.Until(condition, "frames at player " + client.PlayerId, _f.PumpAll, () => string.Join(",", client.Ids) + "; server log: " + string.Join(" | ", _f.ServerLog));

    [Theory]
    [InlineData(1001, new[] { 262, 278, 279 })]
    [InlineData(1005, new[] { 262, 278, 279, 288, 291 })]
    public void A_room_is_announced_at_login_and_fed_only_after_the_client_is_ready(int sceneTblId, int[] afterEnter)
    {
        (long room, long begin) = _f.Host.BattleBehaviour.Match(Alice, sceneTblId)!.Value;
        using BattleTestClient alice = _f.Client(Alice).Login();
        var info = alice.WaitFor<Battle2CRoomInfoNotify>(258);
        Assert.Equal((room, sceneTblId, begin, BattleFixture.Start), (info.sceneId, info.sceneTblId, info.roundBeginTime, info.curMs));
        Assert.Equal(begin + (sceneTblId == 1001 ? 300_000 : 600_000), info.roundOverTime);
        Assert.All(info.actorInfoList, a => Assert.True(a.actorBaseData.actorItemId != 0 && a.equipData.weaponSkinId != 0));
        Assert.Equal([4001, 4002], info.itemTypeDataList.Single(t => t.itemType == 4).itemDataList.Select(i => i.itemId));
        Assert.Contains(info.weaponInfoList, w => w.weaponData.weaponSkinIds.SequenceEqual([2001]));

        // Time passes and the server's bot walks, but nothing reaches a client whose world is not ready.
        _f.Clock.Advance(1000);
        Assert.Equal([258], Drain(alice).Prepend(alice.Frames[0].MsgId).Distinct());

        alice.Send(261, new C2BattleEnterRoomReq { sceneId = room });
        List<int> ids = Drain(alice);
        Assert.Equal(afterEnter, ids.Where(id => id != 277));
        Assert.Equal(262, ids[0]);

        ActorInfo[] actors = [.. alice.All<Battle2CActorInfoNotify>(262).Single().actorInfoList];
        ActorInfo me = actors.Single(a => a.id == Alice);
        ActorInfo hosted = actors.Single(a => a.controlId == Alice && a.id != Alice);
        ActorInfo server = actors.Single(a => a.controlId != Alice);
        Assert.Equal(info.camp, me.actorBaseData.camp);
        foreach (ActorInfo actor in actors)
        {
            Assert.Equal(0, actor.parseType);
            Assert.Equal((1, 2), (actor.actorBaseData.actorType, actor.actorStatus.status));
            Assert.Contains(actor.propertyData, p => p.propertyType == BattleActor.PropSpeed && p.now >= 1);
            Assert.Contains(actor.propertyData, p => p.propertyType == BattleActor.PropMagazine && p.now > 0);
        }
        Assert.Equal([1_000_000, 900_000, 900_000], new[] { me, hosted, server }.Select(a => a.propertyData.Single(p => p.propertyType == BattleActor.PropHp).now));
        Assert.NotEqual(0, me.posData.dir.w);

        if (sceneTblId == 1005)
        {
            Assert.Equal((0, 0, 4), (alice.All<B2CCiercleInfo>(288)[0].circlepos.x, alice.All<B2CCiercleInfo>(288)[0].circlepos.y, alice.All<B2CCiercleInfo>(288)[0].circlepos.z));
            Assert.Equal(3, alice.All<B2CRemianNum>(291).Single().remainNum);
        }
        else
        {
            Assert.Equal([(1, 0), (2, 0)], alice.All<Battle2CRoomScoreInfoNotify>(278).Single().campScoreInfos.Select(c => (c.camp, c.scoreValue)));
        }
        Assert.Equal(3, alice.All<Battle2CActorBattleInfoNotify>(279).Single().actorBattleInfos.Count);

        // The server's bot walks its patrol at about ten samples a second, stamped with the server time.
        for (int i = 1; i <= 3; i++)
        {
            _f.Clock.Advance(100);
            alice.WaitFor<C2BattlePhysicMoveReq>(277, m => m.index == server.index && m.timeStamp == BattleFixture.Start + 1000 + i * 100);
        }
        C2BattlePhysicMoveReq[] walk = alice.All<C2BattlePhysicMoveReq>(277);
        Assert.NotEqual(walk[^1].pos.x + walk[^1].pos.z * 1000, walk[^2].pos.x + walk[^2].pos.z * 1000);
    }

    [Fact]
    public void Two_clients_share_a_room_and_see_each_other_move_and_act_but_only_for_what_they_simulate()
    {
        (BattleTestClient alice, Battle2CRoomInfoNotify room) = Enter(Alice);
        Drain(alice);
        (BattleTestClient bob, Battle2CRoomInfoNotify bobRoom) = Enter(Bob);
        Assert.Equal(room.sceneId, bobRoom.sceneId);
        Assert.NotEqual(room.camp, bobRoom.camp);

        // Bob's first actor message names everybody; Alice learns of Bob's player and his bot.
        Assert.Equal(5, bob.All<Battle2CActorInfoNotify>(262)[0].actorInfoList.Count);
        var news = alice.WaitFor<Battle2CActorInfoNotify>(262, n => n.actorInfoList.Any(a => a.id == Bob));
        Assert.Equal([Bob, Bob], news.actorInfoList.Select(a => a.controlId));
        List<ActorInfo> all = bob.All<Battle2CActorInfoNotify>(262)[0].actorInfoList;
        int aliceIndex = all.Single(a => a.id == Alice).index;
        int serverBot = all.Single(a => a.controlId != Alice && a.controlId != Bob).index;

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

        Assert.Equal(body, WaitBody(bob, 277, aliceIndex));
        Assert.Equal(7, bob.WaitFor<C2BattleActionReq>(274).actionId);
        _f.WaitForLog($"player {Alice} sent a movement for actor {serverBot}, which his client does not simulate; dropped");
        Assert.DoesNotContain(Drain(alice), id => id is 274);
        Assert.DoesNotContain(alice.All<C2BattlePhysicMoveReq>(277), m => m.index == aliceIndex);
        Assert.DoesNotContain(bob.All<C2BattlePhysicMoveReq>(277), m => m.index == serverBot && m.pos.x == 1);

        // The server keeps the moved place: a snapshot shows it.
        _f.Host.BattleBehaviour.Inspect(room.sceneId, r => Assert.Equal(-12.5f, r.Actor(aliceIndex)!.Position.X));
    }

    private static C2BattlePhysicMoveReq Decode(byte[] body) => BattleTestClient.Codec.Deserialize<C2BattlePhysicMoveReq>(body);

    private static byte[] WaitBody(BattleTestClient client, int msgId, int index)
    {
        client.WaitFor<C2BattlePhysicMoveReq>(msgId, m => m.index == index);
        return client.Frames.Last(f => f.MsgId == msgId && Decode(f.Body).index == index).Body;
    }
}
