using Engine.UI;
using Korvane.ECS;
using Korvane.Manager;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The battle ground's safe zone on the launcher-booted client against the dev servers, on one
/// time line with the battle server: a player who stays at his spawn by the fence is left outside
/// as the zone narrows, is told so, loses his hit points and dies by the zone, which the kill feed
/// shows as the zone's.
/// </summary>
[Collection("Engine")]
public sealed class SafeZoneRoadTests : RoadTest
{
    private const int PoisonBuff = 11;
    private const int PoisonKill = 9999;

    public SafeZoneRoadTests() : base(serversOnDeviceClock: true)
    {
    }

    /// <summary>
    /// Moves the device clock (and the battle server's) a step at a time, the server taking a turn
    /// after each, until the condition holds; the clock time it took, or null past the limit.
    /// </summary>
    private TimeSpan? AdvanceUntil(Func<bool> condition, TimeSpan limit)
    {
        for (var passed = TimeSpan.Zero; passed < limit; passed += MatchRoad.ClockStep)
        {
            if (condition()) return passed;
            Road.AdvanceClock(MatchRoad.ClockStep);
            Servers.Host.Battle.WaitForTurn(TestSupport.Wait.Timeout);
        }
        return condition() ? limit : null;
    }

    private static int HitPoints(IngameView v) => int.Parse(v.PlayerHpBarText!.Value.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_player_left_outside_the_narrowing_zone_is_told_so_loses_hit_points_and_dies_by_the_zone()
    {
        // The bots' shots play no part: only the zone, which bites here, hurts the player.
        Servers.Host.BattleBehaviour.BotHitsCount = false;
        Servers.Host.BattleBehaviour.ZoneBites = true;
        var kills = new List<(int Killer, int Killed, int Weapon)>();
        LocalEventManager.OnEventHandler onKill = (_, p) =>
        {
            if (p != null) kills.Add((p.iParam, p.iParam2, p.iParam3));
        };
        Road.SignIn();
        var lobby = UI.GetWindow("LobbyWindow")!;
        Click(lobby, "BtnMode");
        Click(lobby, "BtnMatch");
        StepUntil(() => Stage == "BattleStage" && Fight.localPlayer != null && Fight.coreSchedule is { Pause: false } && Showing("IngameWindow"),
            "the battle ground after its cut scene", () => $"stage {Stage}, paused {Fight.coreSchedule?.Pause}");
        LocalEventManager.sharedInstance.AddEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, onKill);
        try
        {
            var v = ((IngameWindow)UI.GetWindow(IngameWindow.WindowName)!).View!;
            var local = Fight.localPlayer!;
            int me = (int)local.Index;
            // The spawns lie along the fence, inside the whole ground the zone covers at first.
            Assert.InRange(MathF.Abs(local.transformComponent!.root!.Position.X), 50f, 55f);
            Assert.False(local.buffDataComponent!.m_BuffList.ContainsKey(PoisonBuff));
            Assert.False(v.PoisonBlood3!.SceneObject.ActiveSelf, "the outside line before the zone narrowed");
            Assert.Equal(100, HitPoints(v));

            // The zone narrows past him: he carries its buff, the overlay and its line show, and
            // he loses the zone's damage each second.
            Assert.True(AdvanceUntil(() => v.PoisonBlood3.SceneObject.ActiveSelf, TimeSpan.FromSeconds(60)) != null, "no outside line within a minute");
            Assert.True(local.buffDataComponent.m_BuffList.ContainsKey(PoisonBuff));
            Client.Step();
            Assert.True(v.PoisonBlood!.ActiveSelf && v.PoisonBlood1!.SceneObject.ActiveSelf);
            Assert.Equal("你在安全区外，快回到安全区！", v.PoisonBlood3.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
            var zone = Fight.world!.GetSingleEntity().DrugCircle!;
            Assert.True(zone.CurRatio < 100f);
            int before = HitPoints(v);
            Assert.True(before < 100, "no damage with the outside line");
            // Two more bites take at least a second: the zone bites once a second.
            TimeSpan? twoBites = AdvanceUntil(() => HitPoints(v) <= before - 20, TimeSpan.FromSeconds(5));
            Assert.NotNull(twoBites);
            Assert.InRange(twoBites.Value.TotalSeconds, 1, 3);
            Assert.True(v.PoisonBlood3.SceneObject.ActiveSelf, "the outside line went while he stays outside");

            // His hit points run out: a kill without killer, marked as the zone's, which the feed
            // shows as a death in the poison under his name.
            Assert.True(AdvanceUntil(() => kills.Any(k => k.Killed == me), TimeSpan.FromSeconds(15)) != null, "no death within 15 s outside");
            Assert.Equal((0, me, PoisonKill), kills.First(k => k.Killed == me));
            var feed = v.KillViewContentTf!;
            var entry = Enumerable.Range(0, feed.ChildCount).Select(feed.GetChild)
                .Last(e => e.SceneObject.ActiveSelf && e.Find("Victim")!.SceneObject.GetComponent<Text>()!.Value.Contains(">" + local.actorData!.actorName + "<", StringComparison.Ordinal));
            Assert.True(entry.Find("KillText_BG_Poison")!.SceneObject.ActiveSelf);
            Assert.False(entry.Find("Killer")!.SceneObject.ActiveSelf);
            var respawn = Assert.IsType<CoolDownWindow>(UI.GetWindow("CoolDownWindow"));
            StepUntil(respawn.IsShowed, "the respawn window");
            Assert.False(respawn.View!.KillerContent!.ActiveSelf, "a killer's card for a death by the zone");
            Assert.Empty(Client.UnexpectedErrors);
        }
        finally
        {
            LocalEventManager.sharedInstance.RemoveEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, onKill);
        }
    }
}
