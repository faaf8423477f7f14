using System.Numerics;
using Common;
using DevServer;
using Engine;
using Engine.UI;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// Every way out of a match on the real client against the dev servers, as a player takes them:
/// the HUD's exit, the back key, the result screens' two buttons, the battle ground's survivor and
/// watcher at the fight over, and a reconnect while dead (a connection that cannot be had back: BattleRoadTests).
/// </summary>
[Collection("Engine")]
public sealed class WaysOutRoadTests : RoadTest
{
    public WaysOutRoadTests()
        : base(serversOnDeviceClock: true)
    {
    }

    private DevServerHost _servers => Servers.Host;
    private static string FlowState => (string)MatchRoad.Eval("require('Logic.Lobby.Flow').state")!;
    private static SceneObject At(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject;
    private static void Tap(SceneObject button) => EventTriggerListener.Get(button).onClick!(button);

    private int Received(MSGID_SERVICE_BATTLE id) => _servers.Battle.Received.Count(f => f.MsgId == (int)id);

    private GameEntity EnterMatch(bool battleGround)
    {
        Road.SignIn();
        var lobby = UI.GetWindow("LobbyWindow")!;
        if (battleGround) ChooseModeInList(lobby, 1);
        MatchRoad.Click(lobby, "BtnMatch");
        StepUntil(() => Stage == "BattleStage" && Fight.localPlayer != null && Actors().Count >= 3 && Showing("IngameWindow"), "the match, its actors and the HUD");
        if (battleGround) StepUntil(() => Fight.coreSchedule is { Pause: false }, "the end of the cut scene");
        return Fight.localPlayer!;
    }

    // A click on the mode list's cell of that row (0 the first).
    private static void ChooseModeInList(Window lobby, int row)
    {
        var content = lobby.gameObject!.Transform.Find("ModeList/Viewport/Content")!;
        var cells = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(c => c.SceneObject.ActiveSelf).ToList();
        var label = cells.Select(c => c.Find("Label")!.SceneObject.GetComponent<Text>()!).ToList();
        string wanted = label[row].Value;
        cells[row].SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("> " + wanted + " <", label.Select(l => l.Value).Single(v => v.StartsWith('>')));
    }

    private void Kill(GameEntity victim, GameEntity killer)
    {
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(_servers.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)victim.Index)!, r.Actor((int)killer.Index), 2001, _servers.Battle.NowMs)));
    }

    private void EndRound()
    {
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(_servers.BattleBehaviour.Inspect(room, r => r.End(_servers.Battle.NowMs)));
    }

    [Fact]
    public void The_HUDs_exit_sends_one_leave_request_and_the_servers_answer_takes_the_player_back_to_the_lobby()
    {
        EnterMatch(battleGround: false);
        var hud = UI.GetWindow(IngameWindow.WindowName)!;
        Tap(At(hud, "DynamicRoot/Exit"));
        StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow"), "the lobby after the exit");
        Assert.Equal(1, Received(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_EXIT_ROOM_REQ));
        Assert.Contains(Servers.ServerLog, l => l.Contains($"player {Fight.localPlayerId} left room", StringComparison.Ordinal));
        Assert.Equal("lobby", FlowState);
        Assert.Null(Fight.localPlayer);
        Assert.Null(UI.GetWindow(IngameWindow.WindowName));

        // The lobby takes the next match, in the same room: the player who left is on no roster.
        MatchRoad.Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Stage == "BattleStage" && Fight.localPlayer != null && Showing("IngameWindow"), "the next match");
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void The_back_key_closes_the_score_board_the_settings_and_a_message_box_and_otherwise_asks_to_quit()
    {
        EnterMatch(battleGround: false);
        var hud = UI.GetWindow(IngameWindow.WindowName)!;
        void Back()
        {
            Input.TapKey(Key.Escape);
            Client.Step(2);
        }

        UI.ShowWindow("BattleInfoWindow");
        StepUntil(() => Showing("BattleInfoWindow"), "the score board");
        Back();
        StepUntil(() => !Showing("BattleInfoWindow"), "the score board closed by the back key");
        Assert.Null(UI.GetWindow("MessageBox"));

        Tap(At(hud, "DynamicRoot/Settings"));
        StepUntil(() => Showing(SettingWindow.WindowName), "the settings window");
        Back();
        StepUntil(() => UI.GetWindow(SettingWindow.WindowName) == null, "the settings closed by the back key");
        Assert.Null(UI.GetWindow("MessageBox"));

        // The guide from its HUD button: it shows its weapon's picture, and the back key closes
        // it without the quit question; its close mark closes it as well.
        Tap(At(hud, "DynamicRoot/Guide"));
        StepUntil(() => Showing("InGameGuideWindow"), "the guide");
        var guide = UI.GetWindow("InGameGuideWindow")!.gameObject!.Transform;
        var shown = Enumerable.Range(1, 3).Select(i => guide.Find("Mode_" + i)!).Single(m => m.SceneObject.ActiveInHierarchy);
        Assert.NotNull(shown.Find("Picture/Weapon")!.SceneObject.GetComponent<Engine.UI.Image>()!.Sprite);
        Back();
        StepUntil(() => UI.GetWindow("InGameGuideWindow") == null, "the guide closed by the back key");
        Assert.Null(UI.GetWindow("MessageBox"));
        Tap(At(hud, "DynamicRoot/Guide"));
        StepUntil(() => Showing("InGameGuideWindow"), "the guide again");
        Tap(At(UI.GetWindow("InGameGuideWindow")!, "BG/Close"));
        StepUntil(() => UI.GetWindow("InGameGuideWindow") == null, "the guide closed by its close mark");

        // Nothing open: the quit question; the back key answers it no, OK quits.
        Back();
        StepUntil(() => Showing("MessageBox"), "the quit question");
        Assert.Equal("确定要退出游戏吗？", TextAt(UI.GetWindow("MessageBox")!, "Panel/Content"));
        Back();
        StepUntil(() => UI.GetWindow("MessageBox") == null, "the quit question answered no");
        Assert.False(Application.QuitRequested);
        Assert.Equal("battle", FlowState);
        Back();
        StepUntil(() => Showing("MessageBox"), "the quit question again");
        MatchRoad.Click(UI.GetWindow("MessageBox")!, "Panel/BtnOk");
        Assert.True(Application.QuitRequested);
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void Behind_a_team_result_the_best_player_holds_his_weapon_and_the_results_one_button_returns_to_the_lobby()
    {
        var local = EnterMatch(battleGround: false);
        var enemy = Actors().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));
        Kill(local, enemy);
        StepUntil(() => Showing("CoolDownWindow"), "the respawn window");
        // The killer card: the killer's flag and head icon from their table rows, then his weapon's picture.
        var card = ((CoolDownWindow)UI.GetWindow("CoolDownWindow")!).View!;
        Assert.True(card.KillerContent!.ActiveSelf);
        Assert.EndsWith("flag_0" + enemy.actorData!.actorFlag, card.KillerFlag!.Sprite!.Name);
        Assert.EndsWith("head_0" + enemy.actorData.actorIcon, card.KillerIcon!.Sprite!.Name);
        Assert.True(card.KillerWeaponIcon!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.NotNull(card.KillerWeaponIcon.Sprite);
        EndRound();
        StepUntil(() => Showing("MessageBox"), "the result screen");

        // The enemy scored the round's only kill: he is the best player of the winning camp.
        var players = Fight.world!.GetSingleEntity().sceneInfo!.GetActorBattleIndexList().Select(i => Fight.world.FindEntity((ulong)i)!).ToList();
        Assert.Equal(3, players.Count);
        Assert.All(players, p => Assert.False(p.renderTransformComponent!._actorView!.Enabled));
        var weapons = enemy.weapon!.transform.Where(t => t != null).ToList();
        Assert.NotEmpty(weapons);
        Assert.All(weapons, t => Assert.True(t!.SceneObject.ActiveInHierarchy));
        // Each weapon's mount is alone among its siblings: the others are hidden.
        foreach (var weapon in weapons)
        {
            var mount = weapon!.Parent!;
            var holder = mount.Parent!;
            for (int c = 0; c < holder.ChildCount; c++)
                Assert.Equal(holder.GetChild(c) == mount, holder.GetChild(c).SceneObject.ActiveSelf);
        }

        // With the result being prepared, a lost connection asks nothing: the result screen stays.
        var result = UI.GetWindow("MessageBox")!;
        string shown = TextAt(result, "Panel/Content");
        MatchRoad.Eval("(function() require('Logic.Lobby.Flow').lostNoticeShown = false end)()");
        ((IngameWindow)UI.GetWindow(IngameWindow.WindowName)!)._onLostConnectExit();
        Client.Step();
        Assert.Equal(false, MatchRoad.Eval("require('Logic.Lobby.Flow').lostNoticeShown"));
        Assert.Same(result, UI.GetWindow("MessageBox"));
        Assert.Equal(shown, TextAt(result, "Panel/Content"));

        // The result has one outcome: a notice without Cancel.
        Assert.False(result.gameObject!.Transform.Find("Panel/BtnCancel")!.SceneObject.ActiveSelf, "a result with a Cancel button");
        MatchRoad.Click(UI.GetWindow("MessageBox")!, "Panel/BtnOk");
        StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow"), "the lobby after the result's button");
        Assert.Empty(Actors());
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_battle_ground_newcomer_lands_far_from_the_bots_and_as_the_survivor_sees_his_result_at_the_fight_over()
    {
        // The bots' own hits do not count: the player and every bot live until the test's kills.
        Servers.Host.BattleBehaviour.BotHitsCount = false;
        var local = EnterMatch(battleGround: true);
        Assert.Equal(5, Fight.world!.GetSingleEntity().sceneInfo!.gameModeId);
        var feet = local.transformComponent!.root!.Position;
        foreach (var other in Actors().Where(a => a != local))
        {
            float distance = Vector3.Distance(feet, other.transformComponent!.root!.Position);
            Assert.True(distance > 40, $"actor {other.Index} stands {distance:F1} from the player");
        }

        // A few seconds after the landing the player is still alive.
        Client.Step(250);
        Assert.False(local.stateComponent!.HaveState(ActorState.Dead));

        // The last bot falls to the server; the player is the survivor: his result at the fight over.
        foreach (var bot in Actors().Where(a => a != local).ToList()) Kill(bot, local);
        StepUntil(() => Showing("MessageBox"), "the survivor's result");
        Assert.Equal("排名 1   击杀 5", TextAt(UI.GetWindow("MessageBox")!, "Panel/Content"));
        MatchRoad.Click(UI.GetWindow("MessageBox")!, "Panel/BtnOk");
        StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow"), "the lobby");

        // The lobby keeps the battle ground as the chosen mode.
        Assert.Equal("模式：战场", TextAt(UI.GetWindow("LobbyWindow")!, "BtnMode/Label"));
        MatchRoad.Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Stage == "BattleStage" && Fight.world!.GetSingleEntity().sceneInfo is { gameModeId: 5 }, "the next battle ground");
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_battle_ground_player_who_still_watches_at_the_fight_over_leaves_the_watch_and_sees_his_result()
    {
        var local = EnterMatch(battleGround: true);
        var hosted = Actors().First(e => e.isAI);
        Kill(local, hosted);
        var window = (CoolDownWindow)UI.GetWindow("CoolDownWindow")!;
        StepUntil(() => window.IsShowed() && window.View!.WatchBg!.SceneObject.ActiveSelf, "the watch panel");
        Assert.EndsWith("flag_0" + hosted.actorData!.actorFlag, window.View!.WatchCountry!.Sprite!.Name);
        Assert.EndsWith("head_0" + hosted.actorData.actorIcon, window.View!.WatchIcon!.Sprite!.Name);
        EndRound();
        StepUntil(() => Showing("MessageBox") && Received(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_EXIT_WATCHBATTLE_REQ) == 1, "the leave-watch request and the result");
        Assert.Equal("排名 6   击杀 0", TextAt(UI.GetWindow("MessageBox")!, "Panel/Content"));
        MatchRoad.Click(UI.GetWindow("MessageBox")!, "Panel/BtnOk");
        StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow"), "the lobby");
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_team_player_back_from_a_lost_network_while_dead_gets_the_HUD_back_before_the_respawn_window_goes()
    {
        var network = new NetworkOutage();
        Client.Platform.AddDatagramPeer(DevServerHost.LoopbackAddress, _servers.BattlePort, network);
        var local = EnterMatch(battleGround: false);
        var hud = (IngameWindow)UI.GetWindow(IngameWindow.WindowName)!;
        Kill(local, Actors().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive)));
        var respawn = (CoolDownWindow)UI.GetWindow("CoolDownWindow")!;
        StepUntil(respawn.IsShowed, "the respawn window");
        Assert.Equal(AssetsPool.Instance.defaultPos, hud.View!.root!.LocalPosition);

        network.Down = true;
        Client.Step(50);
        network.Down = false;
        // The frame the room information restarts the match, before its actors come back.
        StepUntil(() => Fight.isReconnect, "the match restarted by the reconnect");
        Assert.Equal(Vector3.Zero, hud.View!.root!.LocalPosition);
        Assert.False(respawn.IsLogicShowed());
        Assert.Empty(Client.UnexpectedErrors);
    }
}
