using System.Globalization;
using Engine;

namespace Client.Tests.Core;

/// <summary>
/// The bus, the pools and the single instances are process-wide, and these tests swap the
/// engine's log handler, so they run apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientCoreStaticsCollection
{
    public const string Name = "Client core statics";
}

/// <summary>Captures what is logged while it is installed; thread-safe.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;
    private readonly List<(LogType Type, string Text)> _entries = new();

    public LogCapture()
    {
        _previous = Log.Handler;
        Log.Handler = this;
    }

    public List<(LogType Type, string Text)> Entries
    {
        get
        {
            lock (_entries) return new List<(LogType, string)>(_entries);
        }
    }

    public int Count(LogType type, string text) => Entries.Count(e => e.Type == type && e.Text == text);

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        var text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        lock (_entries) _entries.Add((logType, text));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_entries) _entries.Add((LogType.Exception, exception.Message));
    }

    public void Dispose() => Log.Handler = _previous;
}
