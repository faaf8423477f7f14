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

/// <summary>Size and place of one glyph at one pixel size, relative to the pen on the baseline (y up).</summary>
public struct GlyphMetrics
{
    public float Advance;

    /// <summary>Left edge of the glyph's box from the pen.</summary>
    public float OffsetX;

    /// <summary>Top edge of the glyph's box above the baseline.</summary>
    public float OffsetY;

    public float Width;
    public float Height;

    /// <summary>Glyph atlas page of the provider holding the glyph's pixels; -1 when there are none.</summary>
    public int Page;

    /// <summary>Texture coordinates of the glyph's pixels on its page (v down from the top row).</summary>
    public System.Numerics.Vector2 UvMin;

    public System.Numerics.Vector2 UvMax;
}

/// <summary>Vertical measures of a typeface at one pixel size.</summary>
public struct FaceMetrics
{
    public float Ascent;
    public float Descent;
    public float LineHeight;
}

/// <summary>
/// Measures and rasterises glyphs. Headless runs use <see cref="FixedGlyphProvider"/>; the
/// windowed backend installs one that loads real typefaces and caches glyphs as texts need them.
/// </summary>
public interface IGlyphProvider
{
    FaceMetrics GetFaceMetrics(Font font, int pixelSize);

    /// <summary>The glyph of a code point; false when the typeface has none.</summary>
    bool TryGetGlyph(Font font, int pixelSize, int codepoint, out GlyphMetrics glyph);
}

/// <summary>The glyph provider in use.</summary>
public static class FontEngine
{
    private static IGlyphProvider _provider = new FixedGlyphProvider();

    public static IGlyphProvider Provider
    {
        get => _provider;
        set
        {
            _provider = value ?? new FixedGlyphProvider();
            Version++;
        }
    }

    /// <summary>Bumped when the provider changes, so texts lay themselves out again.</summary>
    public static int Version { get; private set; }
}

/// <summary>
/// Fixed metrics without any typeface, for headless layout: wide (East Asian) characters advance
/// one em, others half an em; ascent 0.8 em, descent 0.2 em, line height one em. Control
/// characters have no glyph. Glyphs have no pixels (page -1).
/// </summary>
public sealed class FixedGlyphProvider : IGlyphProvider
{
    public FaceMetrics GetFaceMetrics(Font font, int pixelSize) =>
        new() { Ascent = pixelSize * 0.8f, Descent = pixelSize * 0.2f, LineHeight = pixelSize };

    public bool TryGetGlyph(Font font, int pixelSize, int codepoint, out GlyphMetrics glyph)
    {
        if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0))
        {
            glyph = default;
            return false;
        }
        float advance = IsWide(codepoint) ? pixelSize : pixelSize * 0.5f;
        glyph = new GlyphMetrics
        {
            Advance = advance,
            OffsetX = 0,
            OffsetY = pixelSize * 0.8f,
            Width = codepoint == ' ' ? 0 : advance,
            Height = codepoint == ' ' ? 0 : pixelSize,
            Page = -1,
        };
        return true;
    }

    /// <summary>Characters that take a full em in East Asian typesetting.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);
}
