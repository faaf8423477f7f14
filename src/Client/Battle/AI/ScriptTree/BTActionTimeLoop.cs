/*
 * Calls a child action at intervals within a limited time, adding the fixed step to two counters
 * in the context, one for the total and one for the gap since the last call.
 */
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>Runs its child every so many seconds for a number of seconds, counted in fixed steps.</summary>
public class BTActionTimeLoop : BTAction
{
    protected BTActionTimeLoopContext? SelfContext;
    private readonly int _loopTime;
    private readonly int _loopFrequence;

    public BTActionTimeLoop(List<int>? vIds, string? vUp)
        : base(1)
    {
        if (vIds == null || vIds.Count == 0) return;
        if (vIds.Count == 1)
        {
            // One value carries no frequency: the child runs on every update for that long.
            Log.Warning("BTActionTimeLoop: one value given, the loop time " + vIds[0].ToString() + "; the frequency is 0");
            _loopTime = vIds[0];
            return;
        }
        _loopTime = vIds[0];
        _loopFrequence = vIds[1];
    }

    protected override bool onEvaluate(GameEntity? entity)
    {
        getContext(ref SelfContext);
        return true;
    }

    protected override int onUpdate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        // The limit itself still runs: with a loop time of 1 and steps of 0.25, the total passes
        // 0, 0.25, 0.5, 0.75 and 1, and the sixth update finishes.
        if (_loopTime == 0 || c._loopTime > _loopTime)
        {
            c._loopTime = 0;
            return BTRunningStatus.FINISHED;
        }
        if (c._loopFrequence >= _loopFrequence)
        {
            var child = GetChild<BTAction>(0);
            // The child's status is ignored, and a child that refuses still uses up its turn,
            // since the gap is cleared either way.
            if (child != null && child.Evaluate(entity)) child.Update(entity);
            c._loopFrequence = 0;
        }
        // Added after the clearing, so the calling update counts towards the next gap: frequency 1
        // with steps of 0.25 calls on every fourth update.
        c._loopFrequence += GameCoreSchedule.fixedDeltaTime;
        c._loopTime += GameCoreSchedule.fixedDeltaTime;
        return BTRunningStatus.EXECUTING;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        GetChild<BTAction>(0)?.Transition(entity);
        c._loopTime = 0;
        c._loopFrequence = 0;
    }
}
