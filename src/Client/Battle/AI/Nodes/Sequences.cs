using Engine;

namespace Korvane.ECS.AI;

/// <summary>Runs its children one after another, one child per tick.</summary>
public class BtreeSequence : BtreeNodeBase
{
    protected int _finishIndex;

    public override BtreeResult Execute(AIEntity entity)
    {
        if (_nodes.Count == 0)
        {
            Log.Error("There is no child in root.    BtreeSequence");
            return Complete();
        }
        if (_nodes[_finishIndex].Execute(entity) == BtreeResult.Finish) _finishIndex++;
        return _finishIndex == _nodes.Count ? Complete() : BtreeResult.Running;
    }

    public override void ResetSelf() => _finishIndex = 0;

    public override void CleanUpSelf() => _finishIndex = 0;

    /// <summary>Resets itself and then only the child it stands at, which is the first one by then.</summary>
    public override void ResetAll()
    {
        ResetSelf();
        if (_finishIndex < _nodes.Count) _nodes[_finishIndex].ResetAll();
    }
}

/// <summary>A sequence that goes back to its first child whenever a child is still running.</summary>
public class BtreeTrySequence : BtreeNodeBase
{
    protected int _finishIndex;

    public override BtreeResult Execute(AIEntity entity)
    {
        if (_nodes.Count == 0)
        {
            Log.Error("There is no child in root.    BtreeSequence");
            return Complete();
        }
        if (_nodes[_finishIndex].Execute(entity) == BtreeResult.Running) ResetSelf();
        else _finishIndex++;
        return _finishIndex == _nodes.Count ? Complete() : BtreeResult.Running;
    }

    public override void ResetSelf() => _finishIndex = 0;

    public override void CleanUpSelf() => _finishIndex = 0;
}

/// <summary>An endless sequence: after the last child it starts again with the first.</summary>
public class BtreeLoopSequence : BtreeNodeBase
{
    protected int _finishIndex;

    public override BtreeResult Execute(AIEntity entity)
    {
        if (_nodes.Count == 0)
        {
            Log.Error("there is no child in root.    BtreeRoot");
            return Complete();
        }
        if (_nodes[_finishIndex].Execute(entity) == BtreeResult.Finish)
        {
            _finishIndex++;
            if (_finishIndex == _nodes.Count) ResetSelf();
        }
        return BtreeResult.Running;
    }

    public override void ResetSelf() => _finishIndex = 0;

    public override void CleanUpSelf() => _finishIndex = 0;
}

/// <summary>What a condition node's children must answer to be chosen.</summary>
public enum ConditionRelationship
{
    False = 0,
    True = 1,
}

/// <summary>Runs the first child whose precondition matches the relationship; the match is made afresh every tick.</summary>
public class BtreeCondition : BtreeNodeBase
{
    protected ConditionRelationship _condition = ConditionRelationship.False;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count > 0) _condition = values[0] == 1 ? ConditionRelationship.True : ConditionRelationship.False;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        bool wanted = _condition == ConditionRelationship.True;
        for (int i = 0; i < _nodes.Count; i++)
        {
            if (_nodes[i].Precondition(entity) == wanted) return _nodes[i].Execute(entity);
        }
        return BtreeResult.Finish;
    }
}

/// <summary>If-then-else: the first child's precondition chooses between the second and the third.</summary>
public class BtreeConditionBinary : BtreeNodeBase
{
    public override BtreeResult Execute(AIEntity entity)
    {
        if (_nodes.Count != 3)
        {
            Log.Error("BtreeConditionBinary must have three children");
            return BtreeResult.Finish;
        }
        return _nodes[0].Precondition(entity) ? _nodes[1].Execute(entity) : _nodes[2].Execute(entity);
    }
}

/// <summary>How a parallel node's children end it.</summary>
public enum ECHILDREN_RELATIONSHIP
{
    AND = 1,
    OR = 2,
}

/// <summary>Runs every child on every tick; under AND it ends when none runs, under OR when one finished.</summary>
public class BtreeParallel : BtreeNodeBase
{
    public ECHILDREN_RELATIONSHIP runningStatus = ECHILDREN_RELATIONSHIP.AND;

    public override void SetParams(List<int>? values, string? special)
    {
        runningStatus = values != null && values.Count > 0 ? (ECHILDREN_RELATIONSHIP)values[0] : ECHILDREN_RELATIONSHIP.AND;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        bool anyRunning = false, anyFinish = false;
        for (int i = 0; i < _nodes.Count; i++)
        {
            if (_nodes[i].Execute(entity) == BtreeResult.Running) anyRunning = true;
            else anyFinish = true;
        }
        if ((runningStatus == ECHILDREN_RELATIONSHIP.AND && !anyRunning) || (runningStatus == ECHILDREN_RELATIONSHIP.OR && anyFinish)) return Complete();
        return BtreeResult.Running;
    }
}
