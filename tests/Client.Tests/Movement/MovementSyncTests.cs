/*
 * Covers a movement sample's way from the sending actor to the receiver's buffer. TickNotifyRemote
 * estimates motion from successive positions and decides whether to hand out a sample, Fill turns
 * that into integer wire units, and Decode turns those back into a state that AddState can store.
 * The tests call these stages directly, without a network connection. The client host supplies the
 * clock and the log, and the constructor fixes the tick length that the expected numbers depend
 * on.
 */
using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Movement;

/// <summary>The send rule, the wire units of message 276/277 and the receive buffer.</summary>
[Collection("Engine")]
public sealed class MovementSyncTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public MovementSyncTests()
    {
        // The tick length is both the time added per tick and the divisor of the velocity
        // estimates. The clock is set before TimeManager.Update, which reads it.
        Time.FixedDeltaTime = 0.02f;
        _client.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(1_700_000_000_000);
        TimeManager.Update();
    }

    public void Dispose() => _client.Dispose();

    private static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(new Vector3(0, degrees, 0));

    /// <summary>
    /// A tick adds 0.02 s before the test, so 0.06 becomes 0.08, below the 0.1 s limit, and 0.09
    /// becomes 0.11, above it. Time is decided first: five units of movement do not send at 0.08 s.
    /// After that any one reason is enough. For velocity the direction counts and not the speed, so
    /// slowing from 2 to 0.5 along x sends nothing.
    /// </summary>
    public static TheoryData<string, float, Vector3, float, Vector3, Vector3, bool> SendRule => new()
    {
        // case, seconds accumulated before the tick, position (last sent at the origin + (1,0,1)), yaw now (previous tick 0),
        // velocity sent last, velocity now, sends
        { "too soon, however far it moved", 0.06f, new(6, 0, 1), 0, new(1, 0, 0), new(1, 0, 0), false },
        { "at rest once 0.1 s have passed", 0.09f, new(1, 0, 1), 0, Vector3.Zero, Vector3.Zero, true },
        { "moved 0.03 along its velocity", 0.09f, new(1.03f, 0, 1), 0, new(1, 0, 0), new(1, 0, 0), true },
        { "moved 0.01 along its velocity", 0.09f, new(1.01f, 0, 1), 0, new(1, 0, 0), new(1, 0, 0), false },
        { "turned 0.2 degrees since the last tick", 0.09f, new(1.01f, 0, 1), 0.2f, new(1, 0, 0), new(1, 0, 0), true },
        { "turned 0.05 degrees", 0.09f, new(1.01f, 0, 1), 0.05f, new(1, 0, 0), new(1, 0, 0), false },
        { "started moving", 0.09f, new(1.01f, 0, 1), 0, Vector3.Zero, new(1, 0, 0), true },
        { "turned its velocity by 90 degrees", 0.09f, new(1.01f, 0, 1), 0, new(1, 0, 0), new(0, 0, 1), true },
        { "slowed along the same way", 0.09f, new(1.01f, 0, 1), 0, new(2, 0, 0), new(0.5f, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(SendRule))]
    public void The_send_rule_decides_on_time_distance_angle_and_velocity(string name, float secs, Vector3 pos, float yaw, Vector3 sentVelocity, Vector3 velocity, bool sends)
    {
        var c = new PhysicSyncSendComponent();
        c.Reactivate(null!);
        // The case's values are written after Reactivate, so nothing it resets can overwrite them.
        c.mSecsSinceLastUpdateSent = secs;
        c.mPosBeforeSend = new Vector3(1, 0, 1);
        c.mRotBeforeSend = Yaw(0);
        c.mAccumulatedVelocityBeforeSend = sentVelocity;
        c.mCurAccumulatedVelocity = velocity;     // no previous step: the tick keeps this estimate
        c.TickNotifyRemote(pos, Yaw(yaw), out var sample);
        Assert.True(sends == (sample != null), name);
        // Rotation is remembered even when nothing is sent, so the angle rule measures the turn
        // within one tick and not the turn since the last sample.
        Assert.Equal(Yaw(yaw), c.mRotBeforeSend);  // every tick remembers its rotation
        if (sends) Assert.Equal(0f, c.mSecsSinceLastUpdateSent);
    }

    /// <summary>Steady acceleration along x, y and z from rest: estimates start on the second tick, the first send has no acceleration, z is never sent.</summary>
    [Fact]
    public void Estimates_come_from_positions_and_the_first_send_has_no_acceleration()
    {
        var c = new PhysicSyncSendComponent();
        c.Reactivate(null!);
        var sent = new List<(Vector3 V, Vector3 A)>();
        // The path starts away from the origin, because a step that begins at the origin yields no
        // estimate.
        var start = new Vector3(5, 1, 5);
        for (int i = 0; i < 40; i++)
        {
            float t = i * 0.02f;
            var pos = start + new Vector3(1, 1, 1) * (0.5f * 4f * t * t);   // 4 units/s² on each axis
            c.TickNotifyRemote(pos, Quaternion.Identity, out var sample);
            if (sample != null) sent.Add((sample.mVelocity, sample.mAccelerationVelocity));
        }
        // Forty ticks allow eight sends if they come five ticks apart and six if they come six
        // apart; the bound accepts both.
        Assert.True(sent.Count >= 6, "sends every 0.1 s while moving: " + sent.Count);
        Assert.Equal(Vector3.Zero, sent[0].A);
        // The path accelerates on z as much as on x and y, so a zero here comes from the sender
        // and not from the motion.
        Assert.All(sent, s => Assert.Equal(0f, s.A.Z));
        var later = sent[^1];
        Assert.InRange(later.A.X, 3.5f, 4.5f);
        Assert.InRange(later.A.Y, 3.5f, 4.5f);
        Assert.InRange(later.V.X, 2.5f, 3.3f);            // about 4 × 0.76 s
    }

    [Fact]
    public void An_actor_whose_previous_position_is_the_origin_keeps_its_old_estimate()
    {
        var c = new PhysicSyncSendComponent();
        c.Reactivate(null!);
        c.TickNotifyRemote(new Vector3(1, 0, 0), Quaternion.Identity, out _);
        // The first tick had no earlier position to measure from. This one gives (1.1 - 1) / 0.02
        // = 5 units/s, and the jump back to the origin below gives -1.1 / 0.02 = -55.
        c.TickNotifyRemote(new Vector3(1.1f, 0, 0), Quaternion.Identity, out _);
        Assert.InRange(c.mCurAccumulatedVelocity.X, 4.9f, 5.1f);
        c.TickNotifyRemote(Vector3.Zero, Quaternion.Identity, out _);
        var fromOrigin = c.mCurAccumulatedVelocity;
        Assert.InRange(fromOrigin.X, -55.1f, -54.9f);
        // A previous position of exactly zero counts as no previous position. Otherwise this step
        // would give 3 / 0.02 = 150; instead the estimate stays at -55.
        c.TickNotifyRemote(new Vector3(3, 0, 0), Quaternion.Identity, out _);
        Assert.Equal(fromOrigin, c.mCurAccumulatedVelocity);   // no estimate from a step that began at the origin
    }

    /// <summary>
    /// 0.53 has no exact float and lies just below, so its product with 100 is cut to 52 instead of
    /// 53. Negative values are cut toward zero too, a value too large for an int ends at
    /// int.MaxValue, and NaN becomes 0.
    /// </summary>
    public static TheoryData<float, int> PositionUnits => new()
    {
        { 0.53f, 52 }, { -0.53f, -52 }, { 12.345f, 1234 }, { 0f, 0 }, { -0.004f, 0 }, { 1e30f, int.MaxValue }, { float.NaN, 0 },
    };

    [Theory]
    [MemberData(nameof(PositionUnits))]
    public void Positions_travel_as_hundredths_truncated_toward_zero(float value, int wire) => Assert.Equal(wire, MovementMath.ToWire(value));

    [Fact]
    public void A_sample_round_trips_through_the_wire_record()
    {
        var sample = new PhysicSyncState
        {
            mTimeStamp = 1_700_000_123_456,
            mPos = new Vector3(0.53f, -2.25f, 100.5f),
            mRot = new Quaternion(-0.7071068f, 0, 0, 0.7071068f),
            mVelocity = new Vector3(3.5f, 0, -1.25f),
            mAccelerationVelocity = new Vector3(1, 2, 0),
        };
        var message = new C2BattlePhysicMoveReq { pos = new vector3(), dir = new quaternion(), velocity = new vector3(), accelerationVelocity = new vector3() };
        PhysicSyncSendSystem.Fill(message, sample, 1_700_000_123_999);
        Assert.Equal((52, -225, 10050), (message.pos!.x, message.pos.y, message.pos.z));
        // Rotation components are shifted by one before scaling, which keeps them positive:
        // (-0.7071 + 1) × 100 = 29.29 becomes 29, 0 becomes 100, and 170.71 becomes 170.
        Assert.Equal((29, 100, 100, 170), (message.dir!.x, message.dir.y, message.dir.z, message.dir.w));
        Assert.Equal(1_700_000_123_999, message.timeStamp);   // the clock read for the message, 64-bit

        var bytes = new GamePBSerializer().ToArray(message);
        var decoded = new GamePBSerializer().Deserialize<C2BattlePhysicMoveReq>(bytes);
        var back = new PhysicSyncState();
        PhysicSyncNotifyEvent.Decode(decoded, back);
        Assert.Equal(new Vector3(0.52f, -2.25f, 100.5f), back.mPos);
        // Written with the same float arithmetic as the decoding, because the comparison is exact
        // and the literal -0.71f could differ in its last bit.
        Assert.Equal(new Quaternion(29 / 100f - 1, 0, 0, 170 / 100f - 1), back.mRot);    // (-0.71, 0, 0, 0.7), not renormalised
        // These components are whole hundredths, so they come back without loss, unlike the x
        // position above.
        Assert.Equal(new Vector3(3.5f, 0, -1.25f), back.mVelocity);
        Assert.Equal(new Vector3(1, 2, 0), back.mAccelerationVelocity);
        Assert.Equal(1_700_000_123_999, back.mTimeStamp);
    }

    /// <summary>
    /// AddState copies samples into entries the buffer already owns, so all thirty slots need an
    /// object before the first call.
    /// </summary>
    private static PhysicSyncReciveComponent NewReceiver()
    {
        var c = new PhysicSyncReciveComponent { stateBuffer = new PhysicSyncState[30] };
        for (int i = 0; i < 30; i++) c.stateBuffer[i] = new PhysicSyncState();
        return c;
    }

    private static PhysicSyncState At(long ms, float x = 0) => new() { mTimeStamp = ms, mPos = new Vector3(x, 0, 0) };

    [Fact]
    public void The_buffer_keeps_thirty_samples_newest_first_and_drops_late_ones_once_two_are_held()
    {
        var c = NewReceiver();
        Assert.True(c.AddState(At(1000)));
        Assert.True(c.AddState(At(900)));              // one held: no order test
        Assert.True(c.AddState(At(900)));              // equal to the newest: taken
        Assert.False(c.AddState(At(899)));
        Assert.True(_client.Logged(LogType.Warning, "Received state out of order for: "));
        Assert.Equal(3, c.stateCount);
        // Forty newer samples go into thirty slots. The last thirty, stamped 2010 to 2039, push
        // out everything earlier, including the three from the order checks.
        for (int i = 0; i < 40; i++) c.AddState(At(2000 + i, i));
        Assert.Equal(30, c.stateCount);
        Assert.Equal(2039, c.stateBuffer![0].mTimeStamp);
        Assert.Equal(2010, c.stateBuffer[29].mTimeStamp);
        var held = c.stateBuffer[0];
        c.AddState(At(3000));
        // Adding moves the entry objects down the array instead of copying values between slots,
        // so the former newest entry is the same object at index 1.
        Assert.Same(held, c.stateBuffer[1]);           // samples are copied into the buffer's own entries
        c.Reactivate(null!);
        Assert.Equal(0, c.stateCount);
    }

    [Fact]
    public void Lerp_blends_position_and_64_bit_time_stamps()
    {
        var a = new PhysicSyncState { mTimeStamp = 1_700_000_000_000, mPos = new Vector3(0, 0, 0) };
        var b = new PhysicSyncState { mTimeStamp = 1_700_000_000_100, mPos = new Vector3(10, 0, 0) };
        var m = PhysicSyncState.Lerp(a, b, 0.25f);
        Assert.Equal(new Vector3(2.5f, 0, 0), m.mPos);
        // The blend adds 0.25 × 100 = 25 ms to the first stamp. Floats near 1.7 × 10¹² are over
        // 100,000 apart, so blending the stamps themselves as floats would lose those 25 ms.
        Assert.Equal(1_700_000_000_025, m.mTimeStamp);
        // A factor of 3 is treated as 1, so the result stops at the later sample and does not run
        // 200 ms past it.
        Assert.Equal(b.mTimeStamp, PhysicSyncState.Lerp(a, b, 3f).mTimeStamp);   // clamped
        Assert.Equal(Vector3.Zero, m.mVelocity);
    }
}
