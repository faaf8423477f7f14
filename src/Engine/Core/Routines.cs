using System.Collections;

namespace Engine;

/// <summary>
/// Runs routines: iterator methods that yield waits. A yielded <c>null</c> (or any unknown
/// value) waits one frame; <see cref="WaitForSeconds"/> waits scaled time;
/// <see cref="WaitForEndOfFrame"/> waits until after drawing; a <see cref="Routine"/> waits for that
/// routine's end; an <see cref="IEnumerator"/> runs nested (its first step at once) and the
/// caller continues when it ends. A step that throws is logged as an exception and ends the
/// routine, so routines waiting on it resume.
/// </summary>
internal static class Routines
{
    private static readonly List<Routine?> Active = new();
    private static readonly List<Routine?> EndOfFrame = new();
    private static readonly List<Invocation> Invokes = new();
    private static bool _compact;

    // Frame lengths are single-precision; without a little slack, 5 x 0.02 s would fall short of 0.1 s.
    private const double TimeEpsilon = 1e-6;

    private struct Invocation
    {
        public Behaviour Owner;
        public Action Action;
        public double Due;
        public bool Cancelled;
    }

    public static int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Active.Count; i++) if (Active[i] is { Wait: not WaitKind.EndOfFrame }) n++;
            for (int i = 0; i < EndOfFrame.Count; i++) if (EndOfFrame[i] != null) n++;
            return n;
        }
    }

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        routine.Stack.Push(body);
        Active.Add(routine);
        Advance(routine);
        return routine;
    }

    public static void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        Finish(routine);
    }

    public static void StopAllOf(Behaviour owner)
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var r = Active[i];
            if (r != null && r.Owner == owner) Finish(r);
        }
        for (int i = EndOfFrame.Count - 1; i >= 0; i--)
        {
            var r = EndOfFrame[i];
            if (r != null && r.Owner == owner) Finish(r);
        }
    }

    public static void StopAllOfObject(SceneObject obj)
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var r = Active[i];
            if (r != null && !r.IsDone && ReferenceEquals(r.Owner.SceneObjectOrNull, obj)) Finish(r);
        }
        for (int i = EndOfFrame.Count - 1; i >= 0; i--)
        {
            var r = EndOfFrame[i];
            if (r != null && ReferenceEquals(r.Owner.SceneObjectOrNull, obj)) Finish(r);
        }
        for (int i = 0; i < Invokes.Count; i++)
        {
            if (ReferenceEquals(Invokes[i].Owner.SceneObjectOrNull, obj))
            {
                var inv = Invokes[i];
                inv.Cancelled = true;
                Invokes[i] = inv;
            }
        }
    }

    public static void AddInvoke(Behaviour owner, Action action, float delay) =>
        Invokes.Add(new Invocation { Owner = owner, Action = action, Due = Time.TimeAsDouble + Math.Max(0, delay) });

    public static void CancelInvokes(Behaviour owner)
    {
        for (int i = 0; i < Invokes.Count; i++)
        {
            if (Invokes[i].Owner == owner)
            {
                var inv = Invokes[i];
                inv.Cancelled = true;
                Invokes[i] = inv;
            }
        }
    }

    private static void Finish(Routine routine)
    {
        if (routine.IsDone) return;
        routine.IsDone = true;
        routine.Stack.Clear();
        routine.WaitingFor = null;
        int index = Active.IndexOf(routine);
        if (index >= 0)
        {
            Active[index] = null;
            _compact = true;
        }
        int eof = EndOfFrame.IndexOf(routine);
        if (eof >= 0) EndOfFrame[eof] = null;
    }

    /// <summary>Resumes routines whose wait is over; runs after the frame update.</summary>
    public static void ResumeFrame()
    {
        int frame = Time.FrameCount;
        double now = Time.TimeAsDouble;
        double realNow = Time.UnscaledTime;
        int count = Active.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = Active[i];
            if (r == null || r.IsDone) continue;
            if (!r.Owner.IsDestroyed && !r.Owner.SceneObject.ActiveInHierarchy) { Finish(r); continue; }
            bool ready = r.Wait switch
            {
                WaitKind.NextFrame => frame >= r.ResumeFrame,
                WaitKind.Seconds => now + TimeEpsilon >= r.ResumeTime,
                WaitKind.RealSeconds => realNow + TimeEpsilon >= r.ResumeTime,
                WaitKind.Routine => r.WaitingFor == null || r.WaitingFor.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }

        int invokeCount = Invokes.Count; // calls scheduled by these calls wait for the next frame
        for (int i = 0; i < invokeCount; i++)
        {
            var inv = Invokes[i];
            if (inv.Cancelled || inv.Due > now + TimeEpsilon) continue;
            inv.Cancelled = true;
            Invokes[i] = inv;
            if (inv.Owner.IsDestroyed) continue;
            try
            {
                inv.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e, inv.Owner);
            }
        }
        Invokes.RemoveAll(static x => x.Cancelled);
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of the frame; runs after drawing.</summary>
    public static void ResumeEndOfFrame()
    {
        int count = EndOfFrame.Count;
        for (int i = 0; i < count && i < EndOfFrame.Count; i++)
        {
            var r = EndOfFrame[i];
            if (r == null || r.IsDone) continue;
            r.Wait = WaitKind.None;
            Active.Add(r);
            EndOfFrame[i] = null;
            Advance(r);
        }
        EndOfFrame.RemoveAll(static r => r == null || r.IsDone || r.Wait != WaitKind.EndOfFrame);
        Compact();
    }

    private static void Compact()
    {
        if (!_compact) return;
        _compact = false;
        Active.RemoveAll(static r => r == null || r.IsDone || r.Wait == WaitKind.EndOfFrame);
    }

    /// <summary>Runs the routine until it yields a wait that is not yet over, or ends.</summary>
    private static void Advance(Routine r)
    {
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            if (top is CustomWait)
            {
                // A polled wait that still waits: look again next frame.
                SetNextFrame(r);
                return;
            }
            switch (top.Current)
            {
                case null:
                    SetNextFrame(r);
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.Seconds;
                    r.ResumeTime = Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealSeconds;
                    r.ResumeTime = Time.UnscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = WaitKind.EndOfFrame;
                    EndOfFrame.Add(r);
                    _compact = true;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Wait = WaitKind.Routine;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    SetNextFrame(r);
                    return;
            }
        }
        if (!r.IsDone) Finish(r);
    }

    private static void SetNextFrame(Routine r)
    {
        r.Wait = WaitKind.NextFrame;
        r.ResumeFrame = Time.FrameCount + 1;
    }

    public static void Reset()
    {
        Active.Clear();
        EndOfFrame.Clear();
        Invokes.Clear();
        _compact = false;
    }
}
