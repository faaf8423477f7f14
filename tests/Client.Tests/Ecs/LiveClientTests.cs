/*
 * Checks the battle core against the services of a really booted client. Each test creates and
 * boots its own ClientTestHost, usually enters a match through StartMatch, and steps the client
 * until the effect shows in a service, a window, a log line or the room state. Session and Driver
 * look their objects up in the running client, so they are of use only after Boot. Tests that need
 * the network also connect a LocalBattleServer, which exchanges encoded message bodies with the
 * client. The shared collection keeps these tests from running in parallel with the others that
 * use the engine's static state.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Scripting;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>
/// The battle core in a launcher-booted client on the built content and the sample tables: each
/// step reaches the real service (network manager, script host, localisation, table store,
/// window manager, hot-update driver, stored preferences).
/// </summary>
[Collection("Engine")]
public sealed class LiveClientTests
{
    /// <summary>
    /// Used in both directions: it encodes the bodies the server sends and decodes the request the
    /// client sends back.
    /// </summary>
    private static readonly GamePBSerializer Codec = new();

    /// <summary>
    /// Looked up on each access, because every test boots a new client and a stored session would
    /// belong to an earlier one.
    /// </summary>
    private static FightGame Session => Manager.Get<FightGame>()!;

    private static GameCoreECS Driver(ClientTestHost client) => client.Launcher!.SceneObject.GetComponent<GameCoreECS>()!;

    /// <summary>
    /// The room information has to be handed over before StartUp. Calling this a second time in one
    /// client counts as a reconnect, which the reconnect test uses.
    /// </summary>
    private static void StartMatch(long sceneId, int sceneTblId = 1001, long roundBegin = 0)
    {
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = sceneId, sceneTblId = sceneTblId, roundBeginTime = roundBegin });
        Session.StartUp();
    }

    // Runs a chunk in the client's script environment.
    private static void RunScript(string chunk)
    {
        // Lua's load returns the compiled chunk, or nil and a message when the text does not
        // parse, so a faulty chunk fails at the type check below.
        var loaded = Manager.Get<LuaManager>()!.CallLuaFunction("load", chunk);
        var function = Assert.IsType<ScriptFunction>(loaded![0]);
        function.Call(null);
        function.Release();
    }

    /// <summary>
    /// Delivery is tested twice: first with the driver alive and the match paused, then with the
    /// driver destroyed, when message 258 no longer reaches the C# handler and falls through to the
    /// scripts.
    /// </summary>
    [Fact]
    public void The_driver_pumps_the_network_manager_on_every_fixed_step_also_while_the_match_is_paused()
    {
        using var client = new ClientTestHost();
        client.Boot();
        Engine.Log.FilterLevel = LogType.Log;            // the scripts' notices are information lines
        // Declared after the client so that it is disposed first, while the client still exists.
        using var server = new LocalBattleServer(client);
        server.Connect();
        var received = new List<long>();
        NetManager.Instance.RegisterMsg(258, (_, record) => received.Add(((Battle2CRoomInfoNotify)record!).sceneId), typeof(Battle2CRoomInfoNotify));
        try
        {
            StartMatch(5);
            // Both the session and its schedule are paused, so the message can only arrive if
            // pumping does not depend on the match running.
            Session.Pause = true;
            Session.coreSchedule!.Pause = true;
            server.Host.Battle.Broadcast(258, Codec.ToArray(new Battle2CRoomInfoNotify { sceneId = 77 }));
            LocalBattleServer.StepUntil(client, () => received.Count == 1, "the room information");
            Assert.Equal(77, received[0]);

            // Gone with the driver: the room information then reaches the scripts.
            EngineObject.DestroyImmediate(Driver(client));
            server.Host.Battle.Broadcast(258, Codec.ToArray(new Battle2CRoomInfoNotify { sceneId = 78 }));
            LocalBattleServer.StepUntil(client, () =>
            {
                // With the driver gone nothing else pumps the network, so the test has to do it by
                // hand.
                NetManager.Instance.Update();
                return client.Logged(LogType.Log, "[Lua] message");
            }, "the message at the scripts");
            // Still one entry, the 77: the second message did not go through the handler
            // registered above.
            Assert.Single(received);
            Assert.True(client.Logged(LogType.Log, "id 258"));
        }
        finally
        {
            // The registration sits on a static instance and would outlive this client if an
            // assertion failed before the driver was destroyed.
            NetManager.Instance.UnRegisterMsg(258);
        }
    }

    /// <summary>
    /// The prompt has to react to the press and not to the key being down, so the key is first held
    /// over several steps and then tapped.
    /// </summary>
    [Fact]
    public void The_back_key_opens_the_scripts_quit_prompt_with_the_localised_text_once_per_press()
    {
        using var client = new ClientTestHost();
        client.Boot();
        // Replaces the scripts' popup with a stub that records its arguments as "text|extra";
        // tostring turns a missing extra into "nil" instead of raising an error on concatenation.
        RunScript("""
            QuitPrompts = {}
            YesOrNoPopup = { ShowQuit = function(text, extra) QuitPrompts[#QuitPrompts + 1] = text .. "|" .. tostring(extra) end }
            function QuitPromptLog() return table.concat(QuitPrompts, ";") end
            """);
        client.Step();
        Input.SetKey(Key.Escape, true);
        client.Step(3);                                  // held: one prompt
        // A step with the key up is needed between the two, or the tap would look like a
        // continuation of the first press.
        Input.SetKey(Key.Escape, false);
        client.Step();
        Input.TapKey(Key.Escape);
        client.Step();
        var log = Manager.Get<LuaManager>()!.CallLuaFunction("QuitPromptLog");
        // Two entries: one for the three held steps together and one for the tap.
        Assert.Equal("确定要退出游戏吗？|nil;确定要退出游戏吗？|nil", log![0]);
    }

    /// <summary>
    /// Covers both ends of the driver's life: what it clears away and loads at the start, and what
    /// it writes when destroyed.
    /// </summary>
    [Fact]
    public void The_driver_removes_the_hot_update_object_and_loads_and_saves_the_control_settings()
    {
        using var client = new ClientTestHost();
        // Stored before Boot, because the driver reads the settings while it starts.
        Preferences.SetFloat("sensitivity0", 0.02f);
        Preferences.SetInt("FireMode", 1);
        var updateObject = new SceneObject("VersionUpdate");
        // Otherwise a scene change during the boot could destroy the object, and the check below
        // would pass without the driver having done anything.
        updateObject.KeepAcrossScenes();
        updateObject.SetActive(false);
        VersionUpdateUtil.resUpdateManager = updateObject.AddComponent<ResUpdateManager>();
        client.Boot();
        client.Step();

        Assert.True(updateObject.IsDestroyed);
        var controls = OperatorController.Instance;
        Assert.Equal(new[] { 0.015f, 0.01f, 0.008f, 0.005f }, controls.horizontalValueInits);
        Assert.Equal(new[] { 0.0015f, 0.0015f, 0.0015f, 0.0015f }, controls.horizontalValueMin);
        Assert.Equal(new[] { 0.045f, 0.035f, 0.03f, 0.02f }, controls.horizontalValueMax);
        // The stored 0.02 wins over the first initial value, 0.015, and lies within the first
        // range, 0.0015 to 0.045.
        Assert.Equal(0.02f, controls.horizontalValue);
        Assert.Equal(1, controls.autoFire);
        Assert.Equal(0.5f, controls.moveAccelerate);

        Preferences.SetInt("FireMode", 0);
        // With the file deleted, the text read below can only have been written by the driver's
        // destruction.
        File.Delete(Preferences.FilePath);
        EngineObject.DestroyImmediate(Driver(client));
        Assert.Contains("FireMode", File.ReadAllText(Preferences.FilePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first start enters scene 31; the second, with 4242, is taken as a reconnect and must
    /// send the request and close the respawn window alone.
    /// </summary>
    [Fact]
    public void A_reconnect_sends_the_enter_room_request_to_the_battle_server_and_hides_the_respawn_window()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var ui = Manager.Get<UIManager>()!;
        client.ExpectError("sceneInfo == null :0");       // made before any match: no scene row to look up
        var respawn = ui.CreateWindow("CoolDownWindow", true, null)!;
        var hud = ui.CreateWindow("IngameWindow", true, null)!;
        // Both windows must really be showing first, or the later check that the respawn window is
        // hidden would hold from the beginning.
        Assert.True(client.StepUntil(() => respawn.IsShowed() && hud.IsShowed(), 50));
        using var server = new LocalBattleServer(client);
        server.Connect();

        StartMatch(31);
        StartMatch(4242);                                 // the room information again: a reconnect
        Assert.True(Session.isReconnect);
        LocalBattleServer.StepUntil(client, () => server.Host.Battle.Received.Any(f => f.MsgId == 261), "the enter-room request");
        // Exactly one request, carrying 4242, so the first start did not send one for scene 31.
        var frame = Assert.Single(server.Host.Battle.Received, f => f.MsgId == 261);
        Assert.Equal(4242, Codec.Deserialize<C2BattleEnterRoomReq>(frame.Body).sceneId);
        Assert.True(client.StepUntil(() => !respawn.IsShowed(), 50));
        // The match window stays open, so the reconnect does not simply close every window.
        Assert.True(hud.IsShowed());
    }

    /// <summary>The room information arrives as the bytes of message 258 and fills the room state from the scene and game-mode rows.</summary>
    [Fact]
    public void The_room_state_is_filled_from_a_258_body_with_the_sample_rows()
    {
        using var client = new ClientTestHost();
        client.Boot();
        // curMs lies 250 before the client's server time, and the room is expected to keep curMs
        // minus that time, which is -250.
        var notify = new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = 1005, roundBeginTime = 1_000, roundOverTime = 601_000, camp = 3, curMs = TimeManager.GetServerTime() - 250 };
        notify.campScoreInfos.Add(new PbProtocol.CampScoreInfo { camp = 3, scoreValue = 4 });
        notify.actorBattleInfos.Add(new PbProtocol.ActorBattleInfo { index = 7, killCount = 2, deadCount = 1, hurtValue = 300 });
        var actor = new ActorInfo { index = 7, actorBaseData = new ActorBaseData { actorItemId = 1 }, equipData = new ActorEquipWeaponData { weaponSkinId = 2001 } };
        actor.equipSkin.Add(new ActorEquipItemData { itemId = 3003 });
        notify.actorInfoList.Add(actor);
        var body = Codec.ToArray(notify);

        // The message is decoded from its bytes instead of being passed on directly, so a field
        // lost in encoding would show in the room state.
        Session.OnEnterFight(Codec.Deserialize<Battle2CRoomInfoNotify>(body));
        Session.StartUp();
        var room = Session.world!.GetSingleEntity().sceneInfo!;
        Assert.True(room.running);
        // The room number repeats the scene number from the message, while game mode 5 is not in
        // the message and comes from the row of scene 1005.
        Assert.Equal((9001L, 9001L, 1005, 5), (room.roomID, room.sceneId, room.sceneTblId, room.gameModeId));
        Assert.Equal((80f, 0, 1), (room.max_heigth, room.revive_time, room.victoryValue));
        Assert.Equal((1_000L, 601_000L, 3), (room.roundBeginTime, room.roundOverTime, room.selfCamp));
        Assert.Equal(-250, room.deltaTime);
        Assert.Equal(4, room.GetCampBattleByIndex(3)!.scoreValue);
        Assert.Equal(300, room.GetActorBattleByIndex(7)!.hurtValue);
        var load = Assert.Single(room._actorList);
        Assert.Equal((1, 7, 0), (load.actorItemId, load.playerIndex, load.count));
        // The skin sent in the message comes first, followed by the actor's default skins 3001 and
        // 3002.
        Assert.Equal(new[] { 3003, 3001, 3002 }, load.skin!.Select(s => s.tblId));
        Assert.Equal(new[] { 501 }, room._skillList);
    }

    /// <summary>
    /// The buff's end is seen in two places: the event with its number, and the command it leaves
    /// for the actor to stop the action.
    /// </summary>
    [Fact]
    public void A_buff_that_runs_out_ends_the_actions_of_its_table_row()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(5);
        var actor = Session.world!.CreateEntity(4);
        actor.AddComponentByActorType(1);
        actor.transformComponent!.SetTransform(new Engine.SceneObject("Actor4"));
        // The recorder has to listen before the buff is added, or an early removal event could be
        // missed.
        using var removed = new UiEventRecorder(16);
        // The second argument is an end time on the server clock, not a duration: 100 ms from now.
        actor.buffDataComponent!.AddBuff(601, TimeManager.GetServerTime() + 100);
        Assert.True(client.StepUntil(() => removed.Events.Count > 0, 50));
        Assert.Equal(601, removed.Events[0].I);
        // The buff is 601 but the command names action 30001, which is taken from the buff's table
        // row.
        var command = Assert.Single(actor.actionContexComponent!.actionArray!);
        Assert.Equal((30001, ActionCommandOption.Revove, true), (command.actionRequestData.actionID, command.option, command.maejure));
    }

    /// <summary>The sample actor wears its default skins; a skin for the head replaces the worn head only when asked to.</summary>
    [Fact]
    public void Worn_skins_come_from_the_actor_row_and_the_skin_table()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var actor = new WorldModule().CreateEntity(1);
        actor.AddComponent(GameComponentIndex.ActorData);
        var data = actor.actorData!;
        data.profileData = Manager.Get<ProfileManager>()!.GetActorInfoByID(1);
        // The profile row must be set first, since the default skins are read from it.
        data.ResetSkin();
        Assert.Equal(new[] { 3001, 3002 }, data.GetSkinList());
        // The head is already taken by 3001, so without the replace flag the new skin is turned
        // down and the list stays as it was.
        data.AddSkinEquip(3003, false);
        Assert.Equal(new[] { 3001, 3002 }, data.GetSkinList());
        // The new head takes the place of 3001 in the list instead of being appended at the end.
        data.AddSkinEquip(3003, true);
        Assert.Equal(new[] { 3003, 3002 }, data.GetSkinList());
        // Putting on a skin that is already worn must not enter it twice.
        data.AddSkinEquip(3003, true);
        Assert.Equal(new[] { 3003, 3002 }, data.GetSkinModelPath().Select(s => s.tblId));
    }

    /// <summary>
    /// The sample battle ground: appear time 25 s, phases at 0, 45 and 90 s lasting 30, 25 and
    /// 20 s, ratios 60, 30 and 12, a map of 120 units. 40 s after the round began phase 0 has run
    /// half its time, to 80 percent.
    /// </summary>
    [Fact]
    public void The_safe_zone_of_a_battle_ground_starts_from_the_mode_row_with_its_wall()
    {
        using var client = new ClientTestHost();
        client.Boot();
        // 40 s into the round less the 25 s appear time leaves 15 s of phase 0's 30 s. The ratio
        // goes from 100 to 60, so half way it stands at 100 - 40 * 0.5 = 80.
        StartMatch(6, sceneTblId: 1005, roundBegin: TimeManager.GetServerTime() - 40_000);
        var zone = Session.world!.GetSingleEntity().DrugCircle!;
        Assert.True(zone.dirty);
        Assert.Equal(120f, zone.mapLength);
        Assert.True(zone.isShrinking);
        Assert.Equal((100, 0), (zone.stableCircleRatio, zone.shrinkTimePointIndex));
        Assert.Equal(80f, zone.CurRatio, 3);
        var wall = zone.poisonCircle!;
        // The wall's renderer holds the very mesh object of the zone, so the vertices checked
        // below are the ones drawn.
        Assert.Same(zone.mesh, wall.GetComponent<MeshRenderer>()!.Mesh);
        // 80 percent of 120 units is a side of 96, so the corners lie 48 from the centre; the wall
        // reaches from height 0 to 30.
        Assert.True(Vector3.Distance(new Vector3(-48f, 0f, 48f), zone.mesh!.Vertices[0]) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(48f, 30f, 48f), zone.mesh.Vertices[7]) < 1e-3f);
        // 24 indices make 8 triangles, two for each of the four sides, which leaves none for a
        // floor or a lid.
        Assert.Equal(24, zone.mesh.Triangles.Length);
    }
}
