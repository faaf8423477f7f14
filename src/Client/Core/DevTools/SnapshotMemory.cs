/*
 * Writes garbage collector figures as text to a .snap file. TakeSnapshot is a coroutine, so
 * nothing runs until it is stepped; after the end of the frame it calls Write synchronously and
 * hands the outcome to SnapshotFinished. Only a failure is logged.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// Takes a memory snapshot into the persistent data folder. The desktop has no native memory
/// profiler, so the snapshot is a summary of the managed heap.
/// </summary>
public static class SnapshotMemory
{
    private static readonly WaitForEndOfFrame EndOfFrame = WaitForEndOfFrame.Instance;

    public static IEnumerator TakeSnapshot()
    {
        yield return EndOfFrame;
        // The UTC time in 100-nanosecond ticks names the file, so later snapshots get larger
        // numbers.
        string path = Application.PersistentDataPath + "/" + Engine.Platform.Current.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) + ".snap";
        bool result = Write(path);
        SnapshotFinished(path, result);
    }

    public static void SnapshotFinished(string path, bool result)
    {
        if (!result) Log.Error("Snapshot Fail" + path);
    }

    private static bool Write(string path)
    {
        try
        {
            // These figures date from the last collection, while GetTotalMemory(false) estimates
            // current use without forcing one, so they need not agree.
            var info = GC.GetGCMemoryInfo();
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"managedBytes: {GC.GetTotalMemory(false)}\n");
            text.Append(CultureInfo.InvariantCulture, $"heapBytes: {info.HeapSizeBytes}\n");
            text.Append(CultureInfo.InvariantCulture, $"committedBytes: {info.TotalCommittedBytes}\n");
            text.Append(CultureInfo.InvariantCulture, $"fragmentedBytes: {info.FragmentedBytes}\n");
            for (int g = 0; g <= GC.MaxGeneration; g++) text.Append(CultureInfo.InvariantCulture, $"gen{g}Collections: {GC.CollectionCount(g)}\n");
            text.Append(CultureInfo.InvariantCulture, $"allocatedBytes: {GC.GetTotalAllocatedBytes(false)}\n");
            Engine.AtomicFile.WriteAllText(path, text.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Other exceptions leave through TakeSnapshot, and SnapshotFinished is then not
            // called.
            return false;
        }
    }
}
