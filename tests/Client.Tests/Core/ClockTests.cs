using Korvane.Manager;

namespace Client.Tests.Core;

public sealed class ClockTests : IDisposable
{
    private DateTime _now = new(2026, 3, 29, 0, 59, 0, DateTimeKind.Utc);

    public ClockTests()
    {
        TimeManager.Reset();
        TimeManager.UtcNow = () => _now;
    }

    public void Dispose() => TimeManager.Reset();

    private long ClientMs => new DateTimeOffset(_now).ToUnixTimeMilliseconds();

    [Fact]
    public void TheFirstServerReadReadsTheClockOnceAndReadsStayFixedWithinAFrame()
    {
        Assert.Equal(0, TimeManager.GetClientTime());
        Assert.Equal(ClientMs, TimeManager.GetServerTime());
        Assert.Equal(ClientMs, TimeManager.GetClientTime());

        long t = ClientMs + 5000;
        _now = _now.AddMilliseconds(16);
        TimeManager.SetServerTime(t + 16);
        _now = _now.AddMilliseconds(500);
        Assert.Equal(t + 16, TimeManager.GetServerTime());

        TimeManager.Update();
        Assert.Equal(5000, TimeManager.DeltaTime);
        Assert.Equal(TimeManager.GetClientTime() + 5000, TimeManager.GetServerTime());
    }

    public static TheoryData<long, long> Offsets => new()
    {
        { 5_000, 5_000 },
        { -7_250, -7_250 },
        // Far beyond the range of 32 bits (about 24.8 days) either way.
        { 40L * 24 * 3600 * 1000, 40L * 24 * 3600 * 1000 },
        { -3_000_000_000, -3_000_000_000 },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void TheServerOffsetIsKeptWhole(long ahead, long expected)
    {
        TimeManager.SetServerTime(ClientMs + ahead);
        _now = _now.AddMinutes(5);
        TimeManager.Update();
        Assert.Equal(expected, TimeManager.GetServerTime() - TimeManager.GetClientTime());
        Assert.Equal(ClientMs + expected, TimeManager.GetServerTime());
    }

    [Fact]
    public void SecondsDropTheMillisecondsAndTheClockIsUniversalTime()
    {
        TimeManager.UtcNow = () => DateTime.UnixEpoch.AddMilliseconds(1_700_000_000_999);
        Assert.Equal(1_700_000_000, TimeManager.GetServerTimeSec());

        // The real device clock: milliseconds since 1970 UTC, whatever the time zone.
        TimeManager.Reset();
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        TimeManager.Update();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(TimeManager.GetClientTime(), before, after);
    }
}
