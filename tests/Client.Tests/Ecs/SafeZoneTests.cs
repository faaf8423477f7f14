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
    private const long Now = 1_000_000_000;
    private readonly ClientTestHost _client = new();

    public SafeZoneTests()
    {
        var modes = new GameModeInfos();
        var zone = new GameModeInfosData { tblId = 5, poisoncircle_appeartime = 60, maplength = 80000, poisoncircle_tipstime = 30 };
        zone.poisoncircle_shrinktime = List(0, 200, 400);
        zone.poisoncircle_costtime = List(100, 50, 50);
        zone.poisoncircle_ratios = List(50, 20, 5);
        modes.infos.Add(zone);
        modes.infos.Add(new GameModeInfosData { tblId = 6, maplength = 12345 });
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

    private static PoisonCircleComponent NewZone()
    {
        var single = new WorldModule().GetSingleEntity();
        single.AddComponent(35);
        return single.DrugCircle!;
    }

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
        Assert.Equal(Now, zone.preTime);
        Assert.Equal(Now - elapsed * 1000L, zone.circleLogicStartTime);
        var vertices = zone.mesh!.Vertices;
        Near(new Vector3(-half, 0f, -half), vertices[2]);
        Near(new Vector3(half, 30f, half), vertices[7]);
    }

    [Fact]
    public void The_timeline_is_read_once_and_a_missing_row_leaves_the_zone_idle()
    {
        var idle = NewZone();
        idle.EnterGame(Now, 8);
        Assert.False(idle.dirty);
        Assert.Equal(100f, idle.CurRatio);
        Assert.Empty(idle.mesh!.Vertices);

        var zone = NewZone();
        zone.EnterGame(Now - 110_000, 5);
        zone.CurRatio = 1f;
        zone.EnterGame(Now - 110_000, 8);              // loaded already: the row is not read again
        Assert.Equal(75f, zone.CurRatio, 3);

        var small = NewZone();
        small.EnterGame(Now, 6);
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
        Near(new Vector3(-275f, 0f, -312.5f), zone.mesh!.Vertices[2]);
    }
}
