using TestSupport;
using RaylibApi = Raylib_cs.Raylib;

namespace EndToEnd.Tests.Desktop;

/// <summary>The desktop program in a real window (a virtual screen when there is no display), judged by its screenshot.</summary>
public class DesktopWindowTests
{
    /// <summary>The desktop program's build output, in the configuration of this test assembly.</summary>
    private static string DesktopDll() => RepoRoot.BuildOutput("src/Desktop", "Desktop.dll");

    /// <summary>Runs the desktop program for 20 frames in a 640 x 360 window and returns its output and screenshot path.</summary>
    private static (int ExitCode, string Output) RunDesktop(string dir, string shot, params string[] extra)
    {
        string dll = DesktopDll();
        Assert.True(File.Exists(dll), "desktop program not built at " + dll);
        string[] arguments = ["exec", dll, "--width", "640", "--height", "360", "--frames", "20", "--screenshot", shot, "--data", dir, .. extra];
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        ProcessResult result = haveDisplay
            ? ProcessRunner.Run(ProcessRunner.Dotnet, arguments)
            : ProcessRunner.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", ProcessRunner.Dotnet, .. arguments]);
        return (result.ExitCode, result.Output);
    }

    private static string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void TheDemoWindowDrawsACubeAndTextAndSavesAScreenshot()
    {
        string dir = NewTempDir();
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            var (exitCode, output) = RunDesktop(dir, shot, "--demo");
            Assert.True(exitCode == 0, $"exit {exitCode}: {output}");
            Assert.True(File.Exists(shot), "no screenshot: " + output);

            var image = RaylibApi.LoadImage(shot);
            try
            {
                Assert.Equal(640, image.Width);
                Assert.Equal(360, image.Height);
                int cube = 0;
                int text = 0;
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = RaylibApi.GetImageColor(image, x, y);
                        if (c.R > 120 && c.G < 120 && c.B < 100) cube++;
                        if (y < 80 && x < 300 && c.R > 200 && c.G > 200 && c.B > 200) text++;
                    }
                }
                Assert.True(cube > 2000, $"cube pixels: {cube}");
                Assert.True(text > 50, $"caption pixels: {text}");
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

    [Fact]
    public void TheGridDemoShowsTenByTenTilesWithTheStartAndEndAndItsButtons()
    {
        string dir = NewTempDir();
        string shot = Path.Combine(dir, "grid.png");
        try
        {
            var (exitCode, output) = RunDesktop(dir, shot, "--grid-demo");
            Assert.True(exitCode == 0, $"exit {exitCode}: {output}");
            var image = RaylibApi.LoadImage(shot);
            try
            {
                int white = 0, blue = 0, yellow = 0, panel = 0;
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = RaylibApi.GetImageColor(image, x, y);
                        if (x >= 200 && c.R > 200 && c.G > 200 && c.B > 200) white++;
                        if (c.B > 180 && c.R < 60 && c.G < 60) blue++;
                        if (c.R > 180 && c.G > 180 && c.B < 60) yellow++;
                        // The buttons' boxes fill the left 200 pixels from 100 down.
                        if (x < 200 && y > 100 && y < 350 && c.R > 40 && c.R < 120 && Math.Abs(c.R - c.B) < 20) panel++;
                    }
                }
                Assert.True(white > 10000, $"tile pixels: {white}");
                // The demo draws its start and end cells at random and may put both on one cell (about
                // one run in 81), which then shows only the end's colour.
                Assert.True(yellow > 50, $"start {blue}, end {yellow}");
                Assert.True(blue > 50 || blue == 0, $"start {blue}, end {yellow}");
                Assert.True(panel > 20000, $"button pixels: {panel}");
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

    [Fact]
    public void TheSceneViewerShowsABuiltBattleSceneWithItsCollidersAndNavigationMesh()
    {
        string dir = NewTempDir();
        string shot = Path.Combine(dir, "arena.png");
        try
        {
            var (exitCode, output) = RunDesktop(dir, shot, "--scene", "Arena01", "--debug-overlay");
            Assert.True(exitCode == 0, $"exit {exitCode}: {output}");
            Assert.True(File.Exists(shot), "no screenshot: " + output);
            var image = RaylibApi.LoadImage(shot);
            try
            {
                // The overlay's walkable polygons tint the floor blue; ground colliders are drawn in green wire.
                int walkable = 0;
                int wire = 0;
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = RaylibApi.GetImageColor(image, x, y);
                        if (c.B > 150 && c.B > c.R + 60 && c.B > c.G + 20 && c.G > 60) walkable++;
                        if (c.G > 150 && c.G > c.R + 60 && c.G > c.B + 40) wire++;
                    }
                }
                Assert.True(walkable > 20000, $"navigation mesh pixels: {walkable}");
                Assert.True(wire > 500, $"collider wire pixels: {wire}");
            }
            finally
            {
                RaylibApi.UnloadImage(image);
            }

            var (_, unknown) = RunDesktop(dir, Path.Combine(dir, "none.png"), "--scene", "NoSuchScene");
            Assert.Contains("There is no scene 'NoSuchScene'", unknown, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheClientStartsWithItsInitFilesBehindTheBlackClearingCamera()
    {
        string builtin = Path.Combine(Path.GetDirectoryName(DesktopDll())!, "Builtin");
        Assert.True(File.Exists(Path.Combine(builtin, "system_init.txt")), "system_init not shipped in " + builtin);
        Assert.True(File.Exists(Path.Combine(builtin, "app_init.txt")), "app_init not shipped in " + builtin);

        string dir = NewTempDir();
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            // Without the content update, so the launcher starts in the first frame rather than after
            // the update's round trips to its local server: the start-up follows the frames.
            var (exitCode, output) = RunDesktop(dir, shot, "--no-update");
            Assert.True(exitCode == 0, $"exit {exitCode}: {output}");
            Assert.DoesNotContain("[Exception]", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
            Assert.True(File.Exists(shot), "no screenshot: " + output);

            // 20 frames are well within the clearing camera's second: the scene is black, and the
            // only thing drawn over it is the UI: nothing before the game is entered, the loading
            // window (a dark screen with an orange progress bar) after.
            var image = RaylibApi.LoadImage(shot);
            try
            {
                int lit = 0, bar = 0, other = 0;
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = RaylibApi.GetImageColor(image, x, y);
                        if (c.R <= 8 && c.G <= 8 && c.B <= 8) continue;
                        lit++;
                        if (c.R > 200 && c.G is > 100 and < 200 && c.B < 100) bar++;
                        else if (c.R > 40 || c.G > 40 || c.B > 60) other++;
                    }
                }
                if (lit > 0)
                {
                    Assert.True(bar > 0, $"{lit} pixels are lit, but no loading bar is shown");
                    Assert.True(other < lit / 4, $"{other} of {lit} lit pixels are neither the loading window's background nor its bar");
                }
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

    [Fact]
    public void AStartUpThatStopsSaysWhyOnScreenAndExitsNonZero_TheNextStartRepairsTheContent()
    {
        string content = Path.Combine(Path.GetDirectoryName(DesktopDll())!, "Content");
        string dir = NewTempDir();
        try
        {
            // Installed content of this application as a first start leaves it, with the catalogue cut in half.
            string platform = "Linux";
            string installed = Path.Combine(dir, "AssetBundles", platform);
            foreach (var file in Directory.GetFiles(Path.Combine(content, "AssetBundles", platform)))
            {
                Directory.CreateDirectory(installed);
                File.Copy(file, Path.Combine(installed, Path.GetFileName(file)));
            }
            Directory.CreateDirectory(Path.Combine(dir, "Version", platform));
            File.Copy(Path.Combine(content, "Version", platform, "Version.txt"), Path.Combine(dir, "Version", platform, "Version.txt"));
            string catalogue = Path.Combine(installed, "manifest.pellit3d");
            using (var cut = new FileStream(catalogue, FileMode.Open)) cut.SetLength(cut.Length / 2);

            // The run ends once the stopped start-up is on the screen, however long the content update took.
            var (exitCode, output, shot) = DesktopRun.Until("launcher-Failed", dir, 640, 360);
            Assert.True(exitCode == 3, $"exit {exitCode}: {output}");
            Assert.Contains("Start-up stopped: the content catalogue could not be read.", output, StringComparison.Ordinal);
            Assert.True(shot != null, "no picture of the stopped start-up: " + output);
            // The reason is written in white over the black clearing camera.
            var image = RaylibApi.LoadImage(shot);
            try
            {
                int white = 0;
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = RaylibApi.GetImageColor(image, x, y);
                        if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                    }
                }
                Assert.True(white > 300, $"white pixels of the message: {white}");
            }
            finally
            {
                RaylibApi.UnloadImage(image);
            }

            // The next start checks and repairs the installed content in its update, before the game is entered.
            (exitCode, output, shot) = DesktopRun.Until("launcher-GameEntered", dir, 640, 360);
            Assert.True(exitCode == 0, $"exit {exitCode}: {output}");
            Assert.True(shot != null, "the repaired start did not enter the game: " + output);
            Assert.Equal(File.ReadAllBytes(Path.Combine(content, "AssetBundles", platform, "manifest.pellit3d")), File.ReadAllBytes(catalogue));
            Assert.False(File.Exists(Path.Combine(dir, "content-check.txt")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
