/*
 * Checks three places where the client keeps text: LogManager's daily log file, FileDataManager's
 * named files and LogHandler's lists in memory. The constructor fixes the clock, so the log file's
 * name and the time at the start of a line can be predicted. LogManager holds its lines in a
 * buffer until Save appends them to the file, while LogHandler receives engine log entries between
 * Init and Terminiate.
 */
using System.Globalization;
using System.Text;
using Client.Tests.Core;
using Engine;
using Korvane.Manager;
using Quennet.Debugger;

namespace Client.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public LogFileTests()
    {
        // The device's clock, at local time 09:05:07 on 2 January 2030.
        _f.Platform.UtcOffset = TimeSpan.FromHours(2);
        _f.Platform.ClockUtc = new DateTime(2030, 1, 2, 7, 5, 7, DateTimeKind.Utc);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The name is the local date as day-month-year, so it fits only the clock set in the
    /// constructor.
    /// </summary>
    private static string TodayFile() => Path.Combine(Application.PersistentDataPath, "Log", "02-01-2030.txt");

    [Fact]
    public void Save_appends_what_the_buffer_holds_as_utf16_without_a_byte_order_mark_and_never_twice()
    {
        // With nothing buffered, Save still creates the file and leaves it empty.
        LogManager.Save();
        Assert.True(File.Exists(TodayFile()));
        Assert.Empty(File.ReadAllBytes(TodayFile()));

        LogManager.Log("first");
        LogManager.Log(42);
        LogManager.Save();
        // The first Save empties the buffer, so this one has nothing to add; otherwise both lines
        // would appear twice.
        LogManager.Save();
        var bytes = File.ReadAllBytes(TodayFile());
        // A little-endian UTF-16 byte order mark is FF FE, so any other first byte rules it out.
        Assert.NotEqual(0xFF, bytes[0]);
        string text = new UnicodeEncoding(false, false).GetString(bytes);
        var lines = text.Split('\n');
        Assert.Equal(3, lines.Length); // two lines, once, and the empty rest after the last line feed
        // The log writes its time in the current culture, so the expected text is built the same
        // way and does not depend on the machine's language settings.
        string time = new DateTime(2030, 1, 2, 9, 5, 7).ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture);
        Assert.Equal(time + ":\tfirst", lines[0]);
        Assert.EndsWith(":\t42", lines[1], StringComparison.Ordinal);
        Assert.Contains(_f.Logs, l => l.Type == LogType.Log && l.Message.EndsWith(":\tfirst", StringComparison.Ordinal));

        // A later save adds what came since, after what the file holds.
        LogManager.Log("third");
        LogManager.Save();
        lines = new UnicodeEncoding(false, false).GetString(File.ReadAllBytes(TodayFile())).Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(":\tthird", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Disabled_log_buffers_and_echoes_nothing()
    {
        LogManager.Enabled = false;
        LogManager.Log("hidden");
        Assert.Equal(0, LogManager.BufferedBytes);
        Assert.DoesNotContain(_f.Logs, l => l.Message.Contains("hidden", StringComparison.Ordinal));
        // With logging off, Save makes no file at all, unlike the save of an empty buffer while
        // logging is on.
        LogManager.Save();
        Assert.False(File.Exists(TodayFile()));
    }

    [Fact]
    public void File_data_manager_reports_missing_folders_and_files()
    {
        // The errors this test provokes on purpose.
        _f.ExpectError("Unable to create file as the directory");
        _f.ExpectError("does not exist in");
        string missing = Path.Combine(_f.DataPath, "nope");
        FileDataManager.sharedInstance.WriteFile(missing, "save", "json", "{}");
        Assert.False(Directory.Exists(missing));
        Assert.Contains("Unable to create file as the directory " + missing + " does not exist", _f.Errors);

        Assert.Null(FileDataManager.sharedInstance.ReadFile(_f.DataPath, "save", "json"));
        Assert.Contains("The file save does not exist in " + _f.DataPath, _f.Errors);

        FileDataManager.sharedInstance.WriteFile(_f.DataPath, "save", "json", "{\"a\":1}");
        Assert.Equal("{\"a\":1}", FileDataManager.sharedInstance.ReadFile(_f.DataPath, "save", "json"));
        // Compares raw bytes to show that the file is UTF-8 without a byte order mark, and that
        // its name is the given name and extension joined by a dot.
        Assert.Equal("{\"a\":1}"u8.ToArray(), File.ReadAllBytes(Path.Combine(_f.DataPath, "save.json")));
    }

    [Fact]
    public void Log_handler_keeps_bounded_lists_and_filters_by_level()
    {
        // The errors this test provokes on purpose.
        _f.ExpectError("InvalidOperationException: bad");
        _f.ExpectError("plain error");
        _f.ExpectError("InvalidOperationException: always");
        var handler = new LogHandler();
        Assert.Equal(LogType.Error, handler.LogLevel);
        handler.Init();
        try
        {
            Assert.Equal(LogType.Log, handler.LogLevel);
            try
            {
                // Thrown and not just constructed, because an exception gets its stack trace when
                // it is thrown and a check below needs one.
                throw new InvalidOperationException("bad");
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e);
            }
            Log.Error("plain error");
            Log.Warning("careful");
            // Both calls return the live lists, not copies: later checks read entries added after
            // this point through these same references, even after Clear.
            var records = handler.GetRecords();
            var errors = handler.GetErrors();
            Assert.Equal([LogType.Exception, LogType.Error, LogType.Warning], records.Select(r => r.logType));
            Assert.Equal(2, errors.Count);
            Assert.StartsWith("System.InvalidOperationException: bad", errors[0].context, StringComparison.Ordinal);
            Assert.True(errors[0].context.Length > "System.InvalidOperationException: bad".Length); // the stack trace follows directly
            Assert.Equal("plain error", errors[1].context);

            handler.LogLevel = LogType.Warning;
            Log.Info("dropped info");
            Log.Warning("kept warning");
            Log.Exception(new InvalidOperationException("always"));
            Assert.DoesNotContain(records, r => r.context == "dropped info");
            Assert.Contains(records, r => r.context == "kept warning");
            Assert.Contains(errors, r => r.context.StartsWith("System.InvalidOperationException: always", StringComparison.Ordinal));

            handler.Clear();
            handler.LogLevel = LogType.Log;
            // Of 501 entries 251 remain: the oldest 250, e0 to e249, are gone and e250 comes
            // first. The empty stack trace leaves the stored text equal to the message.
            for (int i = 0; i < 501; i++) handler.LogCallback("e" + i, "", LogType.Error);
            Assert.Equal(251, records.Count);
            Assert.Equal(251, errors.Count);
            Assert.Equal("e250", records[0].context);
        }
        finally
        {
            // Puts the default handler back even when an assertion fails, because Log.Handler is
            // static and would otherwise go on feeding this handler.
            handler.Terminiate();
        }
        Assert.Same(Log.DefaultHandler, Log.Handler);
        int count = handler.GetRecords().Count;
        Log.Info("after");
        Assert.Equal(count, handler.GetRecords().Count);
    }
}
