using System.Globalization;
using System.Text;
using Engine;
using Korvane.Manager;

namespace EndToEnd.Tests;

/// <summary>
/// The day's log file of the real client against the dev servers, after each way a player ends
/// a run: the quit question's OK in the lobby, the window closed in the lobby, and the window
/// closed during a match. Each time the file holds the run's start, the failure the run logged and
/// its end, once each; a crash writes what was kept as well.
/// </summary>
[Collection("Engine")]
public sealed class LogFileRoadTests : RoadTest
{
    private const string Failure = "a failure the player saw";

    // Named by the day of the run's own clock, which a restart starts anew.
    private string? _logFile;

    private string LogFile => _logFile ??= Path.Combine(Client.DataPath, "Log", Client.Platform.Now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture) + ".txt");

    private string ReadLog() => new UnicodeEncoding(false, false).GetString(File.ReadAllBytes(LogFile));

    private static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Theory]
    [InlineData("the quit question's OK")]
    [InlineData("the window closed")]
    [InlineData("the window closed in a match")]
    public void Every_way_of_quitting_leaves_the_runs_lines_in_the_days_log_file(string way)
    {
        Client.ExpectError(Failure);
        Road.SignIn();
        if (way.EndsWith("in a match", StringComparison.Ordinal))
        {
            Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
            StepUntil(() => Stage == "BattleStage" && Fight.localPlayer != null && Showing("IngameWindow"), "the match and its HUD");
        }
        Log.Error(Failure);
        Client.Step();
        _ = LogFile;
        if (way == "the quit question's OK")
        {
            Input.TapKey(Key.Escape);
            StepUntil(() => Showing("MessageBox"), "the quit question");
            Click(UI.GetWindow("MessageBox")!, "Panel/BtnOk");
            Assert.True(Application.QuitRequested);
        }
        Assert.False(File.Exists(LogFile) && ReadLog().Contains(Failure, StringComparison.Ordinal), "the log was written before the quit");

        // The run ends as the window's does: the quit callbacks, then everything goes.
        Client.Restart();

        string text = ReadLog();
        Assert.Equal(1, Occurrences(text, "Korvane " + Application.Version + " started"));
        Assert.Equal(1, Occurrences(text, "[Error] " + Failure));
        Assert.Equal(1, Occurrences(text, "Korvane quits"));
        Assert.True(text.IndexOf(Failure, StringComparison.Ordinal) < text.IndexOf("Korvane quits", StringComparison.Ordinal), text);
    }

    [Fact]
    public void A_crash_writes_what_the_log_kept_and_a_later_save_adds_nothing_twice()
    {
        Client.ExpectError(Failure);
        Road.SignIn();
        Log.Error(Failure);
        Client.Step();
        _ = LogFile;

        // The process's last word on an exception nothing caught.
        LogManager.CrashSave(new InvalidOperationException("a fault nothing caught"));
        string text = ReadLog();
        Assert.Equal(1, Occurrences(text, "[Error] " + Failure));
        Assert.Contains("[Exception] unhandled: System.InvalidOperationException: a fault nothing caught", text, StringComparison.Ordinal);

        Client.Restart();
        text = ReadLog();
        Assert.Equal(1, Occurrences(text, "[Error] " + Failure));
        Assert.Equal(1, Occurrences(text, "Korvane quits"));
    }
}
