using System.Collections;

namespace Engine;

/// <summary>Handle of a running frame-spanning routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal Routine? WaitingFor;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end, failed, or been stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Resume after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance; the wait has no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A wait polled once per frame: the routine resumes when <see cref="KeepWaiting"/> turns false.
/// It is an enumerator, so any enumerator yielded from a routine is run the same way (polled
/// each frame until it ends), which is how nested routines and custom waits work.
/// </summary>
public abstract class CustomWait : IEnumerator
{
    public abstract bool KeepWaiting { get; }
    public object? Current => null;
    public bool MoveNext() => KeepWaiting;
    public virtual void Reset() { }
}

internal enum WaitKind
{
    None,
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    Routine,
}
