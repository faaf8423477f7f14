using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// The one bounded wait of the test kit, for a condition that another thread (or a pumped loop)
/// makes true. Tests never sleep or spin on the clock themselves: they step the manual clock, or
/// wait here.
/// </summary>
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
        if (Holds(condition, pump, timeout)) return;
        string message = "timed out waiting for " + what;
        if (details != null) message += "; " + details();
        Assert.Fail(message);
    }

    /// <summary>
    /// Like <see cref="Until"/>, but answers whether the condition came to hold instead of failing:
    /// for a thread of the test's own, where a failed assertion would have no test to fail.
    /// </summary>
    public static bool Holds(Func<bool> condition, Action? pump = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        TimeSpan limit = timeout ?? Timeout;
        var clock = Stopwatch.StartNew();
        var spinner = new SpinWait();
        while (true)
        {
            pump?.Invoke();
            if (condition()) return true;
            if (clock.Elapsed > limit) return false;
            // A few quick checks first, then a check every millisecond or so.
            spinner.SpinOnce(sleep1Threshold: 10);
        }
    }
}
