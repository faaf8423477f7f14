namespace Engine.UI;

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
