/*
 * Checks the in-match HUD from the outside: most tests boot their own client host, open the window
 * through the shared kit, feed it models or raise UI events, step the engine and read the view's
 * texts, images and active flags. Where a match is needed it is started after the boot and before
 * the window opens. Models passed as window arguments go by position (player, score, time,
 * weapons, buffs), with null in the slots a test leaves out. The managers and the event bus are
 * reached through static access, and the shared xUnit collection keeps these tests from running in
 * parallel with others in it. A few static helpers, such as the clock text, are called directly
 * without a window.
 */
using System.Reflection;
using Common;
using Engine;
using Engine.UI;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;
using static Client.Tests.UI.Hud.HudTestKit;

namespace Client.Tests.UI.Hud;

/// <summary>The in-match HUD in a launcher-booted client on the built layout: the view's bindings, the window and its controllers.</summary>
[Collection("Engine")]
public sealed class HudTests
{
    /// <summary>
    /// Looked up on each access, so it yields the session of the host booted by the running test;
    /// boot first.
    /// </summary>
    private static FightGame Session => Manager.Get<FightGame>()!;

    /// <summary>
    /// Reflection covers the bindings as a whole, so one added to the view is checked without
    /// naming it here.
    /// </summary>
    [Fact]
    public void Every_binding_of_the_view_resolves_on_the_built_layout_and_is_emptied_on_release()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var view = OpenHud(client).View!;

        // The fixed count makes adding or removing a public property of the view fail here until
        // the number is updated.
        var props = typeof(IngameView).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal(125, props.Length);
        // Names are collected first so that a failure lists every unresolved binding at once. An
        // array passes as soon as it exists, even with empty slots, which is why the elements of
        // the arrays are checked separately below.
        var missing = props.Where(p => p.Name != nameof(IngameView.FPSTool) && p.GetValue(view) == null).Select(p => p.Name).ToList();
        Assert.Empty(missing);
        Assert.Same(SceneObject.FindFirstComponent<FPS>(), view.FPSTool);   // the launcher's, outside the HUD

        Assert.Equal(9, view.GunFireTips.Length);
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal("GunFireTip" + i, view.GunFireTips[i]!.SceneObject.Name);
            Assert.NotNull(view.GunFireTips[i]!.SceneObject.GetComponent<GunFireTip>());
        }
        Assert.Equal(new[] { "2", "4", "8" }, view.Scopes.Select(s => s!.Name));
        // Bindings that share one object, and the paths written with a trailing "/".
        Assert.Same(view.KillTips, view.KillTipsAnim!.SceneObject);
        Assert.Same(view.ThrowBtn, view.Throw_CD!.SceneObject);
        Assert.Same(view.RedTimeTextObj, view.RedTimeTextAnimation!.SceneObject);
        Assert.Same(view.root!.Find("TimerRoot/ScoreBoard/Time")!.SceneObject, view.TimeText!.SceneObject);

        // Release sets the plain properties to null, FPSTool included although its object lies
        // outside the HUD, while the GunFireTips array keeps its nine slots and only their
        // contents are cleared.
        view.DestroyView();
        Assert.All(props.Where(p => !p.PropertyType.IsArray), p => Assert.Null(p.GetValue(view)));
        Assert.Equal(9, view.GunFireTips.Length);
        Assert.All(view.GunFireTips, Assert.Null);
    }

    [Fact]
    public void A_missing_path_is_logged_by_name_and_leaves_only_that_binding_empty()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var hud = OpenHud(client);
        // Works on a copy, so the open window keeps its own exit button. The object has to be gone
        // before CreateView looks its path up, hence the immediate destroy.
        var copy = SceneObject.Instantiate(hud.gameObject!);
        SceneObject.DestroyImmediate(copy.Transform.Find("DynamicRoot/Exit")!.SceneObject);
        client.ExpectError("\"DynamicRoot/Exit\" for ExitBtn");
        var view = new IngameView();
        view.CreateView(copy);
        // The second check matters as much as the first: a failed lookup must not stop the
        // remaining bindings from being filled.
        Assert.Null(view.ExitBtn);
        Assert.NotNull(view.JumpBtn);
    }

    /// <summary>
    /// Zero and negative times give an empty text. Otherwise 125 is 2 * 60 + 5 and reads 2''05',
    /// and minutes do not roll over into hours, so 3600 reads 60''00'.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    [InlineData(9, "0''09'")]
    [InlineData(59, "0''59'")]
    [InlineData(125, "2''05'")]
    [InlineData(600, "10''00'")]
    [InlineData(3600, "60''00'")]
    public void The_clock_text_shows_minutes_and_two_digit_seconds(long seconds, string text) =>
        Assert.Equal(text, TimeInfoController._toShowTime(seconds));

    [Fact]
    public void The_score_strip_draws_own_and_other_camp_only_on_change_and_hides_the_kill_tip_after_two_seconds()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var player = new PlayerDataModel(1, 1, 1, 0, 1f, new());
        // The last three numbers come out on screen as the target (50), the own score (3) and the
        // other camp's score (4).
        var score = new ScoreModel(EScoreType.EScoreType_KillEvent, 0, 0, 0, 50, 3, 4);
        var hud = OpenHud(client, new object?[] { player, score, null, null, null });
        var v = hud.View!;
        client.Step(2);
        Assert.Equal("3", v.BlueScoresText!.GetComponent<Text>()!.Value);
        Assert.Equal("4", v.RedScoresText!.GetComponent<Text>()!.Value);
        Assert.Equal("50", v.TargetText!.Value);
        Assert.Equal("ICON_battle_Mode1", v.TargetIcon!.Sprite?.Name);     // the mode's icon behind the target
        Assert.False(v.SelfFishObj!.ActiveSelf);
        Assert.False(v.SelfEnergyCellObj!.ActiveSelf);

        // The first parameter picks the side, 1 for own and 2 for the other camp, and the second
        // is the new score, not an increment: 3 becomes 7. Model and text are both checked without
        // a step in between, so the event has to be handled at once.
        Raise(UILocalEvent.Korvane_ECS_UI_GameScoreChange, 1, 7);
        Raise(UILocalEvent.Korvane_ECS_UI_GameScoreChange, 2, 9);
        Assert.Equal((7, 9), (score.Score1, score.Score2));
        Assert.Equal("7", v.BlueScoresText.m_TextStr);
        Assert.Equal("9", v.RedScoresText.m_TextStr);
        Assert.False(score.SetScore1(7));                    // the same value again changes nothing

        // The tip is switched on by hand, with no kill event, so the HUD's own update has to
        // notice it and hide it. The time is engine time, and the range leaves room for the length
        // of a frame.
        v.KillTips!.SetActive(true);
        float shown = Time.TimeSinceStart;
        Assert.True(client.StepUntil(() => !v.KillTips.ActiveSelf, 600));
        Assert.InRange(Time.TimeSinceStart - shown, 1.95f, 2.1f);
    }

    [Fact]
    public void The_battle_ground_hud_shows_survivors_as_the_players_still_in_the_match_and_the_showdown_at_two()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1005);                                    // game mode 5, 16 players
        Assert.Equal(5, Session.world!.GetSingleEntity().sceneInfo!.gameModeId);
        client.ExpectError("Error to find localplayer");      // opened without a local player: the mini-map says so
        var v = OpenHud(client).View!;
        Assert.Equal("16", v.SurvivingNum!.Value);
        Assert.True(v.SurvivingBoard!.SceneObject.ActiveSelf);

        // The server reports how many are still in: 15 left shows 15, not the one who is out.
        Raise(UILocalEvent.Korvane_ECS_UI_SurvivingNum, 15);
        Assert.Equal("15", v.SurvivingNum.Value);
        Assert.False(v.ShowDown!.ActiveSelf);
        // Two is the count that brings up the showdown sign; at 15 it was still hidden.
        Raise(UILocalEvent.Korvane_ECS_UI_SurvivingNum, 2);
        Assert.Equal("2", v.SurvivingNum.Value);
        Assert.True(v.ShowDown.ActiveSelf);
    }

    [Fact]
    public void The_ping_indicator_follows_the_two_script_events_until_the_view_closes()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var hud = OpenHud(client);
        var wifi = hud.View!.Wifi_Button!;
        // Raised twice and closed once below: the indicator is simply on or off, so a single close
        // hides it however many times it was raised.
        Raise(UILocalEvent.Korvane_ECS_UI_HeigthPing);
        Raise(UILocalEvent.Korvane_ECS_UI_HeigthPing);
        Assert.True(wifi.ActiveSelf);
        Raise(UILocalEvent.Korvane_ECS_UI_CloseHeigthPing);
        Assert.False(wifi.ActiveSelf);
        // The last event is raised only after the window is destroyed and two steps have passed; a
        // listener left on the bus would then touch a closed view.
        Manager.Get<UIManager>()!.DestroyWindow(IngameWindow.WindowName, false);
        client.Step(2);
        Raise(UILocalEvent.Korvane_ECS_UI_HeigthPing);      // no listener left: nothing throws, nothing logs
    }

    [Fact]
    public void The_bars_the_report_text_and_the_snapshot_without_statistics_or_weapon()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var hud = OpenHud(client);
        // The arguments are fill, maximum and current value, while the text puts the current value
        // first: 50/200.
        hud.UpdateHpBar(0.25f, 200, 50);
        Assert.Equal("50/200", hud.View!.PlayerHpBarText!.Value);
        Assert.Equal(0.25f, hud.View.PlayerHpBarImage!.FillAmount);
        // With a maximum of 0 the shield bar is full instead of dividing by zero; with 12 it is 3
        // / 12 = 0.25.
        hud.UpdateShieldBar(3, 0);
        Assert.Equal(1f, hud.View.PlayerShieldBarImage!.FillAmount);
        hud.UpdateShieldBar(3, 12);
        Assert.Equal(0.25f, hud.View.PlayerShieldBarImage.FillAmount);

        // The frame rates go in as average, minimum, maximum and are written as bare numbers, but
        // the battle id is written as a quoted string. The quality is the number of the enum
        // value: 1 for MIDDLE, 0 for LOW.
        Assert.Equal("{\"quality\":1,\"FPS_avg\":45,\"FPS_min\":28,\"FPS_max\":60,\"battle_id\":\"9001\"}",
            IngameWindow.FpsReport(QualityEnum.MIDDLE, 45, 28, 60, 9001));
        Assert.Contains("\"quality\":0,", IngameWindow.FpsReport(QualityEnum.LOW, 30, 100, 10, 0), StringComparison.Ordinal);

        // No battle at all: every model holds zeros.
        Assert.True(IngameWindowSerializer.IngameModelSerialize(out var time, out var score, out var player, out var buffs));
        // The two thresholds, 30 and 10, are filled even without a battle; only the start and end
        // times are zero.
        Assert.Equal((0L, 0L, 30, 10), (time.StartTime, time.EndTime, time.RedRestTime, time.CountDownTime));
        Assert.Equal((0, 0, 0, 0, 0), (score.KillCnt, score.DeathCnt, score.Score1, score.Score2, score.EnergyCellCount));
        Assert.Empty(player.PlayerIndexes);
        Assert.Empty(buffs.BuffList);
        Assert.False(time.SetSceneRunning(true));            // stored, yet reported as no change
        Assert.True(time.SceneRunning);
    }
    /// <summary>
    /// The count limits how many weapons are offered: 2 gives the first two of three, and 5, more
    /// than the array holds, gives all three without reading past its end.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 11, 12 })]
    [InlineData(5, new[] { 11, 12, 13 })]
    public void The_respawn_snapshot_offers_the_counted_weapons_and_the_playable_actor_items_in_ascending_order(int weaponCount, int[] weapons)
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1001);
        var scene = Session.world!.GetSingleEntity().sceneInfo!;
        scene.weaponItems = [11, 12, 13];
        scene.weaponItemCnt = (byte)weaponCount;
        // Two actor items, given out of order, among an unknown item and a skin item.
        scene.actorArray = [4002, 9999, 4001, 3001];
        scene.actorArrayCnt = 4;
        scene.revive_time = 5;
        IngameWindowSerializer.CoolDownSerialize(out var model);
        Assert.Equal(weapons, model.WeaponsList);
        // The unknown item 9999 and the skin 3001 are dropped, and 4002, 4001 come out sorted.
        Assert.Equal([4001, 4002], model.ActorsList);
        Assert.Equal(5, model.ReviveTime);
    }

    /// <summary>Remaining seconds against the thresholds of the sample configuration (warning below 30, count-down below 10).</summary>
    [Theory]
    [InlineData(125, "clock")]
    [InlineData(31, "clock")]
    [InlineData(29, "warning")]
    [InlineData(9, "countdown")]
    public void The_match_clock_takes_its_normal_warning_or_count_down_form_at_the_thresholds(int remaining, string form)
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1001);
        // Server time is in milliseconds, so the end is the remaining seconds times 1000 plus a
        // margin of 400.
        long now = TimeManager.GetServerTime();
        // Started long ago, so no intro; the end a little after the whole seconds so truncation lands on them.
        var time = new TimeInfoModel(now - 600_000, now + remaining * 1000L + 400, true, 30, 10, 0);
        var player = new PlayerDataModel(1, 1, 1, 0, 1f, new());
        var v = OpenHud(client, new object?[] { player, null, time, null, null }).View!;
        client.Step(70);                                      // two refreshes of the clock
        var countDown = v.CountTimeAnimation!.SceneObject;
        switch (form)
        {
            case "clock":
                Assert.True(v.TimeTextObj!.ActiveSelf);
                Assert.False(v.RedTimeTextObj!.ActiveSelf);
                Assert.Matches(@"^\d+''\d\d'$", v.TimeText!.Value);
                Assert.False(countDown.ActiveSelf);
                break;
            case "warning":
                Assert.True(v.RedTimeTextObj!.ActiveSelf);
                Assert.False(v.TimeTextObj!.ActiveSelf);
                // Only the tens digit is fixed, since time passes between building the model and
                // reading the text: anything from 20 to 29 seconds fits.
                Assert.StartsWith("0''2", v.RedTimeText!.Value, StringComparison.Ordinal);
                break;
            default:
                Assert.True(countDown.ActiveSelf);
                // One condition over three objects: the count-down replaces both clock texts and
                // the clock icon, so any of them still active fails.
                Assert.False(v.TimeTextObj!.ActiveSelf || v.RedTimeTextObj!.ActiveSelf || v.TimeIcon!.ActiveSelf);
                Assert.InRange(int.Parse(v.CountTimeText!.Value), 7, 9);
                break;
        }
    }

    [Fact]
    public void The_count_down_goes_when_it_reaches_0_instead_of_staying_on_screen()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1001);
        long now = TimeManager.GetServerTime();
        // With 2.4 seconds left the clock is already below the count-down threshold of 10, so the
        // end comes within few steps.
        var time = new TimeInfoModel(now - 600_000, now + 2400, true, 30, 10, 0);
        var v = OpenHud(client, new object?[] { new PlayerDataModel(1, 1, 1, 0, 1f, new()), null, time, null, null }).View!;
        var countDown = v.CountTimeAnimation!.SceneObject;
        // The number must first be seen at 1; otherwise a count that was never shown would pass
        // the check for its disappearance.
        Assert.True(client.StepUntil(() => countDown.ActiveSelf && v.CountTimeText!.Value == "1", 200), "the count at 1");
        // The round is over at 0: the number leaves, and nothing draws it again.
        Assert.True(client.StepUntil(() => !countDown.ActiveSelf, 120), "the count gone at 0, showing " + v.CountTimeText!.Value);
        // Steps on after the number has gone, to catch a later refresh that would switch it on
        // again.
        client.Step(120);
        Assert.False(countDown.ActiveSelf);
    }

    /// <summary>
    /// Needed beside the kit's Raise, which has no parameter for the long end time. That time is in
    /// server milliseconds; a removal passes 0.
    /// </summary>
    private static void RaiseBuff(UILocalEvent evt, IEntity entity, int buffId, long endTime)
    {
        var bus = LocalEventManager.sharedInstance;
        var p = bus.GetEventParam();
        p.eParam = entity;
        p.iParam = buffId;
        p.lParam = endTime;
        bus.TriggerEvent(0, (int)evt, p);
    }

    /// <summary>
    /// Lists the active icons in child order, each named after its buff id. Parked icons stay
    /// children of the list but are inactive, so they are left out.
    /// </summary>
    private static string[] IconNames(IngameView v) =>
        Enumerable.Range(0, v.BuffListTf!.ChildCount).Select(i => v.BuffListTf.GetChild(i).SceneObject).Where(o => o.ActiveSelf).Select(o => o.Name).ToArray();

    [Fact]
    public void Buff_icons_follow_the_local_players_buff_events_reuse_parked_icons_and_count_down_by_the_server_clock()
    {
        using var client = new ClientTestHost();
        client.Boot();
        StartMatch(1001);
        var local = Session.world!.CreateEntity(3);
        local.AddComponentByActorType(1);
        local.transformComponent!.SetTransform(new Engine.SceneObject("Local"));   // every actor has its logic root
        // Set before the window opens, because the buff events are matched against this entity and
        // the HUD logs an error when it opens without a local player.
        Session.localPlayer = local;
        var other = Session.world.CreateEntity(3);
        var buffs = new BuffListModel();
        long now = TimeManager.GetServerTime();
        buffs.AddBuff(601, now + 10_200);                    // on the model before the HUD opens
        var v = OpenHud(client, new object?[] { null, null, null, null, buffs }).View!;
        Assert.Equal(new[] { "601" }, IconNames(v));
        var icon = v.BuffListTf!.Find("601")!;
        Assert.Equal("Buff_Speed", icon.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite?.Name);
        // 10.2 seconds left reads as 11, so the rest time is rounded up.
        Assert.StartsWith("11", icon.Find("restTime")!.SceneObject.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        // The range reaches below zero because slightly more than 10 seconds are left.
        Assert.InRange(icon.Find("coolDown")!.SceneObject.GetComponent<Image>()!.FillAmount, -0.03f, 0.03f);

        RaiseBuff(UILocalEvent.Korvane_ECS_UI_BuffAdded, local, 602, now + 4000);
        RaiseBuff(UILocalEvent.Korvane_ECS_UI_BuffAdded, other, 603, now + 4000);    // another actor: nothing
        RaiseBuff(UILocalEvent.Korvane_ECS_UI_BuffAdded, local, 601, now + 1);       // already there: refused
        Assert.Equal(new[] { "601", "602" }, IconNames(v));
        // The refused second add must not overwrite the end time, or the icon would run out after
        // 1 millisecond.
        Assert.Equal(now + 10_200, buffs.BuffList[601].BuffEndTime);
        // Kept by reference, so the checks below can tell a reused icon from a new one with the
        // same name.
        var reused = v.BuffListTf.Find("602")!;
        RaiseBuff(UILocalEvent.Korvane_ECS_UI_BuffRemoved, local, 602, 0);
        Assert.Equal(new[] { "601" }, IconNames(v));
        Assert.Same(reused, v.BuffListTf.GetChild(v.BuffListTf.ChildCount - 1));   // parked at the end
        RaiseBuff(UILocalEvent.Korvane_ECS_UI_BuffAdded, local, 602, now + 2500);
        Assert.Same(reused, v.BuffListTf.Find("602"));                               // and reused

        // An end time in the past hides the icon on the next step, but the model keeps the entry:
        // the display follows the clock, the list follows the server's events.
        RaiseBuff(UILocalEvent.Korvane_ECS_UI_BuffUpdate, local, 601, now - 5);      // ran out on the client
        client.Step();
        Assert.Equal(new[] { "602" }, IconNames(v));
        Assert.True(buffs.BuffList.ContainsKey(601));                                 // until the server removes it

        client.ExpectError("BuffListModel Update Error, no buff, buff id = 8");
        Assert.False(buffs.UpdateBuff(8, 1));
        // The first argument is milliseconds and the second seconds: 5000 against 10 gives half a
        // cover. A duration of 0 gives a full cover rather than a division by zero.
        Assert.Equal(1f, BuffViewController.CoverFill(3000, 0));
        Assert.Equal(0.5f, BuffViewController.CoverFill(5000, 10));
    }
}
