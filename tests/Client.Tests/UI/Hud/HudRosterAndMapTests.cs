using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using TestSupport;
using static Client.Tests.UI.Hud.HudTestKit;

namespace Client.Tests.UI.Hud;

/// <summary>The HUD's party pips, the intro rosters and the battle-ground mini-map, in a launcher-booted client on the built layout.</summary>
[Collection("Engine")]
public sealed class HudRosterAndMapTests
{
    private const string AliveClip = "IngameWindow_Member_Self_Animation";
    private const string DeadClip = "IngameWindow_Member_Self_Animation_2";

    private static FightGame Session => Manager.Get<FightGame>()!;

    private static IngameWindow OpenHud(ClientTestHost client, PlayerDataModel? player) => HudTestKit.OpenHud(client, new object?[] { player, null, null, null, null });

    /// <summary>A battle actor with a logic root at a place, a camp and a weapon, but no render model.</summary>
    private static GameEntity Actor(ClientTestHost client, ulong index, Vector3 at = default, int camp = 1, bool enemy = false)
    {
        var e = ArmedActor(client, index, at);
        e.actorData!.actorName = "P" + index;
        e.campComponent!.Camp = camp;
        e.campComponent.IsEnemy = enemy;
        return e;
    }

    private static PlayerDataModel Roster(params (int Index, int Camp, bool Enemy, bool Dead)[] players)
    {
        var map = new Dictionary<int, PlayerDataModel.PlayerData>();
        foreach (var (index, camp, enemy, dead) in players) map[index] = new PlayerDataModel.PlayerData(index, "P" + index, camp, enemy, dead, 1, 2001);
        return new PlayerDataModel(1, players[0].Index, 1, 0, 1f, map);
    }

    private static void Raise(int module, int evt, int i1 = 0, int i2 = 0, int i3 = 0, int i4 = 0, IEntity? entity = null)
    {
        var bus = LocalEventManager.sharedInstance;
        var p = bus.GetEventParam();
        (p.iParam, p.iParam2, p.iParam3, p.iParam4, p.eParam) = (i1, i2, i3, i4, entity);
        bus.TriggerEvent(module, evt, p);
    }

    private static void RaiseUi(UILocalEvent evt, int i1 = 0, int i2 = 0, int i3 = 0, int i4 = 0, IEntity? entity = null) => Raise(0, (int)evt, i1, i2, i3, i4, entity);

    /// <summary>Which roster index each pip of a row shows, "-" for a hidden pip, and "x" for one playing the dead clip.</summary>
    private static string Row(Transform row) => string.Join(" ", Enumerable.Range(0, row.ChildCount).Select(i =>
    {
        var pip = row.GetChild(i).SceneObject;
        if (!pip.ActiveSelf) return "-";
        var anim = pip.GetComponent<Animation>()!;
        Assert.NotEqual(anim.IsStatePlaying(AliveClip), anim.IsStatePlaying(DeadClip));
        Assert.Equal(anim.IsStatePlaying(DeadClip), pip.Transform.Find("dead")!.SceneObject.ActiveSelf);
        return anim.IsStatePlaying(DeadClip) ? "x" : "o";
    }));

    [Fact]
    public void Pips_fill_the_own_row_backwards_and_follow_kills_and_recoveries()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1001);
        // Three on the local side (one dead at the snapshot), five enemies for four enemy pips.
        var model = Roster((1, 1, false, false), (2, 2, true, false), (3, 1, false, true), (4, 2, true, false),
            (5, 1, false, false), (6, 2, true, false), (7, 2, true, false), (8, 2, true, false));
        var v = OpenHud(client, model).View!;
        client.Step();
        Assert.Equal("- o x o", Row(v.PartyMember_Self!));   // the first child stays hidden
        Assert.Equal("o o o o", Row(v.PartyMember_Enemy!));

        RaiseUi(UILocalEvent.Korvane_ECS_UI_KillInfo, 2, 1);   // the local player himself: he has a pip like the rest
        RaiseUi(UILocalEvent.Korvane_ECS_UI_KillInfo, 1, 6);
        Assert.Equal("- o x x", Row(v.PartyMember_Self!));
        Assert.Equal("o o x o", Row(v.PartyMember_Enemy!));
        Assert.True(model.FindPlayer(1)!.IsDeath);

        client.ExpectError("item == null");
        RaiseUi(UILocalEvent.Korvane_ECS_UI_KillInfo, 1, 8);  // the fifth enemy has no pip, yet his flag follows
        Assert.True(model.FindPlayer(8)!.IsDeath);
        Assert.Equal("o o x o", Row(v.PartyMember_Enemy!));
        RaiseUi(UILocalEvent.Korvane_ECS_UI_KillInfo, 1, 99);  // not in the roster: ignored

        RaiseUi(UILocalEvent.Korvane_ECS_UI_Player_Recover, entity: Actor(client, 3));
        RaiseUi(UILocalEvent.Korvane_ECS_UI_Player_Recover, entity: Actor(client, 6, camp: 2, enemy: true));
        Assert.Equal("- o o x", Row(v.PartyMember_Self!));
        Assert.Equal("o o o o", Row(v.PartyMember_Enemy!));
        Assert.False(model.FindPlayer(3)!.IsDeath);

        client.ExpectError("gameEntity == null");
        RaiseUi(UILocalEvent.Korvane_ECS_UI_Player_Recover);
        Assert.Equal("- o o x", Row(v.PartyMember_Self!));
    }

    [Fact]
    public void The_battle_ground_hides_both_rows_and_the_camp_board_and_kills_change_no_pip()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1005);
        Session.localPlayer = Actor(client, 1);
        var model = Roster((1, 1, false, false), (2, 2, true, false));
        var v = OpenHud(client, model).View!;
        client.Step();
        Assert.False(v.PartyMember_Self!.SceneObject.ActiveSelf);
        Assert.False(v.PartyMember_Enemy!.SceneObject.ActiveSelf);
        Assert.False(v.ScoreBg!.SceneObject.ActiveSelf);
        Assert.False(v.ScoreBoard!.SceneObject.ActiveSelf);
        RaiseUi(UILocalEvent.Korvane_ECS_UI_KillInfo, 1, 2);
        Assert.False(model.FindPlayer(2)!.IsDeath);
        // No intro in this mode: the tip texts stay as the layout has them.
        Assert.Equal(string.Empty, v.TipsTitle!.Value);
    }

    private static string[] Names(PlayerIconInformation group) => group.m_PlayerName.Select(t => t!.Value).ToArray();

    [Fact]
    public void The_intro_puts_camp_one_in_blue_every_other_camp_in_red_and_redraws_on_every_show()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1001);
        // The local player is in camp 2: blue is still camp 1. Five red players for four red slots.
        var model = Roster((2, 2, false, false), (1, 1, true, false), (3, 2, false, false), (4, 3, true, false),
            (5, 2, false, false), (6, 2, false, false), (7, 1, true, false));
        model.FindPlayer(1)!.PlayerName = "<color=#ff0000>Boss</color>";
        model.FindPlayer(7)!.ActorIcon = 999;                  // no icon row: the head keeps its picture, the name is written
        var hud = OpenHud(client, model);
        var v = hud.View!;
        var loc = Manager.Get<LocalizationManager>()!;
        Assert.Equal(loc.Get("mode_team_title", "Ingame"), v.TipsTitle!.Value);
        Assert.Equal(loc.Get("mode_team_rules", "Ingame"), v.TipsContent!.Value);
        Assert.NotEqual("mode_team_title", v.TipsTitle.Value);

        var blue = v.m_bluePlayerIconInformations!;
        var red = v.m_redPlayerIconInformations!;
        Assert.Equal(4, blue.m_HeadIcon.Count);
        Assert.Equal(new[] { "<color=#ff0000>Boss</color>", "P7", "", "" }, Names(blue));
        Assert.False(blue.m_PlayerName[0]!.SupportRichText);   // a name is shown as written, never read as markup
        Assert.Equal(new[] { "P2", "P3", "P4", "P5" }, Names(red));   // P6 finds no slot
        // Icon row 1 has colour row 1 (255, 200, 0) behind the head.
        var c = blue.m_HeadBg[0]!.Color;
        Assert.Equal((1f, 200 / 255f, 0f, 1f), (c.R, c.G, c.B, c.A));
        var untinted = blue.m_HeadBg[1]!.Color;
        Assert.Equal(red.m_HeadBg[0]!.Color, blue.m_HeadBg[0]!.Color);
        Assert.NotEqual(c, untinted);

        // A player left: the next show redraws from the roster; the freed slot keeps its old content.
        model.PlayerIndexes.Remove(7);
        model.FindPlayer(2)!.PlayerName = "Renamed";
        hud.Hide(false);
        client.Step(2);
        hud.Show();
        Assert.True(client.StepUntil(() => hud.IsShowed(), 50));
        Assert.Equal(new[] { "<color=#ff0000>Boss</color>", "P7", "", "" }, Names(blue));
        Assert.Equal(new[] { "Renamed", "P3", "P4", "P5" }, Names(red));
    }

    private static bool Turned(Transform t, float degrees) =>
        MathF.Abs(Quaternion.Dot(t.Rotation, MathUtil.FromEulerDegrees(new Vector3(0, 0, degrees)))) > 0.9999f;

    /// <summary>A battle-ground HUD whose mini-map maps a 100-unit half side onto a 400 x 400 image at zoom 1.</summary>
    private static (IngameWindow Hud, IngameView View, MiniMapModel Model) OpenMap(ClientTestHost client, GameEntity local)
    {
        StartMatch(1005);
        Session.localPlayer = local;
        var hud = OpenHud(client, Roster(((int)local.Index, 1, false, false)));
        var v = hud.View!;
        var model = (MiniMapModel)typeof(IngameWindow).GetField("m_MiniMapModel", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(hud)!;
        Assert.Equal(60u, model.mapLength);                    // the sample row: 12000 / 200, the ground's half side
        model.mapLength = 100;
        Assert.Equal(0.5f, model.MiniMapRatio, 4);         // the sample row: the picture reaches 120 m, the ground's 60 m half side twice
        model.MiniMapRatio = 1f;
        var image = v.MiniMapImage!.SceneObject.GetComponent<RectTransform>()!;
        image.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 400), Vector2.Zero);
        return (hud, v, model);
    }

    [Fact]
    public void The_map_slides_under_the_player_only_when_he_moves_or_turns_and_draws_both_safe_squares()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var local = Actor(client, 1, new Vector3(0, 30, 0));
        var (_, v, model) = OpenMap(client, local);
        Assert.True(v.MiniMapObj!.ActiveSelf);
        var image = v.MiniMapImage!.SceneObject.GetComponent<RectTransform>()!;
        var root = local.transformComponent!.root!;

        client.Step();
        Assert.Equal(Vector2.Zero, image.AnchoredPosition);   // the origin, whatever the height
        root.Position = new Vector3(50, 12, 0);
        local.forwardComponent!.EulerAngle = new Vector3(0, 90, 0);   // the steering turns the root after the HUD's frame
        client.Step(2);
        Assert.Equal(new Vector2(-100, 0), image.AnchoredPosition);
        Assert.True(Turned(v.MiniMapPlayerIcon!.Transform, -90));
        Assert.Equal(new Vector3(50, 12, 0), model.prePosition);

        image.AnchoredPosition = new Vector2(7, 7);           // standing still: the map is not touched
        client.Step(3);
        Assert.Equal(new Vector2(7, 7), image.AnchoredPosition);
        root.Position = new Vector3(50, 12, -25);
        client.Step();
        Assert.Equal(new Vector2(-100, 50), image.AnchoredPosition);

        // The square after a shrinking step, and the announced next square with a truncated midpoint.
        var safe = v.SafeCircle!;
        RaiseUi(UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleShark, -20, -20, 20, 20);
        Assert.Equal((new Vector2(80, 80), Vector2.Zero), (safe.SizeDelta, safe.AnchoredPosition));
        var next = v.PoisonCircleTips!;
        Assert.False(next.SceneObject.ActiveSelf);
        RaiseUi(UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleTips, -21, 4, 10, 9);
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(62, 10), next.SizeDelta);
        Assert.Equal(new Vector2(12, -12), next.AnchoredPosition);   // midpoint (-6, 6)
        LocalEventManager.sharedInstance.TriggerEvent(0, (int)UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleTips, null);
        Assert.False(next.SceneObject.ActiveSelf);

        // Without a map length nothing is mapped anywhere (no infinite or undefined positions).
        model.mapLength = 0;
        RaiseUi(UILocalEvent.Korvane_ECS_UI_MiniMapPoisonCircleShark, -20, -20, 20, 20);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (safe.SizeDelta, safe.AnchoredPosition));
        root.Position = new Vector3(1, 1, 1);
        client.Step();
        Assert.Equal(new Vector2(-100, 50), image.AnchoredPosition);
    }

    [Fact]
    public void The_map_picture_shows_each_place_where_the_mapping_puts_it_on_the_half_turned_image()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1005);
        var local = Actor(client, 1);
        Session.localPlayer = local;
        var hud = OpenHud(client, Roster(((int)local.Index, 1, false, false)));
        var sprite = hud.View!.MiniMapImage!.Sprite!;
        var texture = sprite.Texture!;
        var mode = Manager.Get<ProfileManager>()!.GetGameModelInfoByID(5)!;
        float length = mode.maplength / 200, ratio = mode.minimap_ratio / 100f;

        // A child of the image at the mapped place of a world point shows, once the image is turned
        // half round, at that point: the picture's pixel there must show what stands at that point.
        Color At(float x, float z)
        {
            float u = x / length * -0.5f * ratio + 0.5f, v = z / length * -0.5f * ratio + 0.5f;
            return texture.GetPixel((int)(sprite.Rect.X + u * sprite.Rect.Width), (int)(sprite.Rect.Y + v * sprite.Rect.Height));
        }
        static bool Bluish(Color c) => c.B > c.G + 0.05f && c.B > c.R + 0.05f;
        static bool Grass(Color c) => c.G > c.R + 0.1f && c.G > c.B + 0.1f;
        Assert.True(Bluish(At(30, -30)), "the watch platform south-east of the town");   // not turned: the jump pad, cyan
        Assert.True(Grass(At(-35, 28)), "open ground beside the sniper tower");
        Assert.True(Grass(At(0, -40)));
        var outside = At(80, 0);                              // beyond the fence at x 60
        Assert.True(outside.R < 0.3f && outside.G < 0.3f && outside.B < 0.3f, "dark outside the ground: " + outside);
    }

    [Fact]
    public void Shooters_in_range_claim_one_tip_each_in_turn_until_the_tip_time_ends()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var local = Actor(client, 1);
        var (_, v, model) = OpenMap(client, local);
        client.Step();
        var tips = v.GunFireTips.Select(t => t!.SceneObject.GetComponent<GunFireTip>()!).ToArray();
        void Shoot(GameEntity shooter) => Raise(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, entity: shooter);

        float shotAt = Time.TimeSinceStart;
        var east = Actor(client, 10, new Vector3(20, 0, 0));
        var west = Actor(client, 11, new Vector3(-20, 5, 0));
        var north = Actor(client, 12, new Vector3(0, 0, 20));
        Shoot(east);
        Shoot(west);
        Shoot(north);
        Shoot(east);                                           // already holds a tip: not renewed
        Shoot(local);                                          // the local player's own shots: none
        Shoot(Actor(client, 13, new Vector3(60, 0, 0)));               // beyond the tip distance of 50
        Assert.Equal(new[] { true, true, true, false }, tips.Take(4).Select(t => t.SceneObject.ActiveSelf));
        Assert.Same(east, tips[0].GunFireSource);
        Assert.True(Turned(tips[0].Transform, -90));
        Assert.True(Turned(tips[1].Transform, 90));
        Assert.True(Turned(tips[2].Transform, 0));
        Assert.True(east.weapon!.isTiped);

        // Seven more shooters in range: six take the tips left, the tenth gets none and stays free.
        var more = Enumerable.Range(20, 7).Select(i => Actor(client, (ulong)i, new Vector3(0, 0, -10))).ToArray();
        foreach (var s in more) Shoot(s);
        Assert.All(tips, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.False(more[6].weapon!.isTiped);
        Assert.True(Turned(tips[3].Transform, -180) || Turned(tips[3].Transform, 180));   // due south

        // A shooter who leaves range keeps his last direction; a shooter who is gone frees his tip at once.
        east.transformComponent!.root!.Position = new Vector3(0, 0, 45 + 100);
        north.Destroy();
        client.Step();
        Assert.True(Turned(tips[0].Transform, -90));
        Assert.False(tips[2].SceneObject.ActiveSelf);
        Shoot(more[6]);
        Assert.Same(more[6], tips[2].GunFireSource);

        // The tip time of the mode row (2 s of game time) frees the rest and their shooters.
        Assert.True(client.StepUntil(() => !tips[0].SceneObject.ActiveSelf, 500));
        Assert.InRange(Time.TimeSinceStart - shotAt, model.gunFireTipsTime - 0.05f, model.gunFireTipsTime + 0.05f);
        Assert.False(east.weapon.isTiped);
        Assert.True(tips[2].SceneObject.ActiveSelf);           // claimed later, still running

        client.ExpectError("EnemyEntity == null || EnemyEntity.BeDestory");
        Raise(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting);
    }

    [Theory]
    [InlineData(1, 0, -90f)]
    [InlineData(-1, 0, 90f)]
    [InlineData(0, 1, 0f)]
    [InlineData(0, -1, -180f)]
    [InlineData(1, 1, -45f)]
    public void The_signed_ground_angle_is_negative_for_directions_east_of_north(float x, float z, float expected) =>
        Assert.Equal(expected, new MiniMapController(null).angle(Vector3.UnitZ, new Vector3(x, 0, z)), 3);
}
