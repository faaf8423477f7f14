using TestSupport;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// A run of the desktop program that ends at a step of the player's road: the program pictures
/// each step ("--screenshots") and quits once the picture of the step asked for is saved
/// ("--quit-at"). The content update, the sign-in and the match run on other threads and at the
/// window's own pace, so a count of frames says nothing of how far a loaded machine got; the step
/// does. The frame limit is only the bound for a run that never gets there: the test kit's wait at
/// the program's 60 frames a second.
/// </summary>
internal static class DesktopRun
{
    /// <summary>The frames a run may take before it gives up on its step.</summary>
    public static readonly int FrameBound = (int)(Wait.Timeout.TotalSeconds * 60);

    public static string Dll => RepoRoot.BuildOutput("src/Desktop", "Desktop.dll");

    /// <summary>
    /// Runs the program in a <paramref name="width"/> x <paramref name="height"/> window on the data
    /// folder <paramref name="dataDir"/> until the picture of <paramref name="step"/> is saved;
    /// returns the exit code, the output and that picture (null when the run ended without it).
    /// </summary>
    public static (int ExitCode, string Output, string? Picture) Until(string step, string dataDir, int width, int height, params string[] extra)
    {
        Assert.True(File.Exists(Dll), "desktop program not built at " + Dll);
        // A folder of its own for each run: a later run on the same data folder finds none of the earlier pictures.
        string pictures = Path.Combine(dataDir, "road-" + Guid.NewGuid().ToString("N"));
        string[] arguments = ["exec", Dll, "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", FrameBound.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data", dataDir, "--screenshots", pictures, "--quit-at", step, .. extra];
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        ProcessResult result = haveDisplay
            ? ProcessRunner.Run(ProcessRunner.Dotnet, arguments)
            : ProcessRunner.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", ProcessRunner.Dotnet, .. arguments]);
        string? picture = Directory.Exists(pictures) ? Directory.GetFiles(pictures, "*-" + step + ".png").Order(StringComparer.Ordinal).FirstOrDefault() : null;
        return (result.ExitCode, result.Output, picture);
    }
}
