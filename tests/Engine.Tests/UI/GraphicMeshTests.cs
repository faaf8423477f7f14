/*
 * Checks the triangles that UI images generate and how the root's draw list batches, clips and
 * refreshes them. Each test builds a small scene through UIFixture, sets properties, calls Step
 * and then reads image.Mesh or ui.Root.DrawList, so a later change needs another Step before its
 * effect can be asserted. Mesh positions are relative to the image's centre, while draw list
 * positions are on screen, with the root's centre at (400, 300).
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicMeshTests
{
    /// <summary>
    /// The border holds left, bottom, right and top in X, Y, Z and W, in texture pixels;
    /// Vector4.Zero gives a sprite without borders.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border) => Sprite.FromTexture(new Texture(w, h) { Name = "tex" }, border);

    /// <summary>
    /// Sums half the absolute cross product of each index triple, so winding doesn't matter. An
    /// overlap raises the sum and a gap lowers it; a mesh without indices gives 0.
    /// </summary>
    private static float Area(UIMeshBuilder mesh)
    {
        float a = 0;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var p0 = v[idx[i]].Position;
            var p1 = v[idx[i + 1]].Position;
            var p2 = v[idx[i + 2]].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// At 100 x 60 the columns fall at -50, -42, 40, 50 and the rows at -30, -26, 24, 30. Even 40 x
    /// 30 exceeds the border sums of 18 and 10, so no border has to shrink here.
    /// </summary>
    [Theory]
    [InlineData(100, 60)]
    [InlineData(300, 200)]
    [InlineData(40, 30)]
    public void ASlicedImageKeepsItsBordersAtEverySize(float width, float height)
    {
        using var ui = new UIFixture();
        // 32 x 32 sprite, borders left 8, bottom 4, right 10, top 6.
        var image = UIFixture.Add<Image>("Sliced", ui.Root.Transform, new Vector2(width, height));
        image.Sprite = MakeSprite(32, 32, new Vector4(8, 4, 10, 6));
        image.Type = ImageType.Sliced;
        ui.Step();

        var mesh = image.Mesh;
        Assert.Equal(9 * 4, mesh.CurrentVertCount);
        // Distinct compares floats exactly, so four values remain only if neighbouring cells agree
        // on their shared edge to the last bit.
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = mesh.Vertices.ToArray().Select(v => v.Position.Y).Distinct().OrderBy(y => y).ToArray();
        float left = -width / 2, bottom = -height / 2;
        Assert.Equal(new[] { left, left + 8, left + width - 10, left + width }, xs);
        Assert.Equal(new[] { bottom, bottom + 4, bottom + height - 6, bottom + height }, ys);
        // The corners sample exactly the border pixels of the texture.
        var us = mesh.Vertices.ToArray().Select(v => v.Uv.X).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0f, 8 / 32f, 22 / 32f, 1f }, us);
        Assert.Equal(width * height, Area(mesh), 2);
    }

    /// <summary>
    /// Only the width is too small: 9 against 8 + 10 scales the side borders by 0.5, while a height
    /// of 40 leaves the 4 and 6 whole, so three rows remain.
    /// </summary>
    [Fact]
    public void BordersShrinkEvenlyWhenTheImageIsSmallerThanThem()
    {
        using var ui = new UIFixture();
        var image = UIFixture.Add<Image>("Tiny", ui.Root.Transform, new Vector2(9, 40));
        image.Sprite = MakeSprite(32, 32, new Vector4(8, 4, 10, 6));
        image.Type = ImageType.Sliced;
        image.FillCenter = false;
        ui.Step();
        var xs = image.Mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -4.5f, -0.5f, 4.5f }, xs); // 8:10 of 9 → 4 and 5; the middle column is gone
        Assert.Equal(6 * 4, image.Mesh.CurrentVertCount); // two columns of three: no centre, no zero-width column
    }

    /// <summary>
    /// At angles other than those used here, a radial fill's area isn't proportional to its amount.
    /// For example, 0.625 of Radial360 is 225 degrees, which ends on a corner and covers 6250 of
    /// 10000, and half of Radial90 is 45 degrees, the diagonal. Amount 0 must give zero area, which
    /// a mesh without triangles satisfies too.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.75f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f)]
    [InlineData(FillMethod.Radial360, 3, 0.875f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0f)]
    public void FilledImagesCoverTheirFillAmountOfASquare(FillMethod method, int origin, float amount)
    {
        using var ui = new UIFixture();
        var image = UIFixture.Add<Image>("Fill", ui.Root.Transform, new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        ui.Step();
        // On a square a sweep to a corner or an edge middle covers exactly its share of the area.
        Assert.Equal(10000 * amount, Area(image.Mesh), 1);
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        using var ui = new UIFixture();
        var image = UIFixture.Add<Image>("Fill", ui.Root.Transform, new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2; // top
        image.FillAmount = 0.25f;
        ui.Step();
        // From 12 o'clock clockwise a quarter turn covers the upper-right quarter only.
        foreach (var v in image.Mesh.Vertices)
        {
            // The image spans -50 to 50 on both axes, so this quarter has X and Y of at least 0,
            // less 0.01 for rounding. A counterclockwise turn would give negative X.
            Assert.True(v.Position.X >= -0.01f && v.Position.Y >= -0.01f, $"vertex {v.Position} outside the upper-right quarter");
        }
    }

    /// <summary>
    /// A width of 50 over 20-wide tiles makes two whole tiles and one cut to 10, in a single row: 3
    /// quads with area 400 + 400 + 200 = 1000.
    /// </summary>
    [Fact]
    public void TiledImagesRepeatTheSpriteAndCutTheLastTiles()
    {
        using var ui = new UIFixture();
        var image = UIFixture.Add<Image>("Tiles", ui.Root.Transform, new Vector2(50, 20));
        image.Sprite = MakeSprite(20, 20, Vector4.Zero);
        image.Type = ImageType.Tiled;
        ui.Step();
        Assert.Equal(3 * 4, image.Mesh.CurrentVertCount);
        Assert.Equal(1000, Area(image.Mesh), 2);
        Assert.Contains(image.Mesh.Vertices.ToArray(), v => MathF.Abs(v.Uv.X - 0.5f) < 1e-4f); // the third tile shows the left half of the sprite
    }

    [Fact]
    public void MeshModifiersRewriteTheTrianglesAndTintsApplyWhenDrawn()
    {
        using var ui = new UIFixture();
        var image = UIFixture.Add<Image>("Img", ui.Root.Transform, new Vector2(10, 10));
        image.Color = new Color(1, 0, 0, 1);
        var shift = image.SceneObject.AddComponent<Shift>();
        ui.Step();
        Assert.All(image.Mesh.Vertices.ToArray(), v => Assert.True(v.Position.X >= 95));

        // This colour multiplies the image's own red at draw time: red stays 255 and alpha becomes
        // 0.5 * 255, rounded to 128.
        image.CanvasRendererColor = new Color(1, 1, 1, 0.5f);
        ui.Step();
        var list = ui.Root.DrawList;
        Assert.Equal(128, list.Vertices[0].Color.A);
        Assert.Equal(255, list.Vertices[0].Color.R);
        Assert.Equal(400 + 100 - 5, list.Vertices[0].Position.X, 3); // shifted, then placed on the screen

        shift.Enabled = false; // an effect marks its graphic dirty when switched
        ui.Step();
        Assert.Equal(395, list.Vertices[0].Position.X, 3);
    }

    /// <summary>
    /// Moves the vertices 100 units right, so a 10-wide image's left edge goes from -5 to 95. Each
    /// vertex is read into a local, so the shift reaches the mesh only through SetUIVertex.
    /// </summary>
    private sealed class Shift : BaseMeshEffect
    {
        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            var v = default(UIVertex);
            for (int i = 0; i < mesh.CurrentVertCount; i++)
            {
                mesh.PopulateUIVertex(ref v, i);
                v.Position.X += 100;
                mesh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void DrawListsAreRebuiltOnlyWhenSomethingChanged()
    {
        using var ui = new UIFixture();
        var a = UIFixture.Add<Image>("A", ui.Root.Transform, new Vector2(10, 10));
        var b = UIFixture.Add<Image>("B", ui.Root.Transform, new Vector2(10, 10), new Vector2(50, 0));
        ui.Step();
        int version = ui.Root.DrawList.Version;
        ui.Step(3);
        Assert.Equal(version, ui.Root.DrawList.Version);

        b.Transform.LocalPosition += new Vector3(1, 0, 0);
        ui.Step();
        Assert.NotEqual(version, ui.Root.DrawList.Version);
        version = ui.Root.DrawList.Version;

        b.Transform.SetAsFirstSibling();
        ui.Step();
        Assert.NotEqual(version, ui.Root.DrawList.Version);
        // The conditional yields 2 only for exactly one command, so this passes just when both
        // images share a batch.
        Assert.Equal(2, ui.Root.DrawList.Commands.Length == 1 ? 2 : -1); // one untextured batch for both
        Assert.Equal(12, ui.Root.DrawList.Indices.Length);
        // B sits 50 + 1 right of the centre, so its left edge is 400 + 51 - 5 = 446; A's would be
        // 395.
        Assert.Equal(446, ui.Root.DrawList.Vertices[0].Position.X, 3); // b first now

        version = ui.Root.DrawList.Version;
        a.SceneObject.SetActive(false);
        ui.Step();
        Assert.Equal(6, ui.Root.DrawList.Indices.Length);
    }

    /// <summary>
    /// Images 0 and 1 have no sprite and share one command of two quads, 12 indices. Image 2 brings
    /// a texture, and image 3 keeps that texture but changes the material, so each starts a new
    /// command.
    /// </summary>
    [Fact]
    public void GraphicsBatchUntilTheTextureOrMaterialChanges()
    {
        using var ui = new UIFixture();
        var tex = new Texture(4, 4);
        var gray = new Material("UI/Gray");
        var images = new Image[4];
        for (int i = 0; i < 4; i++) images[i] = UIFixture.Add<Image>("I" + i, ui.Root.Transform, new Vector2(10, 10), new Vector2(i * 20, 0));
        images[2].Sprite = Sprite.FromTexture(tex);
        images[3].Sprite = Sprite.FromTexture(tex);
        images[3].Material = gray;
        ui.Step();
        var commands = ui.Root.DrawList.Commands.ToArray();
        Assert.Equal(new[] { 12, 6, 6 }, commands.Select(c => c.IndexCount).ToArray());
        Assert.Same(Graphic.DefaultMaterial, commands[1].Material);
        Assert.Same(tex, commands[2].Texture);
        Assert.Same(gray, commands[2].Material);
    }

    /// <summary>
    /// The viewport spans -50 to 50 around the screen centre, hence the clip rectangle at (350,
    /// 250). The outside image spans 290 to 310 and misses it entirely, while the free image is not
    /// under the mask and gets its own unclipped command.
    /// </summary>
    [Fact]
    public void MasksClipByScissorAndCullWhatLiesOutside()
    {
        using var ui = new UIFixture();
        var viewport = UIFixture.Rect("Viewport", ui.Root.Transform, new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask2D>();
        var inside = UIFixture.Add<Image>("Inside", viewport.Transform, new Vector2(20, 20));
        var outside = UIFixture.Add<Image>("Outside", viewport.Transform, new Vector2(20, 20), new Vector2(300, 0));
        var tex = new Texture(4, 4);
        var free = UIFixture.Add<RawImage>("Free", ui.Root.Transform, new Vector2(20, 20));
        free.Texture = tex;
        ui.Step();
        var commands = ui.Root.DrawList.Commands;
        Assert.Equal(2, commands.Length);
        Assert.True(commands[0].Clipped);
        Assert.Equal(new Rect(350, 250, 100, 100), commands[0].ClipRect);
        Assert.Equal(6, commands[0].IndexCount); // the outside image is culled
        Assert.False(commands[1].Clipped);
        Assert.Same(tex, commands[1].Texture);
        _ = inside;
        _ = outside;
    }
}
