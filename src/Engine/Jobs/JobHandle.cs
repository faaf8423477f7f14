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
    private readonly int _generation;

    internal JobHandle(JobState state, int generation = 0)
    {
        _state = state;
        _generation = generation;
    }

    public bool IsCompleted => _state == null || _state.IsCompleted(_generation);

    /// <summary>Whether the handle belongs to a scheduled job.</summary>
    public bool IsValid => _state != null;

    public void Complete() => _state?.Complete(_generation);

    public bool Equals(JobHandle other) => ReferenceEquals(_state, other._state) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_state, _generation);
    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);
    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}
