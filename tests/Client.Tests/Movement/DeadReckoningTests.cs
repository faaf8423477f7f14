/*
 * Checks the position and rotation halves of dead reckoning, alone and combined in DrHelpUtil, by
 * feeding them chosen samples and elapsed times. Times are in milliseconds, so velocities are in
 * units per millisecond. Tests of the combined helper go through Sample and then Advance, the
 * order in which a relayed sample is stored and then played out. Tests of a single formula set the
 * util's fields directly and call one method. Each test builds its own objects, so no state passes
 * between them.
 */
using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

namespace Client.Tests.Movement;

/// <summary>The dead-reckoning formulas against values worked out by hand.</summary>
public sealed class DeadReckoningTests
{
    /// <summary>
    /// Compares by distance, because float rounding inside the formulas could make an exact
    /// comparison fail.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // One relayed sample and one advance of the receive side, as it does them.
    private static void Sample(DrHelpUtil dr, Vector3 pos, long ms)
    {
        dr.SetLastPos(pos, ms);
        dr.SetLastQuat(Quaternion.Identity, ms);
        dr.SetElapsedTimeSinceUpdate(0, 0);
    }

    /// <summary>
    /// Starts from the helper's own current pose, so successive calls carry on from the last
    /// result. The elapsed time counts from the latest sample, not from the previous call: 25 and
    /// then 50 means 50 ms after the sample, not 75.
    /// </summary>
    private static void Advance(DrHelpUtil dr, long elapsed)
    {
        dr.SetElapsedTimeSinceUpdate(elapsed, elapsed);
        dr.DoDr(dr.CurPos, dr.CurQuat);
        dr.IsUpdate = false;
    }

    [Fact]
    public void The_average_interval_halves_toward_each_new_one_and_the_smoothing_time_is_capped()
    {
        var pos = new DrPositionUtil();
        var averages = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // The first sample has no predecessor and leaves the average at 0. Later ones are 100
            // ms apart, giving (0 + 100) / 2 = 50, (50 + 100) / 2 = 75 and (75 + 100) / 2 = 87.5,
            // all exact in a float.
            pos.SetLastPos(Vector3.One, 1_700_000_000_000 + i * 100);
            averages.Add(pos.AvgTimeBetweenUpdate);
        }
        Assert.Equal(new[] { 0f, 50f, 75f, 87.5f }, averages);
        pos.AvgTimeBetweenUpdate = 9000;
        pos.CalculateSmoothingTimes(Vector3.One);
        Assert.Equal(4000f, pos.EndSmoothingTime);

        var rot = new DrRotationUtil();
        rot.AvgTimeBetweenUpdate = 9000;
        rot.CalculateSmoothingTimes();
        Assert.Equal(2000f, rot.EndSmoothingTime);
    }

    [Fact]
    public void The_first_sample_places_the_actor_and_the_next_blends_halfway_at_half_the_smoothing_time()
    {
        var dr = new DrHelpUtil();
        Sample(dr, new Vector3(10, 0, 0), 1_700_000_000_000);
        Advance(dr, 20);
        Near(new Vector3(10, 0, 0), dr.CurPos);       // smoothing 1 ms: extrapolated onto the sample
        // The second sample comes 100 ms after the first, so the average is (0 + 100) / 2 = 50 and
        // the smoothing time follows it. An advance of 25 ms is then t = 0.5, and 0.5 × 10 + 0.5 ×
        // 20 = 15.
        Sample(dr, new Vector3(20, 0, 0), 1_700_000_000_100);
        Assert.Equal(50f, dr.PosUtil.AvgTimeBetweenUpdate);
        Advance(dr, 25);
        Assert.Equal(50f, dr.PosUtil.EndSmoothingTime);
        Near(new Vector3(15, 0, 0), dr.CurPos);       // weights 0.5 on both ends
        Advance(dr, 50);
        Near(new Vector3(20, 0, 0), dr.CurPos);       // t = 1: control point D
        Assert.True(dr.ChangeNextTarget());
    }

    [Fact]
    public void Extrapolation_is_p_plus_vt_plus_half_at_squared_in_milliseconds()
    {
        var pos = new DrPositionUtil();
        pos.SetLastPos(new Vector3(1, 2, 3), 5000);
        pos.LastVelocity = new Vector3(0.001f, 0, 0);   // units per millisecond
        pos.Acceleration = new Vector3(0, 0, 1e-6f);
        pos.ElapsedTimeSinceUpdate = 100;               // smoothing time 0: pure extrapolation
        // By hand, x = 1 + 0.001 × 100 = 1.1 and z = 3 + 0.5 × 1e-6 × 100² = 3.005; y has neither
        // velocity nor acceleration and stays 2.
        pos.DrPos(Vector3.Zero);
        Near(new Vector3(1.1f, 2, 3.005f), pos.CurDrValue);
        Assert.Equal(100f, pos.CurTimeDelta);
        Near(new Vector3(1.1f, 2, 3.005f) / 100f, pos.PreviousInstant);
    }

    [Fact]
    public void The_curve_control_points_use_the_velocity_and_a_fifth_three_factor()
    {
        var pos = new DrPositionUtil();
        pos.SetLastPos(new Vector3(0, 0, 0), 1000);
        pos.LastVelocity = new Vector3(0.01f, 0, 0);
        pos.VelocityBeforeUpdate = new Vector3(0, 0, 0.01f);
        pos.EndSmoothingTime = 100;
        pos.RecomputeTransSplineValues(Vector3.Zero);
        Assert.Equal((0f, 0f, 0f), (pos.mPosSplineXA, pos.mPosSplineZA, pos.mPosSplineYA));
        // B leaves the start along the velocity held before the update, here on z: 0.01 × 100 ×
        // 0.33333 = 0.33333. C lies the same fraction back from D along the new velocity, here on
        // x: 1 - 0.33333 = 0.66667.
        Assert.Equal(100 * 0.01f * 0.33333f, pos.mPosSplineZB, 5);
        Assert.Equal(1f, pos.mPosSplineXD, 5);                       // D = v × T
        Assert.Equal(1f - 100 * 0.01f * 0.33333f, pos.mPosSplineXC, 5);
    }

    /// <summary>
    /// The limit is a maximum, not a fixed value: an average of 0 stays 0, while 50 is cut to 1.
    /// </summary>
    public static TheoryData<float, float> RotationJumps => new() { { 0, 0 }, { 50, 1 } };

    [Theory]
    [MemberData(nameof(RotationJumps))]
    public void A_rotation_jump_caps_the_smoothing_time_at_one_millisecond(float average, float expected)
    {
        var rot = new DrRotationUtil();
        rot.SetLastQuat(MathUtil.FromEulerDegrees(new Vector3(0, 90, 0)), 1000);
        rot.AvgTimeBetweenUpdate = average;
        rot.CalculateSmoothingTimes();                 // the reckoned rotation is still all zeros: w = 0
        Assert.Equal(expected, rot.EndSmoothingTime);
    }

    [Fact]
    public void Turning_without_angular_motion_resolves_on_the_received_rotation()
    {
        var rot = new DrRotationUtil();
        Assert.Equal(DrRotationUtil.zero, rot.CurDrRot);
        var q = MathUtil.FromEulerDegrees(new Vector3(0, 30, 0));
        rot.SetLastQuat(q, 1000);
        Assert.Equal(q, rot.RotBeforeUpdate);
        // Elapsed equals the smoothing time, so the blend is at its end and must land exactly on
        // the received rotation.
        rot.EndSmoothingTime = 100;
        rot.ElapsedTimeSinceUpdate = 100;
        rot.DrRot(new Quaternion(0, 0, 0, 0));
        Assert.Equal(q, rot.CurDrRot);
        Assert.True(rot.RotationResolved);
        rot.SetLastQuat(Quaternion.Identity, 1100);
        rot.DrRot(new Quaternion(0, 0, 0, 0));
        Assert.Equal(q, rot.CurDrRot);                 // resolved: nothing moves until cleared
        rot.Clear();
        Assert.Equal(Quaternion.Identity, rot.GetLastQuat());   // Clear keeps the last received rotation
    }

    [Fact]
    public void At_rest_on_the_last_sample_an_advance_changes_nothing()
    {
        var dr = new DrHelpUtil();
        // The rotation is marked resolved by hand, since no sample has arrived to settle it.
        dr.RotUtil.RotationResolved = true;
        dr.DoDr(Vector3.Zero, new Quaternion(0, 0, 0, 0));
        Assert.Equal(Vector3.Zero, dr.CurPos);
        Assert.Equal(0f, dr.PosUtil.CurTimeDelta);
    }
}
