using Engine;

namespace Quennet.Debugger;

/// <summary>One kept log message.</summary>
public readonly record struct LogItem(LogType logType, string context);
