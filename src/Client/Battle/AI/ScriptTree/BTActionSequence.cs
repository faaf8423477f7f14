/*
 * Steps through child actions using one index in the context, where -1 means not started.
 * Evaluation asks only the child whose turn it is and stores its index for the update that
 * follows.
 */
namespace Korvane.ECS.GameCore;

/// <summary>Runs its children in order, one after another; an error stops it unless told to go on.</summary>
public class BTActionSequence : BTAction
{
    protected BTActionSequenceContext? SelfContext;
    private bool _continueIfErrorOccors;

    public BTActionSequence()
        : base(defaultChildCount)
    {
    }

    public BTActionSequence SetContinueIfErrorOccors(bool on)
    {
        _continueIfErrorOccors = on;
        return this;
    }

    protected override bool onEvaluate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        // A sequence that has not started, or has run to its end, begins at child 0.
        int i = IsIndexValid(c.currentSelectedIndex) ? c.currentSelectedIndex : 0;
        if (IsIndexValid(i) && GetChild<BTAction>(i)!.Evaluate(entity))
        {
            c.currentSelectedIndex = i;
            return true;
        }
        return false;
    }

    protected override int onUpdate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        var child = GetChild<BTAction>(c.currentSelectedIndex);
        if (child == null) return BTRunningStatus.FINISHED;
        int s = child.Update(entity);
        // An error drops the index, so the next evaluation starts over from the first child.
        if (!_continueIfErrorOccors && BTRunningStatus.IsError(s))
        {
            c.currentSelectedIndex = -1;
            return s;
        }
        if (!BTRunningStatus.IsFinished(s)) return s;
        // The next child is not run in this call, as it must be evaluated first. Three children
        // that finish at once take three updates: EXECUTING twice, then the last child's status.
        c.currentSelectedIndex++;
        if (IsIndexValid(c.currentSelectedIndex)) return BTRunningStatus.EXECUTING;
        c.currentSelectedIndex = -1;
        return s;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        if (IsIndexValid(c.currentSelectedIndex)) GetChild<BTAction>(c.currentSelectedIndex)!.Transition(entity);
        c.currentSelectedIndex = -1;
    }
}
