/*
 * Pins down edge cases of StringUtility and of Util's time and fixed64 functions by comparing
 * exact results. The host's Platform supplies the clock and the UTC offset, so date tests set
 * those before each group of calls and do not depend on the machine. Fixed64 values travel as
 * ScriptBytes of eight bytes, which lets them hold numbers that a double cannot represent exactly.
 */
using System.Text;
using Engine.Scripting;
using TestSupport;

namespace Client.Tests.Script.Library;

/// <summary>The string utility's edge cases and the facade's date, duration and fixed64 functions.</summary>
[Collection("Engine")]
public sealed class StringAndTimeTests : IDisposable
{
    private readonly ClientTestHost _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Plain ASCII and empty input give false, because nothing in them points to UTF-8. The failing
    /// rows are a lone continuation byte, a sequence cut short and a lead byte followed by another
    /// lead byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], false)]
    [InlineData(new byte[] { 0x61, 0x62 }, false)]
    [InlineData(new byte[] { 0xE4, 0xBD, 0xA0 }, true)]
    [InlineData(new byte[] { 0xC3, 0xA9, 0x61 }, true)]
    [InlineData(new byte[] { 0x80 }, false)]
    [InlineData(new byte[] { 0xE4, 0xBD }, false)]
    [InlineData(new byte[] { 0xC4, 0xE3 }, false)]
    public void IsUTF8_wants_well_formed_sequences_and_one_non_ASCII_byte(byte[] bytes, bool expected) =>
        Assert.Equal(expected, StringUtility.IsUTF8(bytes));

    /// <summary>
    /// Quotes are dropped and empty pieces left out. An opening quote continues the current piece
    /// and a closing one ends it, so x"y z"w gives "xy z" and "w"; an unclosed quote runs to the
    /// end.
    /// </summary>
    [Theory]
    [InlineData("a;\"b;c\";;d", ";", "a|b;c|d")]
    [InlineData("x\"y z\"w", " ", "xy z|w")]
    [InlineData("\"open;to end", ";", "open;to end")]
    [InlineData(";;", ";", "")]
    public void StringSplit_keeps_separators_inside_quotes(string text, string separators, string expected) =>
        Assert.Equal(expected, string.Join('|', StringUtility.StringSplit(text, separators)!));

    /// <summary>
    /// Wide characters count as two columns. At limit 4, "abcd" fits exactly, while "abcdef" keeps
    /// three columns and a wide text keeps one character, since a second would reach 4. The dots
    /// come on top of the kept text.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 4, "abc...")]
    [InlineData("abcd", 4, "abcd")]
    [InlineData("中文字", 4, "中...")]
    [InlineData("a", 0, "...")]
    public void GetLimitStr_cuts_at_the_display_width_and_makes_room_for_the_dots(string text, int limit, string expected) =>
        Assert.Equal(expected, StringUtility.GetLimitStr(text, limit));

    [Fact]
    public void Emoji_and_surrogates_become_one_white_square()
    {
        // The emoji is a surrogate pair, two chars in the string, yet yields one square. The digit
        // before a keycap mark is swallowed with it in the same way.
        Assert.Equal("a\u25A1b", StringUtility.ReplaceEmoji("a\U0001F600b"));
        Assert.Equal("\u25A1", StringUtility.ReplaceEmoji("1\u20E3"));
        Assert.Equal(0, StringUtility.IsEmoji("\U0001F900", 0));
        string plain = "plain\ntext";
        // Text with nothing to replace must come back as the same instance, not an equal copy.
        Assert.Same(plain, StringUtility.ReplaceEmoji(plain));
        Assert.Equal("\u25A1\u25A1", StringUtility.ReplaceInvalidChar("\uD800\uD800\uD800\uD800"));
    }

    [Fact]
    public void Byte_strings_hex_and_buffers()
    {
        byte[]? buffer = new byte[4];
        // The result is the size needed, 5 bytes plus a terminator, even though the buffer holds
        // 4. The text is cut to 3 bytes so that the closing zero still fits.
        Assert.Equal(6, StringUtility.StringToUTF8Bytes("hello", ref buffer));
        Assert.Equal(new byte[] { 0x68, 0x65, 0x6C, 0 }, buffer);
        // Either letter case is accepted, and an odd digit at the end is dropped.
        Assert.Equal(new byte[] { 0xAB, 0x0F }, StringUtility.HexStringToByteArray("ab0Fx"));
        Assert.Equal("AB0F", StringUtility.ByteArrayToHexString([0xAB, 0x0F], -1));
        Assert.Equal("hi", StringUtility.UTF8BytesToString(Encoding.UTF8.GetBytes("hi\0rest"), false));
        // The entry with the key x is skipped because it is no number, and for the repeated key 3
        // the last value wins.
        Assert.Equal(new Dictionary<int, int> { [1] = 2, [3] = 5 }, StringUtility.ByteToDictionary(Encoding.UTF8.GetBytes("1|2;3|4;x|1;3|5")));
        Assert.Equal("3", StringUtility.ClipFloatString(3f));
        Assert.Equal("2.5", StringUtility.ClipFloatString(2.5f));
    }

    [Fact]
    public void Dates_follow_the_device_zone_and_days_follow_UTC_midnight()
    {
        _f.Platform.UtcOffset = TimeSpan.FromHours(8);
        // Second 0 is 08:00 on 1 January at +8 hours, but 19:00 on 31 December at -5, so the date
        // depends on the offset.
        Assert.Equal("1970-01-01", Util.GetDateStrYMD(0));
        Assert.Equal("1970.1.1", Util.GetDateStrYMDByPoint(0));
        _f.Platform.UtcOffset = TimeSpan.FromHours(-5);
        Assert.Equal("1969-12-31", Util.GetDateStrYMD(0));
        Assert.Equal("12-31", Util.GetDateStrMD(0));
        // Text that is not a number gives an empty string, while spaces around a number are
        // accepted.
        Assert.Equal(string.Empty, Util.GetDateStrYMDByString("abc"));
        Assert.Equal(string.Empty, Util.GetDateStrYMDByString1(string.Empty));
        Assert.Equal("1969.12.31", Util.GetDateStrYMDByString1(" 0 "));

        // A present-day time one second before local midnight: a double keeps the day right.
        _f.Platform.UtcOffset = TimeSpan.Zero;
        // Near this value a float can only step by 128 seconds, which could push the last second
        // of the day past midnight.
        double beforeMidnight = new DateTimeOffset(2024, 3, 5, 23, 59, 59, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal("2024/03/05", Util.GetFormatDate(beforeMidnight, "/"));
        Assert.Equal("2024/03/06", Util.GetFormatDate(beforeMidnight + 1, "/"));

        _f.Platform.UtcOffset = TimeSpan.FromHours(8);
        _f.Platform.ClockUtc = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // 1,704,067,200 seconds divided by 86,400 is 19,723 days.
        Assert.Equal(19723, Util.GetCurrentDays());
        _f.Platform.ClockUtc = new DateTime(2024, 1, 1, 23, 59, 59, DateTimeKind.Utc);
        // At +8 hours the local date is already 2 January, so a day counted in local time would
        // fail here.
        Assert.True(Util.CheckSameDay(19723));
        _f.Platform.ClockUtc = new DateTime(2024, 1, 2, 0, 0, 0, DateTimeKind.Utc);
        Assert.False(Util.CheckSameDay(19723));
        Assert.Equal(1704153600UL, Util.GetTimeSeconds());
        _f.Platform.UtcOffset = TimeSpan.Zero;
        _f.Platform.ClockUtc = DateTime.UnixEpoch;
        // The count starts at year 1, not 1970: at the Unix epoch it already stands at
        // 62,135,596,800,000 milliseconds.
        Assert.Equal(62_135_596_800_000L, Util.GetCurSystemTimeInMs());
    }

    [Theory]
    [InlineData(5.25f, "00:05.25")]
    [InlineData(75.5f, "00:15.50")]
    [InlineData(300f, "00:34.74")]
    public void Record_times_show_seconds_and_hundredths(float seconds, string expected) =>
        Assert.Equal(expected, Util.GetRecordTimeString(seconds));

    /// <summary>
    /// 90,061 seconds is 25 hours, 1 minute and 1 second; hours simply keep counting past 24.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(90061, "25:01:01")]
    public void Durations_do_not_wrap_at_a_day(int seconds, string expected) =>
        Assert.Equal(expected, Util.GetFormatTimeString(seconds));

    [Fact]
    public void Fixed64_images_and_periods()
    {
        // The lowest byte comes first, so 1 is a one followed by seven zeros.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0 }, Util.Int64ToFixed64String(1).ToArray());
        var ones = new ScriptBytes(Enumerable.Repeat((byte)0xFF, 8).ToArray());
        // The same eight bytes read as signed in text form and as unsigned in number form.
        // Negative text, further down, becomes eight zero bytes.
        Assert.Equal("-1", Util.Fixed64StringToString(ones));
        Assert.Equal(ulong.MaxValue, Util.Fixed64StringToInt64(ones));
        Assert.Equal(new byte[8], Util.StringToFixed64String("-5").ToArray());
        Assert.Equal(ulong.MaxValue, Util.Fixed64StringToInt64(Util.StringToFixed64String("18446744073709551615")));
        // 9007199254740992 is 2 to the power 53; the next integer has no exact double, so it
        // counts as imprecise.
        Assert.True(Util.IsFixed64StringPrecise(Util.Int64ToFixed64String(9007199254740992)));
        Assert.False(Util.IsFixed64StringPrecise(Util.Int64ToFixed64String(9007199254740993)));
        Assert.False(Util.IsFixed64StringPrecise(ones));
        // 1,000 plus two days of 86,400 seconds is 173,800.
        Assert.Equal(173_800UL, Util.Fixed64StringToInt64(Util.GetFinishDataTime(Util.Int64ToFixed64String(1000), 2)));
        // The gap must exceed 365 days, 31,536,000 seconds; exactly that many is not enough, nor
        // is an end before the start.
        Assert.False(Util.IsLongTimeValid(0, 31_536_000));
        Assert.True(Util.IsLongTimeValid(0, 31_536_001));
        Assert.False(Util.IsLongTimeValid(10, 5));
        Assert.Throws<ArgumentException>(() => Util.Fixed64StringToInt64(new ScriptBytes([1, 2, 3])));
    }
}
