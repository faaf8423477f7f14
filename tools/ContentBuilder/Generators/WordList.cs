using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder.Generators;

/// <summary>
/// Enciphers the word filter's list: the plain source "Profile/Dirtywords.words" (one word a line,
/// UTF-8) becomes "Profile/Dirtywords.bytes", DES in CBC mode with PKCS #7 padding. Key and IV come
/// from the environment variables WORDLIST_DES_KEY and WORDLIST_DES_IV (16 hexadecimal digits each)
/// when set, else from the source "Profile/Dirtywords.key" (two lines: key, IV), which holds the
/// sample values the sample settings carry too. Neither the plain list nor the key is shipped.
/// </summary>
public static class WordList
{
    public const string Source = "Profile/Dirtywords.words";
    public const string KeySource = "Profile/Dirtywords.key";
    public const string Output = "Profile/Dirtywords.bytes";

    public static void Add(SortedDictionary<string, byte[]> files)
    {
        files.Remove(KeySource, out byte[]? keyFile);
        if (!files.Remove(Source, out byte[]? plain)) return;
        string? key = Environment.GetEnvironmentVariable("WORDLIST_DES_KEY");
        string? iv = Environment.GetEnvironmentVariable("WORDLIST_DES_IV");
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(iv))
        {
            if (keyFile == null) throw new BuildException(Source + " needs a key: set WORDLIST_DES_KEY and WORDLIST_DES_IV or add " + KeySource);
            string[] lines = Encoding.UTF8.GetString(keyFile).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (lines.Length < 2) throw new BuildException(KeySource + " must hold the key and the IV on two lines");
            key = lines[0];
            iv = lines[1];
        }
        files[Output] = Encipher(plain, Hex(key, "key"), Hex(iv, "IV"));
    }

    public static byte[] Encipher(byte[] plain, byte[] key, byte[] iv)
    {
        using var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        des.Key = key;
        des.IV = iv;
        return des.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    private static byte[] Hex(string text, string what)
    {
        try
        {
            byte[] bytes = Convert.FromHexString(text.Trim());
            if (bytes.Length == 8) return bytes;
        }
        catch (FormatException)
        {
        }
        // The message never repeats the value.
        throw new BuildException("the word-list " + what + " must be 16 hexadecimal digits");
    }
}
