namespace Engine;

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
