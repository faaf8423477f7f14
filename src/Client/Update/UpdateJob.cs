using Engine;
using Engine.Scripting;

/// <summary>
/// File work of the update (copying, hashing, moving, deleting folders) run on a pool thread, so
/// no frame waits for the disk. The work reports its share done; the routine that started it
/// polls <see cref="IsDone"/> once per frame (or yields the job) and shows <see cref="Progress"/>.
/// The outcome is null on success, else the reason; an exception of the work becomes its message.
/// The work must not touch engine objects: it gets every path and value it needs up front.
/// </summary>
[NoHotfix]
public sealed class UpdateJob : CustomWait
{
    private string? _error;
    private int _progressBits;
    private bool _done;

    private UpdateJob()
    {
    }

    /// <summary>Starts <paramref name="work"/> on a pool thread.</summary>
    public static UpdateJob Run(Func<UpdateJob, string?> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new UpdateJob();
        _ = Task.Run(() =>
        {
            string? error;
            try
            {
                error = work(job);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            job._error = error;
            Volatile.Write(ref job._done, true);
        });
        return job;
    }

    /// <summary>True once the work has ended; its writes are complete then.</summary>
    public bool IsDone => Volatile.Read(ref _done);

    /// <summary>The reason the work failed, once done; null while running and after success.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The share done, 0 to 1, as last reported.</summary>
    public float Progress => BitConverter.Int32BitsToSingle(Volatile.Read(ref _progressBits));

    public override bool KeepWaiting => !IsDone;

    /// <summary>Called by the work: the share done so far.</summary>
    public void Report(float share) => Volatile.Write(ref _progressBits, BitConverter.SingleToInt32Bits(Math.Clamp(share, 0f, 1f)));
}
