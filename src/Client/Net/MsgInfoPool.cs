/// <summary>
/// The process-wide pool of outgoing frame records, safe to use from any thread. Stands in for
/// the application core's generic object pool until that pool is available to this layer.
/// </summary>
public static class MsgInfoPool
{
    private static readonly Stack<MsgInfo> Pooled = new();
    private static readonly Lock Locker = new();

    /// <summary>Frames taken and not yet returned.</summary>
    public static int UsedCount { get; private set; }

    public static int PooledCount
    {
        get
        {
            lock (Locker) return Pooled.Count;
        }
    }

    public static MsgInfo NewObjectSafe()
    {
        lock (Locker)
        {
            UsedCount++;
            return Pooled.Count > 0 ? Pooled.Pop() : new MsgInfo();
        }
    }

    public static void DeleteObjectSafe(MsgInfo? info)
    {
        if (info == null) return;
        info.CleanUp();
        lock (Locker)
        {
            UsedCount--;
            Pooled.Push(info);
        }
    }
}
