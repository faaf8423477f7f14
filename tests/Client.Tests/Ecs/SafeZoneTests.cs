/*
 * Drives the shrinking zone along its timeline and checks ratio, phase, wall mesh and mini-map
 * events. The constructor loads three mode rows and sets the client clock to Now, so a round start
 * of Now minus some milliseconds decides how far the round has run. EnterGame reads the row and
 * brings the zone up to that moment; after that, PoisonCircleSystem.DrugAction moves it on, one
 * call per frame, while At advances the clock between calls.
 */
using System.Numerics;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>
/// The start of the safe zone for mode 5: appear time 60 s, phases at 0, 200 and 400 s lasting
/// 100, 50 and 50 s with ratios 50, 20 and 5, a map of 80000 hundredths (800 units); mode 6
/// has a map of 12345 hundredths and no phases. The centre is the origin.
/// </summary>
[Collection("Engine")]
public sealed class SafeZoneTests : IDisposable
{
    /// <summary>
    /// Milliseconds since the Unix epoch, large enough that the round starts computed from it stay
    /// positive.
    /// </summary>
    private const long Now = 1_000_000_000;
    private readonly ClientTestHost _client = new();

    public SafeZoneTests()
    {
        var modes = new GameModeInfos();
        var zone = new GameModeInfosData { tblId = 5, poisoncircle_appeartime = 60, maplength = 80000, poisoncircle_tipstime = 30 };
        // These points count from the appear time, not from the round start: with 60 s added, the
        // phases run from 60 to 160, 260 to 310 and 460 to 510 s.
        zone.poisoncircle_shrinktime = List(0, 200, 400);
        zone.poisoncircle_costtime = List(100, 50, 50);
        zone.poisoncircle_ratios = List(50, 20, 5);
        modes.infos.Add(zone);
        modes.infos.Add(new GameModeInfosData { tblId = 6, maplength = 12345 });
        // Mode 7: a phase of no duration down to nothing, then one from nothing, and a time-point list longer than the others.
        var collapse = new GameModeInfosData { tblId = 7, maplength = 10000 };
        // Three time points against two durations and two ratios: the third point has no partner,
        // and PhaseCount is expected to be 2.
        collapse.poisoncircle_shrinktime = List(0, 10, 20);
        collapse.poisoncircle_costtime = List(0, 10);
        collapse.poisoncircle_ratios = List(0, 0);
        modes.infos.Add(collapse);
        TableAssets.Start(_client, modes);
        _client.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(Now);
        TimeManager.Update();
    }

    public void Dispose() => _client.Dispose();

    private static vecint List(params int[] values)
    {
        var list = new vecint();
        list.values.AddRange(values);
        return list;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The zone is created by adding its component to the single entity of a new world, which then
    /// exposes it as DrugCircle.
    /// </summary>
    private static PoisonCircleComponent NewZone()
    {
        var single = new WorldModule().GetSingleEntity();
        single.AddComponent(GameComponentIndex.PoisonCircle);
        return single.DrugCircle!;
    }

    /// <summary>
    /// At 280 s phase 1 is 20 of its 50 s in, so the ratio is 50 - 30 * 0.4 = 38 and the half edge
    /// 400 * 0.38 = 152. The stable ratio keeps the phase's starting value, 50, until the phase is
    /// over; at 320 s it has become 20.
    /// </summary>
    public static TheoryData<int, bool, int, float, int, float> CatchUpCases => new()
    {
        // seconds since the round began, shrinking, stable ratio, current ratio, phase, half edge of the square
        { 30, false, 100, 100f, 0, 400f },
        { 110, true, 100, 75f, 0, 300f },
        { 280, true, 50, 38f, 1, 152f },
        { 320, false, 20, 20f, 1, 80f },
        { 520, false, 5, 5f, 2, 20f },
    };

    [Theory]
    [MemberData(nameof(CatchUpCases))]
    public void Entering_a_running_round_brings_the_zone_to_the_state_of_its_timeline(int elapsed, bool shrinking, int stable, float ratio, int phase, float half)
    {
        var zone = NewZone();
        zone.EnterGame(Now - elapsed * 1000L, 5);
        Assert.True(zone.dirty);
        Assert.Equal(800f, zone.mapLength);
        Assert.Equal(shrinking, zone.isShrinking);
        Assert.Equal(stable, zone.stableCircleRatio);
        Assert.Equal(ratio, zone.CurRatio, 3);
        Assert.Equal(phase, zone.shrinkTimePointIndex);
        // preTime takes the current clock, while circleLogicStartTime keeps the start of the
        // round.
        Assert.Equal(Now, zone.preTime);
        Assert.Equal(Now - elapsed * 1000L, zone.circleLogicStartTime);
        var vertices = zone.mesh!.Vertices;
        // Vertices 2 and 7 are opposite corners, one on the ground and one at the top of the 30
        // unit wall, so together they fix the extent on both axes and the height.
        Near(new Vector3(-half, 0f, -half), vertices[2]);
        Near(new Vector3(half, 30f, half), vertices[7]);
    }

    [Fact]
    public void The_timeline_is_read_once_and_a_missing_row_leaves_the_zone_idle()
    {
        var idle = NewZone();
        // Mode 8 has no row. The zone then stays at 100 percent and not dirty, with a mesh that
        // exists but has no vertices.
        idle.EnterGame(Now, 8);
        Assert.False(idle.dirty);
        Assert.Equal(100f, idle.CurRatio);
        Assert.Empty(idle.mesh!.Vertices);

        var zone = NewZone();
        zone.EnterGame(Now - 110_000, 5);
        // The ratio is spoiled on purpose, so that getting 75 back shows the second call
        // recomputing from the timeline it already holds.
        zone.CurRatio = 1f;
        zone.EnterGame(Now - 110_000, 8);              // loaded already: the row is not read again
        Assert.Equal(75f, zone.CurRatio, 3);

        var small = NewZone();
        small.EnterGame(Now, 6);
        // 12345 hundredths are 123.45 units, and the fraction is dropped to give 123; half of that
        // is the 61.5 of the corner below.
        Assert.Equal(123f, small.mapLength);
        Near(new Vector3(-61.5f, 0f, 61.5f), small.mesh!.Vertices[0]);
    }

    [Fact]
    public void A_centre_from_the_server_is_whole_world_units_and_scales_the_square_about_it()
    {
        var zone = NewZone();
        zone.AddcircleCenter(new vector3 { x = 100, y = 0, z = -50 });
        Assert.Equal(new Vector3(100f, 0f, -50f), zone.circleCenter);
        zone.EnterGame(Now - 110_000, 5);
        // The full map's corner (-400, -400) is pulled toward the centre at 75 percent: x is 100 -
        // 500 * 0.75 = -275 and z is -50 - 350 * 0.75 = -312.5.
        Near(new Vector3(-275f, 0f, -312.5f), zone.mesh!.Vertices[2]);
    }

    /// <summary>
    /// Both steps are needed: the platform clock is moved first, then TimeManager takes the new
    /// time over for the code that reads it.
    /// </summary>
    private static void At(ClientTestHost client, long ms)
    {
        client.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(ms);
        TimeManager.Update();
    }

    /// <summary>Records the mini-map's square events: "34 x,z..x,z", "35 x,z..x,z", and "35 -" for the end of a phase.</summary>
    private static List<string> ListenMiniMap(List<(int, LocalEventManager.OnEventHandler)> handlers)
    {
        var seen = new List<string>();
        foreach (int id in new[] { 34, 35 })
        {
            int captured = id;
            LocalEventManager.OnEventHandler h = (e, p) => seen.Add(captured + (p == null ? " -" : $" {p.iParam},{p.iParam2}..{p.iParam3},{p.iParam4}"));
            LocalEventManager.sharedInstance.AddEventListener(0, id, h);
            // The delegate is kept because removal needs the same handler, and the event manager
            // is a shared instance that outlives the test.
            handlers.Add((id, h));
        }
        return seen;
    }

    [Fact]
    public void The_system_finishes_a_caught_up_phase_announces_the_next_and_shrinks_on_the_server_clock()
    {
        var handlers = new List<(int, LocalEventManager.OnEventHandler)>();
        var seen = ListenMiniMap(handlers);
        var single = new WorldModule().GetSingleEntity();
        single.AddComponent(GameComponentIndex.PoisonCircle);
        var zone = single.DrugCircle!;
        var system = new PoisonCircleSystem();
        // At 320 s phase 1 ended 10 s ago, but the index still points to it. The first frame
        // therefore starts it again, and the second closes it and moves the index to 2.
        long begin = Now - 320_000;
        zone.EnterGame(begin, 5);

        system.DrugAction(single);                      // phase 1 is due again: its shrink starts
        Assert.True(zone.isShrinking);
        system.DrugAction(single);                      // and ends at once, changing nothing
        Assert.Equal(["34 -80,-80..80,80", "35 -"], seen);
        Assert.Equal(2, zone.shrinkTimePointIndex);
        Assert.Equal(20, zone.stableCircleRatio);

        seen.Clear();
        // Phase 2 starts at 60 + 400 = 460 s and its notice is due 30 s earlier, at 430. The frame
        // at 429 must stay silent, and the second frame at 430 must not repeat the notice.
        At(_client, begin + 429_000);
        system.DrugAction(single);
        At(_client, begin + 430_000);
        system.DrugAction(single);
        system.DrugAction(single);
        Assert.Equal(["35 -20,-20..20,20"], seen);       // announced once, 30 s before phase 2

        seen.Clear();
        At(_client, begin + 460_000);
        system.DrugAction(single);
        Assert.True(zone.isShrinking);
        At(_client, begin + 485_000);                   // half of phase 2: from 20 % toward 5 %
        system.DrugAction(single);
        // 25 of 50 s have passed, so the ratio is 20 - 15 * 0.5 = 12.5, and the square's half edge
        // is 400 * 0.125 = 50.
        Assert.Equal(12.5f, zone.CurRatio, 3);
        Assert.Equal(["34 -50,-50..50,50"], seen);
        foreach (var (id, h) in handlers) LocalEventManager.sharedInstance.RemoveEventListener(0, id, h);
    }

    [Fact]
    public void A_phase_of_no_duration_or_down_to_nothing_leaves_a_finite_wall()
    {
        var single = new WorldModule().GetSingleEntity();
        single.AddComponent(GameComponentIndex.PoisonCircle);
        var zone = single.DrugCircle!;
        var system = new PoisonCircleSystem();
        // Mode 7 sets no appear time, so its phases start at 0 and 10 s. Five seconds in, the
        // phase of zero length is already over and the ratio is down to 0.
        long begin = Now - 5_000;
        zone.EnterGame(begin, 7);
        Assert.Equal(2, zone.PhaseCount);
        // Starting and ending a phase take separate frames, so several are run at each clock
        // position to let the zone settle.
        for (int frame = 0; frame < 4; frame++) system.DrugAction(single);
        At(_client, begin + 15_000);
        for (int frame = 0; frame < 4; frame++) system.DrugAction(single);
        At(_client, begin + 40_000);
        for (int frame = 0; frame < 4; frame++) system.DrugAction(single);
        Assert.Equal(2, zone.shrinkTimePointIndex);
        // Progress through a phase of zero length, or scaling from a ratio of 0, could divide by
        // zero; an infinity or NaN would show up in these coordinates.
        Assert.All(zone.mesh!.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z), $"vertex {v}"));
        Assert.True(zone.CurRatio >= 0f);
    }
}
