/*
 * Replaces the mesh of an image with a tiled one built from the sprite's nine border regions.
 * ModifyMesh passes the mesh to GenerateTiledSprite, which works out texture coordinates and
 * sizes, clears the mesh, then adds centre rows, side borders, bottom and top borders and corners
 * through AddQuad. Positions are worked out relative to the rectangle's lower corner and shifted
 * by it as each quad is added. Rows and side borders step by the same pitch, so they stay level
 * with each other.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Redraws a sliced image as evenly spaced bands: the sprite's centre is repeated as rows one tile
/// high that start every <see cref="rowHeight"/> units across the full inner width, the left and
/// right borders repeat with the same pitch, the bottom and top borders tile along the width, and
/// the corners are drawn once.
/// </summary>
public sealed class UICustomImageTile : BaseMeshEffect
{
    /// <summary>
    /// The distance from one row's start to the next, in the image's local units. A tile taller
    /// than this sets the pitch itself, because the gap can't go below zero.
    /// </summary>
    public float rowHeight = 401.0f;

    /// <summary>The gap between rows, worked out at every rebuild.</summary>
    public float rowSpacing;

    public override void ModifyMesh(UIMeshBuilder mesh)
    {
        if (!IsActiveAndEnabled) return;
        GenerateTiledSprite(mesh);
    }

    public void GenerateTiledSprite(UIMeshBuilder toFill)
    {
        var image = GetComponent<Image>();
        // Leaves before the mesh is cleared, so without an image the incoming mesh stays as it
        // was.
        if (image == null) return;
        var sprite = image.Sprite;
        Vector4 outer, inner, border;
        Vector2 spriteSize;
        if (sprite != null)
        {
            var r = sprite.Rect;
            border = sprite.Border;
            sprite.GetUv(r, out var o0, out var o1);
            // The rectangle without its borders gives the inner coordinates; together with the
            // outer ones they mark the cuts between corners, edges and centre.
            sprite.GetUv(new Rect(r.X + border.X, r.Y + border.Y, r.Width - border.X - border.Z, r.Height - border.Y - border.W), out var i0, out var i1);
            outer = new Vector4(o0.X, o0.Y, o1.X, o1.Y);
            inner = new Vector4(i0.X, i0.Y, i1.X, i1.Y);
            spriteSize = r.Size;
        }
        else
        {
            // Without a sprite there are no borders, and a plain 100 by 100 tile is used.
            outer = inner = border = Vector4.Zero;
            spriteSize = new Vector2(100, 100);
        }
        var rect = image.GetPixelAdjustedRect();
        var pos = rect.Min;
        float ppu = image.PixelsPerUnitMultiplier;
        Color32 color = image.Color;
        // Taken from the sprite's own borders, before they are scaled to the rectangle below. A 60
        // pixel wide sprite with borders of 10 and 10 and a multiplier of 2 gives a tile 20 units
        // wide.
        float tileWidth = (spriteSize.X - border.X - border.Z) / ppu;
        float tileHeight = (spriteSize.Y - border.Y - border.W) / ppu;
        border = GetAdjustedBorders(border / ppu, rect);
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        float xMin = border.X, xMax = rect.Width - border.Z, yMin = border.Y, yMax = rect.Height - border.W;
        // A tile 101 high with a row height of 401 leaves a gap of 300.
        rowSpacing = MathF.Max(0, rowHeight - tileHeight);
        toFill.Clear();
        // A sprite whose borders use up its whole height has no centre to repeat, so one row spans
        // the inner height. The gap is worked out before this and is then the full row height.
        if (tileHeight == 0) tileHeight = yMax - yMin;
        if (tileWidth == 0) tileWidth = xMax - xMin;
        // Rows need height to step and width to draw (a row without centre width would run back over the left border).
        bool canStepRows = tileHeight + rowSpacing > 0;
        bool canStepColumns = tileWidth > 0;

        if (yMin < yMax && xMin < xMax && image.FillCenter && canStepRows)
        {
            for (float y1 = yMin; y1 < yMax; y1 += tileHeight + rowSpacing)
            {
                float y2 = MathF.Min(y1 + tileHeight, yMax);
                AddQuad(toFill, pos + new Vector2(xMin, y1), pos + new Vector2(xMax, y2), color, uvMin, uvMax);
            }
        }
        // The corners and edges below exist only for a sprite with borders.
        if (!image.HasBorder) return;
        if (yMin < yMax && canStepRows)
        {
            float clipV = uvMax.Y;
            for (float y1 = yMin; y1 < yMax; y1 += tileHeight + rowSpacing)
            {
                float y2 = y1 + tileHeight;
                if (y2 > yMax)
                {
                    // Cuts the texture in proportion to the visible part, so the last tile is
                    // cropped and not squeezed. With v from 0.2 to 0.8, a tile 40 high and 10
                    // left, the cut is at 0.2 + 10 * 0.6 / 40 = 0.35. The cut value can't leak
                    // into another row, since this one ends the loop.
                    clipV = uvMin.Y + (yMax - y1) * (uvMax.Y - uvMin.Y) / (y2 - y1);
                    y2 = yMax;
                }
                AddQuad(toFill, pos + new Vector2(0, y1), pos + new Vector2(xMin, y2), color, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, clipV));
                AddQuad(toFill, pos + new Vector2(xMax, y1), pos + new Vector2(rect.Width, y2), color, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, clipV));
            }
        }
        if (xMin < xMax && canStepColumns)
        {
            float clipU = uvMax.X;
            // Columns follow each other without a gap; the row spacing applies to the vertical
            // direction only.
            for (float x1 = xMin; x1 < xMax; x1 += tileWidth)
            {
                float x2 = x1 + tileWidth;
                // Kept apart from x2, whose full tile width is still needed to work out the cut.
                float drawTo = x2;
                if (x2 > xMax)
                {
                    clipU = uvMin.X + (xMax - x1) * (uvMax.X - uvMin.X) / (x2 - x1);
                    drawTo = xMax;
                }
                AddQuad(toFill, pos + new Vector2(x1, 0), pos + new Vector2(drawTo, yMin), color, new Vector2(uvMin.X, outer.Y), new Vector2(clipU, uvMin.Y));
                AddQuad(toFill, pos + new Vector2(x1, yMax), pos + new Vector2(drawTo, rect.Height), color, new Vector2(uvMin.X, uvMax.Y), new Vector2(clipU, outer.W));
            }
        }
        // Corners come after both loops and depend on neither, so they are drawn even when the
        // borders fill the rectangle and no inner area is left.
        AddQuad(toFill, pos, pos + new Vector2(xMin, yMin), color, new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
        AddQuad(toFill, pos + new Vector2(xMax, 0), pos + new Vector2(rect.Width, yMin), color, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        AddQuad(toFill, pos + new Vector2(0, yMax), pos + new Vector2(xMin, rect.Height), color, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        AddQuad(toFill, pos + new Vector2(xMax, yMax), pos + new Vector2(rect.Width, rect.Height), color, new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
    }

    /// <summary>Scales the borders of an axis down so that together they fit the rectangle.</summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, Rect rect)
    {
        // Both borders shrink by one factor and keep their ratio: 30 and 10 in a width of 20
        // become 15 and 5. The zero test avoids a division by zero.
        float h = border.X + border.Z;
        if (h != 0 && rect.Width < h)
        {
            float k = rect.Width / h;
            border.X *= k;
            border.Z *= k;
        }
        float v = border.Y + border.W;
        if (v != 0 && rect.Height < v)
        {
            float k = rect.Height / v;
            border.Y *= k;
            border.W *= k;
        }
        return border;
    }

    public static void AddQuad(UIMeshBuilder vertexHelper, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // Triangle indices count from the start of the whole mesh, so the offset must be read
        // before the new vertices are added.
        int start = vertexHelper.CurrentVertCount;
        vertexHelper.AddVert(new Vector2(posMin.X, posMin.Y), color, new Vector2(uvMin.X, uvMin.Y));
        vertexHelper.AddVert(new Vector2(posMin.X, posMax.Y), color, new Vector2(uvMin.X, uvMax.Y));
        vertexHelper.AddVert(new Vector2(posMax.X, posMax.Y), color, new Vector2(uvMax.X, uvMax.Y));
        vertexHelper.AddVert(new Vector2(posMax.X, posMin.Y), color, new Vector2(uvMax.X, uvMin.Y));
        // The corners run lower left, upper left, upper right, lower right; the two triangles
        // share the diagonal from the first to the third and wind the same way.
        vertexHelper.AddTriangle(start, start + 1, start + 2);
        vertexHelper.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>One quad from four positions and four texture coordinates, in the order given (the third components are dropped).</summary>
    public static void AddQuad(UIMeshBuilder vertexHelper, Vector3[] quadPositions, Color32 color, Vector3[] quadUVs)
    {
        int start = vertexHelper.CurrentVertCount;
        // Both arrays need at least four entries, ordered around the quad's outline, because the
        // triangles join neighbours in that order.
        for (int i = 0; i < 4; i++)
        {
            vertexHelper.AddVert(new Vector2(quadPositions[i].X, quadPositions[i].Y), color, new Vector2(quadUVs[i].X, quadUVs[i].Y));
        }
        vertexHelper.AddTriangle(start, start + 1, start + 2);
        vertexHelper.AddTriangle(start + 2, start + 3, start);
    }
}
