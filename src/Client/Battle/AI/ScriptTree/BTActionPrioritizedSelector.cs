/*
 * Chooses one child by order and keeps two indices in the context: onEvaluate writes the current
 * choice, and onUpdate compares it with the child that ran last. BTActionNonPrioritizedSelector
 * builds on the same pair.
 */
namespace Korvane.ECS.GameCore;

/// <summary>Runs the first child whose evaluation holds, switching children with a transition.</summary>
public class BTActionPrioritizedSelector : BTAction
{
    protected BTActionPrioritizedSelectorContext? SelfContext;

    public BTActionPrioritizedSelector()
        : base(defaultChildCount)
    {
    }

    protected override bool onEvaluate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        c.currentSelectedIndex = -1;
        for (int i = 0; i < GetChildCount(); i++)
        {
            if (GetChild<BTAction>(i)!.Evaluate(entity))
            {
                c.currentSelectedIndex = i;
                return true;
            }
        }
        return false;
    }

    protected override int onUpdate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        // If child 2 was running and child 0 now holds, child 2 gets its transition first and
        // child 0 is updated in this same call.
        if (c.currentSelectedIndex != c.lastSelectedIndex)
        {
            if (IsIndexValid(c.lastSelectedIndex)) GetChild<BTAction>(c.lastSelectedIndex)!.Transition(entity);
            c.lastSelectedIndex = c.currentSelectedIndex;
        }
        int s = BTRunningStatus.FINISHED;
        if (IsIndexValid(c.lastSelectedIndex))
        {
            s = GetChild<BTAction>(c.lastSelectedIndex)!.Update(entity);
            // Forgetting a finished child keeps a later switch from sending it a transition.
            if (BTRunningStatus.IsFinished(s)) c.lastSelectedIndex = -1;
        }
        return s;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        // Uses the last index, not the current one, because a child that was chosen but not yet
        // updated has nothing to leave.
        if (IsIndexValid(c.lastSelectedIndex)) GetChild<BTAction>(c.lastSelectedIndex)!.Transition(entity);
        c.lastSelectedIndex = -1;
    }
}
