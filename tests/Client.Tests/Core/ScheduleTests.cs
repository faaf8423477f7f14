/*
 * Checks when SchedularManager fires its schedules, what elapsed time it reports and when it drops
 * them. No frame loop drives it: a test adds schedules and calls Tick with a chosen length,
 * directly or through Run, which numbers the ticks in Owner so that each logged firing carries its
 * tick. The table in Cases sets out the timing rules, and the other tests cover list changes,
 * failing callbacks, lost owners and allocation.
 */
using System.Globalization;
using Common;
using Engine;

namespace Client.Tests.Core;

public class ScheduleTests
{
    /// <summary>An owner whose callback notes the tick number and the reported time.</summary>
    public sealed class Owner
    {
        public readonly List<string> Calls = new();
        public int Tick;
        public Action? During;

        public void Callback(float elapsed)
        {
            Calls.Add(Tick.ToString(CultureInfo.InvariantCulture) + ":" + elapsed.ToString("0.###", CultureInfo.InvariantCulture));
            During?.Invoke();
        }

        public void Other(float elapsed) => Calls.Add("other " + Tick.ToString(CultureInfo.InvariantCulture));

        public void Fails(float elapsed) => throw new InvalidOperationException("callback failed");
    }

    public sealed class OwnerBehaviour : Behaviour
    {
        public int Calls;

        public void Callback(float elapsed) => Calls++;
    }

    /// <summary>
    /// Tick is set before m.Tick because the callback logs it. goneAt takes only the first tick
    /// after which stillListed fails, so it ends up empty or with one number.
    /// </summary>
    private static void Run(SchedularManager m, Owner o, int ticks, float dt, Func<bool>? stillListed = null, List<int>? goneAt = null)
    {
        for (int i = 1; i <= ticks; i++)
        {
            o.Tick = i;
            m.Tick(dt);
            if (stillListed != null && goneAt != null && !stillListed() && goneAt.Count == 0) goneAt.Add(i);
        }
    }

    /// <summary>
    /// The first firing comes on the tick that completes the delay, or on tick 1 without one. By
    /// seconds it reports the interval plus that tick, by frames the tick alone. Row one: 0.5 +
    /// 0.25 = 0.75 on tick 1, then 0.5 every second tick. Row five: the delay of 2 ends on tick 4
    /// (4 x 0.5), reporting 1 + 0.5; tick 8 uses up the count, yet the schedule is dropped only
    /// when next due, on tick 10.
    /// </summary>
    public static TheoryData<bool, float, float, int, float, int, string, int> Cases => new()
    {
        // frames?, interval, delay, count, tick length, ticks, firings "tick:reported", tick after which it is gone (0: kept)
        { false, 0.5f, 0, -1, 0.25f, 7, "1:0.75 3:0.5 5:0.5 7:0.5", 0 },
        { true, 1, 0, -1, 0.1f, 3, "1:0.1 2:0.1 3:0.1", 0 },
        { true, 0, 0, -1, 0.1f, 2, "1:0.1 2:0.1", 0 },
        { true, 3, 0, -1, 0.125f, 10, "1:0.125 4:0.375 7:0.375 10:0.375", 0 },
        { false, 1, 2, 3, 0.5f, 12, "4:1.5 6:1 8:1", 10 },
        { true, 2, 1, 2, 0.5f, 8, "2:0.5 4:1", 6 },
        { false, 1, 0, 0, 0.5f, 3, "", 1 },
        { false, 1, 1.5f, 0, 0.5f, 5, "", 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FiringsFollowIntervalDelayAndCount(bool frames, float interval, float delay, int count, float dt, int ticks, string firings, int goneAfter)
    {
        var m = new SchedularManager();
        var o = new Owner();
        Schedule s = frames ? m.AddFrameSchedule(o.Callback, (uint)interval, delay, count) : m.AddSchedule(o.Callback, interval, delay, count);
        var gone = new List<int>();
        Run(m, o, ticks, dt, () => m.Schedules.Contains(s), gone);
        Assert.Equal(firings, string.Join(" ", o.Calls));
        // 0 can stand for "kept" because ticks are numbered from 1. A count of 0 is dropped
        // uncalled on the tick where it would first have fired, such as tick 3 for a delay of 1.5
        // at 0.5 a tick.
        Assert.Equal(goneAfter, gone.Count == 0 ? 0 : gone[0]);
    }

    [Fact]
    public void ChangesDuringAPassSkipNobody()
    {
        var m = new SchedularManager();
        var o = new Owner();
        var added = new Owner();
        var second = new Owner();
        Schedule? self = null;
        o.During = () =>
        {
            // The running schedule removes itself and adds another in mid-tick: second must not be
            // skipped by the shift in the list, and added must already fire in this same tick.
            m.RemoveSchedule(self!);
            m.AddFrameSchedule(added.Callback, 1, 0, -1);
        };
        self = m.AddFrameSchedule(o.Callback, 1, 0, -1);
        m.AddFrameSchedule(second.Callback, 1, 0, -1);

        m.Tick(0.1f);
        Assert.Single(o.Calls);
        Assert.Single(second.Calls);
        Assert.Single(added.Calls);
        Assert.Equal(2, m.Schedules.Count);
    }

    [Fact]
    public void RemoveByCallbackTakesTheEarliestOfEqualCallbacks()
    {
        var m = new SchedularManager();
        var o = new Owner();
        var first = m.AddFrameSchedule(o.Callback, 1, 0, -1);
        var other = m.AddFrameSchedule(o.Other, 1, 0, -1);
        var second = m.AddFrameSchedule(o.Callback, 1, 0, -1);
        // Writing o.Callback again makes a new delegate, which equals the stored ones because
        // target and method match. The first match alone goes; the removal further down names
        // another target and takes nothing.
        m.RemoveSchedule(o.Callback);
        Assert.Equal(new Schedule[] { other, second }, m.Schedules);
        m.RemoveSchedule(new Owner().Callback);
        Assert.Equal(2, m.Schedules.Count);
        Assert.DoesNotContain(first, m.Schedules);
    }

    [Fact]
    public void AFailingCallbackIsLoggedCountedAndTheOthersStillRun()
    {
        using var fx = new ClientFixture();
        // The errors this test provokes on purpose.
        fx.ExpectError("callback failed");
        var m = new SchedularManager();
        var o = new Owner();
        var failing = m.AddFrameSchedule(o.Fails, 1, 0, 2);
        m.AddFrameSchedule(o.Callback, 1, 0, -1);
        Run(m, o, 3, 0.1f);
        Assert.Equal(new[] { "1:0.1", "2:0.1", "3:0.1" }, o.Calls);
        // A throwing call still uses up the count: errors on ticks 1 and 2, and the schedule is
        // gone by the end of tick 3.
        Assert.Equal(2, fx.Errors.Count());
        Assert.DoesNotContain(failing, m.Schedules);
    }

    [Fact]
    public void SchedulesOfDestroyedOrMissingOwnersAreDroppedUncalled()
    {
        using var fx = new ClientFixture();
        var m = new SchedularManager();
        var owner = new SceneObject("Owner").AddComponent<OwnerBehaviour>();
        m.AddFrameSchedule(owner.Callback, 1, 0, -1);
        // Free is static, so its delegate has no target; adding it only warns, and the first tick
        // drops it without a call.
        m.AddFrameSchedule(Free, 1, 0, -1);
        Assert.Single(fx.Warnings);

        m.Tick(0.1f);
        Assert.Equal(1, owner.Calls);
        Assert.Single(m.Schedules);
        EngineObject.DestroyImmediate(owner.SceneObject);
        // Removing by the callback of a destroyed owner leaves the schedule listed; it is the next
        // tick that drops it, uncalled.
        m.RemoveSchedule(owner.Callback);
        Assert.Single(m.Schedules);
        m.Tick(0.1f);
        Assert.Empty(m.Schedules);
        Assert.Equal(1, owner.Calls);
        Assert.Empty(fx.Errors);
    }

    private static void Free(float elapsed) => throw new InvalidOperationException("a callback without owner is never called");

    [Fact]
    public void ATickAllocatesNothing()
    {
        var m = new SchedularManager();
        var o = new Owner();
        // SinkOwner only adds floats, while Owner builds strings on each call and would spoil the
        // measurement.
        var sink = new SinkOwner();
        m.AddFrameSchedule(sink.Callback, 1, 0, -1);
        m.AddSchedule(sink.Callback, 0.05f, 0, -1);
        m.AddFrameSchedule(sink.Callback, 3, 0.2f, -1);
        for (int i = 0; i < 10; i++) m.Tick(0.02f);

        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++) m.Tick(0.02f);
        }));
        Assert.True(sink.Sum > 0);
        Assert.Empty(o.Calls);
    }

    public sealed class SinkOwner
    {
        public float Sum;

        public void Callback(float elapsed) => Sum += elapsed;
    }
}
