using RaylibApi = Raylib_cs.Raylib;

namespace EndToEnd.Tests.Desktop;

/// <summary>The desktop program's default run: the local servers start in-process and the client signs in by itself.</summary>
public class DesktopLobbyTests
{
    [Fact]
    public void The_default_run_signs_in_at_the_local_servers_and_shows_the_lobby()
    {
        string dir = Path.Combine(Path.GetTempPath(), "desktop-lobby-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The start-up screen's second, then sign-in and lobby login over loopback: the run ends
            // once the lobby window has shown.
            var (exitCode, output, shot) = DesktopRun.Until("LobbyWindow", dir, 640, 360, "--no-update");
            Assert.True(exitCode == 0, $"exit {exitCode}: {output}");
            Assert.Contains("Local game servers: login", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Exception]", output, StringComparison.Ordinal);
            Assert.True(shot != null, "the lobby never showed: " + output);

            var image = RaylibApi.LoadImage(shot);
            try
            {
                // The lobby's green-black background (the start-up screen's is blue-black) and its orange Match button.
                var corner = RaylibApi.GetImageColor(image, 4, 4);
                Assert.True(corner.G > corner.B && corner.R < 30, $"background {corner.R},{corner.G},{corner.B}");
                int orange = 0;
                for (int y = image.Height * 3 / 4; y < image.Height * 17 / 20; y++)
                {
                    for (int x = image.Width * 2 / 5; x < image.Width * 3 / 5; x++)
                    {
                        var c = RaylibApi.GetImageColor(image, x, y);
                        if (c.R > 200 && c.G is > 120 and < 190 && c.B < 80) orange++;
                    }
                }
                Assert.True(orange > 500, $"Match button pixels: {orange}");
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
}
