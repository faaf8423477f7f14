/*
 * Serves scripts with date texts, clock readings and 64-bit integers, and keeps no state between
 * calls. Date methods given text go through TryParseSeconds first, and LocalOf then supplies the
 * device's date. Calendar does the UTC arithmetic for the validity and finish-time methods.
 * Integers that a script's double may not hold exactly travel as ScriptBytes: Int64ToFixed64String
 * writes the image, and the reading methods get their 8 bytes through Image, which checks them.
 */
using System.Buffers.Binary;
using System.Globalization;
using Engine.Scripting;

/// <summary>
/// Clock readings, date texts, day counting, validity periods and 64-bit integers carried to and
/// from the scripts as 8-byte images (least significant byte first). Dates are shown in the
/// device's time zone; days are counted in UTC. The server offset is not applied here.
/// </summary>
public static partial class Util
{
    private const long SecondsPerDay = 86400;

    public static string GetDateStrYMD(long time) => LocalOf(time).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string GetDateStrMD(long time) => LocalOf(time).ToString("MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Month and day are not padded: 5 January 2024 gives "2024.1.5", where GetDateStrYMDByString1
    /// gives "2024.01.05".
    /// </summary>
    public static string GetDateStrYMDByPoint(long time)
    {
        var d = LocalOf(time);
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", d.Year, d.Month, d.Day);
    }

    /// <summary>
    /// Null, or text that is no whole number, gives an empty string instead of an exception.
    /// </summary>
    public static string GetDateStrYMDByString(string time) =>
        TryParseSeconds(time, out long t) ? GetDateStrYMD(t) : string.Empty;

    public static string GetDateStrYMDByString1(string time) =>
        TryParseSeconds(time, out long t) ? LocalOf(t).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) : string.Empty;

    /// <summary>
    /// The local date of Unix seconds. Scripts pass doubles, so the seconds are taken as a double
    /// (a single-precision value rounds present-day times to 128 s and can show the wrong day
    /// near midnight).
    /// </summary>
    public static string GetFormatDate(double time, string spliter) => StringUtility.GetFormatDate(time, spliter);

    public static string GetFormatTimeString(int timeInSeconds) => StringUtility.GetFormatTimeString(timeInSeconds);

    public static string GetRecordTimeString(float seconds)
    {
        float product = seconds * 10_000_000f;
        // 12.5 s becomes 125,000,000 ticks and prints "00:12.50". The product is clamped because
        // casting a float outside int's range has no defined result; NaN counts as 0.
        int ticks = float.IsNaN(product) ? 0 : product >= int.MaxValue ? int.MaxValue : product <= int.MinValue ? int.MinValue : (int)product;
        var span = new TimeSpan(ticks);
        return "00:" + span.Seconds.ToString("D2", CultureInfo.InvariantCulture) + "." + (span.Milliseconds / 10).ToString("D2", CultureInfo.InvariantCulture);
    }

    public static ulong GetTimeSeconds() => (ulong)((Engine.Platform.Current.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond);

    public static long GetTime() => (Engine.Platform.Current.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// DateTime ticks count from year 1, not 1970, so the result is not comparable with GetTime.
    /// </summary>
    public static long GetCurSystemTimeInMs() => Engine.Platform.Current.Now.Ticks / 10_000;

    /// <summary>
    /// Division drops the part day, so the number changes at midnight UTC; CheckSameDay compares
    /// against it.
    /// </summary>
    public static int GetCurrentDays() => (int)((Engine.Platform.Current.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerDay);

    public static bool CheckSameDay(int oldDays) => oldDays == GetCurrentDays();

    /// <summary>
    /// Exactly 365 days is not enough, and an end before the begin gives false.
    /// </summary>
    public static bool IsLongTimeValid(ulong begintime, ulong endtime) =>
        (Calendar(endtime) - Calendar(begintime)).TotalDays > 365.0;

    public static bool IsLongTimeValidWithFix64(ScriptBytes begintime, ScriptBytes endtime) =>
        IsLongTimeValid(Fixed64StringToInt64(begintime), Fixed64StringToInt64(endtime));

    public static ScriptBytes GetFinishDataTime(ScriptBytes begin, int lastDay)
    {
        var end = Calendar(Fixed64StringToInt64(begin)).AddDays(lastDay);
        double seconds = (end - DateTime.UnixEpoch).TotalSeconds;
        // A negative lastDay can move the end before 1970, which the unsigned image cannot hold.
        if (seconds < 0) throw new OverflowException("the end time lies before 1970");
        return Int64ToFixed64String((ulong)Math.Round(seconds, MidpointRounding.ToEven));
    }

    /// <summary>
    /// 258 becomes the bytes 2, 1 and six zeros.
    /// </summary>
    public static ScriptBytes Int64ToFixed64String(ulong val)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, val);
        return new ScriptBytes(bytes);
    }

    public static ulong Fixed64StringToInt64(ScriptBytes buff) => BinaryPrimitives.ReadUInt64LittleEndian(Image(buff));

    /// <summary>
    /// "-1", "abc" and numbers above 2^64 - 1 become the image of 0.
    /// </summary>
    public static ScriptBytes StringToFixed64String(string str) =>
        Int64ToFixed64String(ulong.TryParse(str, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ulong v) ? v : 0);

    /// <summary>
    /// Reads the image as signed, unlike Fixed64StringToInt64: eight 0xFF bytes print "-1".
    /// </summary>
    public static string Fixed64StringToString(ScriptBytes buff) =>
        BinaryPrimitives.ReadInt64LittleEndian(Image(buff)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Tests a round trip through double: 2^53 + 1 comes back as 2^53, so it is not precise.
    /// </summary>
    public static bool IsFixed64StringPrecise(ScriptBytes buff)
    {
        ulong v = Fixed64StringToInt64(buff);
        double d = v;
        // A double at or above 2^64 has no unsigned image: not precise.
        return d < 18446744073709551616.0 && (ulong)d == v;
    }

    /// <summary>
    /// Bytes after the eighth are ignored; a null or shorter image throws.
    /// </summary>
    private static ReadOnlySpan<byte> Image(ScriptBytes? buff)
    {
        if (buff == null) throw new ArgumentNullException(nameof(buff));
        if (buff.Length < 8) throw new ArgumentException("a fixed64 image needs 8 bytes, got " + buff.Length, nameof(buff));
        return buff.Span[..8];
    }

    private static bool TryParseSeconds(string? text, out long seconds) =>
        long.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seconds);

    private static DateTime LocalOf(long seconds) => StringUtility.LocalDate(seconds);

    /// <summary>
    /// The result is UTC. Seconds past the end of year 9999 make AddMilliseconds throw.
    /// </summary>
    private static DateTime Calendar(ulong seconds) => DateTime.UnixEpoch.AddMilliseconds(Math.Round((double)seconds * 1000.0));
}
