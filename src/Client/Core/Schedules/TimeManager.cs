namespace Korvane.Manager;

/// <summary>
/// The client clock in milliseconds since 1970-01-01 UTC, and the server clock estimated as
/// the client clock plus the difference learned at the last <see cref="SetServerTime"/>. The
/// client clock is read once a frame (and on <see cref="SetServerTime"/>), so every read within
/// a frame gives the same value. It reads universal time, so time-zone and daylight-saving
/// changes do not move it, and the difference is kept in 64 bits, so any device clock works.
/// </summary>
public sealed class TimeManager
{
    /// <summary>The start of the client clock.</summary>
    public static readonly DateTime dtFrom = DateTime.UnixEpoch;

    private static long _deltaTime;
    private static long _clientTime;

    /// <summary>Reads the device clock (universal time, from the platform) into the client time.</summary>
    public static void InitClientTime() => _clientTime = (Engine.Platform.Current.UtcNow - dtFrom).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Advances the clock; called once a frame.</summary>
    public static void Update() => InitClientTime();

    /// <summary>Learns the difference between the server's time (milliseconds) and the client clock.</summary>
    public static void SetServerTime(long time)
    {
        InitClientTime();
        _deltaTime = time - _clientTime;
    }

    public static long GetServerTime()
    {
        if (_clientTime == 0) InitClientTime();
        return _clientTime + _deltaTime;
    }

    public static int GetServerTimeSec() => unchecked((int)(GetServerTime() / 1000));

    /// <summary>The client time as last read; 0 before the first read.</summary>
    public static long GetClientTime() => _clientTime;

    /// <summary>Server time minus client time, in milliseconds.</summary>
    public static long DeltaTime => _deltaTime;

    /// <summary>Back to the state at program start.</summary>
    internal static void Reset()
    {
        _deltaTime = 0;
        _clientTime = 0;
    }
}
