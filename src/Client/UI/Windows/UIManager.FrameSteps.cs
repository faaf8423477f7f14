using System.Collections;
using Engine;

namespace Common;

public partial class UIManager
{
    // One kept window animation on the runner: its steps, the callback for its end and the frame
    // of its first step (a step already taken in that frame).
    private struct StepsSlot
    {
        public IEnumerator? Steps;
        public Action? Finish;
        public int Frame;
    }

    private readonly List<StepsSlot> _steps = new(8);
    private StepsRunner? _stepsRunner;
    private Routine? _stepsRoutine;

    /// <summary>Kept window animations that have not ended.</summary>
    internal int RunningSteps
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _steps.Count; i++) if (_steps[i].Steps != null) n++;
            return n;
        }
    }

    /// <summary>
    /// Runs a kept window animation as a routine of its own would run: its first step now, then
    /// one step a frame from the next frame on, with the routines; <paramref name="finish"/> is
    /// called in the frame of its last step, right after it (at once when it ends in its first
    /// step). A step that throws is logged and ends the animation. All kept animations share one
    /// routine of this manager, started at the first of them, so playing them again makes
    /// nothing. False (nothing run) when this manager cannot run routines now.
    /// </summary>
    internal bool RunFrameSteps(IEnumerator steps, Action? finish)
    {
        if (!StartStepsRunner()) return false;
        if (Step(steps)) _steps.Add(new StepsSlot { Steps = steps, Finish = finish, Frame = Time.FrameCount });
        else Finish(finish);
        return true;
    }

    /// <summary>Starts the routine under the kept animations unless it runs; false when this manager cannot run routines now.</summary>
    internal bool StartStepsRunner()
    {
        if (_stepsRoutine is { IsDone: false }) return true;
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return false;
        _stepsRoutine = StartRoutine(_stepsRunner ??= new StepsRunner(this));
        return _stepsRoutine != null;
    }

    // One pass of the runner: every animation that took no step in this frame takes one; those
    // that end are called back and dropped (in order, after the pass).
    private void StepAll()
    {
        int frame = Time.FrameCount;
        int count = _steps.Count;
        bool ended = false;
        for (int i = 0; i < count; i++)
        {
            var slot = _steps[i];
            if (slot.Steps == null || slot.Frame >= frame) continue;
            if (Step(slot.Steps)) continue;
            _steps[i] = default;
            ended = true;
            Finish(slot.Finish);
        }
        if (ended) DropEnded();
    }

    // Drops the ended slots, keeping the order of the others (a loop: a predicate would be a
    // delegate made at the first end).
    private void DropEnded()
    {
        int kept = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            if (_steps[i].Steps == null) continue;
            _steps[kept++] = _steps[i];
        }
        _steps.RemoveRange(kept, _steps.Count - kept);
    }

    private bool Step(IEnumerator steps)
    {
        try
        {
            return steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            return false;
        }
    }

    private void Finish(Action? finish)
    {
        if (finish == null) return;
        try
        {
            finish();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    // The routine under the kept animations: it never ends and steps them once a frame.
    private sealed class StepsRunner : IEnumerator
    {
        private readonly UIManager _owner;

        public StepsRunner(UIManager owner) => _owner = owner;

        public object? Current => null;

        public bool MoveNext()
        {
            _owner.StepAll();
            return true;
        }

        public void Reset()
        {
        }
    }
}
