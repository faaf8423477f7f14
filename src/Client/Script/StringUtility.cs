/*
 * Converts and formats text through independent static helpers grouped by section. Decoding of
 * byte arrays runs through Decode, which copies the bytes before the end mark into the shared
 * buffer mCahcheData; that buffer has no lock, so decoding must stay on one thread at a time.
 * Display helpers replace what cannot be drawn with a white square and shorten by summed character
 * widths, with GetByteLength as the measure. Date helpers share LocalDate for the device's time
 * zone, while the duration helpers use no zone.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Text operations for native code: NUL-terminated byte strings, UTF-8 detection, hexadecimal
/// text, display widths and cutting, undrawable characters and emoji, clock and calendar formats,
/// an MD5 text and a 33-multiplier hash.
/// </summary>
[NoHotfix]
public static class StringUtility
{
    private const char Square = '\u25A1';

    /// <summary>
    /// Must equal the length of mCahcheData, since Decode compares against it before copying. It
    /// also has to be declared first: static initializers run in textual order, and the buffer
    /// below takes its size from it.
    /// </summary>
    public static int MaxCacheLen = 1024;

    public static byte[] mCahcheData = new byte[MaxCacheLen];

    // ---- byte strings ----

    public static int strlen(byte[]? str) => strlen(str, 0);

    /// <summary>
    /// Counts the bytes before the first end mark; without a mark the whole array counts, and null
    /// or empty gives 0.
    /// </summary>
    public static int strlen(byte[]? str, byte endFalg)
    {
        if (str == null || str.Length == 0) return 0;
        int i = Array.IndexOf(str, endFalg);
        return i < 0 ? str.Length : i;
    }

    public static int strlen(sbyte[]? str)
    {
        if (str == null || str.Length == 0) return 0;
        int i = Array.IndexOf(str, (sbyte)0);
        return i < 0 ? str.Length : i;
    }

    public static string? UTF8BytesToString(byte[]? str, bool replaceInvalid) => Decode(str, 0, replaceInvalid);

    /// <summary>
    /// An end flag above 255 does not fit a byte and raises OverflowException, even when the array
    /// is null.
    /// </summary>
    public static string? UTF8BytesToString(byte[]? str, char endFlag, bool replaceInvalid) => Decode(str, checked((byte)endFlag), replaceInvalid);

    /// <summary>
    /// Works on a converted array of its own and leaves the shared buffer alone.
    /// </summary>
    public static string? UTF8BytesToString(sbyte[]? str, bool replaceInvalid)
    {
        if (str == null) return null;
        var bytes = SByteArrayToByte(str)!;
        string text = Encoding.UTF8.GetString(bytes, 0, strlen(bytes));
        return replaceInvalid ? ReplaceInvalidChar(text) : text;
    }

    private static string? Decode(byte[]? str, byte end, bool replaceInvalid)
    {
        if (str == null) return null;
        int n = strlen(str, end);
        // The buffer only grows: 1024 bytes still fit the initial one, 1025 replace it. Bytes left
        // from an earlier, longer text do no harm because decoding stops at n.
        if (n > MaxCacheLen)
        {
            mCahcheData = new byte[n];
            MaxCacheLen = n;
        }
        Array.Copy(str, mCahcheData, n);
        string text = Encoding.UTF8.GetString(mCahcheData, 0, n);
        return replaceInvalid ? ReplaceInvalidChar(text) : text;
    }

    /// <summary>
    /// Pure ASCII fails IsUTF8 and takes the default encoding.
    /// </summary>
    public static string? AutoCJK936_UTF8BytesToString(byte[]? str)
    {
        if (str == null) return null;
        var bytes = str.AsSpan(0, strlen(str)).ToArray();
        return IsUTF8(bytes) ? Encoding.UTF8.GetString(bytes) : Encoding.Default.GetString(bytes);
    }

    /// <summary>True when the bytes hold at least one non-ASCII byte and every multi-byte sequence is well formed in its lead and continuation bits.</summary>
    public static bool IsUTF8(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int pending = 0;
        bool allAscii = true;
        foreach (byte b in (byte[])buffer.Clone())
        {
            if (pending == 0)
            {
                if (b < 0x80) continue;
                allAscii = false;
                int lead = 0;
                // The leading one bits give the sequence length: 0xE4 is 1110 0100, so lead is 3
                // and two continuation bytes must follow. A single leading one marks a
                // continuation byte with no lead before it.
                for (int bit = 7; bit >= 0 && (b & (1 << bit)) != 0; bit--) lead++;
                if (lead == 1) return false;
                pending = lead - 1;
            }
            else
            {
                if ((b & 0xC0) != 0x80) return false;
                pending--;
            }
        }
        // A sequence cut off by the end of the buffer leaves pending above zero and fails.
        return pending == 0 && !allAscii;
    }

    /// <summary>
    /// Returns the full encoded length with its terminator, even when the buffer is shorter, so an
    /// empty buffer serves to ask for the size. "ab" needs 3; a two-byte buffer receives 'a' and 0,
    /// and the result is still 3.
    /// </summary>
    public static int StringToUTF8Bytes(string? str, ref byte[]? buffer)
    {
        if (str == null || buffer == null) return 0;
        byte[] encoded = Encoding.UTF8.GetBytes(str.EndsWith('\0') ? str : str + "\0");
        if (buffer.Length == 0) return encoded.Length;
        Array.Copy(encoded, buffer, Math.Min(encoded.Length, buffer.Length));
        // Keeps a truncated text terminated, at the cost of its last copied byte. Bytes between a
        // shorter text's terminator and this one keep their old content.
        buffer[^1] = 0;
        return encoded.Length;
    }

    public static int StringToUTF8Bytes(string? str, ref sbyte[]? buffer)
    {
        if (str == null || buffer == null) return 0;
        byte[] encoded = Encoding.UTF8.GetBytes(str.EndsWith('\0') ? str : str + "\0");
        if (buffer.Length == 0) return encoded.Length;
        int n = Math.Min(encoded.Length, buffer.Length);
        for (int i = 0; i < n; i++) buffer[i] = unchecked((sbyte)encoded[i]);
        buffer[^1] = 0;
        return encoded.Length;
    }

    /// <summary>
    /// Adds no terminator, unlike the overloads that fill a buffer, and gives null for an empty
    /// text.
    /// </summary>
    public static byte[]? StringToUTF8Bytes(string? str) => string.IsNullOrEmpty(str) ? null : Encoding.UTF8.GetBytes(str);

    /// <summary>
    /// Compares only the length both arrays share, so an array matches any longer one that starts
    /// with it; a NUL byte does not end the comparison.
    /// </summary>
    public static bool strcmp(ref byte[]? srcbuf1, ref byte[]? srcbuf2)
    {
        if (srcbuf1 == null && srcbuf2 == null) return true;
        if (srcbuf1 == null || srcbuf2 == null) return false;
        int n = Math.Min(srcbuf1.Length, srcbuf2.Length);
        return srcbuf1.AsSpan(0, n).SequenceEqual(srcbuf2.AsSpan(0, n));
    }

    public static bool strcpy(ref byte[]? destbuf, ref byte[]? srcbuf)
    {
        if (srcbuf == null) return false;
        // The caller's variable gets a new array; the one it held before is not written to. A null
        // source leaves it as it was.
        destbuf = (byte[])srcbuf.Clone();
        return true;
    }

    public static sbyte[]? BytesArrayToSByte(byte[]? bytes)
    {
        if (bytes == null) return null;
        var result = new sbyte[bytes.Length];
        // The bits are kept, so 0xFF becomes -1, and SByteArrayToByte turns it back.
        for (int i = 0; i < bytes.Length; i++) result[i] = unchecked((sbyte)bytes[i]);
        return result;
    }

    public static byte[]? SByteArrayToByte(sbyte[]? sbytes)
    {
        if (sbytes == null) return null;
        var result = new byte[sbytes.Length];
        for (int i = 0; i < sbytes.Length; i++) result[i] = unchecked((byte)sbytes[i]);
        return result;
    }

    /// <summary>Every surrogate unit becomes the white square, then each "□□" becomes one square.</summary>
    public static string ReplaceInvalidChar(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var chars = str.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsSurrogate(chars[i])) chars[i] = Square;
        }
        // A character outside the basic plane is two surrogate units, hence two squares, and
        // merging makes them one. Two such characters in a row give four squares and end as two.
        return new string(chars).Replace("\u25A1\u25A1", "\u25A1", StringComparison.Ordinal);
    }

    // ---- hexadecimal, digest and hash ----

    public static string ByteArrayToHexString(byte[] Bytes, int len)
    {
        ArgumentNullException.ThrowIfNull(Bytes);
        // A negative or too large len means the whole array; zero gives an empty text.
        int n = len < 0 || len >= Bytes.Length ? Bytes.Length : len;
        return Convert.ToHexString(Bytes, 0, n);
    }

    public static byte[] HexStringToByteArray(string Hex)
    {
        ArgumentNullException.ThrowIfNull(Hex);
        // An unpaired last digit is dropped: "ABC" gives the single byte 0xAB.
        var result = new byte[Hex.Length / 2];
        for (int i = 0; i < result.Length; i++) result[i] = (byte)(Digit(Hex[2 * i]) * 16 + Digit(Hex[2 * i + 1]));
        return result;
    }

    private static int Digit(char c)
    {
        int u = char.ToUpperInvariant(c) - '0';
        if (u < 0 || u > 22) throw new FormatException("not a hexadecimal digit: " + c);
        // 'A' lies 17 above '0', so subtracting 7 gives 10, and 'F' goes from 22 to 15.
        return u <= 9 ? u : u >= 17 ? u - 7 : 0;
    }

    public static string GetMD5(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.Default.GetBytes(input)));

    public static uint GetHashCode(string input)
    {
        uint h = 0;
        // Wraps modulo 2 to the 32nd. "ab" gives 97 * 33 + 98 = 3299, and an empty text gives 0.
        foreach (byte b in Encoding.Default.GetBytes(input)) h = unchecked(h * 33 + b);
        return h;
    }

    // ---- lists from texts ----

    /// <summary>Quote-aware tokens: a quotation mark opens a run in which separators are kept; a closing mark ends the token.</summary>
    public static List<string>? StringSplit(string? str, string sChars)
    {
        // Null, not an empty list, stands for no text, so callers have to check for it.
        if (string.IsNullOrEmpty(str)) return null;
        var result = new List<string>();
        var token = new StringBuilder();
        bool quoted = false;
        foreach (char c in str)
        {
            if (quoted)
            {
                if (c == '"')
                {
                    quoted = false;
                    Flush(result, token);
                }
                else
                {
                    token.Append(c);
                }
            }
            else if (c == '"')
            {
                // The opening mark does not end the current token: with ';' as separator, x"y;z"w
                // gives "xy;z" and "w".
                quoted = true;
            }
            else if (sChars.Contains(c, StringComparison.Ordinal))
            {
                Flush(result, token);
            }
            else
            {
                token.Append(c);
            }
        }
        // Adds the last token, including one whose quotation mark was never closed.
        Flush(result, token);
        return result;
    }

    private static void Flush(List<string> result, StringBuilder token)
    {
        // Empty tokens are dropped, so neighbouring separators produce nothing between them.
        if (token.Length > 0) result.Add(token.ToString());
        token.Clear();
    }

    public static Dictionary<int, int> ByteToDictionary(byte[]? context)
    {
        var result = new Dictionary<int, int>();
        if (context == null) return result;
        var items = StringSplit(UTF8BytesToString(context, false), ";");
        if (items == null) return result;
        foreach (string item in items)
        {
            // "1|10;2|20" gives 1 to 10 and 2 to 20. Entries that lack a second piece or do not
            // parse are skipped, further pieces are ignored, and a repeated key keeps its last
            // value.
            var pieces = item.Split('|');
            if (pieces.Length >= 2
                && int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int key)
                && int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                result[key] = value;
            }
        }
        return result;
    }

    public static List<int> ByteToIntList(byte[]? context)
    {
        var result = new List<int>();
        if (context == null) return result;
        foreach (string piece in (UTF8BytesToString(context, false) ?? string.Empty).Split('|'))
        {
            // Empty pieces are skipped, but text that is not an integer raises an exception here,
            // unlike in ByteToDictionary.
            if (piece.Length > 0) result.Add(int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture));
        }
        return result;
    }

    // ---- display width, cutting and undrawable characters ----

    /// <summary>The bytes a character takes in the platform's text encoding, clamped to 0..2 (1 for ASCII, 2 for a Han ideograph).</summary>
    public static int GetByteLength(char ch)
    {
        if (char.IsSurrogate(ch)) return 2;
        Span<char> one = [ch];
        // Where the default encoding is UTF-8, an ideograph takes three bytes and the clamp brings
        // it to 2. Each surrogate unit counts 2 above, so a pair counts 4.
        return Math.Clamp(Encoding.Default.GetByteCount(one), 0, 2);
    }

    /// <summary>
    /// A Han ideograph counts 1 here, as its one-byte ASCII replacement, but 2 in GetByteLength.
    /// </summary>
    public static int GetStringLength(string src) => Encoding.ASCII.GetByteCount(src);

    public static string? GetLimitStr(string? str, int limitCharNum) => string.IsNullOrEmpty(str) ? str : Cut(str, limitCharNum);

    public static string? GetDisplayName(string? str, Text? textComp, int limitNum)
    {
        if (string.IsNullOrEmpty(str) || textComp == null) return str;
        // Replacement comes before measuring because merged squares can shorten the text.
        str = ReplaceCantDisplayChar(str, textComp);
        // No character is wider than 2, so a text of at most half the limit fits without being
        // measured.
        if (limitNum / 2 >= str.Length) return str;
        return Cut(str, limitNum);
    }

    private static string Cut(string str, int limit)
    {
        int sum = 0;
        for (int k = 0; k < str.Length; k++)
        {
            sum += GetByteLength(str[k]);
            // The character before the overflowing one is dropped as well, and the dots are not
            // counted against the limit. "abcdef" with limit 4 overflows at index 4 and gives
            // "abc...".
            if (sum > limit) return (k > 0 ? str[..(k - 1)] : string.Empty) + "...";
        }
        return str;
    }

    /// <summary>
    /// One decimal is kept unless it is zero: 2.5 stays "2.5", while 10.04 becomes "10.0" and then
    /// "10".
    /// </summary>
    public static string ClipFloatString(float number) => number.ToString("f1", CultureInfo.InvariantCulture).Replace(".0", string.Empty, StringComparison.Ordinal);

    public static string CutOffDisableChar(string? str)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        // U+FFFD is what UTF-8 decoding puts in place of invalid bytes, so the text ends where
        // decoding first failed.
        int at = str.IndexOf('\uFFFD');
        return at < 0 ? str : str[..at] + "...";
    }

    /// <summary>Each unit the text component's font cannot draw becomes the white square (pairs of squares then merge).</summary>
    public static string ReplaceCantDisplayChar(string str, Text? textComp)
    {
        ArgumentNullException.ThrowIfNull(str);
        var font = textComp?.Font;
        if (textComp == null || font == null) return str;
        font.RequestCharactersInTexture(str, textComp.FontSize);
        char[]? chars = null;
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            // Line breaks and tabs are kept without asking the font.
            if (c is '\n' or '\t' or '\r') continue;
            if (Drawable(font, c, textComp.FontSize)) continue;
            // The copy is made at the first replacement, so a fully drawable text comes back as
            // the same string.
            chars ??= str.ToCharArray();
            chars[i] = Square;
        }
        return chars == null ? str : new string(chars).Replace("\u25A1\u25A1", "\u25A1", StringComparison.Ordinal);
    }

    public static bool CanDisplay(char c, Text? textComp)
    {
        var font = textComp?.Font;
        // Without a font nothing counts as displayable, whereas ReplaceCantDisplayChar then leaves
        // the text unchanged.
        if (textComp == null || font == null) return false;
        Span<char> one = [c];
        font.RequestCharactersInTexture(one, textComp.FontSize);
        return Drawable(font, c, textComp.FontSize);
    }

    // A lone surrogate unit has no glyph of its own.
    private static bool Drawable(Font font, char c, int size) =>
        !char.IsSurrogate(c) && font.GetCharacterAdvance(c, size, out float advance) && advance >= 1f;

    public static string ReplaceEmoji(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        char[]? chars = null;
        for (int i = 0; i < str.Length; i++)
        {
            if (str[i] is '\n' or '\t' or '\r') continue;
            if (IsEmoji(str, i) != 2) continue;
            chars ??= str.ToCharArray();
            chars[i] = Square;
            // Both units of the emoji become squares so that the final merge leaves one, and the
            // extra step of i keeps the second unit from being tested again.
            if (i + 1 < chars.Length) chars[i + 1] = Square;
            i++;
        }
        return chars == null ? str : new string(chars).Replace("\u25A1\u25A1", "\u25A1", StringComparison.Ordinal);
    }

    /// <summary>2 when an emoji (a code point in U+1D000..U+1F77F, or a keycap sequence) starts at <paramref name="idx"/>, else 0.</summary>
    public static int IsEmoji(string? str, int idx)
    {
        if (string.IsNullOrEmpty(str) || idx < 0 || idx >= str.Length) return 0;
        int value = 0;
        char u = str[idx];
        if ((u & 0xFC00) == 0xD800 && idx + 1 < str.Length)
        {
            // Joins the surrogate pair into its code point: D83D DE00 gives 0x3D * 0x400 + 0x200 +
            // 0x10000 = 0x1F600, which is in range.
            int cp = (u - 0xD800) * 0x400 + (str[idx + 1] - 0xDC00) + 0x10000;
            if (cp is >= 0x1D000 and <= 0x1F77F) value = 2;
        }
        // U+20E3 is the combining keycap; only the unit directly before it is reported as the
        // start.
        if (idx + 1 < str.Length && str[idx + 1] == '\u20E3') value = 2;
        return value;
    }

    // ---- clock and calendar formats ----

    public static string GetFormatTime(float time) => GetFormatTime(time, " : ");

    public static string GetFormatTime(float time, string spliter)
    {
        var span = TimeSpan.FromSeconds(time);
        // Hours is the part below a full day, so 90000 seconds show hour 01; GetFormatTimeString
        // gives 25 for the same value.
        return D2(span.Hours) + spliter + D2(span.Minutes) + spliter + D2(span.Seconds);
    }

    public static string GetCloseFormatTime(float time) => GetFormatTime(time, ":");

    public static string GetFormatDate(float time, string spliter) => GetFormatDate((double)time, spliter);

    public static string GetFormatDate(ulong time, string spliter) => GetFormatDate((double)time, spliter);

    /// <summary>The local calendar date of Unix seconds, year, month and day joined by <paramref name="spliter"/>.</summary>
    public static string GetFormatDate(double time, string spliter)
    {
        var local = LocalDate(time);
        return local.Year.ToString("D4", CultureInfo.InvariantCulture) + spliter + D2(local.Month) + spliter + D2(local.Day);
    }

    public static string GetFormatDateWithTime(float time, string spliter)
    {
        var local = LocalDate(time);
        // The spliter joins only the date; with "-" a result looks like "2024-01-05   09 : 07".
        return local.Year.ToString("D4", CultureInfo.InvariantCulture) + spliter + D2(local.Month) + spliter + D2(local.Day) + "   " + D2(local.Hour) + " : " + D2(local.Minute);
    }

    /// <summary>
    /// Counts completed days of 86400 seconds: 172799 gives "1".
    /// </summary>
    public static string GetFormatDayNum(ulong time) => (time / 86400).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// 3725 seconds give 1 hour, 125 / 60 = 2 minutes and 5 seconds, so "01:02:05". Hours do not
    /// wrap at a day.
    /// </summary>
    public static string GetFormatTimeString(int timeInSeconds) =>
        Pad(timeInSeconds / 3600) + ":" + Pad(timeInSeconds % 3600 / 60) + ":" + Pad(timeInSeconds % 60);

    /// <summary>Unix seconds (rounded to whole milliseconds) as a date in the device's time zone.</summary>
    internal static DateTime LocalDate(double unixSeconds) =>
        Platform.Current.ToLocalTime(DateTime.UnixEpoch.AddMilliseconds(Math.Round(unixSeconds * 1000.0)));

    private static string D2(int v) => v.ToString("D2", CultureInfo.InvariantCulture);

    private static string Pad(int v) => v.ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');
}
