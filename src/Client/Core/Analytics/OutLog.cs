using Engine;
using Korvane.Manager;

/// <summary>
/// Forwards each distinct error of the engine log, with its stack trace, as an error-log post.
/// The poster's own failure lines are not forwarded, so an unreachable endpoint cannot make
/// posts breed posts; the memory of forwarded errors is bounded.
/// </summary>
public sealed class OutLog : Behaviour
{
    /// <summary>Forwarded (message, stack trace) pairs kept for de-duplication.</summary>
    public const int MaxRemembered = 200;

    /// <summary>Each forwarded error as two entries, message then stack trace, oldest first.</summary>
    public readonly List<string> logs = new(10);

    private bool _subscribed;

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        Log.MessageReceived += OnLog;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Log.MessageReceived -= OnLog;
        _subscribed = false;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Error) return;
        if (DataPostManager.IsReportingOutcome) return;
        message ??= string.Empty;
        stackTrace ??= string.Empty;
        for (int i = 0; i + 1 < logs.Count; i += 2)
        {
            if (logs[i] == message && logs[i + 1] == stackTrace) return;
        }
        DataPostManager.sharedInstance.PostData(1, "Pellit_OutLog:" + message + "\n" + stackTrace, "0", "0", "0");
        logs.Add(message);
        logs.Add(stackTrace);
        if (logs.Count > 2 * MaxRemembered) logs.RemoveRange(0, 2);
    }
}
