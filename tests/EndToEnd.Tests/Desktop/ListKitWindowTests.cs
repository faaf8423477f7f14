using RaylibApi = Raylib_cs.Raylib;

namespace EndToEnd.Tests.Desktop;

/// <summary>The list toolkit's sample window in the desktop program's real window, judged by its screenshot.</summary>
public class ListKitWindowTests
{
    [Fact]
    public void TheSampleWindowShowsItsTableGridPagesAndRichTextOverTheLobby()
    {
        string dir = Path.Combine(Path.GetTempPath(), "listkit-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The run ends once the window has shown (and had its moment to animate in).
            var (exitCode, output, shot) = DesktopRun.Until("ListKitSampleWindow", dir, 1136, 640, "--no-update", "--window", "ListKitSampleWindow");
            Assert.True(exitCode == 0, $"exit {exitCode}: {output}");
            Assert.DoesNotContain("[Exception]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
            Assert.True(shot != null, "the window never showed: " + output);

            var image = RaylibApi.LoadImage(shot);
            try
            {
                int title = 0, cells = 0, links = 0, gold = 0;
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = RaylibApi.GetImageColor(image, x, y);
                        if (y < 70 && c.R > 200 && c.G is > 120 and < 190 && c.B < 90) title++;
                        // Table cells: the track colour, in the left third.
                        if (x < 380 && y > 120 && Near(c.R, 51) && Near(c.G, 59) && Near(c.B, 82)) cells++;
                        // Link text and underlines in the rich text, in the right third.
                        if (x > 760 && c.R < 110 && c.G > 160 && c.B > 220) links++;
                        // The inline image and the animation frame.
                        if (x > 760 && y < 200 && c.R > 220 && c.G is > 150 and < 230 && c.B < 120) gold++;
                    }
                }
                Assert.True(title > 300, $"title pixels: {title}");
                Assert.True(cells > 20_000, $"table cell pixels: {cells}");
                Assert.True(links > 100, $"link pixels: {links}");
                Assert.True(gold > 100, $"gold pixels: {gold}");
            }
            finally
            {
                RaylibApi.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static bool Near(int value, int target) => Math.Abs(value - target) <= 6;
}
