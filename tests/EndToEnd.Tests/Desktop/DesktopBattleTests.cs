using TestSupport;
using RaylibApi = Raylib_cs.Raylib;

namespace EndToEnd.Tests.Desktop;

/// <summary>The desktop program's default run with the lobby's match asked for by itself: it reaches the arena.</summary>
public class DesktopBattleTests
{
    [Fact]
    public void The_default_run_with_an_automatic_match_reaches_the_arena_with_its_hud()
    {
        string dll = RepoRoot.BuildOutput("src/Desktop", "Desktop.dll");
        Assert.True(File.Exists(dll), "desktop program not built at " + dll);
        string dir = Path.Combine(Path.GetTempPath(), "desktop-battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "arena.png");
        try
        {
            // Sign-in, the lobby's second, the match, the scene load and the first actors, over loopback.
            string[] arguments = ["exec", dll, "--width", "640", "--height", "360", "--frames", "900", "--screenshot", shot, "--data", dir, "--no-update", "--auto-match"];
            bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            ProcessResult result = haveDisplay
                ? ProcessRunner.Run(ProcessRunner.Dotnet, arguments)
                : ProcessRunner.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", ProcessRunner.Dotnet, .. arguments]);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}");
            Assert.DoesNotContain("[Error]", result.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Exception]", result.Output, StringComparison.Ordinal);

            var image = RaylibApi.LoadImage(shot);
            try
            {
                // The arena's sky in the corner (the loading and lobby screens are near black), and the
                // HUD's score strip, darker than the sky, at the top middle.
                var corner = RaylibApi.GetImageColor(image, 4, 4);
                Assert.True(corner.B > 180 && corner.R > 100, $"corner {corner.R},{corner.G},{corner.B}");
                var bar = RaylibApi.GetImageColor(image, image.Width * 45 / 100, image.Height * 7 / 100);
                Assert.True(bar.B < corner.B - 40 && bar.R < corner.R, $"score strip {bar.R},{bar.G},{bar.B} against sky {corner.R},{corner.G},{corner.B}");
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
