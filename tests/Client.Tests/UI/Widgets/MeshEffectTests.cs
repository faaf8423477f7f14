using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class MeshEffectTests
{
    private static Sprite Sliced(int w, int h, Vector4 border) => new("tile", new Texture(w, h) { Name = "tile" }, new Rect(0, 0, w, h), border);

    private static List<(Vector2 Min, Vector2 Max)> Quads(Graphic g)
    {
        CanvasManager.Update();
        var v = g.Mesh.Vertices;
        var quads = new List<(Vector2, Vector2)>();
        for (int i = 0; i + 3 < v.Length; i += 4) quads.Add((v[i].Position, v[i + 2].Position));
        return quads;
    }

    // rowHeight, rect height, fill centre, border (l, b, r, t), expected centre rows as (y from, y to) above yMin
    public static TheoryData<float, float, bool, float, float[]> TileCases => new()
    {
        // A centre 40 high, pitch 100, centre region 220: rows 0-40, 100-140, 200-220 (the last cut short).
        { 100, 240, true, 10, [0, 40, 100, 140, 200, 220] },
        // A pitch below the tile height: the rows touch.
        { 20, 100, true, 10, [0, 40, 40, 80] },
        // Fill centre off: no centre rows, only borders and corners.
        { 100, 240, false, 10, [] },
    };

    [Theory]
    [MemberData(nameof(TileCases))]
    public void RowTiledImageRepeatsTheCentreAsRowsAtThePitch(float rowHeight, float height, bool fillCentre, float b, float[] rows)
    {
        using var f = new WidgetFixture();
        var image = f.Rect("Tile", new Vector2(200, height)).SceneObject.AddComponent<Image>();
        image.Sprite = Sliced(60, 60, new Vector4(b, b, b, b));
        image.Type = ImageType.Sliced;
        image.FillCenter = fillCentre;
        var tile = image.SceneObject.AddComponent<UICustomImageTile>();
        tile.rowHeight = rowHeight;
        var quads = Quads(image);
        float yMin = -height / 2 + b;
        int centre = rows.Length / 2;
        for (int i = 0; i < centre; i++)
        {
            Assert.Equal(rows[2 * i], quads[i].Min.Y - yMin, 3);
            Assert.Equal(rows[2 * i + 1], quads[i].Max.Y - yMin, 3);
            Assert.Equal(-100 + b, quads[i].Min.X, 3);
            Assert.Equal(100 - b, quads[i].Max.X, 3);
        }
        Assert.Equal(MathF.Max(0, rowHeight - 40), tile.rowSpacing);
        int borderRows = (int)MathF.Ceiling((height - 2 * b) / MathF.Max(40, rowHeight));
        int borderColumns = (int)MathF.Ceiling((200 - 2 * b) / 40f);
        Assert.Equal(centre + 2 * borderRows + 2 * borderColumns + 4, quads.Count);
        // The last centre row keeps the whole centre of the sprite, squeezed.
        if (centre > 0)
        {
            var v = image.Mesh.Vertices;
            int last = (centre - 1) * 4;
            Assert.Equal(v[0].Uv, v[last].Uv);
            Assert.Equal(v[2].Uv, v[last + 2].Uv);
        }
    }

    [Fact]
    public void RowTiledImageEdgeCases()
    {
        using var f = new WidgetFixture();
        // No sprite: rows 100 units high over the whole rectangle and no border quads.
        var plain = f.Rect("Plain", new Vector2(80, 250)).SceneObject.AddComponent<Image>();
        plain.SceneObject.AddComponent<UICustomImageTile>().rowHeight = 100;
        var rows = Quads(plain);
        Assert.Equal([(-125f, 125f - 250 + 100), (-125f + 100, -125f + 200), (-125f + 200, 125f)], rows.Select(q => (q.Min.Y, q.Max.Y)).ToArray());

        // Borders wider than the rectangle are scaled down to fill it, and no centre row runs back over them.
        var narrow = f.Rect("Narrow", new Vector2(10, 100)).SceneObject.AddComponent<Image>();
        narrow.Sprite = Sliced(60, 60, new Vector4(10, 10, 10, 10));
        narrow.Type = ImageType.Sliced;
        narrow.SceneObject.AddComponent<UICustomImageTile>().rowHeight = 50;
        var quads = Quads(narrow);
        Assert.All(quads, q => Assert.True(q.Min.X >= -5.001f && q.Max.X <= 5.001f));
        Assert.DoesNotContain(quads, q => q.Min.X > -5 + 1e-3 && q.Max.X < 5 - 1e-3 && q.Max.X - q.Min.X > 0);
        Assert.Equal(UICustomImageTile.GetAdjustedBorders(new Vector4(10, 10, 10, 10), new Rect(0, 0, 10, 100)), new Vector4(5, 10, 5, 10));
    }

    [Theory]
    [InlineData(4, 5, 4)]
    [InlineData(16, 17, 16)]
    [InlineData(0, 4, 3)] // fewer than three rim vertices would name missing vertices
    public void CircleClipDrawsAnEllipseFanInTheBoundingBox(int edges, int vertices, int triangles)
    {
        using var f = new WidgetFixture();
        var image = f.Rect("Round", new Vector2(100, 50), new Vector2(30, 0)).SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        image.SceneObject.AddComponent<CircleClip>().EdgeCount = edges;
        CanvasManager.Update();
        var v = image.Mesh.Vertices;
        Assert.Equal(vertices, v.Length);
        Assert.Equal(triangles * 3, image.Mesh.Indices.Length);
        Assert.Equal(Vector2.Zero, v[0].Position);
        Assert.All(v.ToArray(), x => Assert.Equal(new Color32(255, 0, 0, 255), x.Color));
        if (edges == 4)
        {
            Vector2[] rim = [new(50, 0), new(0, 25), new(-50, 0), new(0, -25)];
            for (int i = 0; i < 4; i++) Assert.True(Vector2.Distance(rim[i], v[i + 1].Position) < 1e-3f, $"rim {i}: {v[i + 1].Position}");
        }
        var idx = image.Mesh.Indices;
        Assert.Equal([0, vertices - 1, 1], idx[^3..].ToArray());
    }

    [Theory]
    [InlineData(2.7f, 2)]
    [InlineData(-1.5f, -1)]
    [InlineData(0.9f, 0)]
    public void ArtNumTextSpacesGlyphsByTheTruncatedLineSpacing(float spacing, int step)
    {
        using var f = new WidgetFixture();
        var plain = f.Rect("Plain", new Vector2(300, 200)).SceneObject.AddComponent<Text>();
        var art = f.Rect("Art", new Vector2(300, 200)).SceneObject.AddComponent<ArtNumText>();
        foreach (var t in new Text[] { plain, art })
        {
            t.Value = "123\n45";
            t.LineSpacing = spacing;
            t.FontSize = 20;
        }
        CanvasManager.Update();
        var a = art.Mesh.Vertices;
        var p = plain.Mesh.Vertices;
        Assert.Equal(p.Length, a.Length);
        Assert.Equal(20, a.Length);
        // Glyph k moves by (k + 1) steps, and the count goes on across the second line.
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(p[i].Position.X + (i / 4 + 1) * step, a[i].Position.X, 3);
            Assert.Equal(p[i].Position.Y, a[i].Position.Y, 3);
        }
    }
}
