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
        Assert.Equal(12, v.Length);
        Assert.Equal(50f, v[2].Position.X);
        Assert.Equal(0f, v[0].Position.X);
        // The second quad's left-edge vertices carry the picture's left texture coordinates, at x = 100.
        Assert.Equal(100f, v[6].Position.X);
        Assert.Equal(0f, v[6].Uv.X);
        Assert.Equal(50f, v[8].Position.X);
        Assert.Equal(1f, v[8].Uv.X);
    }

    [Fact]
    public void Quad_fills_four_quarters_and_other_image_types_stay_unmirrored()
    {
        var (mesh, _) = Quad(MirrorImage.Type.Quad);
        var v = mesh.Vertices;
        Assert.Equal(24, v.Length);
        // Top-left quarter first: x 0..50, y 50..100.
        Assert.Equal(new Vector2(0, 50), v[0].Position);
        Assert.Equal(new Vector2(50, 100), v[2].Position);
        // Bottom-right quarter last: mirrored both ways.
        Assert.Equal(new Vector2(100, 50), v[18].Position);
        Assert.Equal(new Vector2(50, 0), v[20].Position);

        var (filled, _) = Quad(MirrorImage.Type.Double, ImageType.Filled);
        Assert.Equal(4, filled.Vertices.Length);
    }
}
