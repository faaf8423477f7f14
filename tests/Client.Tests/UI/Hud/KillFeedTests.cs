using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using IngameModel;
using Korvane.ECS;
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>
/// The kill feed, the kill tips and the kill banner on the built HUD, with a roster of the local
/// player (index 1, camp 1), a team-mate (3, camp 1) and an enemy (2, camp 2) whose name carries markup.
/// </summary>
[Collection("Engine")]
public sealed class KillFeedTests
{
    private const int Poison = 9999;                                   // "poison_kill" of the sample configuration

    private static IngameWindow OpenHud(ClientTestHost client)
    {
        // The battle's pool pre-load reserves the feed's entries; here the test does.
        AssetsPool.Instance.Reserve(KillRecordController.TemplatePath, 2, typeof(SceneObject), null, null);
        var roster = new Dictionary<int, PlayerDataModel.PlayerData>
        {
            [1] = new(1, "Me", 1, false, false, 0, 2001),
            [2] = new(2, "Foe<size=90>", 2, true, false, 0, 2001),
            [3] = new(3, "Mate", 1, false, false, 0, 2001),
        };
        var player = new PlayerDataModel(1, 1, 1, 0, 1f, roster);
        var hud = Assert.IsType<IngameWindow>(Manager.Get<UIManager>()!.CreateWindow(IngameWindow.WindowName, true, new object?[] { player, null, null, null, null }));
        Assert.True(client.StepUntil(() => hud.IsShowed(), 50));
        return hud;
    }

    private static void Kill(int killer, int victim, int weaponId = 201)
    {
        var bus = LocalEventManager.sharedInstance;
        var p = bus.GetEventParam();
        p.iParam = killer;
        p.iParam2 = victim;
        p.iParam3 = weaponId;
        bus.TriggerEvent(0, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, p);
    }

    private static Transform Entry(IngameView v, int i) => v.KillViewContentTf!.GetChild(i);

    private static string Label(Transform entry, string child) => entry.Find(child)!.SceneObject.GetComponent<Text>()!.Value;

    private static string Background(Transform entry) =>
        string.Join(",", new[] { "KillText_BG_Self", "KillText_BG_Enemy", "KillText_BG_Poison" }.Where(n => entry.Find(n)!.SceneObject.ActiveSelf));

    [Fact]
    public void Entries_show_kind_background_and_camp_colours_and_names_cannot_inject_markup()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var v = OpenHud(client).View!;
        // An entry waits for each player of the roster: three kills at once take them all.
        int ready = AssetsPool.Instance.ReadyCount(KillRecordController.TemplatePath);
        Assert.True(ready >= 3, ready + " entries ready");

        Kill(2, 3);                                                     // an enemy kills a team-mate
        var e = Entry(v, 0);
        Assert.Equal("<color=#fa3c7c>Foe\u2039size=90\u203A</color>", Label(e, "Killer"));
        Assert.Equal("<color=#00a8ff>Mate</color>", Label(e, "Victim"));
        Assert.Equal("KillText_BG_Enemy", Background(e));
        Assert.Equal(new Vector3(1, 0, 0), e.LocalPosition);

        Kill(1, 2, Poison);                                             // the poison setting wins over the killer
        e = Entry(v, 1);
        Assert.False(e.Find("Killer")!.SceneObject.ActiveSelf);
        Assert.Equal("<color=#e46259>Foe\u2039size=90\u203A</color>", Label(e, "Victim"));
        Assert.Equal("KillText_BG_Poison", Background(e));
        Assert.False(v.MyKillTips1!.ActiveSelf);                       // no tip for a poison death
        Assert.True(v.KillFlagInfoObj!.ActiveSelf);                    // but the killer's banner

        Kill(3, 3);                                                     // by his own hand
        Assert.Equal("<color=#589be7>Mate</color>", Label(Entry(v, 2), "Victim"));
        Assert.Equal("KillText_BG_Poison", Background(Entry(v, 2)));

        Assert.Equal(ready - 3, AssetsPool.Instance.ReadyCount(KillRecordController.TemplatePath));

        Kill(2, 42);                                                    // a victim not in the roster: nothing
        Assert.Equal(3, v.KillViewContentTf!.ChildCount);
    }

    [Fact]
    public void Local_kills_alternate_the_tips_and_restart_the_banner_and_entries_go_back_to_the_pool_after_five_seconds()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var v = OpenHud(client).View!;

        Kill(1, 2);
        Assert.Equal("KillText_BG_Self", Background(Entry(v, 0)));
        Assert.True(v.MyKillTips1!.ActiveSelf && v.MykillTipsAnim1!.IsPlaying);
        Assert.Equal("Foe\u2039size=90\u203A", v.MykillTipsText1!.Value);
        Assert.Equal("Foe\u2039size=90\u203A", v.KillFlagInfoText!.Value);
        client.Step(3);
        Kill(1, 3);                                                     // the second tip at the origin, the first 45 below
        Assert.True(v.MykillTipsAnim2!.IsPlaying);
        Assert.Equal(Vector3.Zero, v.MyKillTips2!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -45, 0), v.MyKillTips1.Transform.LocalPosition);
        Assert.Equal("Mate", v.KillFlagInfoText.Value);

        // The banner stays for its clip's length after the last kill.
        float banner = Time.TimeSinceStart;
        float length = v.KillFlagInfoAnimation!.Length;
        Assert.True(client.StepUntil(() => !v.KillFlagInfoObj!.ActiveSelf, 600));
        Assert.InRange(Time.TimeSinceStart - banner, length, length + 0.1f);

        // The feed's entries leave together five seconds after they came, back into the pool.
        var first = Entry(v, 0).SceneObject;
        float made = Time.TimeSinceStart;
        Kill(2, 3);
        Assert.Equal(3, v.KillViewContentTf!.ChildCount);
        Assert.True(client.StepUntil(() => v.KillViewContentTf.ChildCount == 1, 600));
        Assert.True(client.StepUntil(() => v.KillViewContentTf.ChildCount == 0, 600));
        Assert.InRange(Time.TimeSinceStart - made, 4.95f, 5.1f);
        Assert.Same(first, AssetsPool.Instance.GetObject(KillRecordController.TemplatePath, null));
    }

    /// <summary>
    /// A hidden HUD runs no frame, but its feed still takes kills: entries leave by the game clock,
    /// so the next kill after their lifetime finds them back in the pool, and a kill feed hidden
    /// for a long fight never runs its pool dry.
    /// </summary>
    [Fact]
    public void Entries_of_a_hidden_feed_leave_on_time_and_go_back_to_the_pool()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var v = OpenHud(client).View!;
        var pool = AssetsPool.Instance;
        Manager.Get<UIManager>()!.HideWindow(IngameWindow.WindowName);
        int ready = pool.ReadyCount(KillRecordController.TemplatePath);

        Kill(2, 3);
        Assert.Equal(ready - 1, pool.ReadyCount(KillRecordController.TemplatePath));
        double killed = Time.TimeAsDouble;
        Assert.True(client.StepUntil(() => Time.TimeAsDouble - killed > KillRecordController.Lifetime, 2000));
        Assert.Equal(1, v.KillViewContentTf!.ChildCount);             // no frame of the hidden HUD took it
        Kill(2, 1);
        Assert.Equal(1, v.KillViewContentTf.ChildCount);
        Assert.Equal(ready - 1, pool.ReadyCount(KillRecordController.TemplatePath));
    }
}
