using Engine;

namespace Common;

/// <summary>A scheduled job waiting for completion: its handle, its memory class and the callback.</summary>
public sealed class JobHandleData
{
    public JobHandle handle;
    public Action<JobHandleData>? back;

    /// <summary>Lifetime class of the job's memory, as a number (see <see cref="Allocator"/>).</summary>
    public int allocator;

    /// <summary>Late passes the record may still wait for its job; -1 waits without limit.</summary>
    public int retain;

    /// <summary>
    /// Waits for the job (a handle never set needs no wait), calls back with this record and then
    /// gives the record to <paramref name="stackCatch"/> when one is given.
    /// </summary>
    public void Terminate(Stack<JobHandleData>? stackCatch)
    {
        handle.Complete();
        try
        {
            back?.Invoke(this);
        }
        finally
        {
            stackCatch?.Push(this);
        }
    }
}
