namespace Engine;

/// <summary>
/// Schedules jobs on worker threads: a job without a pending dependency on the engine's own
/// workers, which stay for the process; one with a dependency, a delegate and a parallel loop on
/// the .NET thread pool.
/// </summary>
public static class JobScheduler
{
    /// <summary>
    /// Runs <paramref name="job"/> on a worker thread once <paramref name="dependsOn"/> has completed.
    /// A job without a pending dependency runs from a pooled state of its type: once a job of the type
    /// has been waited for, scheduling another allocates nothing.
    /// </summary>
    public static JobHandle Schedule<T>(T job, JobHandle dependsOn = default) where T : IJob
    {
        // Only a job class can be null. A job value must not be boxed, and comparing it with null
        // boxes it where the JIT does not optimise (debug builds): the type is asked first.
        if (!typeof(T).IsValueType && job == null) throw new ArgumentNullException(nameof(job));
        if (dependsOn.IsCompleted) return PooledJobState<T>.Run(job);
        return Schedule(job.Execute, dependsOn);
    }

    /// <summary>
    /// Makes the pooled states of job type <typeparamref name="T"/> ahead, so that
    /// <paramref name="runs"/> jobs of it without a pending dependency can be under way at once and
    /// scheduling them makes none. States already made count. The engine's workers are started
    /// too, if no job has started them yet.
    /// </summary>
    public static void Reserve<T>(int runs) where T : IJob
    {
        ArgumentOutOfRangeException.ThrowIfNegative(runs);
        PooledJobState<T>.Reserve(runs);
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
        return new JobHandle(new TaskJobState(task));
    }

    /// <summary>Runs <paramref name="body"/> for every index in 0..length-1 on worker threads.</summary>
    public static JobHandle ScheduleParallel(int length, Action<int> body, JobHandle dependsOn = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        return Schedule(() => Parallel.For(0, length, body), dependsOn);
    }
}
