/*
 * Checks the rectangle packer on random sizes, and the texture atlas built from packed pictures.
 * The first test calls TexturePacker.Pack directly and compares the places pairwise; the second
 * goes through PackTextures and reads pixels back through the returned unit rectangles.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class TexturePackerTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    public static TheoryData<int, int, int, int, int> Sets => new()
    {
        // seed, count, largest side, padding, maximum atlas side
        { 1, 1, 64, 0, 2048 },
        { 2, 12, 200, 0, 2048 },
        { 3, 40, 300, 2, 2048 },
        { 4, 9, 1500, 0, 2048 },   // cannot fit at full size: scaled down
        { 5, 200, 90, 1, 512 },
        { 6, 30, 1024, 0, 1024 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Rectangles_never_overlap_stay_inside_the_limit_and_come_one_per_input_in_order(int seed, int count, int largest, int padding, int max)
    {
        var random = new Random(seed);
        var sizes = new List<(int W, int H)>();
        // The upper bound of Next is exclusive, so sides run from 1 to largest. The fixed seed
        // makes a failing set repeatable.
        for (int i = 0; i < count; i++) sizes.Add((random.Next(1, largest + 1), random.Next(1, largest + 1)));
        sizes.Add((0, 0)); // an empty input keeps its place

        var layout = TexturePacker.Pack(sizes, padding, max);

        Assert.Equal(sizes.Count, layout.Places.Length);
        Assert.InRange(layout.Width, 1, max);
        Assert.InRange(layout.Height, 1, max);
        Assert.Equal(default, layout.Places[^1]);
        for (int i = 0; i < count; i++)
        {
            var a = layout.Places[i];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= layout.Width && a.Y + a.H <= layout.Height, $"place {i} leaves the atlas");
            // At full size a place must match its input exactly. Once scaled, rounding decides the
            // exact size, so only growth is ruled out.
            if (layout.Scale == 1f) Assert.Equal(sizes[i], (a.W, a.H));
            else Assert.True(a.W <= sizes[i].W && a.H <= sizes[i].H);
            for (int j = i + 1; j < count; j++)
            {
                var b = layout.Places[j];
                // Two places are apart if one axis separates them by the padding: with padding 2,
                // a place at x 0 of width 10 allows a neighbour from x 12.
                bool apart = a.X + a.W + padding <= b.X || b.X + b.W + padding <= a.X || a.Y + a.H + padding <= b.Y || b.Y + b.H + padding <= a.Y;
                Assert.True(apart, $"places {i} and {j} overlap or are closer than the padding");
            }
        }
        if (seed == 4) Assert.True(layout.Scale < 1f);
    }

    [Fact]
    public void Packed_pixels_are_where_the_unit_rectangles_say_and_a_missing_texture_gets_an_empty_one()
    {
        var red = Solid(40, 20, new Color(1, 0, 0));
        var green = Solid(16, 48, new Color(0, 1, 0));
        // Starts without pixels, so the size read below is the one packing gave it.
        var atlas = new Texture(0, 0);

        var rects = atlas.PackTextures(new Texture?[] { red, null, green }, 0, 2048);

        Assert.Equal(3, rects.Length);
        Assert.Equal(default, rects[1]);
        foreach (var (rect, expected) in new[] { (rects[0], red), (rects[2], green) })
        {
            Assert.Equal(expected.Width, rect.Width * atlas.Width, 3);
            Assert.Equal(expected.Height, rect.Height * atlas.Height, 3);
            // y of a unit rectangle counts from the bottom, as texture coordinates do.
            var c = atlas.GetPixel((int)((rect.X + rect.Width / 2) * atlas.Width), (int)((rect.Y + rect.Height / 2) * atlas.Height));
            Assert.Equal(expected.GetPixel(0, 0), c);
        }
    }

    private static Texture Solid(int w, int h, Color c)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        }
        return t;
    }
}
