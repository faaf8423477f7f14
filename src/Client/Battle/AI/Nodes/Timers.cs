/*
 * Adds real-time limits to a child of the tick-driven tree by comparing BtreeClock.Now with a
 * start stamp. SetParams stores a range or length in milliseconds. The first Execute of an
 * activation only takes the stamp and settles the length, and later ticks measure against it.
 * ResetSelf clears the started state, so the next Execute counts as a first one again. BtreeDelay
 * holds its child back until the time is up, while BtreeDuration runs its child until then.
 */
using Engine;

namespace Korvane.ECS.AI;

/// <summary>Waits a drawn delay of real time, then runs its single child to its end; every activation draws anew.</summary>
public class BtreeDelay : BtreeNodeBase
{
    protected int _delayMs;
    protected int _delayMin;
    protected int _delayMax;
    protected bool _isStart;
    protected float _startTime;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count == 0)
        {
            _delayMin = 1000;
            _delayMax = 1001;
        }
        else if (values.Count == 1)
        {
            _delayMin = values[0];
            // The upper bound of the draw is exclusive, so a single value of 500 gives the range
            // 500 to 501 and a delay of exactly 500.
            _delayMax = values[0] + 1;
        }
        else
        {
            _delayMin = values[0];
            _delayMax = values[1];
            if (_delayMax < _delayMin)
            {
                Log.Error(string.Format("BtreeDelay Error. _delayMin > _delayMax, _delayMin = {0},_delayMax = {1}", _delayMin, _delayMax));
                (_delayMin, _delayMax) = (_delayMax, _delayMin);
            }
        }
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        if (!_isStart)
        {
            _isStart = true;
            _startTime = BtreeClock.Now;
            _delayMs = BtreeClock.Range(_delayMin, _delayMax);
            return BtreeResult.Running;
        }
        // The clock counts seconds and the delay milliseconds: 1.2 s elapsed becomes 1200, which
        // still waits under a delay of 1500. The stamp is not moved afterwards, so this test keeps
        // passing while the child runs over several ticks.
        if ((BtreeClock.Now - _startTime) * 1000f < _delayMs) return BtreeResult.Running;
        if (_nodes.Count > 1)
        {
            Log.Error(string.Format("nodesCount is {0},only need to be 1 in BtreeDelay.", _nodes.Count));
            return Complete();
        }
        // Without a child the node serves as a plain wait.
        if (_nodes.Count == 0) return Complete();
        return _nodes[0].Execute(entity) == BtreeResult.Finish ? Complete() : BtreeResult.Running;
    }

    public override void ResetSelf()
    {
        _isStart = false;
        _delayMs = 0;
    }

    public override void CleanUpSelf() => ResetSelf();
}

/// <summary>
/// Runs its single child on every tick for a length of real time, then finishes whatever the child
/// answers. A drawn length is drawn on the first activation and kept for every later one.
/// </summary>
public class BtreeDuration : BtreeNodeBase
{
    protected int _durationMs;
    protected int _durationMinMs;
    protected int _durationMaxMs;
    protected bool _isFirstFrame = true;
    protected float _startRunTime;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count == 0)
        {
            _durationMs = 1000;
        }
        else if (values.Count == 1)
        {
            _durationMs = values[0];
        }
        else
        {
            _durationMinMs = values[0];
            _durationMaxMs = values[1];
            if (_durationMaxMs < _durationMinMs)
            {
                Log.Error(string.Format("BtreeDelay Error. _durationMinMs > _durationMaxMs, _durationMinMs = {0},_durationMaxMs = {1}", _durationMinMs, _durationMaxMs));
                (_durationMinMs, _durationMaxMs) = (_durationMaxMs, _durationMinMs);
            }
            // Zero marks the length as not drawn yet; the first Execute finds it below 1 and
            // draws.
            _durationMs = 0;
        }
        _isFirstFrame = true;
        _startRunTime = 0;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        if (_isFirstFrame)
        {
            _isFirstFrame = false;
            _startRunTime = BtreeClock.Now;
            // Both bounds are included in the draw.
            if (_durationMs < 1) _durationMs = BtreeClock.Range(_durationMinMs, _durationMaxMs + 1);
            return BtreeResult.Running;
        }
        // The time is tested before the child runs, so the child gets no call on the tick that
        // ends the duration.
        if ((BtreeClock.Now - _startRunTime) * 1000f >= _durationMs) return Complete();
        if (_nodes.Count != 1)
        {
            Log.Error(string.Format("nodesCount is {0},only need to be 1 in BtreeDuration.", _nodes.Count));
            return Complete();
        }
        _nodes[0].Execute(entity);
        return BtreeResult.Running;
    }

    /// <summary>
    /// Leaves _durationMs alone, which is how a length of 1 or more, fixed or drawn, carries over
    /// to the next activation.
    /// </summary>
    public override void ResetSelf()
    {
        _isFirstFrame = true;
        _startRunTime = 0;
    }

    public override void CleanUpSelf()
    {
        ResetSelf();
        _durationMinMs = 1000;
        _durationMaxMs = 1000;
    }
}
