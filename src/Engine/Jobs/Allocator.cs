namespace Engine;

/// <summary>
/// Lifetime class of the memory a job works on, by number. It tells how long the owner of a
/// job may wait before completing it: frame-temporary data must be released within the frame,
/// job-temporary data within four frames, persistent data whenever the owner is done.
/// </summary>
public enum Allocator
{
    Invalid = 0,
    None = 1,
    Temp = 2,
    TempJob = 3,
    Persistent = 4,
}
