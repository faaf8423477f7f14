using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>Engine log message types, by the numbers the client and its scripts use.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every message that passes the logger's filter.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, object? context, string format, params object?[] args);
    void LogException(Exception exception, object? context);
}

/// <summary>Main-thread notification of a logged message (text, stack trace, type).</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine logger. Messages pass the filter (exceptions always pass), go to the current
/// handler, and the default handler writes them out and raises <see cref="MessageReceived"/>.
/// A message logged on another thread is queued and its event raised at the start of the
/// next frame, so subscribers only ever run on the main thread.
/// </summary>
/// <remarks>
/// Repeated lines are coalesced before any handler sees them: a line is written at most
/// <see cref="MaxIdenticalLinesPerInterval"/> times per <see cref="RepeatIntervalMilliseconds"/>;
/// further repeats are counted, and "… repeated N times: line" follows when the interval ends or
/// as soon as another line comes. Past <see cref="MaxLinesPerInterval"/> lines in one interval,
/// every line is counted and the count reported the same way, and past
/// <see cref="MaxStackTracesPerInterval"/> stack traces the default handler writes lines without
/// one. A flood of failures thus costs a comparison per line, not an output write and a stack
/// trace. Intervals run on the platform's monotonic clock.
/// </remarks>
public static class Log
{
    public const int DefaultRepeatIntervalMilliseconds = 1000;
    public const int DefaultMaxLinesPerInterval = 100;
    public const int DefaultMaxIdenticalLinesPerInterval = 10;
    public const int DefaultMaxStackTracesPerInterval = 20;

    private static readonly ConcurrentQueue<(string Message, string Stack, LogType Type)> Pending = new();
    private static readonly LogCoalescer Coalescer = new();

    // The sites that keep a trace: the host's reset makes them take it again.
    private static readonly List<LogSite> TracedSites = new();

    [ThreadStatic]
    private static object?[]? LineArgs;

    // The context of the coalescer's own count lines: the default handler takes no stack trace for them.
    private static readonly object SummaryContext = new();

    /// <summary>
    /// The context of a line whose place in the code tells nothing more (a dropped frame, a count of
    /// them): the default handler writes it without a stack trace, so a peer that makes such lines
    /// costs no stack walk and no read of debugging symbols.
    /// </summary>
    public static readonly object PlainLine = new();

    /// <summary>The handler the engine starts with: writes to the console output.</summary>
    public static ILogHandler DefaultHandler { get; } = new DefaultLogHandler();

    /// <summary>The current handler; replace it to intercept messages and restore the previous one after.</summary>
    public static ILogHandler Handler { get; set; } = DefaultHandler;

    /// <summary>Least important type still logged: a message passes when its type is at most this (exceptions always).</summary>
    public static LogType FilterLevel { get; set; } = LogType.Log;

    /// <summary>Where the default handler writes; tests may point it elsewhere or at <see cref="TextWriter.Null"/>.</summary>
    public static TextWriter Output { get; set; } = Console.Out;

    // The subscribers as an array that is replaced, never changed, at each subscription, so a
    // line is raised over a snapshot without making the delegate's invocation list every time.
    private static LogMessageHandler[] _subscribers = [];
    private static readonly object SubscribersLock = new();

    /// <summary>Raised on the main thread for every message the default handler receives.</summary>
    public static event LogMessageHandler? MessageReceived
    {
        add
        {
            if (value == null) return;
            lock (SubscribersLock) _subscribers = [.. _subscribers, value];
        }
        remove
        {
            if (value == null) return;
            lock (SubscribersLock)
            {
                int at = Array.LastIndexOf(_subscribers, value);
                if (at < 0) return;
                var rest = new LogMessageHandler[_subscribers.Length - 1];
                Array.Copy(_subscribers, rest, at);
                Array.Copy(_subscribers, at + 1, rest, at, rest.Length - at);
                _subscribers = rest;
            }
        }
    }

    /// <summary>How long repeats of a line are counted before their number is logged, in milliseconds.</summary>
    public static int RepeatIntervalMilliseconds { get; set; } = DefaultRepeatIntervalMilliseconds;

    /// <summary>Lines written per interval at most; further ones are counted, and their number logged when the interval ends.</summary>
    public static int MaxLinesPerInterval { get; set; } = DefaultMaxLinesPerInterval;

    /// <summary>Times one line (same type, same text) is written per interval at most; further repeats are counted.</summary>
    public static int MaxIdenticalLinesPerInterval { get; set; } = DefaultMaxIdenticalLinesPerInterval;

    /// <summary>Stack traces the default handler takes (or formats, of an exception) per interval at most; later lines have none.</summary>
    public static int MaxStackTracesPerInterval { get; set; } = DefaultMaxStackTracesPerInterval;

    /// <summary>The switch that turns every log line off (false) and on again.</summary>
    public static bool Enabled { get; set; } = true;

    public static bool IsLogged(LogType type) => Enabled && (type == LogType.Exception || type <= FilterLevel);

    public static void Info(object? message) => Write(LogType.Log, null, message);
    public static void Info(object? message, object? context) => Write(LogType.Log, context, message);
    public static void Warning(object? message) => Write(LogType.Warning, null, message);
    public static void Warning(object? message, object? context) => Write(LogType.Warning, context, message);
    public static void Error(object? message) => Write(LogType.Error, null, message);
    public static void Error(object? message, object? context) => Write(LogType.Error, context, message);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, null, message ?? "Assertion failed");
    }

    public static void Format(LogType type, string format, params object?[] args)
    {
        if (!IsLogged(type)) return;
        var handler = Handler;
        args ??= System.Array.Empty<object?>();
        try
        {
            string text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
            if (!Admit(type, text ?? string.Empty, handler)) return;
            handler.LogFormat(type, null, format, args);
        }
        catch (System.Exception e)
        {
            HandlerFailed(handler, e);
        }
    }

    public static void Exception(Exception exception, object? context = null)
    {
        if (!Enabled) return;
        var handler = Handler;
        try
        {
            // Repeats are told apart by type and message alone, so their stack traces are never read.
            if (exception != null && !Admit(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, handler)) return;
            handler.LogException(exception!, context);
        }
        catch (System.Exception e)
        {
            HandlerFailed(handler, e);
        }
    }

    private static void Write(LogType type, object? context, object? message)
    {
        if (!IsLogged(type)) return;
        var handler = Handler;
        try
        {
            string text = message switch
            {
                null => string.Empty,
                string s => s,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => message.ToString() ?? string.Empty,
            };
            if (!Admit(type, text, handler)) return;
            // The one-element argument array is the thread's own, taken while a handler holds it:
            // a line logged from inside a handler gets a new one.
            object?[] args = LineArgs ?? new object?[1];
            LineArgs = null;
            args[0] = text;
            try
            {
                handler.LogFormat(type, context, "{0}", args);
            }
            finally
            {
                args[0] = null;
                LineArgs = args;
            }
        }
        catch (System.Exception e)
        {
            HandlerFailed(handler, e);
        }
    }

    // Whether a line is logged; the counts the coalescer has due go to the handler first.
    private static bool Admit(LogType type, string text, ILogHandler handler)
    {
        List<LogCoalescer.Summary>? summaries = null;
        bool admitted = Coalescer.Admit(type, text, Platform.Current.MonotonicMilliseconds, RepeatIntervalMilliseconds, MaxLinesPerInterval,
            MaxIdenticalLinesPerInterval, ref summaries);
        if (summaries != null) WriteSummaries(handler, summaries);
        return admitted;
    }

    private static void WriteSummaries(ILogHandler handler, List<LogCoalescer.Summary> summaries)
    {
        foreach (LogCoalescer.Summary summary in summaries)
        {
            if (!IsLogged(summary.Type)) continue;
            try
            {
                handler.LogFormat(summary.Type, SummaryContext, "{0}", summary.Text);
            }
            catch (System.Exception e)
            {
                HandlerFailed(handler, e);
            }
        }
    }

    /// <summary>Logs every count the coalescer holds now (the loop's shutdown: nothing counted is lost).</summary>
    internal static void FlushRepeats()
    {
        List<LogCoalescer.Summary>? summaries = null;
        Coalescer.Flush(RepeatIntervalMilliseconds, MaxLinesPerInterval, ref summaries);
        if (summaries != null) WriteSummaries(Handler, summaries);
    }

    // Logging is what the loop does with a failing callback, so a failing handler (or a bad
    // format string) must not escape from it: it is reported on the output and the caller goes on.
    private static void HandlerFailed(ILogHandler handler, System.Exception e)
    {
        var output = Output;
        lock (output) output.WriteLine($"[Exception] log handler {handler.GetType().Name} failed: {e}");
    }

    /// <summary>Raises the event for a message: at once on the main thread, else at the next frame.</summary>
    internal static void Raise(string message, string stack, LogType type)
    {
        if (MainThread.IsMainThread)
        {
            RaiseNow(message, stack, type);
        }
        else
        {
            Pending.Enqueue((message, stack, type));
        }
    }

    /// <summary>Logs the counts whose interval has ended and raises the events of messages logged on other threads; called by the loop each frame.</summary>
    internal static void DrainPending()
    {
        if (Coalescer.HasPending)
        {
            List<LogCoalescer.Summary>? summaries = null;
            Coalescer.Tick(Platform.Current.MonotonicMilliseconds, RepeatIntervalMilliseconds, MaxLinesPerInterval, ref summaries);
            if (summaries != null) WriteSummaries(Handler, summaries);
        }
        while (Pending.TryDequeue(out var item)) RaiseNow(item.Message, item.Stack, item.Type);
    }

    private static void RaiseNow(string message, string stack, LogType type)
    {
        var handlers = Volatile.Read(ref _subscribers);
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](message, stack, type);
            }
            catch (Exception e)
            {
                // A failing subscriber must not silence the others; report it without re-entering the event.
                Output.WriteLine($"[Exception] log subscriber failed: {e}");
            }
        }
    }

    /// <summary>Forgets subscribers and queued messages and restores the defaults (host reset).</summary>
    internal static void Reset()
    {
        lock (SubscribersLock) _subscribers = [];
        LineArgs = null;
        Pending.Clear();
        Coalescer.Clear();
        lock (TracedSites)
        {
            foreach (LogSite site in TracedSites) site.StackTrace = null;
            TracedSites.Clear();
        }
        Handler = DefaultHandler;
        FilterLevel = LogType.Log;
        Enabled = true;
        RepeatIntervalMilliseconds = DefaultRepeatIntervalMilliseconds;
        MaxLinesPerInterval = DefaultMaxLinesPerInterval;
        MaxIdenticalLinesPerInterval = DefaultMaxIdenticalLinesPerInterval;
        MaxStackTracesPerInterval = DefaultMaxStackTracesPerInterval;
    }

    private sealed class DefaultLogHandler : ILogHandler
    {
        public void LogFormat(LogType logType, object? context, string format, params object?[] args)
        {
            string text = args.Length == 0 ? format
                : args.Length == 1 && format == "{0}" && args[0] is string only ? only
                : string.Format(CultureInfo.InvariantCulture, format, args);
            string stack = logType is LogType.Error or LogType.Assert && !ReferenceEquals(context, SummaryContext)
                && !ReferenceEquals(context, PlainLine) && Coalescer.TakeStackTrace(MaxStackTracesPerInterval)
                ? context is LogSite site ? site.StackTrace ?? KeepTrace(site, new StackTrace(2, true).ToString()) : new StackTrace(2, true).ToString()
                : string.Empty;
            Emit(logType, text, stack);
        }

        public void LogException(Exception exception, object? context)
        {
            string text = exception.GetType().FullName + ": " + exception.Message;
            string stack = Coalescer.TakeStackTrace(MaxStackTracesPerInterval) ? exception.StackTrace ?? string.Empty : string.Empty;
            Emit(LogType.Exception, text, stack);
        }

        private static string KeepTrace(LogSite site, string trace)
        {
            lock (TracedSites)
            {
                site.StackTrace = trace;
                TracedSites.Add(site);
            }
            return trace;
        }

        private static void Emit(LogType type, string text, string stack)
        {
            var output = Output;
            lock (output)
            {
                output.Write('[');
                output.Write(TypeName(type));
                output.Write("] ");
                output.WriteLine(text);
                if (type == LogType.Exception && stack.Length > 0) output.WriteLine(stack);
            }
            Raise(text, stack, type);
        }

        private static string TypeName(LogType type) => type switch
        {
            LogType.Error => "Error",
            LogType.Assert => "Assert",
            LogType.Warning => "Warning",
            LogType.Log => "Log",
            _ => "Exception",
        };
    }
}

/// <summary>
/// The context of an error line that one place in the code writes again and again, an expected
/// failure met in play say: the line's stack trace is taken the first time that place writes it
/// with one and kept for every later line from there, so a repeat costs no stack walk and no
/// read of debugging symbols. Lines from one site therefore all carry the trace of its first.
/// The host's reset forgets the kept traces.
/// </summary>
public sealed class LogSite
{
    /// <summary>The trace taken at the site's first line with one; null before.</summary>
    public string? StackTrace { get; internal set; }
}
