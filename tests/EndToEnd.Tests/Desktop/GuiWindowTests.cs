using Engine;
using Engine.Raylib;
using RaylibApi = Raylib_cs.Raylib;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// The immediate-mode GUI in a real window draws and measures its texts in the typeface the UI
/// canvas uses, so Chinese labels come out as their characters (each about one font size wide)
/// rather than as raylib's question marks.
/// </summary>
[Collection("Engine")]
public class GuiWindowTests
{
    private const string Chinese = "清除阻碍";
    private const int Size = 32;

    private sealed class Labels : Behaviour
    {
        public float Measured;

        protected override void OnGui()
        {
            Engine.Gui.Label(new GuiRect(20, 20, 400, 50), Chinese, new GuiStyle { FontSize = Size });
            Measured = Engine.Gui.MeasureText(Chinese, 0, Chinese.Length, Size);
        }
    }

    [Fact]
    public void AGuiLabelInChineseIsDrawnAndMeasuredInTheUiTypeface()
    {
        using var scope = new WindowTestScope("gui-window");
        string shot = scope.File("gui.png");
        Labels? labels = null;
        int rc = RaylibHost.Run(new HostOptions { Width = 480, Height = 120, MaxFrames = 4, ScreenshotPath = shot, PersistentDataPath = scope.Folder }, () =>
        {
            new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = Color.Black;
            labels = new SceneObject("Labels").AddComponent<Labels>();
        });
        Assert.Equal(0, rc);
        Assert.True(File.Exists(shot), "no screenshot");
        Assert.InRange(labels!.Measured, Chinese.Length * Size * 0.9f, Chinese.Length * Size * 1.1f);

        // The drawn strokes span the four characters' width, and a character is dense.
        var image = RaylibApi.LoadImage(shot);
        try
        {
            int first = int.MaxValue, last = -1, lit = 0;
            for (int y = 15; y < 70; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RaylibApi.GetImageColor(image, x, y);
                    if (c.R < 128) continue;
                    lit++;
                    first = Math.Min(first, x);
                    last = Math.Max(last, x);
                }
            }
            Assert.InRange(last - first, (int)(labels.Measured * 0.85f), (int)labels.Measured + 2);
            Assert.True(lit > 600, $"lit pixels: {lit}");
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }
    }
}
