
namespace Engine.UI;

/// <summary>
/// One draw call of a canvas: a run of indices drawn with one texture and one clip rectangle.
/// <see cref="GlyphPage"/> of 0 or more names a page of the font provider's glyph atlas instead
/// of <see cref="Texture"/>; with neither the triangles are drawn untextured (white).
/// </summary>
public readonly struct UIDrawCommand
{
    public readonly Texture? Texture;
    public readonly int GlyphPage;
    public readonly int IndexStart;
    public readonly int IndexCount;
    public readonly bool Clipped;
    public readonly Rect ClipRect;

    /// <summary>The graphics' material (<see cref="Graphic.DefaultMaterial"/> unless they have their own).</summary>
    public readonly Material Material;

    internal UIDrawCommand(Material material, Texture? texture, int glyphPage, int indexStart, int indexCount, bool clipped, Rect clipRect)
    {
        Material = material;
        Texture = texture;
        GlyphPage = glyphPage;
        IndexStart = indexStart;
        IndexCount = indexCount;
        Clipped = clipped;
        ClipRect = clipRect;
    }
}
