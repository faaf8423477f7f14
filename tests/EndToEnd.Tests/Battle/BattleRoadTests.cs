using Common;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, against the dev servers on loopback: from
/// the start-up screen through sign-in, the lobby and a match into the battle scene with the
/// local player, the bot this client hosts and the bot the server drives, then the round's end
/// and back to the lobby with the battle world empty.
/// </summary>
[Collection("Engine")]
public sealed class BattleRoadTests : RoadTest
{

    private static readonly PbProtocol.GamePBSerializer Codec = new();

    [Fact]
    public void A_match_enters_the_arena_with_the_player_and_both_bots_and_the_round_end_returns_to_the_lobby()
    {
        // The hosted bot fights too; only the player's hits count, so his report decides the death.
        Servers.Host.BattleBehaviour.BotHitsCount = false;
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");

        // The battle stage, its scene, and the world filled by the first actor message.
        StepUntil(() => Manager.Get<StageManager>()!.GetCurrentStageName() == "BattleStage", "the battle stage");
        StepUntil(() => SceneManager.GetSceneByName("Arena01") != null, "the arena scene");
        StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3, "the local player and two bots");
        var local = Fight.localPlayer!;
        Assert.True(local.isLocalPlayer);
        Assert.True(local.HasComponent(GameComponentIndex.MainCamera) && local.HasComponent(GameComponentIndex.LocalControl) && local.HasComponent(GameComponentIndex.PhysicSyncSend));
        Assert.NotNull(local.transformComponent!.root);
        var hosted = Assert.Single(Actors(), e => e.isAI);
        Assert.True(hosted.HasComponent(GameComponentIndex.LocalControl) && !hosted.HasComponent(GameComponentIndex.PhysicSyncRecive));
        Assert.NotNull(Fight.aIModule!.FindEntity(hosted.Index));
        var driven = Assert.Single(Actors(), e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));
        Assert.False(driven.isAI);
        Assert.Equal(1001, Fight.world!.GetSingleEntity().sceneInfo!.sceneTblId);
        Assert.NotNull(Fight.world.GetSingleEntity().sceneComponent!.mainCamera);
        StepUntil(() => UI.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the HUD");
        // The server relays its bot's moves; the client keeps them for the bot's smoothing.
        StepUntil(() => driven.physicSyncReciveComponent!.stateCount > 1, "relayed moves of the server's bot");

        // The player hits the server's bot until it dies; the server decides the damage, the death and the revive.
        // A damage event is named by its shooter and target; the others by the actor they carry.
        var events = new List<string>();
        foreach (int id in new[] { 13, 10, 36, 8, 0, 18, 6, 11, 14, 21 })
        {
            int captured = id;
            LocalEventManager.sharedInstance.AddEventListener(0, id, (e, p) => events.Add(captured == 13
                ? $"13:{p!.iParam}>{p.iParam2}"
                : captured + (p?.eParam is GameEntity en && en.Index != 0 ? "@" + en.Index : "")));
        }
        var report = new C2BDamageInfoReq();
        for (int i = 0; i < 5; i++) report.damageList.Add(new DamageData { srcIndex = (int)local.Index, desIndex = (int)driven.Index, weaponSkinId = 2001 });
        NetManager.Instance.SendData((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ, Codec.ToArray(report), EServiceType.BattleService);
        StepUntil(() => driven.stateComponent!.HaveState(ActorState.Dead), "the server's bot dead");
        Assert.Equal(0, driven.healthComponent!.curHp);
        StepUntil(() => events.Contains("21@" + driven.Index), "the bot's revive");
        Assert.False(driven.stateComponent!.HaveState(ActorState.Dead));
        // The server answers on one ordered stream: the five hits, the death and its standings, the
        // revive. The bots fight on meanwhile, so other events may come between them.
        string bot = "@" + driven.Index, me = "@" + local.Index, hit = $"13:{local.Index}>{driven.Index}";
        AssertInOrder(
            [hit, hit, hit, hit, hit, "10" + bot, "36", "8" + bot, "0", "18", "6", "6", "11", "11", "14" + me, "14" + bot, "10" + bot, "21" + bot],
            events);
        Assert.Equal(1, Fight.world.GetSingleEntity().sceneInfo!.GetCampBattleByIndex(1)!.scoreValue);

        // The connection drops: the scripts connect and log in again, the world restarts from the server's snapshot.
        Util.DisConnect(1);
        StepUntil(() => Servers.Host.Battle.Received.Count(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ENTERROOM_REQ) == 2, "the second enter-room request");
        StepUntil(() => Fight.localPlayer != null && Fight.localPlayer != local && Actors().Count >= 3, "the world of the snapshot");
        Assert.True(local.BeDestory);
        Assert.Equal("BattleStage", Manager.Get<StageManager>()!.GetCurrentStageName());
        Assert.Single(Actors(), e => e.isAI);

        // The round ends: fight over, the scripts show the result, and its OK takes the client back to the lobby.
        long room = Fight.world.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.End(Servers.Host.Battle.NowMs)));
        StepUntil(() => UI.GetWindow("MessageBox") is { } m && m.IsShowed(), "the result screen");
        Click(UI.GetWindow("MessageBox")!, "Panel/BtnOk");
        StepUntil(() => Manager.Get<StageManager>()!.GetCurrentStageName() == "MainStage" && UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby again");
        Assert.Empty(Actors());
        Assert.Null(Fight.localPlayer);
        Assert.Empty(Fight.aIModule.GetEntities());
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_battle_ground_match_opens_with_the_cut_scene_and_then_gives_the_player_back()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMode");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");

        var remaining = new List<int>();
        LocalEventManager.sharedInstance.AddEventListener(0, 29, (e, p) => remaining.Add(p!.iParam));
        StepUntil(() => Fight.localPlayer != null && Fight.coreSchedule is { Pause: true }, "the cut scene");
        var single = Fight.world!.GetSingleEntity();
        Assert.Equal(5, single.sceneInfo!.gameModeId);
        // The standings of the battle ground arrive while the match is paused: the zone's centre and the players left.
        StepUntil(() => remaining.Count > 0, "the players left");
        Assert.Equal(6, remaining[0]);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 4), single.DrugCircle!.circleCenter);
        var cut = SceneObject.Find(ActorInfoNotifyEvent.CutSceneObjectName)!;
        var root = Fight.localPlayer!.transformComponent!.root!;
        Assert.Same(cut.Transform.Find(ActorInfoNotifyEvent.CutSceneAnchorPath), root.Parent);
        Assert.False(single.DrugCircle!.poisonCircle!.ActiveSelf);
        Assert.True(cut.Transform.Find(ActorInfoNotifyEvent.CutSceneCameraPath)!.SceneObject.ActiveSelf);
        var hud = UI.GetWindow("IngameWindow")!;
        Assert.Equal(AssetsPool.Instance.defaultPos, hud.gameObject!.Transform.LocalPosition);

        // Eight seconds of the timeline on the engine's clock; the messages go on meanwhile.
        StepUntil(() => Fight.coreSchedule is { Pause: false }, "the end of the cut scene");
        Assert.Null(root.Parent);
        Assert.True(single.DrugCircle.poisonCircle.ActiveSelf);
        Assert.False(cut.Transform.Find(ActorInfoNotifyEvent.CutSceneCameraPath)!.SceneObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, hud.gameObject.Transform.LocalPosition);
        Client.Step(30);
        Assert.False(Fight.coreSchedule!.Pause);
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_lost_battle_connection_that_cannot_be_joined_again_asks_the_player_back_to_the_lobby_after_the_scripts_own_time_limit()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3 && Showing("IngameWindow"), "the battle and its HUD");

        // The server no longer answers connection requests: the transport never reports the failure,
        // so the scripts give up on their own; the HUD stops the match and its notice, with one
        // button, takes the player back to the lobby (no leave request: there is no connection for one).
        Servers.Host.Battle.AnswerHandshake = false;
        Util.DisConnect(1);
        Client.ExpectError("[Lua] the battle connection could not be had back within 10 s");
        StepUntil(() => Showing("MessageBox"), "the lost-connection notice after the time limit");
        var notice = UI.GetWindow("MessageBox")!;
        Assert.Equal("与战斗服务器的连接已断开。", TextAt(notice, "Panel/Content"));
        Assert.False(notice.gameObject!.Transform.Find("Panel/BtnCancel")!.SceneObject.ActiveSelf, "a notice with a Cancel button");
        Rect At(string path) => notice.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Engine.UI.RectTransform>()!.WorldBounds;
        Assert.Equal(At("Panel").Center.X, At("Panel/BtnOk").Center.X, 1);
        Assert.Equal("BattleStage", Stage);
        Click(notice, "Panel/BtnOk");
        StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow"), "the lobby");
        Assert.DoesNotContain(Servers.Host.Battle.Received, f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_EXIT_ROOM_REQ);
        Assert.Empty(Actors());
        Assert.Null(Fight.coreSchedule);
        Assert.Empty(Client.UnexpectedErrors);
    }
}
