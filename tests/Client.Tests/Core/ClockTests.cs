/*
 * Checks how TimeManager derives client and server time from a platform clock that the tests move
 * by hand. A test sets _now, calls Update where a new frame should begin, and compares the result
 * with ClientMs, computed from the same clock. xUnit builds the class anew for each test, so each
 * one starts with its own host and start time.
 */
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class ClockTests : IDisposable
{
    private readonly ClientTestHost _client = new();
    /// <summary>
    /// One minute before European summer time begins that day, so the five-minute step in the
    /// offset test crosses the change.
    /// </summary>
    private readonly DateTime _start = new(2026, 3, 29, 0, 59, 0, DateTimeKind.Utc);

    public ClockTests() => _client.Platform.ClockUtc = _start;

    public void Dispose() => _client.Dispose();

    /// <summary>The device clock; setting it moves the platform's clock.</summary>
    private DateTime _now
    {
        get => _client.Platform.ClockUtc;
        set => _client.Platform.ClockUtc = value;
    }

    private long ClientMs => new DateTimeOffset(_now).ToUnixTimeMilliseconds();

    [Fact]
    public void TheFirstServerReadReadsTheClockOnceAndReadsStayFixedWithinAFrame()
    {
        Assert.Equal(0, TimeManager.GetClientTime());
        Assert.Equal(ClientMs, TimeManager.GetServerTime());
        Assert.Equal(ClientMs, TimeManager.GetClientTime());

        // Taken before the clock moves: 16 ms later, t + 16 is exactly 5000 ahead of the device,
        // which is the DeltaTime expected below. The further 500 ms must stay invisible until
        // Update.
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
        // The 999 ms tell truncation from rounding, which would give 1_700_000_001.
        _now = DateTime.UnixEpoch.AddMilliseconds(1_700_000_000_999);
        Assert.Equal(1_700_000_000, TimeManager.GetServerTimeSec());

        // A device in another time zone: the clock is still milliseconds since 1970 UTC.
        _client.Platform.UtcOffset = TimeSpan.FromHours(-7);
        _now = DateTime.UnixEpoch.AddMilliseconds(1_800_000_000_000);
        TimeManager.Update();
        Assert.Equal(1_800_000_000_000, TimeManager.GetClientTime());
    }
}
