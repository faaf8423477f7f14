/*
 * Holds a child action back for a time counted in updates rather than read from a clock, keeping
 * the count in its context.
 */
namespace Korvane.ECS.GameCore;

/// <summary>
/// Waits <see cref="DelayTime"/> milliseconds, counted in fixed-step lengths, one per update, then
/// runs its child once its evaluation holds.
/// </summary>
public class BTActionDelay : BTAction
{
    protected BTActionDelayContext? SelfContext;
    public int DelayTime;

    public BTActionDelay(List<int>? vIds, string? vUp)
        : base(1)
    {
        if (vIds is { Count: > 0 }) DelayTime = vIds[0];
    }

    /// <summary>
    /// Holds even if the child's own evaluation would not; the child is asked only after the wait.
    /// </summary>
    protected override bool onEvaluate(GameEntity? entity)
    {
        getContext(ref SelfContext);
        return true;
    }

    protected override int onUpdate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        if (c.TimeMark >= DelayTime)
        {
            c.TimeMark = 0;
            int s = BTRunningStatus.FINISHED;
            var child = GetChild<BTAction>(0);
            if (child != null) s = child.Evaluate(entity) ? child.Update(entity) : BTRunningStatus.EXECUTING;
            return s;
        }
        // A step of 0.033 s adds 33, so a DelayTime of 100 takes four waiting updates (33, 66, 99,
        // 132) and the fifth reaches the child.
        c.TimeMark += (long)MathF.Round(GameCoreSchedule.fixedDeltaTime * 1000f);
        return BTRunningStatus.EXECUTING;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        c.TimeMark = 0;
        GetChild<BTAction>(0)?.Transition(entity);
    }
}
