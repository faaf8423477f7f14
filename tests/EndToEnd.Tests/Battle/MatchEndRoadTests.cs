using Common;
using Engine.UI;
using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// A team match in the real launcher, headless, against the dev servers: the HUD's party, guide and
/// settings buttons, and the end of the round with the sample scripts' result screen built from the
/// lobby's fight-over result.
/// </summary>
[Collection("Engine")]
public sealed class MatchEndRoadTests : RoadTest
{

    private static readonly GamePBSerializer Codec = new();

    private GameEntity EnterTeamMatch()
    {
        Road.SignIn();
        MatchRoad.Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Fight.world!.GetEntities().Count(e => !e.BeDestory) >= 3, "the local player and two bots");
        StepUntil(() => UI.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the HUD");
        return Fight.localPlayer!;
    }

    private static SceneObject At(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject;

    private static void Tap(SceneObject button) => EventTriggerListener.Get(button).onClick!(button);

    [Fact]
    public void The_HUD_buttons_open_the_score_board_and_the_weapon_guide_and_the_settings_report_goes_to_the_battle_service()
    {
        EnterTeamMatch();
        var hud = UI.GetWindow("IngameWindow")!;

        var party = At(hud, "DynamicRoot/PartyInfo");
        Assert.True(party.ActiveInHierarchy);
        Tap(party);
        var board = Assert.IsType<BattleInfoWindow>(UI.GetWindow("BattleInfoWindow"));
        StepUntil(board.IsShowed, "the score board");
        Assert.Equal(3, board.Rows!.playerInfoItems!.Sum(c => c.Count(r => !r.isEmpty)));
        UI.HideWindow("BattleInfoWindow");
        StepUntil(() => !board.IsShowed(), "the score board closed");

        // The guide button shows the current weapon's picture; it was not opened for a new weapon
        // type, so closing it opens no touch guide.
        var guideButton = At(hud, "DynamicRoot/Guide");
        Assert.True(guideButton.ActiveInHierarchy);                            // "guide_enable" is 1
        Tap(guideButton);
        StepUntil(() => UI.GetWindow(GuideWindow.WindowName) is { } w && w.IsShowed(), "the weapon guide");
        var guide = Assert.IsType<GuideWindow>(UI.GetWindow(GuideWindow.WindowName));
        Assert.False(guide.IsNewTypeWeaponUse);
        string picture = Assert.IsType<WeaponInfosData>(guide.weaponInfo).guide_pic;
        Assert.Equal([picture], new[] { "Mode_1", "Mode_2", "Mode_3" }.Where(p => At(guide, p).ActiveSelf));
        Tap(At(guide, "BG"));
        StepUntil(() => UI.GetWindow(GuideWindow.WindowName) == null, "the weapon guide closed");
        Client.Step(2);
        Assert.Null(UI.GetWindow("InGameGuideTouchWindow"));

        // Inside the battle stage the settings report goes to the battle service as 296, not to the lobby.
        Assert.Equal("BattleStage", Manager.Get<StageManager>()!.GetCurrentStageName());
        Tap(At(hud, "DynamicRoot/Settings"));
        StepUntil(() => UI.GetWindow(SettingWindow.WindowName) is { } w && w.IsShowed(), "the settings window");
        Tap(At(UI.GetWindow(SettingWindow.WindowName)!, "ChangeIconBtn"));
        StepUntil(() => Servers.Host.Battle.Received.Any(f => f.MsgId == 296), "the settings report");
        var report = Codec.Deserialize<C2LobbyAliyunLogReportReq>(Servers.Host.Battle.Received.Single(f => f.MsgId == 296).Body);
        Assert.Equal((Fight.localPlayerId, 1021), (report.playerId, report.event_id));
        Assert.StartsWith("{\"automatic\":", report.event_str);
        Assert.DoesNotContain(Servers.Host.Lobby.Received, f => f.MsgId == 3937);
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_team_match_ends_with_both_camps_rows_from_the_lobbys_result_and_OK_returns_to_the_lobby()
    {
        var local = EnterTeamMatch();
        var enemy = Fight.world!.GetEntities().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive) && !e.BeDestory);   // the server's bot, of the other camp
        var mate = Fight.world.GetEntities().Single(e => e.isAI && !e.BeDestory);                  // the bot this client hosts, of his camp
        string Name(GameEntity e) => e.actorData!.actorName;
        int ownCamp = local.campComponent!.Camp, enemyCamp = enemy.campComponent!.Camp;
        Assert.NotEqual(ownCamp, enemyCamp);

        long room = Fight.world.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)local.Index)!, r.Actor((int)enemy.Index), 2001, Servers.Host.Battle.NowMs)));
        StepUntil(() => UI.GetWindow("CoolDownWindow") is { } w && w.IsShowed(), "the respawn window");
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.End(Servers.Host.Battle.NowMs)));

        StepUntil(() => UI.GetWindow("MessageBox") is { } m && m.IsShowed(), "the result screen");
        Assert.Contains(Servers.ServerLog, l => l.Contains($"told the result of room {room}", StringComparison.Ordinal));
        var box = UI.GetWindow("MessageBox")!;
        string[] lines = At(box, "Panel/Content").GetComponent<Text>()!.Value.Split('\n');
        // The result is in the player's language (Chinese), its outcome the title. The other camp scored the only kill; each
        // camp's heading (own team or enemy, with the camp's score) names its best player, the player's own line is marked.
        Assert.Equal("失败", At(box, "Panel/Title").GetComponent<Text>()!.Value);
        string[] own = [$"我方 0 分   最佳 {Name(mate)}", .. new[] { local, mate }.OrderBy(e => e.Index).Select(e => e == local ? $"> {Name(local)}   击杀 0  阵亡 1" : $"  {Name(mate)}   击杀 0  阵亡 0")];
        string[] other = [$"敌方 1 分   最佳 {Name(enemy)}", $"  {Name(enemy)}   击杀 1  阵亡 0"];
        Assert.Equal([.. ownCamp < enemyCamp ? own.Concat(other) : other.Concat(own)], lines);

        MatchRoad.Click(box, "Panel/BtnOk");
        StepUntil(() => Manager.Get<StageManager>()!.GetCurrentStageName() == "MainStage", "the way back to the lobby");
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void Without_the_lobbys_result_a_team_match_still_ends_in_the_lobby_after_the_scripts_time_limit()
    {
        EnterTeamMatch();
        // The lobby stays connected but tells no result.
        Servers.Host.LobbyBehaviour.HoldResults = true;
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.End(Servers.Host.Battle.NowMs)));
        Client.ExpectError("[Lua] no fight-over result from the lobby within 10 s; back to the lobby without one");
        // The scripts' wait starts when the fight over reaches them.
        StepUntil(() => (string?)MatchRoad.Eval("require('Logic.Lobby.Flow').state") == "over", "the fight over in the scripts");
        double ended = Time.TimeAsDouble;
        StepUntil(() => Manager.Get<StageManager>()!.GetCurrentStageName() == "MainStage", "the way back to the lobby");
        // Their BattleAnswerSeconds, counted from the frame the fight over reached them (read here
        // after that frame, so the measure may come one 20 ms frame short).
        double waited = Time.TimeAsDouble - ended;
        Assert.True(waited >= 10 - 0.021 && waited < 11, "the scripts wait 10 s of game time for the result; waited " + waited);
        Assert.Null(UI.GetWindow("MessageBox"));
        Assert.Empty(Client.UnexpectedErrors);
    }
}
