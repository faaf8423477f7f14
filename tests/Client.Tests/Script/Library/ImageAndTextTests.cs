/*
 * Tests the Util functions that act on live UI components: colours, images, materials and text.
 * The constructor boots the client first, so content paths such as "UI/Icon/gold" can be loaded by
 * the tests. Components are built on fresh scene objects, passed to Util and then read back. The
 * cases pair a success with input that must change nothing, because these functions may be handed
 * missing sprites, null images or malformed colours.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Script.Library;

/// <summary>The facade's images, sprite materials, colours and text measuring, in a booted client.</summary>
[Collection("Engine")]
public sealed class ImageAndTextTests : IDisposable
{
    private readonly ClientTestHost _f = new();

    public ImageAndTextTests() => _f.Boot();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The size is set after the type and before any sprite, so a later size change can come only
    /// from the call under test.
    /// </summary>
    private static Image NewImage(ImageType type, Vector2 size)
    {
        var image = new SceneObject("img").AddComponent<Image>();
        image.Type = type;
        image.RectTransform!.SizeDelta = size;
        return image;
    }

    /// <summary>
    /// The columns are the text and the expected red, green and blue. Rejected text expects 0.1,
    /// 0.2, 0.3, the colour the test starts with; in accepted text 80 is 128, so green becomes
    /// 128/255, about 0.502.
    /// </summary>
    public static TheoryData<string, float, float, float> HexCases => new()
    {
        { "ff8000", 1f, 128 / 255f, 0f },
        { "FF8000", 1f, 128 / 255f, 0f },
        { "#ff8000", 0.1f, 0.2f, 0.3f },   // seven characters: left as it was
        { "ff80", 0.1f, 0.2f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(HexCases))]
    public void Six_hexadecimal_digits_set_red_green_and_blue_and_keep_alpha(string value, float r, float g, float b)
    {
        // The starting alpha of 0.4 differs from 0 and 1, so a function that reset it would be
        // noticed.
        var colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Util.GetColorRGBFrom16Format(value, ref colour);
        Assert.Equal((r, g, b, 0.4f), (colour.R, colour.G, colour.B, colour.A), new ColourComparer());
        Assert.Equal("#FF8000FF", Util.ColorToHex(new Color32(255, 128, 0, 255)));
    }

    /// <summary>
    /// Compares within 0.00001, far finer than one 8-bit colour step of about 0.0039, so rounding
    /// passes and a wrong digit does not.
    /// </summary>
    private sealed class ColourComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f && MathF.Abs(x.Item3 - y.Item3) < 1e-5f && MathF.Abs(x.Item4 - y.Item4) < 1e-5f;

        /// <summary>
        /// Values that count as equal must share a hash code, and a tolerance rules out hashing the
        /// numbers, hence one constant.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Fact]
    public void A_sprite_by_content_path_fits_a_simple_image_and_leaves_a_sliced_one_its_size()
    {
        var simple = NewImage(ImageType.Simple, new Vector2(50, 40));
        var sliced = NewImage(ImageType.Sliced, new Vector2(50, 40));
        // The simple image takes the sprite's 16 x 16 size, while the sliced one stretches its
        // middle and so keeps 50 x 40.
        Util.SetImageAndFitSize(simple, "UI/Icon/gold");
        Util.SetImageAndFitSize(sliced, "UI/Icon/gold");
        Assert.Equal("gold", simple.Sprite!.Name);
        Assert.Equal("gold", sliced.Sprite!.Name);
        Assert.Equal(new Vector2(16, 16), simple.RectTransform!.Rect.Size);
        Assert.Equal(new Vector2(50, 40), sliced.RectTransform!.Rect.Size);

        // A path without a sprite, or no image, changes nothing and does not fail.
        Util.SetImage(simple, "UI/Icon/none");
        Util.SetImage(null, "UI/Icon/gold");
        Assert.Equal("gold", simple.Sprite!.Name);
        // GetImage throws for a missing sprite where SetImage ignores it; in both cases the former
        // sprite stays.
        Assert.Throws<ArgumentException>(() => Util.GetImage(simple, "UI/Icon/none"));
        Assert.Equal("gold", simple.Sprite!.Name);
    }

    [Fact]
    public void Atlas_materials_follow_the_sprite_and_sprite_renderers_share_one_default_material()
    {
        var texture = new Texture(8, 8) { Name = "plain" };
        var image = NewImage(ImageType.Simple, new Vector2(8, 8));
        image.Sprite = Util.Texture2dToSprite(texture);
        var atlasLook = new Material("UI/Default") { Name = "atlas_common_mat" };
        // The keyword marks the atlas mode on the current material, and ConvertMaterial must carry
        // that mode over to the next one.
        atlasLook.EnableKeyword("_ATLASMODE_ALPHA");
        image.Material = atlasLook;
        var next = new Material("UI/Default") { Name = "next" };
        Util.ConvertMaterial(image, next);
        Assert.True(next.IsKeywordEnabled("_ATLASMODE_ALPHA") && !next.IsKeywordEnabled("_ATLASMODE_RGBA"));
        // Set again so that the check below starts from an atlas material, whatever the conversion
        // left on the image.
        image.Material = atlasLook;
        // A sprite outside the atlases drops an atlas material.
        Util.CheckImageMaterial(image);
        Assert.False(image.HasOwnMaterial);
        Assert.Null(Util.GetSpriteMaterial(image.Sprite!));

        // A null sprite and a sprite outside the atlases get the same instance, so renderers need
        // no material of their own.
        var shared = Util.GetMaterialForSpriteRenderer(null);
        Assert.Same(shared, Util.GetMaterialForSpriteRenderer(image.Sprite));
        Util.ReleaseDefaultSpriteRendererMaterial();
        // The destroyed state is read after a step of the host. The next request then makes a new
        // material instead of returning the dead one.
        _f.Step();
        Assert.True(shared.IsDestroyed);
        Assert.NotSame(shared, Util.GetMaterialForSpriteRenderer(null));
        Assert.Null(Util.Texture2dToSprite(null));

        Util.ReleaseBySign(AssetSign.Ingame);   // content is not read from bundles here: nothing to release
    }

    [Fact]
    public void Texts_measure_their_lines_and_characters()
    {
        var text = new SceneObject("t").AddComponent<Text>();
        text.RectTransform!.SizeDelta = new Vector2(400, 100);
        text.FontSize = 20;
        text.Value = "one two three four";
        Assert.Equal(0f, Util.GetTextWidth(text, "", out int none));
        Assert.Equal(0, none);
        // Two line breaks in a row split the text into three pieces, but the blank one is not
        // counted, leaving 2 lines.
        Util.GetTextWidth(text, "ab" + Environment.NewLine + Environment.NewLine + "abcd", out int lines);
        Assert.Equal(2, lines);
        // Colour tags must add no width, or tagged text would measure wider than it is drawn.
        Assert.Equal(Util.GetTextWidthOneLine(text, "ab"), Util.GetTextWidthOneLine(text, "<color=#ff0000>ab</color>"));

        float wide = Util.GetPreferredWidth(text);
        Assert.True(wide > 0);
        // One unit more than the preferred width keeps the text on a single line. At a third of
        // that width it has to wrap, which must more than double the height.
        float oneLine = Util.GetPreferredHeight(text, wide + 1);
        Assert.True(Util.GetPreferredHeight(text, wide / 3) > oneLine * 2);

        // Character positions are produced by the rebuild, so it comes before they are read.
        text.Rebuild();
        var chars = Util.GetUICharInfos(text);
        Assert.Equal(text.Characters.Length, chars.Count);
        Assert.True(chars[1].cursorPos.X > chars[0].cursorPos.X && chars[0].charWidth > 0);

        var holder = new SceneObject("holder");
        var child = new SceneObject("label");
        child.Transform.SetParent(holder.Transform, false);
        var label = child.AddComponent<Text>();
        Util.SetTextValue(holder, "label", "hello");
        // An empty path addresses the object's own Text; a name, as in the call above, addresses a
        // child.
        Util.SetTextValue(child, "", "direct");
        Assert.Equal("direct", label.Value);
        var outline = child.AddComponent<Outline>();
        Util.SetOutlineColor(outline, new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), Util.GetOutlineColor(outline));
    }
}
