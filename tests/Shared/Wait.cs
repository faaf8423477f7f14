using System.Diagnostics;

namespace TestSupport;

/// <summary>Bounded waits for a condition that another thread (or a pumped loop) makes true.</summary>
internal static class Wait
{
    /// <summary>How long a wait lasts before the test fails; generous, since only a fault reaches it.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs <paramref name="pump"/> (when given) and tests <paramref name="condition"/> until it holds;
    /// fails with "timed out waiting for " + <paramref name="what"/> (and <paramref name="details"/>)
    /// once <paramref name="timeout"/> (default <see cref="Timeout"/>) has passed.
    /// </summary>
    public static void Until(Func<bool> condition, string what, Action? pump = null, Func<string>? details = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        TimeSpan limit = timeout ?? Timeout;
        var clock = Stopwatch.StartNew();
        var spinner = new SpinWait();
        while (true)
        {
            pump?.Invoke();
            if (condition()) return;
            if (clock.Elapsed > limit)
            {
                string message = "timed out waiting for " + what;
                if (details != null) message += "; " + details();
                Assert.Fail(message);
            }
            // A few quick checks first, then a check every millisecond or so.
            spinner.SpinOnce(sleep1Threshold: 10);
        }
    }
}
