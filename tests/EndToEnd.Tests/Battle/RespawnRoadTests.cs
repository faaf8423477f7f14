using Common;
using Engine.UI;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The respawn window and the score board in the real launcher, headless, against the dev servers:
/// the local player is killed by the bot this client hosts (the server decides the damage, the
/// kill and the revive); the HUD fills the card and opens the window on the death and hides it on
/// the revive.
/// </summary>
[Collection("Engine")]
public sealed class RespawnRoadTests : RoadTest
{
    public RespawnRoadTests()
        : base(serversOnDeviceClock: true)
    {
    }

    private static readonly GamePBSerializer Codec = new();

    private GameEntity EnterMatch(bool battleGround)
    {
        Road.SignIn();
        if (battleGround) Click(UI.GetWindow("LobbyWindow")!, "BtnMode");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Fight.world!.GetEntities().Count(e => !e.BeDestory) >= 3, "the local player and two bots");
        StepUntil(() => UI.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the HUD");
        if (battleGround) StepUntil(() => Fight.coreSchedule is { Pause: false }, "the end of the cut scene");
        return Fight.localPlayer!;
    }

    private void KillWith(GameEntity local, GameEntity killer)
    {
        var report = new C2BDamageInfoReq();
        // A bot's hit deals its weapon's softer bot damage (a shotgun pellet: 3), so it takes many.
        for (int i = 0; i < 40; i++) report.damageList.Add(new DamageData { srcIndex = (int)killer.Index, desIndex = (int)local.Index, weaponSkinId = 2001 });
        NetManager.Instance.SendData((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ, Codec.ToArray(report), EServiceType.BattleService);
    }

    [Fact]
    public void The_killed_player_sees_the_killer_card_and_the_count_and_the_servers_revive_takes_the_window_away()
    {
        var local = EnterMatch(battleGround: false);
        var window = Assert.IsType<CoolDownWindow>(UI.GetWindow("CoolDownWindow"));   // made hidden with the HUD
        Assert.False(window.IsShowed());
        // The hosted bot plays in the player's own camp; the server's bot, of the other camp, kills him.
        var enemy = Fight.world!.GetEntities().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive) && !e.BeDestory);

        long room = Fight.world.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)local.Index)!, r.Actor((int)enemy.Index), 2001, Servers.Host.Battle.NowMs)));
        StepUntil(() => window.IsShowed(), "the respawn window");
        Assert.True(local.stateComponent!.HaveState(ActorState.Dead));
        var v = window.View!;
        Assert.True(v.KillerContent!.ActiveSelf);
        Assert.Equal(enemy.actorData!.actorName, v.KillerNameText!.Value);
        // The count runs down a second at a time from the revive time until the server's revive
        // takes the window away. Where it stands then depends on how late the death reached this
        // client (its count starts at the window's show, the server's at the kill), so every count
        // shown is noted, with the frame it came in.
        var counts = new List<(int Frame, string Text)>();
        int frame = 0;
        StepUntil(() =>
        {
            frame++;
            string text = v.CoolDownTime!.Value;
            if (counts.Count == 0 || counts[^1].Text != text) counts.Add((frame, text));
            return !window.IsShowed();
        }, "the revive", () => "counts " + string.Join(",", counts.Select(c => c.Text)));
        Assert.False(local.stateComponent.HaveState(ActorState.Dead));
        string shown = string.Join(", ", counts.Select(c => c.Text + " at frame " + c.Frame));
        Assert.True(counts.Count >= 2, "the count did not run: " + shown);
        for (int i = 1; i < counts.Count; i++)
        {
            Assert.True(int.Parse(counts[i].Text, System.Globalization.CultureInfo.InvariantCulture) == int.Parse(counts[0].Text, System.Globalization.CultureInfo.InvariantCulture) - i, "counts: " + shown);
            // A second is 50 frames; the first count was seen some frames after the show.
            if (i >= 2) Assert.True(Math.Abs(counts[i].Frame - counts[i - 1].Frame - 50) <= 1, "counts: " + shown);
        }

        // The score board the scripts made with the HUD: both camps of the arena.
        var board = Assert.IsType<BattleInfoWindow>(UI.GetWindow("BattleInfoWindow"));
        UI.ShowWindow("BattleInfoWindow");
        StepUntil(board.IsShowed, "the score board");
        var own = board.Rows!.playerInfoItems![0].Where(r => !r.isEmpty).ToList();
        Assert.Contains(own, r => r.Gobj_Player_Frame_Self!.ActiveSelf && r.Txt_PlayerName_DeathNum_Self!.Value == "1");
        Assert.Equal(3, board.Rows.playerInfoItems.Sum(c => c.Count(r => !r.isEmpty)));
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void Out_of_the_battle_ground_the_player_sees_his_rank_watches_his_killer_and_leaving_sends_289_and_opens_the_result()
    {
        var local = EnterMatch(battleGround: true);
        var window = Assert.IsType<CoolDownWindow>(UI.GetWindow("CoolDownWindow"));
        var hosted = Fight.world!.GetEntities().First(e => e.isAI && !e.BeDestory);

        KillWith(local, hosted);
        StepUntil(() => window.IsShowed(), "the respawn window");
        var v = window.View!;
        Assert.Equal("6", v.RankNum!.Value);                                   // six were in when he went out
        StepUntil(() => v.SurvivingNum!.Value == "5", "the players left");
        StepUntil(() => v.WatchBg!.SceneObject.ActiveSelf, "the watch panel");
        Assert.Equal(hosted.actorData!.actorName, v.WatchText!.Value);
        Assert.True(hosted.HasComponent(GameComponentIndex.MainCamera));                                  // the camera went to the killer

        // The scripts end the watch: the server gets the leave-watch request, the result screen takes over.
        long sceneId = Fight.world.GetSingleEntity().sceneInfo!.sceneId;
        Util.TriggerUIEvent("Korvane.ECS.UILocalEvent", "Korvane_ECS_UI_BattleGroundGameOverWatch");
        StepUntil(() => Servers.Host.Battle.Received.Any(f => f.MsgId == 289), "the leave-watch request");
        var req = Codec.Deserialize<C2BattleExitWacthBattleReq>(Servers.Host.Battle.Received.Single(f => f.MsgId == 289).Body);
        Assert.Equal((Fight.localPlayerId, sceneId, 0), (req.playerId, req.sceneId, req.camp));
        // The sample scripts' result screen from the battle-ground record: rank and kills, OK to the lobby.
        StepUntil(() => UI.GetWindow("MessageBox") is { } m && m.IsShowed(), "the result screen");
        var box = UI.GetWindow("MessageBox")!;
        Assert.Equal("排名 6   击杀 0", box.gameObject!.Transform.Find("Panel/Content")!.SceneObject.GetComponent<Text>()!.Value);
        Click(box, "Panel/BtnOk");
        StepUntil(() => Manager.Get<StageManager>()!.GetCurrentStageName() == "MainStage", "the way back to the lobby");
        Assert.Single(Servers.Host.Battle.Received, f => f.MsgId == 289);
        Assert.Empty(Client.UnexpectedErrors);
    }
}
