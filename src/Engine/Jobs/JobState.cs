namespace Engine;

/// <summary>What a <see cref="JobHandle"/> points at: one run of a job, told apart from later runs of a reused state by its generation.</summary>
internal abstract class JobState
{
    public abstract bool IsCompleted(int generation);

    /// <summary>Waits for the run; the first wait of a run that threw logs its exception.</summary>
    public abstract void Complete(int generation);
}

/// <summary>A job run as a task of the thread pool (one with a dependency, or a delegate).</summary>
internal sealed class TaskJobState : JobState
{
    public readonly Task Task;
    private int _reported;

    public TaskJobState(Task task) => Task = task;

    public override bool IsCompleted(int generation) => Task.IsCompleted;

    public override void Complete(int generation)
    {
        try
        {
            Task.Wait();
        }
        catch (AggregateException e)
        {
            if (Interlocked.Exchange(ref _reported, 1) == 0) Log.Exception(e.InnerException ?? e);
        }
    }
}

/// <summary>
/// A job value run straight by the engine's workers (<see cref="JobWorkers"/>), without a task.
/// The state goes back to a pool of its job type when its run is waited for, so scheduling jobs of
/// one type again and again makes no garbage; the generation makes every handle of an earlier run
/// read as complete.
/// </summary>
internal sealed class PooledJobState<T> : JobState, IThreadPoolWorkItem where T : IJob
{
    private static readonly Stack<PooledJobState<T>> Free = new();

    // Whether the pool of this job type is on the list that the engine's reset empties.
    private static bool _listed;

    // States of this job type made since the last reset: as many runs can be under way at once
    // without a new one.
    private static int _made;

    private readonly object _gate = new();
    private T _job = default!;
    private int _generation;
    private bool _done;
    private Exception? _error;

    public static JobHandle Run(T job)
    {
        PooledJobState<T>? state = null;
        lock (Free)
        {
            if (Free.Count > 0) state = Free.Pop();
        }
        if (state == null)
        {
            state = new PooledJobState<T>();
            Interlocked.Increment(ref _made);
        }
        int generation;
        lock (state._gate)
        {
            state._job = job;
            state._done = false;
            state._error = null;
            generation = state._generation;
        }
        JobWorkers.Queue(state);
        return new JobHandle(state, generation);
    }

    /// <summary>
    /// Makes states until <paramref name="runs"/> runs of this type can be under way at once, with
    /// room in the pool for them.
    /// </summary>
    public static void Reserve(int runs)
    {
        lock (Free)
        {
            Free.EnsureCapacity(runs);
            while (Volatile.Read(ref _made) < runs)
            {
                Free.Push(new PooledJobState<T>());
                Interlocked.Increment(ref _made);
            }
            List();
        }
        JobWorkers.Start();
    }

    // Puts the pool on the engine's reset list once; called under the pool's lock.
    private static void List()
    {
        if (_listed) return;
        _listed = true;
        JobPools.Listed(Forget);
    }

    void IThreadPoolWorkItem.Execute()
    {
        Exception? error = null;
        try
        {
            _job.Execute();
        }
        catch (Exception e)
        {
            // A worker must not throw: the failure goes to whoever waits for the job.
            error = e;
        }
        lock (_gate)
        {
            _error = error;
            _done = true;
            Monitor.PulseAll(_gate);
        }
    }

    public override bool IsCompleted(int generation)
    {
        lock (_gate) return generation != _generation || _done;
    }

    public override void Complete(int generation)
    {
        Exception? error;
        lock (_gate)
        {
            if (generation != _generation) return;
            while (!_done) Monitor.Wait(_gate);
            error = _error;
            _error = null;
            _job = default!;
            _generation++;
        }
        lock (Free)
        {
            Free.Push(this);
            List();
        }
        if (error != null) Log.Exception(error);
    }

    private static void Forget()
    {
        lock (Free)
        {
            Free.Clear();
            _made = 0;
            _listed = false;
        }
    }
}

/// <summary>
/// The pools of job states that hold states, one per job type: the engine's reset empties them, so
/// that a run starts without the states an earlier run left.
/// </summary>
internal static class JobPools
{
    private static readonly List<Action> Forgets = new();

    public static void Listed(Action forget)
    {
        lock (Forgets) Forgets.Add(forget);
    }

    public static void Reset()
    {
        Action[] forgets;
        lock (Forgets)
        {
            forgets = [.. Forgets];
            Forgets.Clear();
        }
        foreach (var forget in forgets) forget();
    }
}
