/*
 * Repeats a child action by counting its finished runs in the context and reporting EXECUTING
 * until the count is reached.
 */
namespace Korvane.ECS.GameCore;

/// <summary>Runs its child a number of times; -1 for ever.</summary>
public class BTActionLoop : BTAction
{
    public const int INFINITY = -1;
    protected BTActionLoopContext? SelfContext;
    private int _loopCount;

    public BTActionLoop(List<int>? vIds, string? vUp)
        : base(1)
    {
        if (vIds is { Count: > 0 }) _loopCount = vIds[0];
    }

    public BTActionLoop SetLoopCount(int count)
    {
        _loopCount = count;
        return this;
    }

    protected override bool onEvaluate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        // A count of 0, the default when no values are given, refuses the first run already.
        if (_loopCount != INFINITY && c.currentCount >= _loopCount) return false;
        return GetChild<BTAction>(0)?.Evaluate(entity) ?? false;
    }

    protected override int onUpdate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        int s = BTRunningStatus.FINISHED;
        var child = GetChild<BTAction>(0);
        if (child == null) return s;
        s = child.Update(entity);
        if (BTRunningStatus.IsFinished(s))
        {
            c.currentCount++;
            // With a count of 3 the first two finishes are reported as EXECUTING and the third
            // passes the child's own status on.
            if (_loopCount == INFINITY || c.currentCount < _loopCount) s = BTRunningStatus.EXECUTING;
        }
        return s;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        GetChild<BTAction>(0)?.Transition(entity);
        // The count is cleared only here, so a loop that has used up its runs evaluates false
        // until it gets a transition.
        c.currentCount = 0;
    }
}
