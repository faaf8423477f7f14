using System.Numerics;
using Engine.UI;

/// <summary>
/// A text label for numbers drawn with picture fonts: laid out as a plain label, then every glyph
/// is moved right by a growing multiple of the label's line spacing (truncated to whole units),
/// which serves as letter spacing: glyph k moves by (k + 1) times it, across all lines.
/// </summary>
public sealed class ArtNumText : Text
{
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];

    protected override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        // The label's generator lays the glyphs out as quads of four vertices (bottom-left,
        // top-left, top-right, bottom-right) in text order; each quad is shifted in place, so
        // its glyph page stays with it.
        base.OnPopulateMesh(mesh);
        // The canvas draws at unsnapped positions, so the reference point needs no pixel
        // adjustment and the spacing always applies.
        int spacing = (int)LineSpacing;
        if (spacing == 0) return;
        int quads = mesh.CurrentVertCount / 4;
        float shift = spacing;
        for (int q = 0; q < quads; q++)
        {
            for (int j = 0; j < 4; j++)
            {
                mesh.PopulateUIVertex(ref m_TempVerts[j], q * 4 + j);
                m_TempVerts[j].Position += new Vector2(shift, 0);
                mesh.SetUIVertex(m_TempVerts[j], q * 4 + j);
            }
            shift += spacing;
        }
    }
}
