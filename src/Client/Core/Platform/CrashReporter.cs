using System.Globalization;
using System.Text;
using Engine;
using Engine.Scripting;

/// <summary>
/// The desktop crash reporter: once initialised with the application identifier, every
/// unhandled exception (and every exception handed in by scripts) is written to a crash file
/// under "Crash/" in the persistent data folder, together with the latest log lines handed in.
/// </summary>
[NoHotfix]
public static class CrashReporter
{
    /// <summary>Setting (init files) holding the crash reporter's application identifier.</summary>
    public const string AppIdSetting = "crashReportAppId";

    private const int MaxBreadcrumbs = 50;
    private static readonly Queue<string> Breadcrumbs = new();
    private static readonly object Gate = new();
    private static bool _capturing;
    private static int _sequence;

    public static string? AppId { get; private set; }
    public static bool IsInitialised => AppId != null;

    /// <summary>Folder of the crash files.</summary>
    public static string CrashFolder => Path.Combine(Application.PersistentDataPath, "Crash");

    public static void Init(string? appId)
    {
        AppId = appId ?? string.Empty;
        if (AppId.Length == 0) Log.Warning("Crash reporter: no application identifier is set; reports carry none.");
    }

    /// <summary>Turns on the capture of unhandled exceptions of the process and of unobserved task failures.</summary>
    public static void EnableExceptionCapture()
    {
        lock (Gate)
        {
            if (_capturing) return;
            _capturing = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    /// <summary>Keeps a log line to go with the next crash file.</summary>
    public static void LogLine(string line)
    {
        lock (Gate)
        {
            Breadcrumbs.Enqueue(line ?? string.Empty);
            while (Breadcrumbs.Count > MaxBreadcrumbs) Breadcrumbs.Dequeue();
        }
    }

    /// <summary>Writes a crash file for an exception that was caught; returns its path, or null when not initialised.</summary>
    public static string? ReportException(Exception exception) => WriteCrashFile(exception, "handled");

    /// <summary>Writes a crash file for an error a script reports by name, reason and stack trace.</summary>
    public static string? ReportException(string name, string reason, string stackTrace) =>
        WriteCrashFile(null, "script", (name ?? string.Empty) + ": " + (reason ?? string.Empty) + "\n" + (stackTrace ?? string.Empty));

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        WriteCrashFile(e.ExceptionObject as Exception, e.IsTerminating ? "unhandled, terminating" : "unhandled");

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => WriteCrashFile(e.Exception, "unobserved task");

    internal static string? WriteCrashFile(Exception? exception, string kind, string? detail = null)
    {
        if (!IsInitialised) return null;
        try
        {
            var now = Engine.Platform.Current.UtcNow;
            var text = new StringBuilder();
            text.Append("appId: ").Append(AppId).Append('\n');
            text.Append("time: ").Append(now.ToString("o", CultureInfo.InvariantCulture)).Append('\n');
            text.Append("kind: ").Append(kind).Append('\n');
            text.Append("version: ").Append(Application.Version).Append('\n');
            text.Append("platform: ").Append(Application.Platform).Append('\n');
            text.Append("exception: ").Append(exception?.ToString() ?? detail ?? "(none)").Append('\n');
            lock (Gate)
            {
                if (Breadcrumbs.Count > 0) text.Append("log:\n");
                foreach (var line in Breadcrumbs) text.Append(line).Append('\n');
            }
            int n = Interlocked.Increment(ref _sequence);
            string path = Path.Combine(CrashFolder, string.Format(CultureInfo.InvariantCulture, "crash-{0:yyyyMMdd-HHmmss}-{1}.txt", now, n));
            AtomicFile.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reporting must never raise a second failure on the way out.
            Console.Error.WriteLine("Crash report could not be written: " + e.Message);
            return null;
        }
    }

    /// <summary>Stops the capture and forgets the identifier and the kept lines (a new run of the client in the same process).</summary>
    internal static void Reset()
    {
        if (_capturing)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
        _capturing = false;
        AppId = null;
        lock (Gate) Breadcrumbs.Clear();
    }
}
