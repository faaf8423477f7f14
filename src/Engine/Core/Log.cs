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
public static class Log
{
    private static readonly ConcurrentQueue<(string Message, string Stack, LogType Type)> Pending = new();

    /// <summary>The handler the engine starts with: writes to the console output.</summary>
    public static ILogHandler DefaultHandler { get; } = new DefaultLogHandler();

    /// <summary>The current handler; replace it to intercept messages and restore the previous one after.</summary>
    public static ILogHandler Handler { get; set; } = DefaultHandler;

    /// <summary>Least important type still logged: a message passes when its type is at most this (exceptions always).</summary>
    public static LogType FilterLevel { get; set; } = LogType.Log;

    /// <summary>Where the default handler writes; tests may point it elsewhere or at <see cref="TextWriter.Null"/>.</summary>
    public static TextWriter Output { get; set; } = Console.Out;

    /// <summary>Raised on the main thread for every message the default handler receives.</summary>
    public static event LogMessageHandler? MessageReceived;

    public static bool IsLogged(LogType type) => type == LogType.Exception || type <= FilterLevel;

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
        try
        {
            handler.LogFormat(type, null, format, args ?? System.Array.Empty<object?>());
        }
        catch (System.Exception e)
        {
            HandlerFailed(handler, e);
        }
    }

    public static void Exception(Exception exception, object? context = null)
    {
        var handler = Handler;
        try
        {
            handler.LogException(exception, context);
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
            handler.LogFormat(type, context, "{0}", message);
        }
        catch (System.Exception e)
        {
            HandlerFailed(handler, e);
        }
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

    /// <summary>Raises the events of messages logged on other threads; called by the loop each frame.</summary>
    internal static void DrainPending()
    {
        while (Pending.TryDequeue(out var item)) RaiseNow(item.Message, item.Stack, item.Type);
    }

    private static void RaiseNow(string message, string stack, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((LogMessageHandler)d)(message, stack, type);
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
        MessageReceived = null;
        Pending.Clear();
        Handler = DefaultHandler;
        FilterLevel = LogType.Log;
    }

    private sealed class DefaultLogHandler : ILogHandler
    {
        public void LogFormat(LogType logType, object? context, string format, params object?[] args)
        {
            string text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
            string stack = logType is LogType.Error or LogType.Assert ? new StackTrace(2, true).ToString() : string.Empty;
            Emit(logType, text, stack);
        }

        public void LogException(Exception exception, object? context)
        {
            string text = exception.GetType().FullName + ": " + exception.Message;
            Emit(LogType.Exception, text, exception.StackTrace ?? string.Empty);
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
