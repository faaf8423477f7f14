using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// A battle-ground death as the player meets it, on the launcher-booted client against the dev
/// servers, frame by frame on the manual clock: the killer's card and the rank for three seconds,
/// then the watch with its header and its way out, and the scripts' result only after them, also
/// when the death ends the round; twice in a row, since a second match gets a respawn window of its own.
/// </summary>
[Collection("Engine")]
public sealed class BattleGroundDeathTests : RoadTest
{
    private readonly ITestOutputHelper _output;
    private readonly List<string> _seen = [];

    public BattleGroundDeathTests(ITestOutputHelper output) : base(serversOnDeviceClock: true) => _output = output;

    private protected override void OnDispose()
    {
        foreach (string line in _seen) _output.WriteLine(line);
    }

    private int LeaveWatchRequests => Servers.Host.Battle.Received.Count(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_EXIT_WATCHBATTLE_REQ);

    private void WaitForTheBattleGround() =>
        StepUntil(() => Stage == "BattleStage" && Fight.localPlayer is { } p && !p.stateComponent!.HaveState(ActorState.Dead) && Actors().Count(e => e.isAI) >= 4
            && Fight.coreSchedule is { Pause: false } && Showing("IngameWindow"), "the battle ground after its cut scene",
            () => $"stage {Stage}, player {Fight.localPlayer?.Index}, hosted bots {(Fight.world == null ? 0 : Actors().Count(e => e.isAI))}, paused {Fight.coreSchedule?.Pause}, HUD {Showing("IngameWindow")}");

    /// <summary>The server kills the local player by <paramref name="killer"/>; the respawn window shows.</summary>
    private CoolDownWindow Die(GameEntity killer)
    {
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        int me = (int)Fight.localPlayer!.Index;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor(me)!, r.Actor((int)killer.Index), 2001, Servers.Host.Battle.NowMs)));
        var window = Assert.IsType<CoolDownWindow>(UI.GetWindow("CoolDownWindow"));
        StepUntil(window.IsShowed, "the respawn window");
        return window;
    }

    /// <summary>Steps while the rank and the killer's card show, checking every frame that nothing covers them; the game time they showed.</summary>
    private float WhileTheRankShows(CoolDownWindow window, string killer)
    {
        var v = window.View!;
        float shown = 0;
        while (!v.WatchBg!.SceneObject.ActiveSelf)
        {
            Assert.True(v.KillerContent!.ActiveSelf, $"no killer's card after {shown:F2} s");
            Assert.Equal(killer, v.KillerNameText!.Value);
            Assert.False(v.ExitBtn!.ActiveSelf, "the watch's way out before the watch");
            Assert.False(Showing("MessageBox"), $"the result came over the killer's card after {shown:F2} s");
            Assert.True(shown < 4f, "no watch after 4 s");
            Client.Step();
            shown += Client.Host.FrameSeconds;
        }
        return shown;
    }

    private static void AssertWatching(CoolDownWindow window, GameEntity watched)
    {
        var v = window.View!;
        Assert.True(v.WatchBg!.SceneObject.ActiveSelf && v.WatchText!.SceneObject.ActiveSelf, "the watch header");
        Assert.True(v.ExitBtn!.ActiveSelf, "the watch's way out");
        Assert.False(v.KillerContent!.ActiveSelf);
        Assert.Equal(watched.actorData!.actorName, v.WatchText.Value);
        Assert.True(watched.HasComponent(GameComponentIndex.MainCamera), "the camera did not go to the watched player");
    }

    private void BackToTheLobby(string result)
    {
        var box = UI.GetWindow("MessageBox")!;
        Assert.Equal(result, TextAt(box, "Panel/Content"));
        Click(box, "Panel/BtnOk");
        StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow"), "the lobby");
    }

    [Fact]
    public void A_death_shows_the_killers_card_and_rank_for_three_seconds_then_the_watch_and_a_death_that_ends_the_round_keeps_that_order_before_the_result()
    {
        // Only the test's kills count.
        Servers.Host.BattleBehaviour.BotHitsCount = false;
        Road.SignIn();
        var lobby = UI.GetWindow("LobbyWindow")!;
        Click(lobby, "BtnMode");
        Click(lobby, "BtnMatch");

        // The drop: the opening cut scene plays with the HUD out of view; the back key still asks
        // whether to quit, and asked again closes the question.
        StepUntil(() => Fight.coreSchedule is { Pause: true } && Showing("IngameWindow"), "the opening cut scene");
        Input.TapKey(Key.Escape);
        StepUntil(() => Showing("MessageBox"), "the quit question during the drop");
        Assert.Equal("确定要退出游戏吗？", TextAt(UI.GetWindow("MessageBox")!, "Panel/Content"));
        Assert.True(Fight.coreSchedule!.Pause, "the drop was over before the question came");
        Input.TapKey(Key.Escape);
        StepUntil(() => UI.GetWindow("MessageBox") == null, "the question closed by the back key");
        WaitForTheBattleGround();

        // The first death: four bots and the server's are still in, so the player ranks 6th and watches.
        var killer = Actors().First(e => e.isAI);
        var first = Die(killer);
        Assert.Equal("6", first.View!.RankNum!.Value);
        float shown = WhileTheRankShows(first, killer.actorData!.actorName);
        Assert.InRange(shown, 2.9f, 3.1f);
        AssertWatching(first, killer);
        Assert.False(Showing("MessageBox"));
        _seen.Add($"first death: card and rank 6 for {shown:F2} s, then the watch of {killer.actorData.actorName}");

        // Leaving the watch: the request, then the result; OK leads to the lobby.
        var exit = first.View.ExitBtn!;
        EventTriggerListener.Get(exit).onClick!(exit);
        StepUntil(() => Showing("MessageBox") && LeaveWatchRequests == 1, "the leave-watch request and the result");
        BackToTheLobby("排名 6   击杀 0");

        // The second match, in the battle ground still running: everybody but one bot goes, then
        // that bot kills the player, which ends the round.
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        WaitForTheBattleGround();
        var second = Assert.IsType<CoolDownWindow>(UI.GetWindow("CoolDownWindow"));
        Assert.NotSame(first, second);
        Assert.False(second.IsShowed());
        var last = Actors().First(e => e.isAI);
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        int me = (int)Fight.localPlayer!.Index;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r =>
        {
            foreach (var other in r.Actors.Where(a => a.IsAlive && a.Index != me && a.Index != (int)last.Index).ToList()) r.Kill(other, null, 0, Servers.Host.Battle.NowMs);
        }));
        StepUntil(() => Actors().Count(e => !e.stateComponent!.HaveState(ActorState.Dead)) == 2, "the others out");
        Die(last);
        Assert.Same(second, UI.GetWindow("CoolDownWindow"));
        Assert.True(second.View!.RankNum_Second!.ActiveSelf, "the second place");
        shown = WhileTheRankShows(second, last.actorData!.actorName);
        Assert.InRange(shown, 2.9f, 3.1f);
        AssertWatching(second, last);

        // The watch shows its moment, then the result comes over it with the watch still behind.
        float watched = 0;
        while (!Showing("MessageBox"))
        {
            AssertWatching(second, last);
            Assert.True(watched < 5f, "no result 5 s into the watch");
            Client.Step();
            watched += Client.Host.FrameSeconds;
        }
        Assert.InRange(watched, 2.9f, 3.2f);
        AssertWatching(second, last);
        StepUntil(() => LeaveWatchRequests == 2, "the leave-watch request at the round's end");
        _seen.Add($"the round's last death: card and second place for {shown:F2} s, the watch for {watched:F2} s, then the result");
        BackToTheLobby("排名 2   击杀 0");
        Assert.Empty(Client.UnexpectedErrors);
    }
}
