using System.Text;
using Engine.Scripting;
using Engine.UI;

/// <summary>Text helpers of the widgets: display widths by the default text encoding and characters a label's font cannot draw.</summary>
[NoHotfix]
public static class StringUtility
{
    /// <summary>The bytes the default text encoding gives one UTF-16 unit alone, limited to 0..2 (1 for ASCII, 2 for a Han ideograph).</summary>
    public static int GetByteLength(char ch)
    {
        if (ch < 0x80) return 1;
        ReadOnlySpan<char> one = [ch];
        return Math.Min(2, Encoding.Default.GetByteCount(one));
    }

    /// <summary>
    /// Replaces by U+25A1 every unit (other than line feed, tab and carriage return) that the
    /// label's font lacks or draws narrower than 1 pixel at the label's size, then collapses each
    /// pair of two such squares into one; unchanged when nothing was replaced or the label is missing.
    /// </summary>
    public static string ReplaceCantDisplayChar(string str, Text? textComp)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (textComp == null || textComp.IsDestroyed) return str;
        var font = textComp.Font ?? Font.Default;
        var provider = FontEngine.Provider;
        int size = Math.Max(1, textComp.FontSize);
        StringBuilder? sb = null;
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            bool drawable = c is '\n' or '\t' or '\r'
                || (provider.TryGetGlyph(font, size, c, out var g) && g.Advance >= 1);
            if (drawable)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(str, 0, i, str.Length);
            sb.Append('\u25A1');
        }
        return sb == null ? str : sb.ToString().Replace("\u25A1\u25A1", "\u25A1", StringComparison.Ordinal);
    }
}
