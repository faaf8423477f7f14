using Engine;
using Engine.Scripting;

namespace Quennet.Debugger;

/// <summary>
/// Stands in for the engine logger's handler: passes on the messages up to <see cref="LogLevel"/>
/// (exceptions always) and keeps two bounded lists, every message and the errors, for the
/// developer console.
/// </summary>
[NoHotfix]
public sealed class LogHandler : ILogHandler
{
    private const int MaxEntries = 500;
    private const int TrimBy = 250;
    private readonly List<LogItem> _records = new();
    private readonly List<LogItem> _errors = new();
    private ILogHandler? _defaultLogger;

    /// <summary>Messages whose type number is at most this reach the previous handler.</summary>
    public LogType LogLevel { get; set; } = LogType.Error;

    public void Init()
    {
        LogLevel = LogType.Log;
        _defaultLogger = Log.Handler;
        Log.Handler = this;
        Log.MessageReceived += LogCallback;
    }

    public void Terminiate()
    {
        if (_defaultLogger != null && Log.Handler == this) Log.Handler = _defaultLogger;
        Log.MessageReceived -= LogCallback;
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (LogLevel >= logType) (_defaultLogger ?? Log.DefaultHandler).LogFormat(logType, context, format, args);
    }

    public void LogException(Exception exception, object? context) => (_defaultLogger ?? Log.DefaultHandler).LogException(exception, context);

    public void LogCallback(string condition, string stackTrace, LogType logType)
    {
        string text = condition ?? string.Empty;
        if (logType == LogType.Exception)
        {
            text += stackTrace;
            _errors.Add(new LogItem(LogType.Exception, text));
        }
        else if (logType == LogType.Error)
        {
            _errors.Add(new LogItem(LogType.Error, text));
        }
        _records.Add(new LogItem(logType, text));
        if (_records.Count > MaxEntries) _records.RemoveRange(0, TrimBy);
        if (_errors.Count > MaxEntries) _errors.RemoveRange(0, TrimBy);
    }

    public List<LogItem> GetRecords() => _records;

    public List<LogItem> GetErrors() => _errors;

    public void Clear()
    {
        _records.Clear();
        _errors.Clear();
    }
}
