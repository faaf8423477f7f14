namespace Engine.UI;

/// <summary>
/// A typeface by file. The glyph provider rasterises and measures it; a font without a file
/// (<see cref="Default"/>) uses the provider's default typeface, which covers Latin and Chinese.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name, string? path = null)
    {
        Name = name;
        Path = path;
    }

    /// <summary>The font file (TrueType, OpenType or a collection); null for the default typeface.</summary>
    public string? Path { get; }

    public static Font Default { get; } = new("Default");

    /// <summary>Makes sure the glyphs of a text are ready at a size (they are also made on first use).</summary>
    public void RequestCharactersInTexture(ReadOnlySpan<char> text, int size)
    {
        var provider = FontEngine.Provider;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            provider.TryGetGlyph(this, size, cp, out _);
        }
    }

    /// <summary>Whether the typeface has a glyph for a character.</summary>
    public bool HasCharacter(int codepoint) => FontEngine.Provider.TryGetGlyph(this, 16, codepoint, out _);

    /// <summary>The advance of a character at a size, or false when the typeface lacks it.</summary>
    public bool GetCharacterAdvance(int codepoint, int size, out float advance)
    {
        bool ok = FontEngine.Provider.TryGetGlyph(this, size, codepoint, out var g);
        advance = ok ? g.Advance : 0;
        return ok;
    }

    /// <summary>Reads one code point at <paramref name="i"/>, stepping over a surrogate pair.</summary>
    internal static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}
