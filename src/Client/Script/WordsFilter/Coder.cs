using System.Security.Cryptography;
using Common;

namespace WordsFilter;

/// <summary>
/// The cipher of the word-list file: DES in CBC mode with PKCS #7 padding. Key and IV (8 bytes
/// each, as 16 hexadecimal digits) are settings of the build, never part of the code and never
/// written to the log. DES here only keeps the list from being read at a glance; it gives no secrecy.
/// </summary>
public static class Coder
{
    /// <summary>Setting that holds the key as 16 hexadecimal digits.</summary>
    public const string KeySetting = "wordListDesKey";

    /// <summary>Setting that holds the IV as 16 hexadecimal digits.</summary>
    public const string IvSetting = "wordListDesIv";

    /// <summary>The 8-byte key from the settings; empty when the setting is missing or malformed.</summary>
    public static byte[] EncryKey => Read(KeySetting);

    /// <summary>The 8-byte initialisation vector from the settings; empty when missing or malformed.</summary>
    public static byte[] EncryKeyIv => Read(IvSetting);

    /// <summary>Deciphers <paramref name="inData"/>; a cipher error (bad length, bad padding, no key) passes to the caller.</summary>
    public static byte[] Decrypt(byte[] inData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        using var des = Create();
        using var output = new MemoryStream();
        using (var stream = new CryptoStream(output, des.CreateDecryptor(), CryptoStreamMode.Write, leaveOpen: true))
        {
            stream.Write(inData, 0, inData.Length);
            stream.FlushFinalBlock();
        }
        return output.ToArray();
    }

    /// <summary>The tool-side inverse of <see cref="Decrypt"/>; null for a missing or empty input.</summary>
    public static byte[]? Encrypt(byte[]? inData)
    {
        if (inData == null || inData.Length == 0) return null;
        using var des = Create();
        using var output = new MemoryStream();
        using (var stream = new CryptoStream(output, des.CreateEncryptor(), CryptoStreamMode.Write, leaveOpen: true))
        {
            stream.Write(inData, 0, inData.Length);
            stream.FlushFinalBlock();
        }
        return output.ToArray();
    }

    private static DES Create()
    {
        byte[] key = EncryKey, iv = EncryKeyIv;
        // The message names the settings, never their values.
        if (key.Length != 8 || iv.Length != 8) throw new CryptographicException("the word-list key or IV setting (" + KeySetting + ", " + IvSetting + ") is missing or not 16 hexadecimal digits");
        var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        des.Key = key;
        des.IV = iv;
        return des;
    }

    private static byte[] Read(string setting)
    {
        string? hex = Manager.Get<GameSettings>()?.GetString(setting)?.Trim();
        if (hex == null || hex.Length != 16) return [];
        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return [];
        }
    }
}
