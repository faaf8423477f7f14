namespace TestSupport;

internal static class Allocations
{
    /// <summary>
    /// Fewest bytes the current thread allocated in one of <paramref name="attempts"/> runs of
    /// <paramref name="action"/>. The runtime occasionally allocates on a thread for its own
    /// reasons (tiering up methods while other tests load the process); code that allocates per
    /// call shows up in every run, so the minimum tells the two apart.
    /// </summary>
    public static long Fewest(Action action, int attempts = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < attempts && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }

    /// <summary>
    /// Like <see cref="Fewest(Action, int)"/> for work that cannot simply run again: before each
    /// run <paramref name="prepare"/> puts the state back (unmeasured), then <paramref name="action"/>
    /// is measured.
    /// </summary>
    public static long Fewest(Action prepare, Action action, int attempts = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < attempts && fewest > 0; i++)
        {
            prepare();
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
