namespace Engine;

/// <summary>Work that runs on a worker thread.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>
/// Handle of a scheduled job. <see cref="IsCompleted"/> tells whether it has run;
/// <see cref="Complete"/> waits for it on the calling thread. A default handle stands for no job
/// and is always complete. A job that throws is complete; its exception is logged once, by the
/// first <see cref="Complete"/>, so the owner's completion path still runs.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    private readonly JobState? _state;

    internal JobHandle(JobState state) => _state = state;

    public bool IsCompleted => _state == null || _state.Task.IsCompleted;

    /// <summary>Whether the handle belongs to a scheduled job.</summary>
    public bool IsValid => _state != null;

    public void Complete()
    {
        var state = _state;
        if (state == null) return;
        try
        {
            state.Task.Wait();
        }
        catch (AggregateException e)
        {
            if (Interlocked.Exchange(ref state.Reported, 1) == 0) Log.Exception(e.InnerException ?? e);
        }
    }

    public bool Equals(JobHandle other) => ReferenceEquals(_state, other._state);
    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);
    public override int GetHashCode() => _state?.GetHashCode() ?? 0;
    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);
    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}

internal sealed class JobState
{
    public readonly Task Task;
    public int Reported;

    public JobState(Task task) => Task = task;
}

/// <summary>Schedules jobs on the worker threads of the .NET thread pool.</summary>
public static class JobScheduler
{
    /// <summary>Runs <paramref name="job"/> on a worker thread once <paramref name="dependsOn"/> has completed.</summary>
    public static JobHandle Schedule<T>(T job, JobHandle dependsOn = default) where T : IJob
    {
        ArgumentNullException.ThrowIfNull(job);
        return Schedule(job.Execute, dependsOn);
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread once <paramref name="dependsOn"/> has completed.</summary>
    public static JobHandle Schedule(Action work, JobHandle dependsOn = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        Task task = dependsOn.IsCompleted
            ? Task.Run(work)
            : Task.Run(() =>
            {
                dependsOn.Complete();
                work();
            });
        return new JobHandle(new JobState(task));
    }

    /// <summary>Runs <paramref name="body"/> for every index in 0..length-1 on worker threads.</summary>
    public static JobHandle ScheduleParallel(int length, Action<int> body, JobHandle dependsOn = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        return Schedule(() => Parallel.For(0, length, body), dependsOn);
    }
}
