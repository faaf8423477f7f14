using System.Globalization;

namespace Korvane.Utils;

/// <summary>
/// The decimal text of a number, kept for the first ten thousand non-negative values: counters
/// and scores on screen change all match long, and each change would otherwise be a new string.
/// The texts are made in blocks of 256 the first time a value of the block is asked for, so a
/// score that climbs point by point allocates once per block; <see cref="Prepare"/> makes the
/// first block ahead, at a load. The same is kept for the texts with a minus sign in front (a
/// damage taken). Main thread only.
/// </summary>
public static class NumberText
{
    private const int Block = 256;
    private const int Blocks = 40;
    private static readonly string[]?[] Texts = new string[]?[Blocks];
    private static readonly string[]?[] Minuses = new string[]?[Blocks];

    public static string Of(int value) => Kept(Texts, value, false);

    /// <summary>"-" and the decimal text of the value: "-25" for 25.</summary>
    public static string Minus(int value) => Kept(Minuses, value, true);

    /// <summary>Makes the texts of the first block, with and without the minus sign, if they are not made yet.</summary>
    public static void Prepare()
    {
        Kept(Texts, 0, false);
        Kept(Minuses, 0, true);
    }

    private static string Kept(string[]?[] texts, int value, bool minus)
    {
        if ((uint)value >= Block * Blocks) return minus ? "-" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
        var block = texts[value / Block];
        if (block == null)
        {
            block = new string[Block];
            int first = value / Block * Block;
            for (int i = 0; i < Block; i++) block[i] = (minus ? "-" : string.Empty) + (first + i).ToString(CultureInfo.InvariantCulture);
            texts[value / Block] = block;
        }
        return block[value % Block];
    }
}
