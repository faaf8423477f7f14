namespace Engine.UI;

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
