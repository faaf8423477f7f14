using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>
/// The toolkit's static helpers: an AES-256-CBC byte cipher whose key and vector are texts the
/// caller passes (the deployment's settings), Unix-time and date conversions, the colour parser of
/// the rich-text markup and a few conveniences.
/// </summary>
[NoHotfix]
public sealed class LUtil
{
    public static readonly DateTime dtStart = LocalEpoch();

    public static bool Windows => OperatingSystem.IsWindows();

    public static bool OSX => OperatingSystem.IsMacOS();

    public static bool iPhone => OperatingSystem.IsIOS();

    public static bool Android => OperatingSystem.IsAndroid();

    private static DateTime LocalEpoch() =>
        TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);

    // ---- cipher ----

    private static byte[] KeyBytes(string text, int length)
    {
        var bytes = Encoding.UTF8.GetBytes(text.PadRight(length, ' '));
        return bytes.AsSpan(0, length).ToArray();
    }

    public static byte[]? AESEncrypt(byte[] data, string key, string iv) => AesCbc(data, key, iv, true);

    public static byte[]? AESDecrypt(byte[] data, string key, string iv) => AesCbc(data, key, iv, false);

    // AES in CBC mode with PKCS7 padding, the key and vector cut from their texts; null for data
    // that does not transform (missing, or not whole blocks that unpad).
    private static byte[]? AesCbc(byte[] data, string key, string iv, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        var k = KeyBytes(key, 32);
        var v = KeyBytes(iv, 16);
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            using var aes = Aes.Create();
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            using var transform = encrypt ? aes.CreateEncryptor(k, v) : aes.CreateDecryptor(k, v);
            using var memory = new MemoryStream();
            using (var crypto = new CryptoStream(memory, transform, CryptoStreamMode.Write))
            {
                crypto.Write(data, 0, data.Length);
                crypto.FlushFinalBlock();
            }
            return memory.ToArray();
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    // ---- time ----

    public static long GetTimeStamp(bool bflag)
    {
        var span = Platform.Current.UtcNow - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        return (long)Math.Round(bflag ? span.TotalSeconds : span.TotalMilliseconds, MidpointRounding.ToEven);
    }

    public static string NormalizeTimpstamp0(long t) =>
        dtStart.AddTicks(t * 10_000_000).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DateTime ConvertIntDateTime(double d)
    {
        var start = LocalEpoch();
        Log.Info(start.ToString(CultureInfo.InvariantCulture));
        return start.AddSeconds(d);
    }

    public static double ConvertDateTimeInt(DateTime t) => (t - LocalEpoch()).TotalSeconds;

    public static long DateTimeToUnixTimestamp(DateTime t) =>
        (long)Math.Round((t - new DateTime(1970, 1, 1, 0, 0, 0, t.Kind)).TotalSeconds, MidpointRounding.ToEven);

    public static DateTime UnixTimestampToDateTime(DateTime target, long ts) =>
        new DateTime(1970, 1, 1, 0, 0, 0, target.Kind).AddSeconds(ts);

    // ---- colours and small helpers ----

    /// <summary>
    /// A colour from "#rrggbb" or "#rgb" (leading "#" and letters g to z ignored); any other length
    /// gives opaque white. A pair that is not hexadecimal is an error.
    /// </summary>
    public static Color StringToColor(string color)
    {
        var rest = new StringBuilder();
        string text = (color ?? string.Empty).TrimStart('#').ToLowerInvariant();
        foreach (char c in text)
        {
            if (c is >= 'g' and <= 'z') continue;
            rest.Append(c);
        }
        string s = rest.ToString();
        if (s.Length == 3) s = new string(new[] { s[0], s[0], s[1], s[1], s[2], s[2] });
        else if (s.Length != 6) return new Color(1, 1, 1, 1);
        return new Color(Pair(s, 0) / 255f, Pair(s, 2) / 255f, Pair(s, 4) / 255f, 1);
    }

    private static int Pair(string s, int at)
    {
        var pair = s.AsSpan(at, 2);
        if (!int.TryParse(pair, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v))
            throw new FormatException("'" + pair.ToString() + "' is not a hexadecimal colour component.");
        return v;
    }

    public static int[] ints(int value) => new[] { value };

    public static void removeAllChild(Transform tran)
    {
        int count = tran.ChildCount;
        var children = new SceneObject[count];
        for (int i = 0; i < count; i++) children[i] = tran.GetChild(i).SceneObject;
        for (int i = 0; i < count; i++) EngineObject.Destroy(children[i]);
    }

    public static string FormatException(Exception e)
    {
        string source = string.IsNullOrEmpty(e.Source) ? "<no source>" : e.Source.Length >= 2 ? e.Source[..^2] : e.Source;
        return string.Format(CultureInfo.InvariantCulture, "{0}\nLua (at {2})", e.Message, string.Empty, source);
    }

    /// <summary>Hours, minutes and seconds of a number of seconds, each at least two digits ("01:02:05").</summary>
    public string GetSecondString(int s) =>
        string.Join(":", (s / 3600).ToString("00", CultureInfo.InvariantCulture), (s % 3600 / 60).ToString("00", CultureInfo.InvariantCulture), (s % 60).ToString("00", CultureInfo.InvariantCulture));
}
