using Engine;
using Engine.Scripting;

namespace Common;

/// <summary>
/// Completes worker jobs for game code: each record is completed and called back in a late
/// pass, at the latest when the lifetime class of its memory requires it. Frame-temporary
/// records complete in the next late pass, job-temporary ones when done or in the fourth pass,
/// persistent ones when done; any other class completes at once.
/// </summary>
public sealed class JobsManager : Behaviour, IManager
{
    /// <summary>Completed records kept for reuse, at most this many.</summary>
    public const int MaxCachedRecords = 64;

    private List<JobHandleData>? datas_Temp = new(64);
    private List<JobHandleData> datas_TempSwap = new(64);
    private readonly List<JobHandleData> datas_TempJob = new(10);
    private readonly Stack<JobHandleData> stackCatch = new();

    public bool Init() => true;

    public void Terminate()
    {
    }

    [NoHotfix]
    internal int CachedRecords => stackCatch.Count;

    /// <summary>A record to fill: a cached one (with the values of its last use) or a new one.</summary>
    public JobHandleData GetJobHandleData() => stackCatch.Count > 0 ? stackCatch.Pop() : new JobHandleData();

    /// <summary>
    /// Makes records ahead until the cache holds <paramref name="count"/> (at most
    /// <see cref="MaxCachedRecords"/>), with room for all it may hold: jobs a match frame starts
    /// (a flight's path, say) then take a record without making one.
    /// </summary>
    public void ReserveRecords(int count)
    {
        count = Math.Min(count, MaxCachedRecords);
        stackCatch.EnsureCapacity(MaxCachedRecords);
        while (stackCatch.Count < count) stackCatch.Push(new JobHandleData());
    }

    /// <summary>Queues a record by its memory class; none is ignored.</summary>
    public void InsertJobsSchedule(JobHandleData? data)
    {
        if (data == null) return;
        switch ((Allocator)data.allocator)
        {
            case Allocator.Persistent:
                data.retain = -1;
                datas_TempJob.Add(data);
                break;
            case Allocator.TempJob:
                data.retain = 4;
                datas_TempJob.Add(data);
                break;
            case Allocator.Temp:
                datas_Temp?.Add(data);
                break;
            default:
                Complete(data);
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (datas_Temp == null) return;
        int waiting = datas_TempJob.Count;

        // The frame-temporary list is swapped out first, so records that callbacks queue now wait
        // for the next pass instead of being lost when this one is emptied.
        var temp = datas_Temp;
        datas_Temp = datas_TempSwap;
        datas_TempSwap = temp;
        for (int i = 0; i < temp.Count; i++) Complete(temp[i]);
        temp.Clear();

        for (int i = waiting - 1; i >= 0; i--)
        {
            var data = datas_TempJob[i];
            bool complete = data.handle.IsCompleted;
            if (!complete && data.retain >= 1)
            {
                data.retain--;
                complete = data.retain == 0;
            }
            if (!complete) continue;
            // Taken off its list before its callback runs, so a failing callback cannot complete it twice.
            datas_TempJob.RemoveAt(i);
            Complete(data);
        }
    }

    private void Complete(JobHandleData data)
    {
        try
        {
            data.Terminate(null);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        if (stackCatch.Count < MaxCachedRecords) stackCatch.Push(data);
    }
}
