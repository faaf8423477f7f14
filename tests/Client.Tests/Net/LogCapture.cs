/*
 * Records what the engine logs during a test by taking the place of the static log handler. The
 * constructor saves the handler and filter level it replaces, and Dispose puts both back. The log
 * calls append under a lock, and the queries filter a copy of the list, so a test can read it
 * while lines still arrive.
 */
using System.Globalization;
using Engine;

namespace Client.Tests.Net;

/// <summary>Takes over the engine log for a test and keeps every line; restores the previous handler on dispose.</summary>
internal sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;
    private readonly LogType _previousLevel;
    private readonly List<(LogType Type, string Text)> _lines = [];

    public LogCapture()
    {
        _previous = Log.Handler;
        _previousLevel = Log.FilterLevel;
        Log.Handler = this;
        Log.FilterLevel = LogType.Log;
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    public IEnumerable<string> Exceptions => Lines.Where(l => l.Type == LogType.Exception).Select(l => l.Text);

    public bool Has(LogType type, string text) => Lines.Any(l => l.Type == type && l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        // Without arguments the format is taken as it stands, because braces in a finished message
        // would make string.Format throw.
        string text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        lock (_lines) _lines.Add((logType, text));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lines) _lines.Add((LogType.Exception, exception.GetType().Name + ": " + exception.Message));
    }

    /// <summary>
    /// Nested captures must end innermost first, or a disposed one becomes the handler again.
    /// </summary>
    public void Dispose()
    {
        Log.Handler = _previous;
        Log.FilterLevel = _previousLevel;
    }
}
