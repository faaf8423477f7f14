using Common;
using Engine.UI;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The HUD of real matches: the real launcher on the built content, headless, against the dev
/// servers on loopback. The party pips of a team match follow a kill the server decides; the kill
/// feed names both actors of every kill the server reports, also of an actor that joined after the
/// HUD opened; a skill pad the local player steps on has its words on the HUD for their time; the
/// battle-ground HUD has its mini-map over the local player's place and the safe zone.
/// </summary>
[Collection("Engine")]
public sealed class HudMatchTests : RoadTest
{
    private const string DeadClip = "IngameWindow_Member_Self_Animation_2";

    private static readonly GamePBSerializer Codec = new();

    private IngameView Match(bool battleGround)
    {
        Road.SignIn();
        if (battleGround) Click(UI.GetWindow("LobbyWindow")!, "BtnMode");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => UI.GetWindow(IngameWindow.WindowName) is IngameWindow { View: not null } w && w.IsShowed(), "the HUD");
        return ((IngameWindow)UI.GetWindow(IngameWindow.WindowName)!).View!;
    }

    private static IEnumerable<SceneObject> Pips(Transform row) => Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).SceneObject);

    private static bool Dead(SceneObject pip) => pip.GetComponent<Animation>()!.IsStatePlaying(DeadClip);

    [Fact]
    public void A_team_match_shows_a_pip_per_player_and_the_servers_kill_turns_the_victims_pip_dead_until_he_revives()
    {
        var v = Match(battleGround: false);
        StepUntil(() => Fight.localPlayer != null && Fight.world!.GetEntities().Count(e => !e.BeDestory && e.actorData != null) >= 3, "the player and both bots");
        var own = Pips(v.PartyMember_Self!).Where(p => p.ActiveSelf).ToList();
        var enemies = Pips(v.PartyMember_Enemy!).Where(p => p.ActiveSelf).ToList();
        int roster = Fight.world!.GetSingleEntity().sceneInfo!.GetActorBattleIndexList().Count;
        Assert.True(own.Count + enemies.Count >= 1, "no pip shows");
        Assert.True(own.Count + enemies.Count <= roster);
        Assert.All(own.Concat(enemies), p => Assert.False(Dead(p)));
        Assert.True(v.PartyMember_Self!.GetChild(v.PartyMember_Self.ChildCount - 1).SceneObject.ActiveSelf);   // the own row fills from its end

        // The player hits the server's bot until the server kills it; its pip plays the dead clip, and the alive one after its revive.
        var local = Fight.localPlayer!;
        var driven = Fight.world.GetEntities().Single(e => !e.BeDestory && e.HasComponent(GameComponentIndex.PhysicSyncRecive));
        bool enemy = driven.campComponent!.IsEnemy;
        var row = Pips(enemy ? v.PartyMember_Enemy! : v.PartyMember_Self!).Where(p => p.ActiveSelf).ToList();
        Assert.NotEmpty(row);
        var report = new C2BDamageInfoReq();
        for (int i = 0; i < 5; i++) report.damageList.Add(new DamageData { srcIndex = (int)local.Index, desIndex = (int)driven.Index, weaponSkinId = 2001 });
        NetManager.Instance.SendData((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ, Codec.ToArray(report), EServiceType.BattleService);
        StepUntil(() => row.Any(Dead), "the bot's pip dead");
        Assert.Single(row, Dead);
        StepUntil(() => !row.Any(Dead), "the bot's pip alive again");
        Assert.Empty(Client.UnexpectedErrors);
    }

    /// <summary>The killer's and the victim's text of the feed's newest entry; the killer's is null when the entry names none.</summary>
    private static (string? Killer, string Victim) NewestEntry(IngameView v)
    {
        var content = v.KillViewContentTf!;
        Assert.True(content.ChildCount > 0, "the kill feed is empty");
        var entry = content.GetChild(content.ChildCount - 1);
        var killer = entry.Find("Killer")!.SceneObject;
        return (killer.ActiveSelf ? killer.GetComponent<Text>()!.Value : null, entry.Find("Victim")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_kill_feed_names_killer_and_victim_of_every_kill_also_of_an_actor_that_joined_after_the_HUD_opened()
    {
        var v = Match(battleGround: false);
        StepUntil(() => Fight.localPlayer != null && Fight.world!.GetEntities().Count(e => !e.BeDestory && e.actorData != null) >= 3, "the player and both bots");
        var local = Fight.localPlayer!;
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        var hosted = Fight.world.GetEntities().First(e => e.isAI && !e.BeDestory);

        // A bot of the other camp comes into the running match: the HUD's roster never saw it.
        int otherCamp = local.campComponent!.Camp == 1 ? 2 : 1;
        int late = 0;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => late = r.SpawnBot(null, Servers.Host.Battle.NowMs, otherCamp).Index));
        StepUntil(() => Fight.world.FindEntity((ulong)late) is { actorData.actorName.Length: > 0 }, "the late bot on the client");
        var newcomer = Fight.world.FindEntity((ulong)late)!;

        var kills = new[] { (Victim: local, Killer: newcomer), (Victim: newcomer, Killer: hosted) };
        foreach (var (victim, killer) in kills)
        {
            int before = v.KillViewContentTf!.ChildCount;
            Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.Kill(r.Actor((int)victim.Index)!, r.Actor((int)killer.Index), 2001, Servers.Host.Battle.NowMs)));
            StepUntil(() => v.KillViewContentTf.ChildCount > before, "the feed's entry for " + victim.actorData!.actorName);
            var (killerText, victimText) = NewestEntry(v);
            Assert.True(killerText != null, $"the entry for {victim.actorData.actorName} names no killer");
            Assert.Contains(">" + killer.actorData!.actorName + "<", killerText);
            Assert.Contains(">" + victim.actorData.actorName + "<", victimText);
        }
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_skill_pad_stepped_on_tells_its_words_on_the_HUD_for_their_time_and_again_at_the_next_step_making_no_window()
    {
        var v = Match(battleGround: false);
        var hud = (IngameWindow)UI.GetWindow(IngameWindow.WindowName)!;
        StepUntil(() => Fight.localPlayer is { transformComponent.root: not null }, "the local player in the arena");
        var player = Fight.localPlayer!;
        var pad = SceneObject.Find("Interactive/SkillPads/XRayPad")!.Transform.Position with { Y = 0 };
        var aside = pad + new System.Numerics.Vector3(-2.5f, 0, 0);
        string words = Manager.Get<LocalizationManager>()!.Get("Pad_XRay", "Common");
        Assert.False(string.IsNullOrEmpty(words) || words == "Pad_XRay", "the pad's words: " + words);
        Place(player, aside);
        Client.Step(10);
        Assert.False(hud.ShowsPadTip);

        for (int step = 1; step <= 2; step++)
        {
            Place(player, pad);
            StepUntil(() => hud.ShowsPadTip, "the pad's words at step " + step);
            double shown = Engine.Time.TimeAsDouble;
            Assert.Equal(words, v.PadTipText!.Value);
            Assert.Null(UI.GetWindow("TipsWindow"));
            Place(player, aside);
            StepUntil(() => !hud.ShowsPadTip, "the words gone after step " + step);
            double stood = Engine.Time.TimeAsDouble - shown;
            Assert.InRange(stood, PadTipController.Seconds - 0.05, PadTipController.Seconds + 0.1);
        }

        // Showing another pad's words and drawing them makes nothing once the line has been drawn.
        string other = Manager.Get<LocalizationManager>()!.Get("Pad_Frost", "Common");
        int round = 0;
        long bytes = Allocations.Fewest(() =>
        {
            hud.ShowPadTip(round++ % 2 == 0 ? other : words);
            Engine.UI.CanvasManager.Update();
        });
        Assert.Equal(0, bytes);
        Assert.Empty(Client.UnexpectedErrors);
    }

    private static void Place(GameEntity player, System.Numerics.Vector3 position)
    {
        var root = player.transformComponent!.root!;
        root.Position = position + new System.Numerics.Vector3(0, 0.05f, 0);
        if (player.rigibodyComponent?.rigidbody is { } body) body.Velocity = System.Numerics.Vector3.Zero;
    }

    [Fact]
    public void A_battle_ground_match_shows_the_mini_map_over_the_players_place_and_hides_the_party_rows()
    {
        var v = Match(battleGround: true);
        StepUntil(() => Fight.coreSchedule is { Pause: false } && Fight.localPlayer != null, "the end of the cut scene");
        Client.Step(10);
        Assert.True(v.MiniMapObj!.ActiveSelf);
        Assert.False(v.PartyMember_Self!.SceneObject.ActiveSelf);
        Assert.False(v.ScoreBoard!.SceneObject.ActiveSelf);
        var image = v.MiniMapImage!.SceneObject.GetComponent<RectTransform>()!;
        var pos = Fight.localPlayer!.transformComponent!.root!.Position;
        // Mode row 5 of the sample table: half the map's side, maplength / 200, and the zoom, minimap_ratio / 100.
        const float half = 12000 / 200, zoom = 0.5f;
        var rect = image.Rect;
        Assert.Equal(pos.X / half * rect.Width * -0.5f * zoom, image.AnchoredPosition.X, 2);
        Assert.Equal(pos.Z / half * rect.Height * -0.5f * zoom, image.AnchoredPosition.Y, 2);
        // The safe square as the zone has it now: its size on the map is the zone's size over the map's.
        var zone = Fight.world!.GetSingleEntity().DrugCircle!.meshVerties!;
        float side = MathF.Abs(zone[6].X - zone[2].X);
        Assert.True(side > 0);
        Assert.Equal(side / (2 * half) * rect.Width * zoom, v.SafeCircle!.SizeDelta.X, 1);
        // A shrinking step to a square off the centre: on screen its centre lies off the player's
        // icon as the square's centre lies off the player in the world.
        var p = LocalEventManager.sharedInstance.GetEventParam();
        (p.iParam, p.iParam2, p.iParam3, p.iParam4) = (20, 40, 60, 80);
        LocalEventManager.sharedInstance.TriggerEvent(0, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleShark, p);
        var viewport = v.MiniMapPlayerIcon!.Transform.Parent!;
        var offset = viewport.InverseTransformPoint(v.SafeCircle.Transform.Position) - viewport.InverseTransformPoint(v.MiniMapPlayerIcon.Transform.Position);
        Assert.Equal((40 - pos.X) / half * rect.Width * 0.5f * zoom, offset.X, 1);
        Assert.Equal((60 - pos.Z) / half * rect.Height * 0.5f * zoom, offset.Y, 1);
        Assert.Empty(Client.UnexpectedErrors);
    }
}
