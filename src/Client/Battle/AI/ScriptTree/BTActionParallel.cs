/*
 * Drives several child actions in the same update. Evaluation records in the context which
 * children hold, and the following update runs only those, so onEvaluate has to come before
 * onUpdate. One relationship decides whether the node may run, the other when it is finished.
 */
using Korvane.ECS.AI;

namespace Korvane.ECS.GameCore;

/// <summary>Evaluates and updates its children side by side under its two relationships.</summary>
public class BTActionParallel : BTAction
{
    protected BTActionParallelContext? SelfContext;
    private ECHILDREN_RELATIONSHIP _evaluationRelationship = ECHILDREN_RELATIONSHIP.OR;
    private ECHILDREN_RELATIONSHIP _runningStatusRelationship = ECHILDREN_RELATIONSHIP.AND;

    public BTActionParallel(List<int>? vIds, string? vUp)
        : base(defaultChildCount)
    {
        // Any count other than two leaves the defaults: one child that holds is enough to run, and
        // no updated child may be unfinished at the end.
        if (vIds is { Count: 2 })
        {
            _evaluationRelationship = (ECHILDREN_RELATIONSHIP)vIds[0];
            _runningStatusRelationship = (ECHILDREN_RELATIONSHIP)vIds[1];
        }
    }

    public BTActionParallel SetEvaluationRelationship(ECHILDREN_RELATIONSHIP v)
    {
        _evaluationRelationship = v;
        return this;
    }

    public BTActionParallel SetRunningStatusRelationship(ECHILDREN_RELATIONSHIP v)
    {
        _runningStatusRelationship = v;
        return this;
    }

    /// <summary>
    /// Brings the list to one entry per child, all set to the value; the loops index these lists by
    /// child position and rely on that length.
    /// </summary>
    private void Fill<T>(List<T> list, T value)
    {
        if (list.Count == GetChildCount())
        {
            for (int i = 0; i < list.Count; i++) list[i] = value;
            return;
        }
        list.Clear();
        for (int i = 0; i < GetChildCount(); i++) list.Add(value);
    }

    protected override bool onEvaluate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        Fill(c.evaluationStatus, false);
        bool result = false;
        for (int i = 0; i < GetChildCount(); i++)
        {
            bool r = GetChild<BTAction>(i)!.Evaluate(entity);
            // Under AND the first refusal ends the evaluation, so later children are not asked and
            // their flags stay false.
            if (!r && _evaluationRelationship == ECHILDREN_RELATIONSHIP.AND) return false;
            result |= r;
            c.evaluationStatus[i] = r;
        }
        // With no children this is false under either relationship.
        return result;
    }

    protected override int onUpdate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        if (c.runningStatus.Count != GetChildCount()) Fill(c.runningStatus, BTRunningStatus.EXECUTING);
        bool anyFinished = false, anyUnfinished = false;
        for (int i = 0; i < GetChildCount(); i++)
        {
            // A child whose evaluation failed counts neither as finished nor as unfinished.
            if (i >= c.evaluationStatus.Count || !c.evaluationStatus[i]) continue;
            int s = GetChild<BTAction>(i)!.Update(entity);
            c.runningStatus[i] = s;
            if (BTRunningStatus.IsFinished(s)) anyFinished = true;
            else anyUnfinished = true;
        }
        // Example with three children, the second skipped: if the first finishes and the third
        // does not, OR ends the node and AND goes on; if both finish, AND ends it too.
        if ((_runningStatusRelationship == ECHILDREN_RELATIONSHIP.AND && !anyUnfinished) || (_runningStatusRelationship == ECHILDREN_RELATIONSHIP.OR && anyFinished))
        {
            Fill(c.runningStatus, BTRunningStatus.EXECUTING);
            return BTRunningStatus.FINISHED;
        }
        return BTRunningStatus.EXECUTING;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        // Every child is told, including those that the last evaluation left out.
        for (int i = 0; i < GetChildCount(); i++) GetChild<BTAction>(i)!.Transition(entity);
        Fill(c.runningStatus, BTRunningStatus.EXECUTING);
    }
}
