namespace Engine;

/// <summary>
/// Keeps logging cheap when something logs the same lines over and over, a peer that makes every
/// frame fail, say. The lines logged lately are remembered: one that comes again is written a few
/// times per interval, then only counted, and its count is logged as "… repeated N times: line"
/// when the interval ends, or as soon as a line that is not remembered comes. Beyond a number of
/// lines per interval, every line is only counted, and that count too is logged when the interval
/// ends. Stack traces, the dearest part of a line, have a smaller budget of their own: lines past
/// it are written without one. So the work per line stays small and the handlers (output, stack
/// traces, forwarding) run a bounded number of times per interval.
/// </summary>
internal sealed class LogCoalescer
{
    // Lines remembered at once: enough for a few alternating failures, few enough to search in place.
    private const int Capacity = 16;

    private readonly Lock _gate = new();
    private readonly Entry[] _entries = new Entry[Capacity];
    private int _count;
    private bool _started;
    private long _intervalStart;
    private int _linesThisInterval;
    private int _stacksThisInterval;
    private int _suppressed;
    private LogType _suppressedType;

    /// <summary>A line the coalescer asks to be logged on its own account: a count of repeated or withheld lines.</summary>
    public readonly record struct Summary(LogType Type, string Text);

    /// <summary>Whether counts are waiting for the end of their interval (read without the lock; a stale answer only delays them a frame).</summary>
    public bool HasPending => _count > 0 || _suppressed > 0;

    /// <summary>
    /// Decides about one line at <paramref name="now"/> (milliseconds): true when it is to be
    /// logged. Counts due by now are added to <paramref name="summaries"/> (made when needed);
    /// they go out before the line.
    /// </summary>
    public bool Admit(LogType type, string text, long now, int intervalMs, int maxLines, int maxIdentical, ref List<Summary>? summaries)
    {
        lock (_gate)
        {
            Roll(now, intervalMs, maxLines, ref summaries);
            for (int i = 0; i < _count; i++)
            {
                ref Entry entry = ref _entries[i];
                if (entry.Type != type || !string.Equals(entry.Text, text, StringComparison.Ordinal)) continue;
                entry.Seen = true;
                if (entry.Written < maxIdentical && _linesThisInterval < maxLines)
                {
                    entry.Written++;
                    _linesThisInterval++;
                    return true;
                }
                entry.Repeats++;
                return false;
            }

            if (_linesThisInterval >= maxLines)
            {
                if (_suppressed == 0 || Severity(type) > Severity(_suppressedType)) _suppressedType = type;
                _suppressed++;
                return false;
            }

            // A new line: the counts so far go out first, so the log keeps its order.
            for (int i = 0; i < _count; i++) TakeRepeats(ref _entries[i], ref summaries);
            if (_count == Capacity)
            {
                Array.Copy(_entries, 1, _entries, 0, Capacity - 1);
                _count--;
            }
            _entries[_count++] = new Entry { Type = type, Text = text, Written = 1, Seen = true };
            _linesThisInterval++;
            return true;
        }
    }

    /// <summary>Whether the line being written may take a stack trace: true while the interval's budget of <paramref name="maxStacks"/> lasts.</summary>
    public bool TakeStackTrace(int maxStacks)
    {
        lock (_gate)
        {
            if (_stacksThisInterval >= maxStacks) return false;
            _stacksThisInterval++;
            return true;
        }
    }

    /// <summary>Adds the counts whose interval has ended by <paramref name="now"/>.</summary>
    public void Tick(long now, int intervalMs, int maxLines, ref List<Summary>? summaries)
    {
        lock (_gate) Roll(now, intervalMs, maxLines, ref summaries);
    }

    /// <summary>Adds every count now, whatever its interval, and forgets the remembered lines.</summary>
    public void Flush(int intervalMs, int maxLines, ref List<Summary>? summaries)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++) TakeRepeats(ref _entries[i], ref summaries);
            TakeSuppressed(intervalMs, maxLines, ref summaries);
            Forget();
        }
    }

    /// <summary>Forgets the remembered lines and their counts without logging them.</summary>
    public void Clear()
    {
        lock (_gate) Forget();
    }

    private void Forget()
    {
        Array.Clear(_entries);
        _count = 0;
        _started = false;
        _intervalStart = 0;
        _linesThisInterval = 0;
        _stacksThisInterval = 0;
        _suppressed = 0;
    }

    // Runs under the lock. A clock that went back (a new host, a test setting it) ends the interval too.
    private void Roll(long now, int intervalMs, int maxLines, ref List<Summary>? summaries)
    {
        if (!_started)
        {
            _started = true;
            _intervalStart = now;
            return;
        }
        if (now >= _intervalStart && now - _intervalStart < intervalMs) return;
        _intervalStart = now;

        // Lines that did not come again during the interval are forgotten: when they come back
        // later they are logged again as new.
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            Entry entry = _entries[i];
            TakeRepeats(ref entry, ref summaries);
            if (!entry.Seen) continue;
            entry.Seen = false;
            entry.Written = 0;
            _entries[kept++] = entry;
        }
        Array.Clear(_entries, kept, _count - kept);
        _count = kept;
        TakeSuppressed(intervalMs, maxLines, ref summaries);
        _linesThisInterval = 0;
        _stacksThisInterval = 0;
    }

    private static void TakeRepeats(ref Entry entry, ref List<Summary>? summaries)
    {
        if (entry.Repeats == 0) return;
        int n = entry.Repeats;
        entry.Repeats = 0;
        (summaries ??= []).Add(new Summary(SummaryType(entry.Type), "… repeated " + n + (n == 1 ? " time: " : " times: ") + entry.Text));
    }

    private void TakeSuppressed(int intervalMs, int maxLines, ref List<Summary>? summaries)
    {
        if (_suppressed == 0) return;
        int n = _suppressed;
        _suppressed = 0;
        (summaries ??= []).Add(new Summary(SummaryType(_suppressedType),
            "… " + n + (n == 1 ? " more line was" : " more lines were") + " not logged: more than " + maxLines + " lines within " + intervalMs + " ms"));
    }

    // A count of exceptions is an error line: it carries no exception of its own.
    private static LogType SummaryType(LogType type) => type == LogType.Exception ? LogType.Error : type;

    private static int Severity(LogType type) => type switch
    {
        LogType.Exception or LogType.Error or LogType.Assert => 2,
        LogType.Warning => 1,
        _ => 0,
    };

    private struct Entry
    {
        public LogType Type;
        public string Text;
        // Times written and times only counted during the current interval.
        public int Written;
        public int Repeats;

        // Written or counted during the current interval.
        public bool Seen;
    }
}
