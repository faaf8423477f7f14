using System.Globalization;

namespace Korvane.Utils;

/// <summary>
/// The decimal text of a number, kept for the first ten thousand non-negative values: counters
/// and scores on screen change all match long, and each change would otherwise be a new string.
/// The texts are made in blocks of 256 the first time a value of the block is asked for, so a
/// score that climbs point by point allocates once per block. Main thread only.
/// </summary>
public static class NumberText
{
    private const int Block = 256;
    private const int Blocks = 40;
    private static readonly string[]?[] Texts = new string[]?[Blocks];

    public static string Of(int value)
    {
        if ((uint)value >= Block * Blocks) return value.ToString(CultureInfo.InvariantCulture);
        var block = Texts[value / Block];
        if (block == null)
        {
            block = new string[Block];
            int first = value / Block * Block;
            for (int i = 0; i < Block; i++) block[i] = (first + i).ToString(CultureInfo.InvariantCulture);
            Texts[value / Block] = block;
        }
        return block[value % Block];
    }
}
