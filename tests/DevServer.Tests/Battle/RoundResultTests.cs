/*
 * Plays short rounds straight on a BattleRoom, with no network or timer, and checks the message
 * that Result builds for a seat. A test joins a player, finds the actors through the seat's index
 * and their driver, scripts deaths with Kill and reads the result. Time is whatever number the
 * test passes to Kill, Tick and LeaveWatch, so the calls go in rising time order. The arena tests
 * camp scores and a winner; the battle ground tests personal ranks and the WatchLeft event.
 */
using DevServer.Battle;
using PbProtocol;

namespace DevServer.Tests.Battle;

/// <summary>The fight-over result the lobby gives each player of a team room when its round ends.</summary>
public sealed class RoundResultTests
{
    [Fact]
    public void The_result_names_a_winner_only_when_one_camp_leads_and_gives_each_camps_best_player_and_the_players_line()
    {
        // Single below relies on the arena filling up, once one player joins, to exactly one
        // hosted bot and one server bot. The camp check then fixes the hosted bot as the team
        // mate, which the later scores depend on.
        var room = new BattleRoom(1, BattleData.Arena, 0, _ => { });
        BattleSeat seat = room.Join(7);
        BattleActor me = room.Actor(seat.ActorIndex)!;
        BattleActor mate = room.Actors.Single(a => a.Driver == ActorDriver.HostedBot);
        BattleActor enemy = room.Actors.Single(a => a.Driver == ActorDriver.ServerBot);
        Assert.Equal(me.Camp, mate.Camp);

        // One kill each way: a draw.
        room.Kill(me, enemy, 2001, 10);
        // Kill takes the victim first and the killer second, so this evens the camps at 1 to 1.
        // Camp 0 in the result then stands for no winner.
        room.Kill(enemy, mate, 2001, 20);
        Lobby2CFightOverNotify.CommonFightOverNotify draw = room.Result(seat).commonFightOverNotify!;
        Assert.Equal(0, draw.winCamp);
        Assert.Equal((int)EBattleRsultType.EBattleRsult_Deuce, draw.roundResultInfo!.result);

        // The mate scores again: his camp wins, and he is its best player (most kills), the enemy that of the other camp.
        room.Tick(10_000);                                                     // both revived
        // This second death of the enemy makes it 2 to 1. The Tick before it has to come first,
        // because the enemy was still dead from time 20.
        room.Kill(enemy, mate, 2001, 10_010);
        Lobby2CFightOverNotify result = room.Result(seat);
        Lobby2CFightOverNotify.CommonFightOverNotify common = result.commonFightOverNotify!;
        Assert.Equal((BattleData.Arena.Mode.Id, me.Camp), (result.gameMode, common.winCamp));
        // The expected pairs are sorted by camp because the comparison is in sequence: the room
        // must list camps in ascending order, whichever camp the player was given.
        Assert.Equal(new[] { (me.Camp, 2), (enemy.Camp, 1) }.OrderBy(p => p.Item1), common.campScoreInfos.Select(c => (c.camp, c.scoreValue)));
        Assert.Equal(new[] { (mate.Camp, mate.Index), (enemy.Camp, enemy.Index) }.OrderBy(m => m.Item1), common.mvpDatas.Select(m => (m.camp, m.index)));
        Assert.Equal(room.Actors.Select(a => (a.Index, a.Name, a.Camp)), common.actorBasicInfos.Select(a => (a.index, a.actorName, a.camp)));
        // The enemy killed the player once and died at 20 and at 10,010, hence 1 kill and 2
        // deaths.
        Assert.Equal((enemy.Index, 1, 2), common.actorBattleInfos.Where(s => s.index == enemy.Index).Select(s => (s.index, s.killCount, s.deadCount)).Single());
        RoundResultInfo own = common.roundResultInfo!;
        // The player's own line holds 0 kills and 1 death, yet reads as a win: the outcome follows
        // the camp, while the best-player flag follows personal kills.
        Assert.Equal((me.Index, me.Camp, 7L, 0, 1, (int)EBattleRsultType.EBattleRsult_Win, false), (own.index, own.camp, own.playerId, own.kill, own.dead, own.result, own.isMvp));
    }

    [Fact]
    public void On_the_battle_ground_the_result_carries_only_the_players_own_line()
    {
        var room = new BattleRoom(1, BattleData.Ground, 0, _ => { });
        BattleSeat seat = room.Join(7);
        BattleActor me = room.Actor(seat.ActorIndex)!;
        room.Kill(room.Actors.Single(a => a.Driver == ActorDriver.ServerBot), me, 2001, 10);
        Lobby2CFightOverNotify result = room.Result(seat);
        // The two modes fill different members of the same notification, so a reader must check
        // for null before using either.
        Assert.Null(result.commonFightOverNotify);
        RoundResultInfo own = result.battleRoyaleFightOverNotify!.roundResultInfo!;
        Assert.Equal((5, me.Index, 7L, 1, 0), (result.gameMode, own.index, own.playerId, own.kill, own.dead));
    }

    [Fact]
    public void Battle_ground_ranks_follow_who_went_out_when_and_leaving_the_watch_gives_the_result_at_once()
    {
        var room = new BattleRoom(1, BattleData.Ground, 0, _ => { });
        var told = new List<(long Player, long Now)>();
        // Both rooms in this test add to the same list, so it has to be still empty when the
        // second room starts.
        room.WatchLeft += (_, s, now) => told.Add((s.PlayerId, now));
        BattleSeat seat = room.Join(7);
        BattleActor me = room.Actor(seat.ActorIndex)!;
        BattleActor[] hosted = [.. room.Actors.Where(a => a.Driver == ActorDriver.HostedBot)];
        BattleActor server = room.Actors.Single(a => a.Driver == ActorDriver.ServerBot);

        // Every newcomer lands on the spawn point farthest from everybody already there.
        foreach (BattleActor a in room.Actors)
        {
            foreach (BattleActor b in room.Actors.Where(b => b != a)) Assert.True(System.Numerics.Vector3.Distance(a.Position, b.Position) > 10, $"{a.Index} and {b.Index}");
        }

        // Alive, the player leads the survivors by kills; a living player's leave-watch does nothing.
        Assert.False(room.LeaveWatch(seat, 5));
        // One kill puts the living player ahead of four survivors with none, so the provisional
        // rank is 1.
        room.Kill(server, me, 2001, 10);
        Assert.Equal(1, room.Result(seat).battleRoyaleFightOverNotify!.roundResultInfo!.overallRank);

        // Out with one actor left: second place; leaving the watch tells it and leaves the room.
        Assert.Equal(4, hosted.Length);
        // Six actors started and the server bot is already out. The loop removes hosted bots 1 to
        // 3 at times 11 to 13 and spares bot 0, leaving two alive, so the round still runs.
        for (int i = 1; i < hosted.Length; i++) room.Kill(hosted[i], hosted[0], 2001, 10 + i);
        Assert.False(room.IsOver);
        room.Kill(me, hosted[0], 2001, 20);
        Assert.True(room.IsOver);
        // Rank is the number still alive just before the death: the server bot fell first of six
        // and gets 6, the next three get 5, 4 and 3, and the player gets 2.
        Assert.Equal((2, 6), (me.Rank, server.Rank));
        Assert.Equal([5, 4, 3], hosted.Skip(1).Select(h => h.Rank));
        Assert.Equal(2, room.Result(seat).battleRoyaleFightOverNotify!.roundResultInfo!.overallRank);
        Assert.False(room.LeaveWatch(seat, 30));                              // the round is over: its result went out at the end
        Assert.Empty(told);

        var running = new BattleRoom(2, BattleData.Ground, 0, _ => { });
        running.WatchLeft += (r, s, now) => told.Add((s.PlayerId, now));
        BattleSeat watcher = running.Join(8);
        // A second player joins so that the round goes on after the first is out; leaving the
        // watch only has an effect while the round runs.
        running.Join(9);
        // A null killer is allowed: the actor goes out and nobody is named for it.
        running.Kill(running.Actor(watcher.ActorIndex)!, null, 0, 40);
        Assert.True(running.LeaveWatch(watcher, 50));
        // The event carries the time given to LeaveWatch, 50, not the time of death, 40. The seat
        // is gone afterwards, while the room plays on.
        Assert.Equal([(8L, 50L)], told);
        Assert.Null(running.Seat(8));
        Assert.False(running.IsOver);
    }
}
