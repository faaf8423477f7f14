/*
 * Runs one scene through the real host twice, once per skinning mode, and judges it from the
 * screenshot the host writes. The test method starts the host, whose start-up callback picks the
 * skinning mode and calls Build; once the run has ended, Check loads the picture and samples
 * single pixels. Build and Check share no fields, only the window size and matching positions, so
 * moving or resizing an object in one means recalculating its sample points in the other. The
 * colour limits are loose bands around the expected blend, which leaves room for rounding.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using RaylibApi = Raylib_cs.Raylib;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Draws a scene in a real window (under a private virtual X server when there is no display)
/// and reads the picture back: a transparent quad over an opaque one, a two-bone strip bent by
/// its bones (on the graphics device and on the CPU), additive particles, a quad showing
/// what another camera drew into a render texture, a tinted, mirrored sprite, and UI images in
/// the UI shader's grey mode, cut at a fill amount and crossed by the sweep's band of light.
/// </summary>
[Collection("Engine")]
public class RenderWindowTests
{
    /// <summary>
    /// Both the window and the pixel arithmetic in Check use these, so the sample points follow the
    /// size of the window.
    /// </summary>
    private const int W = 640, H = 360;

    /// <summary>
    /// Both modes must pass the same pixel checks, so a bone transform that differs between the GPU
    /// and CPU paths fails one case by name.
    /// </summary>
    [Theory]
    [InlineData(SkinningMode.Gpu)]
    [InlineData(SkinningMode.Cpu)]
    public void The_scene_is_drawn_as_its_objects_say(SkinningMode skinning)
    {
        using var scope = new WindowTestScope("render-window");
        string shot = scope.File("scene.png");
        // The renderer is fetched inside the callback, where the host has already set it up. The
        // run stops by itself after 5 frames.
        int rc = RaylibHost.Run(new HostOptions { Width = W, Height = H, MaxFrames = 5, ScreenshotPath = shot, PersistentDataPath = scope.Folder }, () =>
        {
            ((RaylibRenderer)EngineLoop.Renderer!).Skinning = skinning;
            Build();
        });
        Assert.Equal(0, rc);
        Assert.True(File.Exists(shot), "no screenshot");
        // The screenshot lives in the scope's folder, so it has to be read before the scope is
        // disposed at the end of the method.
        Check(shot);
    }

    /// <summary>
    /// Each caller passes a material of its own, so setting the shared material here never
    /// recolours another quad.
    /// </summary>
    private static SceneObject Quad(string name, Vector3 position, float size, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(size, size, 1);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad();
        r.SharedMaterial = material;
        return obj;
    }

    private static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        cam.Transform.Position = new Vector3(0, 0, -10);

        Quad("Opaque", new Vector3(-6, 2, 0), 3, new Material(Shader.UnlitColorName) { Color = new Color(1, 0, 0) });
        // At z = -1 this quad is nearer to the camera at z = -10 than the opaque one. Half blue
        // over full red gives about (127, 0, 127), where a missing blend would leave one of the
        // two channels near 0.
        Quad("Glass", new Vector3(-6, 2, -1), 3, new Material(Shader.UnlitTransparentName) { Color = new Color(0, 0, 1, 0.5f) });

        // A strip along +X from the root: its outer half follows the second bone, turned to point up.
        var root = new SceneObject("Strip");
        root.Transform.Position = new Vector3(-1, -3, 0);
        var b0 = new SceneObject("B0").Transform;
        b0.SetParent(root.Transform, false);
        var b1 = new SceneObject("B1").Transform;
        b1.SetParent(b0, false);
        b1.LocalPosition = new Vector3(1, 0, 0);
        // A quarter turn about Z takes the bone's +X to +Y. The bone sits at world (0, -3), since
        // the root is at x = -1 and the bone 1 further along.
        b1.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var verts = new List<Vector3>();
        var weights = new List<BoneWeight>();
        for (int i = 0; i <= 4; i++)
        {
            float x = i * 0.5f;
            // Each vertex follows a single bone. The columns at x = 0 and 0.5 stay with the first;
            // those at 1, 1.5 and 2 go to the second, so the bend falls between 0.5 and 1.
            var w = x < 1 ? BoneWeight.Single(0) : BoneWeight.Single(1);
            verts.Add(new Vector3(x, -0.25f, 0));
            verts.Add(new Vector3(x, 0.25f, 0));
            weights.Add(w);
            weights.Add(w);
        }
        var tris = new List<int>();
        // Even indices are the lower edge and odd ones the upper. Both triangles of a segment wind
        // the same way, so they face the same side.
        for (int i = 0; i < 4; i++) tris.AddRange(new[] { i * 2, i * 2 + 1, i * 2 + 2, i * 2 + 1, i * 2 + 3, i * 2 + 2 });
        // The second bind pose moves the joint at x = 1 to the bone's origin before the bone turns
        // it. The strip's end at x = 2 becomes (1, 0), turns to (0, 1) and lands at world (0, -2).
        var mesh = new Mesh { Name = "Strip", Vertices = verts.ToArray(), BoneWeights = weights.ToArray(), BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0) } };
        mesh.Triangles = tris.ToArray();
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = new Transform?[] { b0, b1 };
        skin.SharedMaterial = new Material(Shader.UnlitColorName) { Color = new Color(0, 1, 0) };

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(6, 2, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        // The system is started by hand once its burst, lifetime and material are set. With no
        // emission rate the burst is the only source, and zero speed with a long lifetime keeps
        // the particles in place until the screenshot.
        ps.PlayOnAwake = false;
        ps.BurstCount = 30;
        ps.EmissionRate = 0;
        ps.StartSpeed = 0;
        ps.StartLifetime = 100;
        ps.StartSize = 2f;
        ps.EndColor = Color.White;
        ps.SharedMaterial = new Material(Shader.ParticleAdditiveName);
        ps.Play();

        var target = new RenderTexture(64, 64);
        var mirror = new SceneObject("Mirror Camera").AddComponent<Camera>();
        // This far along X the camera has none of the scene's objects in view, so its texture
        // holds just the yellow clear colour.
        mirror.Transform.Position = new Vector3(100, 0, 0);
        mirror.BackgroundColor = new Color(1, 1, 0);
        mirror.TargetTexture = target;
        Quad("Screen", new Vector3(6, -3, 0), 3, new Material(Shader.UnlitTextureName) { MainTexture = target });

        // A red UI image drawn in the UI shader's grey mode, in the top-left corner.
        var ui = new SceneObject("UIRoot");
        ui.AddComponent<Canvas>();
        var imageObject = new SceneObject("Grey");
        imageObject.Transform.SetParent(ui.Transform, keepWorldPlacement: false);
        RectTransform.Of(imageObject).SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, 60), Vector2.Zero);
        var image = imageObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0);
        var grey = new Material(Shader.UIName);
        grey.EnableKeyword("_GRAY");
        grey.SetFloat("_Gray", 1f);
        image.Material = grey;

        // Two white-sprite images in the top-right corner: one cut at half its texture's width,
        // one dark with the sweeping band of light standing across its middle.
        var white = new Texture(4, 4) { FilterMode = FilterMode.Point };
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 4; y++) white.SetPixel(x, y, Color.White);
        }
        var whiteSprite = new Sprite("White", white, new Rect(0, 0, 4, 4));
        // Anchors and pivot are all at the top-right corner, so x shifts the 100 x 40 image left
        // from the window's right edge: 0 covers pixels 540 to 640, and -110 covers 430 to 530.
        Image Corner(string name, float x, Material material, Color colour)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(ui.Transform, keepWorldPlacement: false);
            RectTransform.Of(obj).SetLayout(Vector2.One, Vector2.One, Vector2.One, new Vector2(100, 40), new Vector2(x, 0));
            var corner = obj.AddComponent<Image>();
            corner.Sprite = whiteSprite;
            corner.Color = colour;
            corner.Material = material;
            return corner;
        }
        var cut = new Material(Shader.UIName);
        cut.SetFloat(Shader.UIFillAmount, 0.5f);
        Corner("Cut", 0, cut, Color.White);
        var sweep = new Material(Shader.UIName);
        sweep.SetVector(Shader.UITextureClip, new Vector4(0, 0, 1, 1));
        sweep.SetFloat(Shader.UIOffsetX, 0.5f);
        sweep.SetFloat(Shader.UIEnableMask, 1f);
        Corner("Sweep", -110, sweep, new Color(0.2f, 0.2f, 0.2f));

        // A sprite of 8 x 2 pixels at 2 pixels per unit (4 x 1 units), green on its left half and
        // blue on its right, mirrored left to right and half transparent.
        var pixels = new Texture(8, 2) { FilterMode = FilterMode.Point };
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 2; y++) pixels.SetPixel(x, y, x < 4 ? new Color(0, 1, 0) : new Color(0, 0, 1));
        }
        var spriteObject = new SceneObject("Sprite");
        spriteObject.Transform.Position = new Vector3(1.5f, 2, 0);
        var sprite = spriteObject.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("Halves", pixels, new Rect(0, 0, 8, 2)) { PixelsPerUnit = 2 };
        sprite.Color = new Color(1, 1, 1, 0.5f);
        sprite.FlipX = true;
    }

    private static void Check(string shot)
    {
        var image = RaylibApi.LoadImage(shot);
        try
        {
            Assert.Equal(W, image.Width);
            // Pixel of a world point on the z = 0 plane, 10 in front of the camera (60 degrees of view).
            float halfH = 10 * MathF.Tan(MathF.PI / 6), halfW = halfH * W / H;
            // Image rows run downwards, hence the minus for y. One unit is about 31 pixels, so
            // (-6, 2) falls near pixel (132, 117).
            Raylib_cs.Color At(float x, float y) => RaylibApi.GetImageColor(image, (int)(W / 2 + x / halfW * W / 2), (int)(H / 2 - y / halfH * H / 2));

            var glass = At(-6, 2);
            Assert.True(glass.R > 90 && glass.B > 90 && glass.G < 40, $"red behind half-transparent blue {glass}");
            // This is the strip's point at x = 1.8, which is 0.8 beyond the joint and so 0.8 above
            // y = -3 after the turn.
            var bent = At(0, -2.2f);
            Assert.True(bent.G > 200 && bent.R < 60, $"the strip's outer half turned up by its bone {bent}");
            // Unbent, the strip would reach x = 1 here; bent, its outer half stays within 0.25 of
            // x = 0.
            var straight = At(0.6f, -3);
            Assert.True(straight.G < 80, $"nothing left where the outer half was before it bent {straight}");
            var inner = At(-0.5f, -3);
            Assert.True(inner.G > 200, $"the inner half stays {inner}");
            var lit = At(6, 2);
            Assert.True(lit.R > 150 && lit.G > 150 && lit.B > 150, $"additive particles brighten the background {lit}");
            var yellow = At(6, -3);
            Assert.True(yellow.R > 200 && yellow.G > 200 && yellow.B < 60, $"the render texture shows the other camera's clear colour {yellow}");
            var greyed = RaylibApi.GetImageColor(image, 20, 20);
            Assert.True(greyed.R > 50 && Math.Abs(greyed.R - greyed.G) < 12 && Math.Abs(greyed.R - greyed.B) < 12, $"the UI's grey mode turns red grey {greyed}");
            // The sprite spans x from -0.5 to 3.5, so 0.3 is in its left half. Half of 255 plus
            // half of the background's 51 gives a blue of about 153.
            var spriteLeft = At(0.3f, 2);
            Assert.True(spriteLeft.B is > 120 and < 190 && spriteLeft.G < 60, $"the mirrored sprite shows its blue half on the left, half transparent {spriteLeft}");
            var spriteRight = At(2.7f, 2);
            Assert.True(spriteRight.G is > 120 and < 190 && spriteRight.B < 60, $"and its green half on the right {spriteRight}");
            // The sprite's top edge is at y = 2.5, so 2.8 must show plain background, about 51.
            var aboveSprite = At(1.5f, 2.8f);
            Assert.True(aboveSprite.R is > 40 and < 70 && aboveSprite.G < 70, $"the sprite is one unit tall {aboveSprite}");
            // The image starts at pixel 540 and is filled to 590, so 560 is drawn and 620 is not.
            var filled = RaylibApi.GetImageColor(image, W - 80, 20);
            var cutAway = RaylibApi.GetImageColor(image, W - 20, 20);
            Assert.True(filled.R > 230 && cutAway.R < 70, $"the UI shader draws the sprite up to its fill amount: {filled} then {cutAway}");
            // Pixel 480 is the middle of the image that starts at 430, matching the offset of 0.5;
            // pixel 440 is only a tenth of the way in and keeps the dark tint.
            var band = RaylibApi.GetImageColor(image, W - 160, 20);
            var beside = RaylibApi.GetImageColor(image, W - 200, 20);
            Assert.True(band.R > 150 && beside.R < 70, $"the sweep's band of light stands at its offset: {band}, beside it {beside}");
            var background = At(3, 0);
            Assert.True(background.R is > 40 and < 70, $"background {background}");
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }
    }
}
