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
}
