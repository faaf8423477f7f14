using System.Collections;
using System.Globalization;
using Engine.Scripting;

/// <summary>
/// Unpacks a zip archive on a worker thread while a routine on the main thread polls its counters
/// once per frame, reports the share done and ends with the outcome in <see cref="error"/>
/// (empty on success). The worker's counters are single words: the worker writes the result last
/// with release ordering and the routine reads it with acquire ordering, so once it sees the result
/// the extraction's writes are complete.
/// </summary>
public sealed class ZipCoroutine
{
    public const int Running = int.MaxValue;

    public bool isDone;
    public string? error;

    /// <summary>What made the unpacking fail, in words (which bound, which entry); null on success.</summary>
    public string? detail;
    public string? zipFile;
    public string? outDir;
    public long totalSize;
    public long processedSize;
    public readonly int[] process = new int[1];
    public readonly int[] process1 = new int[1];
    public int result = Running;
    public Action<float>? onProgress;
    public float progress;

    /// <summary>The bounds the archive must keep, taken from the settings when the unpacking starts.</summary>
    private ArchiveLimits _limits;

    public bool IsDone => isDone;

    public float Progress
    {
        get => progress;
        set
        {
            progress = value;
            onProgress?.Invoke(value);
        }
    }

    /// <summary>The unpacking routine: starts the worker and polls it once per frame.</summary>
    public IEnumerator StartDecompress(string zipFilePath, string outPutDir)
    {
        error = string.Empty;
        detail = null;
        zipFile = zipFilePath;
        outDir = outPutDir;
        isDone = false;
        Volatile.Write(ref process[0], 0);
        Volatile.Write(ref process1[0], 0);
        Volatile.Write(ref result, Running);
        totalSize = File.Exists(zipFilePath) ? new FileInfo(zipFilePath).Length : 0;
        _limits = UpdateSettings.ArchiveLimits;
        var worker = new Thread(DePress) { IsBackground = true, Name = "update unzip" };
        worker.Start();
        while (true)
        {
            int r = Volatile.Read(ref result);
            if (r != Running)
            {
                if (r != ZipExtractor.Success) error = r.ToString(CultureInfo.InvariantCulture);
                isDone = true;
                yield break;
            }
            float share = totalSize > 0 ? (float)Volatile.Read(ref process1[0]) / totalSize : 0f;
            Progress = share > 1f ? 1f : share;
            yield return null;
        }
    }

    /// <summary>The worker's body.</summary>
    [NoHotfix]
    public void DePress()
    {
        int r;
        try
        {
            r = ZipExtractor.Extract(zipFile!, outDir!, process, process1, _limits, out string? why);
            detail = why;
            if (r == Running) r = ZipExtractor.WriteFailed;
        }
        catch (Exception e)
        {
            detail = e.Message;
            r = ZipExtractor.WriteFailed;
        }
        // The detail is written before the result, which the routine reads with acquire ordering.
        Volatile.Write(ref result, r);
    }
}
