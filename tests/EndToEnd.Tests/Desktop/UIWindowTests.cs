using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using RaylibApi = Raylib_cs.Raylib;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Draws a UI screen in a real window (under a private virtual X server when there is no
/// display) and checks the picture: canvases in sort order, a sliced panel, a radial fill,
/// clipping, and Chinese and Latin text with a colour tag.
/// </summary>
[Collection("Engine")]
public class UIWindowTests
{
    [Fact]
    public void AUIScreenIsDrawnOverTheCamerasInSortOrder()
    {
        using var scope = new WindowTestScope("ui-window");
        string shot = scope.File("ui.png");
        int rc = RaylibHost.Run(new HostOptions { Width = 640, Height = 360, MaxFrames = 6, ScreenshotPath = shot, PersistentDataPath = scope.Folder }, BuildScreen);
        Assert.Equal(0, rc);
        Assert.True(File.Exists(shot), "no screenshot");
        Check(shot);
    }

    private static void BuildScreen()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0, 0, 0.5f, 1); // dark blue behind the UI

        var root = new SceneObject("UIRoot");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720); // the 640 x 360 window halves everything
        root.AddComponent<GraphicRaycaster>();

        // A sliced panel: white 8-pixel frame around a red middle, stretched to 800 x 400 units.
        var tex = new Texture(24, 24) { Name = "frame" };
        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                bool frame = x < 8 || y < 8 || x >= 16 || y >= 16;
                int i = (y * 24 + x) * 4;
                tex.Pixels[i] = 255;
                tex.Pixels[i + 1] = frame ? (byte)255 : (byte)0;
                tex.Pixels[i + 2] = frame ? (byte)255 : (byte)0;
                tex.Pixels[i + 3] = 255;
            }
        }
        var panel = Add<Image>("Panel", root.Transform, new Vector2(800, 400), Vector2.Zero);
        panel.Sprite = Sprite.FromTexture(tex, new Vector4(8, 8, 8, 8));
        panel.Type = ImageType.Sliced;

        var label = Add<Text>("Label", panel.Transform, new Vector2(700, 120), new Vector2(0, 100));
        label.FontSize = 64;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Value = "<color=#00ff00>开始游戏</color> Start";

        // A green radial fill, half done, on the left.
        var fill = Add<Image>("Fill", panel.Transform, new Vector2(160, 160), new Vector2(-250, -80));
        fill.Color = Color.Green;
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.5f;

        // Two overlapping canvases: the one with the higher order (yellow) covers the other (blue).
        var low = NestedCanvas(root.Transform, 20);
        Add<Image>("Low", low.Transform, new Vector2(200, 200), new Vector2(250, -80)).Color = Color.Blue;
        var high = NestedCanvas(root.Transform, 21);
        Add<Image>("High", high.Transform, new Vector2(100, 100), new Vector2(250, -80)).Color = Color.Yellow;
        low.Transform.SetAsLastSibling();

        // A mask cuts a large magenta square down to its 100 x 50 viewport.
        var view = Add<Image>("View", panel.Transform, new Vector2(100, 50), new Vector2(0, -120));
        view.Color = new Color(0, 0, 0, 1);
        view.SceneObject.AddComponent<RectMask2D>();
        Add<Image>("Big", view.Transform, new Vector2(600, 600), Vector2.Zero).Color = new Color(1, 0, 1, 1);
    }

    private static Canvas NestedCanvas(Transform parent, int order)
    {
        var obj = new SceneObject("Canvas" + order);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        RectTransform.Of(obj).Stretch();
        var c = obj.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        return c;
    }

    private static T Add<T>(string name, Transform parent, Vector2 size, Vector2 position) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        RectTransform.Of(obj).SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);
        return obj.AddComponent<T>();
    }

    private static void Check(string shot)
    {
        var image = RaylibApi.LoadImage(shot);
        try
        {
            Assert.Equal(640, image.Width);
            Assert.Equal(360, image.Height);
            // Screen (top-left origin) of a point given in canvas units from the centre (y up), at scale 0.5.
            Raylib_cs.Color At(float x, float y) => RaylibApi.GetImageColor(image, (int)(320 + x * 0.5f), (int)(180 - y * 0.5f));

            var corner = At(-395, 195); // inside the frame, 5 units from the panel's corner
            Assert.True(corner.R > 200 && corner.G > 200 && corner.B > 200, $"frame {corner}");
            var middle = At(-300, 150);
            Assert.True(middle.R > 200 && middle.G < 60 && middle.B < 60, $"panel middle {middle}");
            var outside = At(-500, 0);
            Assert.True(outside.B > 100 && outside.R < 40, $"camera background {outside}");

            var filled = At(-300, -80); // left half of the radial fill (it starts at the bottom, clockwise)
            var empty = At(-200, -80);
            Assert.True(filled.G > 200 && filled.R < 60, $"filled half {filled}");
            Assert.True(empty.R > 200 && empty.G < 60, $"unfilled half shows the panel {empty}");

            var top = At(250, -80);
            Assert.True(top.R > 200 && top.G > 200 && top.B < 60, $"order 21 over order 20 {top}");
            var lower = At(250 - 80, -80);
            Assert.True(lower.B > 200 && lower.R < 60, $"order 20 outside the top canvas {lower}");

            var masked = At(0, -120);
            Assert.True(masked.R > 200 && masked.B > 200 && masked.G < 60, $"masked square inside {masked}");
            var cut = At(0, -160); // below the 50-high viewport: the panel, not magenta
            Assert.True(cut.B < 60, $"clipped away {cut}");

            int green = 0, white = 0;
            for (int y = (int)(180 - 160 * 0.5f); y < (int)(180 - 40 * 0.5f); y++)
            {
                for (int x = 320 - 175; x < 320 + 175; x++)
                {
                    var c = RaylibApi.GetImageColor(image, x, y);
                    if (c.G > 200 && c.R < 80 && c.B < 80) green++;
                    if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                }
            }
            Assert.True(green > 120, $"green Chinese glyph pixels: {green}");
            Assert.True(white > 60, $"white Latin glyph pixels: {white}");
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }
    }
}
