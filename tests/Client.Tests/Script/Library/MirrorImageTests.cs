/*
 * Feeds hand-built meshes to MirrorImage and inspects the vertices it leaves behind. Two helpers,
 * one for a plain quad and one for a sliced picture, create a 100 x 100 image with the effect,
 * fill a mesh and call ModifyMesh directly, so no canvas takes part. The vertex count tells which
 * path ran: an untouched quad has 4 vertices, while a rewritten one is a list of two triangles, 6
 * vertices per quad. Positions and texture coordinates then show where the copies lie.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Script.Library;

/// <summary>The mirror image effect on a simple image's triangle stream.</summary>
[Collection("Engine")]
public sealed class MirrorImageTests : IDisposable
{
    private readonly EngineTestHost _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The mesh covers the same 100 x 100 area as the rectangle, so expected positions follow from
    /// that size. The mirror type has to be set before ModifyMesh, which reads it.
    /// </summary>
    private static (UIMeshBuilder Mesh, MirrorImage Effect) Quad(MirrorImage.Type type, ImageType imageType = ImageType.Simple)
    {
        var obj = new SceneObject("Pic");
        var image = obj.AddComponent<Image>();
        image.Type = imageType;
        RectTransform.Of(obj).SizeDelta = new Vector2(100, 100);
        var effect = obj.AddComponent<MirrorImage>();
        effect.GhostType = type;
        var mesh = new UIMeshBuilder();
        mesh.AddQuad(new Vector2(0, 0), new Vector2(100, 100), new Vector2(0, 0), new Vector2(1, 1), new Color32(255, 255, 255, 255));
        effect.ModifyMesh(mesh);
        return (mesh, effect);
    }

    [Fact]
    public void Double_draws_the_picture_in_the_left_half_and_its_mirror_in_the_right()
    {
        var (mesh, _) = Quad(MirrorImage.Type.Double);
        var v = mesh.Vertices;
        // Two quads of 6 vertices make 12. In a quad, vertex 0 and vertex 2 are opposite corners,
        // so these two give its extent.
        Assert.Equal(12, v.Length);
        Assert.Equal(50f, v[2].Position.X);
        Assert.Equal(0f, v[0].Position.X);
        // The second quad's left-edge vertices carry the picture's left texture coordinates, at x = 100.
        Assert.Equal(100f, v[6].Position.X);
        Assert.Equal(0f, v[6].Uv.X);
        // The seam at x = 50 shows the picture's right edge, texture coordinate 1, so the mirrored
        // half runs back to 0 at the outer edge.
        Assert.Equal(50f, v[8].Position.X);
        Assert.Equal(1f, v[8].Uv.X);
    }

    [Fact]
    public void Quad_fills_four_quarters_and_other_image_types_stay_unmirrored()
    {
        var (mesh, _) = Quad(MirrorImage.Type.Quad);
        var v = mesh.Vertices;
        // Four quads of 6 vertices. The last one starts at index 18, with its opposite corner at
        // 20.
        Assert.Equal(24, v.Length);
        // Top-left quarter first: x 0..50, y 50..100.
        Assert.Equal(new Vector2(0, 50), v[0].Position);
        Assert.Equal(new Vector2(50, 100), v[2].Position);
        // Bottom-right quarter last: mirrored both ways.
        Assert.Equal(new Vector2(100, 50), v[18].Position);
        Assert.Equal(new Vector2(50, 0), v[20].Position);

        // A filled image must come back with the 4 vertices it went in with, not even turned into
        // triangles.
        var (filled, _) = Quad(MirrorImage.Type.Double, ImageType.Filled);
        Assert.Equal(4, filled.Vertices.Length);
    }

    /// <summary>A 100 x 100 sliced picture with 10-unit borders, as the image streams it: columns left to right, each bottom to top.</summary>
    private static (UIMeshBuilder Mesh, MirrorImage Effect) Sliced(MirrorImage.Type type, bool fillCentre = true)
    {
        var obj = new SceneObject("Sliced");
        var image = obj.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        RectTransform.Of(obj).SizeDelta = new Vector2(100, 100);
        var effect = obj.AddComponent<MirrorImage>();
        effect.GhostType = type;
        // Four edges bound three spans of 10, 80 and 10 units, used for both axes.
        float[] edges = [0, 10, 90, 100];
        var mesh = new UIMeshBuilder();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Leaving out the centre gives 8 quads instead of 9, as for a sliced picture with
                // a hollow middle.
                if (!fillCentre && x == 1 && y == 1) continue;
                // Texture coordinates are the position divided by 100, so 10 units of border cover
                // 0.1 of the picture.
                mesh.AddQuad(new Vector2(edges[x], edges[y]), new Vector2(edges[x + 1], edges[y + 1]),
                    new Vector2(edges[x] / 100, edges[y] / 100), new Vector2(edges[x + 1] / 100, edges[y + 1] / 100), new Color32(255, 255, 255, 255));
            }
        }
        effect.ModifyMesh(mesh);
        return (mesh, effect);
    }

    [Fact]
    public void Sliced_quad_mirrors_into_four_quarters_that_keep_the_borders()
    {
        var (mesh, _) = Sliced(MirrorImage.Type.Quad);
        var v = mesh.Vertices;
        // 9 pieces of 6 vertices make 54 per quarter, and four quarters make 216.
        Assert.Equal(216, v.Length);
        // Quarters in stream order: top-left, top-right, bottom-right, bottom-left.
        (float X0, float Y0, float X1, float Y1)[] expected = [(0, 50, 50, 100), (50, 50, 100, 100), (50, 0, 100, 50), (0, 0, 50, 50)];
        for (int q = 0; q < 4; q++)
        {
            var quarter = v.Slice(q * 54, 54).ToArray();
            // The smallest and largest coordinates give the quarter's bounds, whichever way it was
            // mirrored.
            Assert.Equal(expected[q], (quarter.Min(p => p.Position.X), quarter.Min(p => p.Position.Y), quarter.Max(p => p.Position.X), quarter.Max(p => p.Position.Y)));
            // Every corner piece (the first, third, seventh and ninth quads of a quarter) stays 10 x 10.
            foreach (int piece in new[] { 0, 2, 6, 8 })
            {
                // A piece's number is 3 times its column plus its row, so 0, 2, 6 and 8 are
                // corners. With 10 units kept at either end of a 50-unit quarter, the middle
                // shrinks from 80 to 30.
                var quad = quarter.Skip(piece * 6).Take(6).ToArray();
                Assert.Equal((10f, 10f), (quad.Max(p => p.Position.X) - quad.Min(p => p.Position.X), quad.Max(p => p.Position.Y) - quad.Min(p => p.Position.Y)));
            }
        }
    }

    [Fact]
    public void A_hollow_sliced_picture_and_a_disabled_effect_draw_unmirrored()
    {
        var (hollow, _) = Sliced(MirrorImage.Type.Quad, fillCentre: false);
        // 8 quads of 6 vertices make 48: the mesh was turned into triangles but not copied, since
        // four copies would give 192.
        Assert.Equal(48, hollow.Vertices.Length);
        Assert.Equal(100f, hollow.Vertices.ToArray().Max(p => p.Position.X));

        var obj = new SceneObject("Off");
        obj.AddComponent<Image>();
        RectTransform.Of(obj).SizeDelta = new Vector2(100, 100);
        var effect = obj.AddComponent<MirrorImage>();
        effect.GhostType = MirrorImage.Type.Double;
        // ModifyMesh is called directly here, so the effect itself has to respect being disabled.
        effect.Enabled = false;
        var mesh = new UIMeshBuilder();
        mesh.AddQuad(new Vector2(0, 0), new Vector2(100, 100), new Vector2(0, 0), new Vector2(1, 1), new Color32(255, 255, 255, 255));
        effect.ModifyMesh(mesh);
        Assert.Equal(4, mesh.Vertices.Length);
    }
}
