using Engine.Scripting;

/// <summary>The rules the input-field limiters share: typed-character filter, width cut and emoji filter.</summary>
[NoHotfix]
public static class InputFieldLimits
{
    /// <summary>U+0000 (insert nothing) for line feed, carriage return and either half of a surrogate pair.</summary>
    public static char Validate(char addedChar) =>
        addedChar is '\n' or '\r' || char.IsSurrogate(addedChar) ? '\0' : addedChar;

    /// <summary>
    /// The longest start of <paramref name="text"/> whose widths add up to at most
    /// <paramref name="limit"/>, never ending in half a surrogate pair. Every unit is at least 1
    /// wide, so a limit of 0 keeps nothing.
    /// </summary>
    public static string CutToWidth(string text, uint limit)
    {
        ulong total = 0;
        for (int i = 0; i < text.Length; i++)
        {
            total += (ulong)StringUtility.GetByteLength(text[i]);
            if (total > limit) return KeepWhole(text, i);
        }
        return text;
    }

    /// <summary>The first <paramref name="length"/> units, without a high surrogate whose pair was cut off.</summary>
    public static string KeepWhole(string text, int length)
    {
        if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }

    /// <summary>
    /// The text without its emoji: the units that the emoji rules mark (pictographic pairs, keycaps,
    /// and the listed symbols followed by a variation selector) are taken out. The same string is
    /// returned when nothing is marked, so a second pass changes nothing.
    /// </summary>
    public static string RemoveEmoji(string text)
    {
        Span<bool> marks = text.Length <= 256 ? stackalloc bool[text.Length] : new bool[text.Length];
        bool any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            char n = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c >= 0xD800 && c <= 0xDBFF && i + 1 < text.Length)
            {
                uint cp = unchecked((uint)((c - 0xD800) * 0x400 + (n - 0xDC00) + 0x10000));
                if (cp >= 0x1D000 && cp <= 0x1F9FF) any |= Mark(marks, i, 2);
            }
            if ((c == '#' || c == '*' || (c >= '0' && c <= '9')) && n == '\uFE0F' && i + 2 < text.Length && text[i + 2] == '\u20E3') any |= Mark(marks, i, 3);
            if (n == '\uFE0F' && IsSymbolBeforeSelector(c)) any |= Mark(marks, i, 2);
        }
        if (!any) return text;
        var kept = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (!marks[i]) kept.Append(text[i]);
        }
        return kept.ToString();
    }

    private static bool IsSymbolBeforeSelector(char c) =>
        c is '\u2B50' or '\u3297' or '\u3299' or '\u2B55' or '\u203C' or '\u2049' or '\u2B1B' or '\u2B1C' or '\u303D'
            or '\u2B05' or '\u2B06' or '\u2B07' or '\u2934' or '\u2935';

    private static bool Mark(Span<bool> marks, int start, int count)
    {
        for (int k = start; k < start + count && k < marks.Length; k++) marks[k] = true;
        return true;
    }
}
