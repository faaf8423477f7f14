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
        // A device that has met every weapon type: no weapon guide covers the arena at the match's start.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"Guide_MetWeaponTypes\": { \"text\": \"1,2,3,4,5\" } }");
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
                // The lit arena behind the player fills the view (the loading and lobby screens are
                // near black), and the HUD's score strip at the top middle is darker than the arena.
                int sum = 0, count = 0;
                for (int y = image.Height / 10; y < image.Height; y += image.Height / 10)
                {
                    for (int x = image.Width / 10; x < image.Width; x += image.Width / 10)
                    {
                        var c = RaylibApi.GetImageColor(image, x, y);
                        sum += (c.R + c.G + c.B) / 3;
                        count++;
                    }
                }
                int arena = sum / count;
                Assert.True(arena > 90, $"the view's mean brightness is {arena}");
                var bar = RaylibApi.GetImageColor(image, image.Width * 45 / 100, image.Height * 7 / 100);
                int strip = (bar.R + bar.G + bar.B) / 3;
                // The strip shades what is behind it: darker than the arena on the whole, or, where it
                // lies over the bright sky, clearly darker than the sky just above it.
                var sky = RaylibApi.GetImageColor(image, image.Width * 45 / 100, image.Height / 100);
                int above = (sky.R + sky.G + sky.B) / 3;
                Assert.True(strip < arena - 40 || strip * 4 < above * 3,
                    $"score strip {bar.R},{bar.G},{bar.B} against the arena's mean brightness {arena} and {sky.R},{sky.G},{sky.B} above it");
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
