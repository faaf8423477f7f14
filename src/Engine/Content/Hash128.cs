/*
 * Holds a 128-bit value as four unsigned words that are compared, hashed and printed together. The
 * words run from the most significant, U0, to the least, U3, and TryParse, FromBytes and ToString
 * share that order, so text and digest bytes line up.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 128-bit version hash, four 32-bit words, written as 32 hexadecimal digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public Hash128(uint u0, uint u1, uint u2, uint u3)
    {
        U0 = u0;
        U1 = u1;
        U2 = u2;
        U3 = u3;
    }

    public uint U0 { get; }
    public uint U1 { get; }
    public uint U2 { get; }
    public uint U3 { get; }

    /// <summary>
    /// All words zero means "no hash"; that is also the default value, which a failed TryParse
    /// leaves behind.
    /// </summary>
    public bool IsValid => U0 != 0 || U1 != 0 || U2 != 0 || U3 != 0;

    /// <summary>Parses 32 hexadecimal digits; false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text == null || text.Length != 32) return false;
        Span<uint> words = stackalloc uint[4];
        for (int i = 0; i < 4; i++)
        {
            // Each word takes eight digits: text starting "0000000a00000002" gives U0 = 10 and U1
            // = 2. AllowHexSpecifier alone admits neither a "0x" prefix nor leading white space.
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out words[i])) return false;
        }
        hash = new Hash128(words[0], words[1], words[2], words[3]);
        return true;
    }

    /// <summary>The hash of the first 16 bytes of a digest.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> digest)
    {
        if (digest.Length < 16) throw new ArgumentException("A 128-bit hash needs 16 bytes.", nameof(digest));
        // The first byte is the highest, so 01 02 03 04 becomes 0x01020304 and prints in the
        // digest's own order.
        static uint Word(ReadOnlySpan<byte> b) => (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        return new Hash128(Word(digest), Word(digest[4..]), Word(digest[8..]), Word(digest[12..]));
    }

    public bool Equals(Hash128 other) => U0 == other.U0 && U1 == other.U1 && U2 == other.U2 && U3 == other.U3;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(U0, U1, U2, U3);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
    /// <summary>
    /// Padding each word to eight digits keeps the length at 32, which TryParse requires.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{U0:x8}{U1:x8}{U2:x8}{U3:x8}");
}
