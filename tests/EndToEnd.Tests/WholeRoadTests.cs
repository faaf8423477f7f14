using System.Numerics;
using Common;
using DevServer.Battle;
using DevServer.HotUpdate;
using DevServer;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.ECS;
using Korvane.Manager;
using PbProtocol;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The whole road as a player meets it, on the real client, headless, against the dev servers
/// started in-process: the content update of the start scene the desktop program builds, the
/// launcher, sign-in, the lobby, a match with everything a fight holds, the fight's end and the
/// way back, a second match and the quit; a battle-ground match to its result screen. Stages that
/// other tests prove in depth are walked through here with brief checks.
/// </summary>
[Collection("Engine")]
public sealed class WholeRoadTests : RoadTest
{
    // The version the build writes into the update content beside the test (see the project file).
    private const string AppVersion = "1.0.0";
    private const string ContentVersion = "1.0.0.0";

    private static readonly GamePBSerializer Codec = new();

    private readonly ITestOutputHelper _output;
    private readonly List<string> _seen = [];

    public WholeRoadTests(ITestOutputHelper output) : base(serversOnDeviceClock: true)
    {
        _output = output;
    }

    private protected override void OnDispose()
    {
        foreach (string line in _seen) _output.WriteLine(line);
    }

    private static string FlowState => (string)MatchRoad.Eval("require('Logic.Lobby.Flow').state")!;

    private void Note(string line) => _seen.Add($"t={Time.TimeSinceStart:F2}s {line}");

    private int BattleFrames(MSGID_SERVICE_BATTLE id) => Servers.Host.Battle.Received.Count(f => f.MsgId == (int)id);

    // The start scene of the desktop program: the entry object, inactive, with the launcher, and the
    // update driver that activates it once the content is current; the update server serves the
    // packaged version, as the desktop program's local one does.
    private Startup BootThroughTheUpdate(HotUpdateServer updates)
    {
        Application.PackagedContentPath = Path.Combine(AppContext.BaseDirectory, "UpdateContent");
        updates.SetVersion(AppVersion, AppVersion, ContentVersion);
        UpdateSettings.SourceUrlOverride = updates.BaseUrl;
        var entry = new SceneObject("Entry");
        entry.SetActive(false);
        var launcher = entry.AddComponent<Startup>();
        var updater = new SceneObject("VersionUpdate");
        VersionUpdateLayout.Build(updater.Transform);
        updater.AddComponent<ResUpdateManager>().entry = entry;

        StepUntil(() => StateManagerSingle.Instance.CurrentKey == StateEnum.AllSuccessState, "the content update");
        Assert.True(File.Exists(VersionUpdateUtil.VersionFilePersistentPath), "the packaged content was not installed");
        Assert.Contains(updates.Requests, r => r.Path.EndsWith(updates.VersionFilePath(AppVersion), StringComparison.Ordinal));
        StepUntil(() => launcher.Phase is AppLauncher.StartupPhase.GameEntered or AppLauncher.StartupPhase.ClearingCameraRemoved or AppLauncher.StartupPhase.Failed, "the game's entry");
        Assert.NotEqual(AppLauncher.StartupPhase.Failed, launcher.Phase);
        StepUntil(() => Showing("StartupWindow"), "the start-up screen");
        Assert.True(updater.IsDestroyed, "the update screen stayed after the game was entered");
        Note($"content {ContentVersion} installed from {updates.BaseUrl}; launcher {launcher.Phase}; stage {Stage}");
        return launcher;
    }

    private void SignIn()
    {
        MatchRoad.Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => Showing("LobbyWindow"), "the lobby screen");
        var lobby = UI.GetWindow("LobbyWindow")!;
        Assert.Equal("MainStage", Stage);
        Assert.Equal("Player" + Fight.localPlayerId, TextAt(lobby, "Panel/Name"));
        Assert.Single(Servers.Host.Login.Received, f => f.MsgId == LoginDevBehaviour.AuthRequestId);
        Assert.Single(Servers.Host.Lobby.Received, f => f.MsgId == LobbyDevBehaviour.LoginRequestId);
        Note($"signed in as {TextAt(lobby, "Panel/Name")}; lobby shows {TextAt(lobby, "BtnMode/Label")}");
    }

    /// <summary>Asks for a match from the lobby and waits for the arena with the player, the hosted bot and the server's bot, and the HUD.</summary>
    private long EnterMatch(int matchesBefore)
    {
        MatchRoad.Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Stage == "BattleStage" && Fight.localPlayer != null && Actors().Count >= 3 && Showing("IngameWindow"), "the arena, its actors and the HUD");
        Assert.Equal(matchesBefore + 1, Servers.Host.Lobby.Received.Count(f => f.MsgId == LobbyDevBehaviour.MatchRequestId));
        Assert.Equal(matchesBefore + 1, BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ));
        Assert.NotNull(SceneManager.GetSceneByName("Arena01"));
        Assert.False(Showing("LobbyWindow"));
        var single = Fight.world!.GetSingleEntity();
        Assert.Equal(1001, single.sceneInfo!.sceneTblId);
        Assert.Single(Actors(), e => e.isAI);
        Assert.Single(Actors(), e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));
        long room = single.sceneInfo.roomID;
        Note($"room {room}: player {Fight.localPlayer!.Index}, hosted bot {Actors().Single(e => e.isAI).Index}, server's bot {Actors().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive)).Index}");
        return room;
    }

    /// <summary>Signs in, switches the lobby's mode to the battle ground, asks for a match and waits until its cut scene is over and the HUD shows.</summary>
    private void EnterBattleGround()
    {
        Road.SignIn();
        var lobby = UI.GetWindow("LobbyWindow")!;
        MatchRoad.Click(lobby, "BtnMode");
        MatchRoad.Click(lobby, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3 && Fight.coreSchedule is { Pause: false } && Showing("IngameWindow"), "the battle ground after its cut scene");
    }

    private void EndRound(long room)
    {
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.End(Servers.Host.Battle.NowMs)));
        // The team result lists both camps; its OK leaves the battle for the lobby.
        StepUntil(() => Showing("MessageBox"), "the result screen");
        Assert.Contains("我方 ", TextAt(UI.GetWindow("MessageBox")!, "Panel/Content"));
        MatchRoad.Click(UI.GetWindow("MessageBox")!, "Panel/BtnOk");
        StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow"), "the lobby after the fight");
        Assert.Empty(Actors());
        Assert.Null(Fight.localPlayer);
        Assert.False(Showing("IngameWindow"));
        Note($"room {room} over: back in the lobby");
    }

    [Fact]
    public void A_player_updates_the_content_signs_in_fights_a_match_returns_to_the_lobby_plays_again_and_quits()
    {
        using var updates = new HotUpdateServer(VersionUpdateUtil.GetPlatformName()!).Start();
        BootThroughTheUpdate(updates);
        SignIn();
        long room = EnterMatch(0);
        var local = Fight.localPlayer!;
        var hosted = Actors().Single(e => e.isAI);
        var bot = Actors().Single(e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));
        var hud = ((IngameWindow)UI.GetWindow(IngameWindow.WindowName)!).View!;
        var weapon = local.weapon!;
        StepUntil(() => weapon.magazine > 0 && hud.MainSelectBulletsTxt!.m_TextStr == weapon.remainCount.ToString(), "the rounds on the HUD");

        // Moving: W walks the player; the server learns where he went.
        var start = local.transformComponent!.root!.Position;
        int moves = BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_PHYSICMOVE_REQ);
        Input.SetKey(Key.W, true);
        Client.Step(50);
        Input.SetKey(Key.W, false);
        Client.Step(5);
        var walked = local.transformComponent.root!.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 0.5f, $"the player walked {walked.Length():F2}");
        StepUntil(() =>
        {
            var known = Vector3.Zero;
            Servers.Host.BattleBehaviour.Inspect(room, r => known = r.Actor((int)local.Index)!.Position);
            return Vector3.Distance(known, local.transformComponent.root!.Position) < 0.1f;
        }, "the server to learn the player's place");
        Note($"walked {walked.Length():F2} units; {BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_PHYSICMOVE_REQ) - moves} movement samples (276) sent");

        // Aiming and firing at the server's bot: the shots leave as 273, the hits as 286; the
        // server's damage (282) and hit points (262) come back until it dies (281) and revives.
        var bus = LocalEventManager.sharedInstance;
        int damages = 0, deaths = 0;
        LocalEventManager.OnEventHandler onDamage = (e, p) => damages++;
        LocalEventManager.OnEventHandler onDie = (e, p) => { if (p?.eParam == bot) deaths++; };
        bus.AddEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_DamageInfo, onDamage);
        bus.AddEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Die, onDie);
        try
        {
            int fullHp = bot.healthComponent!.curHp;
            OperatorController.Instance.autoFire = 1;
            weapon.isTrigger = true;
            StepUntil(() =>
            {
                MatchRoad.KeepInSight(local, bot);
                Battle.ThirdPersonAim.Aim(local, bot.transformComponent!.MiddleNode!.Position);
                if (!weapon.isTrigger && !weapon.isReloading) weapon.isTrigger = true;
                return bot.stateComponent!.HaveState(ActorState.Dead);
            }, "the server's bot shot dead");
            weapon.isTrigger = false;
            Assert.True(BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ) > 0);
            Assert.True(BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ACTION_REQ) > 0);
            Assert.True(damages > 0 && deaths == 1, $"282 damages {damages}, deaths of the bot {deaths}");
            Assert.Equal(0, bot.healthComponent.curHp);
            Client.Step(2);
            Assert.Equal(weapon.remainCount.ToString(), hud.MainSelectBulletsTxt!.m_TextStr);
            StepUntil(() => !bot.stateComponent!.HaveState(ActorState.Dead), "the bot's revive");
            Assert.Equal(fullHp, bot.healthComponent.curHp);
            Note($"{BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ)} hit reports (286), {damages} damages (282), the bot killed and revived");
        }
        finally
        {
            weapon.isTrigger = false;
            bus.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_DamageInfo, onDamage);
            bus.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_Player_Die, onDie);
        }

        // A death: the server's bot kills the player; the respawn window counts down to the revive.
        var respawn = Assert.IsType<CoolDownWindow>(UI.GetWindow("CoolDownWindow"));
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)local.Index)!, r.Actor((int)bot.Index), 2001, Servers.Host.Battle.NowMs)));
        StepUntil(respawn.IsShowed, "the respawn window");
        Assert.True(local.stateComponent!.HaveState(ActorState.Dead));
        Assert.Equal(bot.actorData!.actorName, respawn.View!.KillerNameText!.Value);
        StepUntil(() => !respawn.IsShowed() && !local.stateComponent.HaveState(ActorState.Dead), "the respawn");
        Assert.True(local.healthComponent!.curHp > 0);
        Note($"killed by {bot.actorData.actorName}, respawned with {local.healthComponent.curHp} hp");

        // Bots fighting: a second bot of this client, asked for on the developer console (295), joins
        // another camp; each hosted bot picks an enemy, and they go after them over the navigation mesh or fire.
        // A bot spawned mid-match is in the roster a few frames before its model is built; the aim
        // assistance logs each of those frames.
        Client.ExpectError("updateHelpToAim player == null : id:");
        var command = new C2BattleCommand { command = "spawn bot" };
        NetManager.Instance.SendData((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_COMMAND_REQ, Codec.ToArray(command), EServiceType.BattleService);
        StepUntil(() => Actors().Count(e => e.isAI) == 2, "the second hosted bot");
        var bots = Actors().Where(e => e.isAI).ToList();
        Assert.Contains(hosted, bots);
        var from = bots.ToDictionary(b => b.Index, b => b.transformComponent!.root!.Position);
        var targets = new HashSet<(ulong Bot, ulong Target)>();
        var roamed = new HashSet<ulong>();
        var fired = new HashSet<ulong>();
        bool Fighting()
        {
            foreach (var b in bots)
            {
                var board = Fight.aIModule!.FindEntity(b.Index)!.aiContextComponent!;
                if (board.target != null) targets.Add((b.Index, board.target.Index));
                if (Vector3.Distance(from[b.Index], b.transformComponent!.root!.Position) > 2) roamed.Add(b.Index);
                if (b.weapon!.isTrigger) fired.Add(b.Index);
            }
            return bots.All(b => targets.Any(t => t.Bot == b.Index)) && roamed.Count + fired.Count > 0;
        }
        Assert.True(StepGameUntil(Fighting, 60), $"within a minute of game time: targets {string.Join(",", targets)}, roamed {string.Join(",", roamed)}, fired {string.Join(",", fired)}");
        foreach (var (b, t) in targets) Assert.NotEqual(Fight.world!.FindEntity(b)!.campComponent!.Camp, Fight.world.FindEntity(t)!.campComponent!.Camp);
        Note($"hosted bots {string.Join(",", bots.Select(b => b.Index))} went for {string.Join(",", targets.Select(t => t.Bot + "->" + t.Target))}; roamed [{string.Join(",", roamed)}], triggers pulled by [{string.Join(",", fired)}]");

        // The fight's end takes the player back to the lobby (this client has no result screen for
        // team matches); a second match opens a new room.
        EndRound(room);
        Assert.Equal("Player" + Fight.localPlayerId, TextAt(UI.GetWindow("LobbyWindow")!, "Panel/Name"));
        long second = EnterMatch(1);
        Assert.NotEqual(room, second);
        Assert.NotSame(local, Fight.localPlayer);
        EndRound(second);

        // Quitting: the program is asked to end; the host shuts down on it.
        Util.Quit();
        Assert.True(Application.QuitRequested);
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void In_a_battle_ground_match_the_safe_zone_closes_the_killed_player_watches_his_killer_and_the_result_leads_to_the_lobby()
    {
        // The hosted bots hunt the player from the start; their hits do not count, so the player lives
        // until the test has the bot kill him.
        Servers.Host.BattleBehaviour.BotHitsCount = false;
        EnterBattleGround();
        var single = Fight.world!.GetSingleEntity();
        Assert.Equal(5, single.sceneInfo!.gameModeId);
        var local = Fight.localPlayer!;
        var zone = single.DrugCircle!;
        var hud = ((IngameWindow)UI.GetWindow(IngameWindow.WindowName)!).View!;
        Assert.True(zone.poisonCircle!.ActiveSelf);
        Assert.Equal(100f, zone.CurRatio);
        float fullSide = MathF.Abs(zone.meshVerties![6].X - zone.meshVerties[2].X);
        float fullOnMap = hud.SafeCircle!.SizeDelta.X;

        // Half a minute of the round passes (the device clock moves on): the zone's appear time is
        // over, the square shrinks toward the centre the server chose, and the mini-map follows.
        Road.AdvanceClock(TimeSpan.FromSeconds(31));
        StepUntil(() => zone.isShrinking, "the zone to start closing");
        Client.Step(100);
        float side = MathF.Abs(zone.meshVerties[6].X - zone.meshVerties[2].X);
        Assert.True(zone.CurRatio < 100f && side < fullSide, $"ratio {zone.CurRatio}, side {side} of {fullSide}");
        Assert.True(hud.SafeCircle.SizeDelta.X < fullOnMap, $"the mini-map's square {hud.SafeCircle.SizeDelta.X} of {fullOnMap}");
        Note($"zone closing: ratio {zone.CurRatio:F2}, side {side:F1} of {fullSide:F1}");

        // A hosted bot kills the player: out of the battle ground, with the four others still in,
        // he sees his rank and watches his killer.
        var killer = Actors().First(e => e.isAI);
        var window = Assert.IsType<CoolDownWindow>(UI.GetWindow("CoolDownWindow"));
        long room = single.sceneInfo.roomID;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)local.Index)!, r.Actor((int)killer.Index), 2001, Servers.Host.Battle.NowMs)));
        StepUntil(() => window.IsShowed() && window.View!.WatchBg!.SceneObject.ActiveSelf, "the watch panel");
        Assert.Equal("6", window.View!.RankNum!.Value);
        Assert.Equal(killer.actorData!.actorName, window.View.WatchText!.Value);
        Assert.True(killer.HasComponent(GameComponentIndex.MainCamera), "the camera did not go to the killer");

        // Leaving the watch: 289 to the server, the result screen, OK to the lobby.
        Util.TriggerUIEvent("Korvane.ECS.UILocalEvent", "Korvane_ECS_UI_BattleGroundGameOverWatch");
        StepUntil(() => Showing("MessageBox") && BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_EXIT_WATCHBATTLE_REQ) == 1, "the leave-watch request and the result screen");
        var box = UI.GetWindow("MessageBox")!;
        Assert.Equal("排名 6   击杀 0", TextAt(box, "Panel/Content"));
        MatchRoad.Click(box, "Panel/BtnOk");
        StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow"), "the lobby");
        Assert.Empty(Actors());
        Assert.Null(Fight.coreSchedule);

        // The battle is left behind: the next match starts from the lobby, with a new actor of the
        // player in the running battle ground he left.
        MatchRoad.Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Stage == "BattleStage" && Fight.localPlayer is { } next && next.Index != local.Index && !next.stateComponent!.HaveState(ActorState.Dead), "the next match");
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_client_whose_network_is_gone_for_three_seconds_comes_back_into_the_running_match_beside_the_other_client()
    {
        // Client B, the real client, reaches the battle server over a network the test can take away.
        var network = new NetworkOutage();
        Client.Platform.AddDatagramPeer(DevServerHost.LoopbackAddress, Servers.Host.BattlePort, network);
        Road.SignIn();
        long room = EnterMatch(0);
        var before = Fight.localPlayer!;
        int mine = (int)before.Index;

        // Client A, a second battle client on its own network, joins the room and enters it.
        using var a = new BattleTestClient(Servers.Host.BattlePort, 770_001, BattleTestClient.ClockOf(Client.Platform), serverLog: () => string.Join(" | ", Road.Servers.ServerLog.TakeLast(10)));
        void StepBoth(Func<bool> condition, string what) => Road.StepUntil(() =>
        {
            a.Pump();
            return condition();
        }, what);
        a.Login();
        StepBoth(() => a.Frames.Any(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_ROOMINFO_NOTIFY), "client A's room information");
        Assert.Equal(room, Codec.Deserialize<Battle2CRoomInfoNotify>(a.Frames.First(f => f.MsgId == (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_ROOMINFO_NOTIFY).Body).sceneId);
        a.Send(BattleDevBehaviour.EnterId, new C2BattleEnterRoomReq { sceneId = room });
        int others = 0;
        StepBoth(() => Servers.Host.BattleBehaviour.Inspect(room, r => others = r.Seat(a.PlayerId)?.ActorIndex ?? 0) && others != 0
            && Fight.world!.FindEntity(unchecked((ulong)(long)others)) is { BeDestory: false }, "client A's actor on client B");
        int peerBefore = 0;
        Servers.Host.BattleBehaviour.Inspect(room, r => peerBefore = r.Seat(Fight.localPlayerId)!.Peer!.Id);

        // B walks, and its network goes for three seconds of its clock: its first send fails, the
        // connection closes, and the scripts try again every second while A plays on.
        Input.SetKey(Key.W, true);
        network.Down = true;
        for (int frame = 0; frame < 150; frame++)
        {
            a.Pump();
            Client.Step();
        }
        Assert.Equal("rejoining", FlowState);
        Assert.True(network.FailedSends > 0 && network.Opened >= 3, $"failed sends {network.FailedSends}, paths opened {network.Opened}");
        Assert.Equal("BattleStage", Stage);
        Assert.Same(before, Fight.localPlayer);                           // the match waits for the room to come back
        int seat = 0;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => seat = r.Seat(Fight.localPlayerId)?.ActorIndex ?? 0));
        Assert.Equal(mine, seat);                                           // the server kept his place
        Note($"network down for 150 frames: {network.FailedSends} sends failed, {network.Opened} paths opened, scripts {FlowState}");

        // The network is back: the next try logs in again, the room information restarts the match in
        // place and the server's snapshot fills it: the same actor, A's actor beside it.
        int logins = BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ);
        network.Down = false;
        StepBoth(() => FlowState == "battle" && Fight.localPlayer is { } back && back != before
            && Fight.world!.FindEntity(unchecked((ulong)(long)others)) is { BeDestory: false }, "client B back in the match");
        Input.SetKey(Key.W, false);
        Assert.Equal(logins + 1, BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ));
        Assert.Equal(3, BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ENTERROOM_REQ));   // B twice, A once
        Assert.True(before.BeDestory);
        Assert.Equal(mine, (int)Fight.localPlayer!.Index);
        Assert.True(Fight.isReconnect);
        Assert.Equal(room, Fight.world!.GetSingleEntity().sceneInfo!.roomID);
        Assert.Single(Actors(), e => e.isAI);
        Assert.True(Showing("IngameWindow"));
        int peerAfter = 0;
        Servers.Host.BattleBehaviour.Inspect(room, r => peerAfter = r.Seat(Fight.localPlayerId)!.Peer!.Id);
        Assert.NotEqual(peerBefore, peerAfter);

        // A never lost B's actor and hears of its moves again.
        int relayed = a.Frames.Count;
        Input.SetKey(Key.W, true);
        StepBoth(() => a.Frames.Skip(relayed).Any(f => f.MsgId == 277 && Codec.Deserialize<C2BattlePhysicMoveReq>(f.Body).index == mine), "B's moves at A");
        Input.SetKey(Key.W, false);
        Assert.DoesNotContain(a.All<Battle2CActorInfoNotify>(262).SelectMany(n => n.actorInfoList), i => i.index == mine && i.actorStatus?.status == BattleActor.StatusDestroy);
        Note($"back in room {room} as actor {mine} on server peer {peerAfter} (was {peerBefore}); A got B's moves again");
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_player_whose_program_closed_in_a_match_signs_in_again_and_the_lobby_sends_him_back_into_it()
    {
        Road.SignIn();
        long room = EnterMatch(0);
        int mine = (int)Fight.localPlayer!.Index;
        long player = Fight.localPlayerId;

        // The program ends in the middle of the match and starts again on the same folders: the
        // stored account signs in, the lobby's answer says the match still runs and its reconnect
        // notice names the battle server; the client goes back without asking for a match.
        Client.Restart();
        Korvane.GlobalConst.url = DevServerHost.LoopbackAddress;
        Korvane.GlobalConst.port = Servers.Host.LoginPort;
        Client.Boot();
        StepUntil(() => Showing("StartupWindow"), "the start-up screen");
        MatchRoad.Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => Stage == "BattleStage" && Fight.localPlayer != null && Actors().Count >= 3 && Showing("IngameWindow"), "the match again");
        Assert.Equal(player, Fight.localPlayerId);
        Assert.Equal(room, MatchRoad.Eval("require('Logic.Lobby.Flow').player.battleInfo.sceneId"));
        Assert.Equal(room, Fight.world!.GetSingleEntity().sceneInfo!.roomID);
        Assert.Equal(mine, (int)Fight.localPlayer!.Index);
        Assert.Single(Servers.Host.Lobby.Received, f => f.MsgId == LobbyDevBehaviour.MatchRequestId);
        Assert.Equal(2, Servers.Host.Lobby.Received.Count(f => f.MsgId == LobbyDevBehaviour.LoginRequestId));
        Assert.Equal(2, BattleFrames(MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_LOGIN_REQ));
        Assert.Single(Actors(), e => e.isAI);
        Assert.Contains(Road.Servers.ServerLog, l => l.Contains($"player {player} came back to room {room}", StringComparison.Ordinal));
        Note($"signed in again as player {player}: back in room {room} as actor {mine}");

        // Once the round is over, the lobby's next answer has no battle to go back to.
        EndRound(room);
        Assert.Null(Servers.Host.BattleBehaviour.RunningRoomOf(player));
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void Back_from_a_lost_network_in_a_running_battle_ground_match_the_player_gets_a_new_hud_and_the_zone_goes_on()
    {
        var network = new NetworkOutage();
        Client.Platform.AddDatagramPeer(DevServerHost.LoopbackAddress, Servers.Host.BattlePort, network);
        // The hosted bot's hits do not count: the player is alive when his network comes back.
        Servers.Host.BattleBehaviour.BotHitsCount = false;
        EnterBattleGround();
        var single = Fight.world!.GetSingleEntity();
        var zone = single.DrugCircle!;
        // Half a minute of the round has passed: the zone closes, and the cut scene is long over.
        Road.AdvanceClock(TimeSpan.FromSeconds(31));
        StepUntil(() => zone.isShrinking, "the zone to start closing");
        var before = Fight.localPlayer!;
        var hud = UI.GetWindow(IngameWindow.WindowName)!;
        var wall = zone.poisonCircle!;

        Input.SetKey(Key.W, true);
        network.Down = true;
        Client.Step(150);
        Input.SetKey(Key.W, false);
        Assert.Equal("rejoining", FlowState);
        network.Down = false;
        StepUntil(() => FlowState == "battle" && Fight.localPlayer is { } back && back != before && Showing(IngameWindow.WindowName), "the player back in the battle ground");

        // The match restarted in place: the HUD was made anew for it, the zone
        // component of the single entity went on from the timeline with one wall, and nothing waits
        // for a cut scene.
        Assert.True(Fight.isReconnect);
        Assert.NotSame(hud, UI.GetWindow(IngameWindow.WindowName));
        Assert.Same(zone, Fight.world.GetSingleEntity().DrugCircle);
        Assert.True(wall.IsDestroyed);
        Assert.NotNull(zone.poisonCircle);
        Assert.True(zone.poisonCircle!.ActiveSelf);
        Assert.True(zone.CurRatio < 100f, $"ratio {zone.CurRatio}");
        Assert.False(Fight.coreSchedule!.Pause);
        Note($"back in the battle ground: zone ratio {zone.CurRatio:F2}, HUD made anew");
        Assert.Empty(Client.UnexpectedErrors);
    }
}
