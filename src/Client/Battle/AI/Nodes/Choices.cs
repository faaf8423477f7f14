/*
 * Decides which child of a behaviour-tree node gets a tick: by weighted draw, by weighted draw
 * among the children that are ready, by visit count, or by percentage chance. Children are
 * attached first and SetParams follows, because the weights are laid out by child count. Execute
 * then makes or keeps its decision in the node's own fields, forwards the tick to one child and
 * passes on its result. While that child answers Running the decision stands; when it finishes,
 * ResetSelf clears it and the next tick decides afresh.
 */
using Engine;

namespace Korvane.ECS.AI;

/// <summary>A weighted random choice among the children, kept until the chosen child finishes.</summary>
public class BtreeWeightSelector : BtreeNodeBase
{
    /// <summary>
    /// Parallel to the child list: entry i is the weight of child i, so a child added after
    /// SetParams would have no entry when Execute reads it.
    /// </summary>
    protected readonly List<int> _weights = new();
    protected int _currentIndex = -1;
    protected int _totalWeight;

    public override void SetParams(List<int>? values, string? special)
    {
        FillWeights(_weights, _nodes.Count, values);
        _totalWeight = 0;
        for (int i = 0; i < _weights.Count; i++) _totalWeight += _weights[i];
        _currentIndex = -1;
    }

    /// <summary>One weight per child: 1 each without a list; a child the list does not reach weighs 0, with an error line.</summary>
    internal static void FillWeights(List<int> weights, int count, List<int>? values)
    {
        // Clearing first lets SetParams run again without appending to old weights. Values beyond
        // the child count are ignored, and an empty list, unlike null, gives every child 0.
        weights.Clear();
        for (int i = 0; i < count; i++)
        {
            if (values == null)
            {
                weights.Add(1);
            }
            else if (i < values.Count)
            {
                weights.Add(values[i]);
            }
            else
            {
                Log.Error(string.Format("weight not enough in index = {0}, so default weight value = 0.", i));
                weights.Add(0);
            }
        }
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        if (_currentIndex == -1)
        {
            // With weights 2, 0, 3 the draw is 0 to 4: 0 and 1 pick child 0, 2 to 4 pick child 2.
            // The strict comparison below keeps a child of weight 0 from being picked.
            int r = BtreeClock.Range(0, _totalWeight);
            int sum = 0;
            for (int i = 0; i < _nodes.Count; i++)
            {
                sum += _weights[i];
                if (sum > r)
                {
                    _currentIndex = i;
                    break;
                }
            }
            // Reached without children or with all weights 0: the draw is then 0 and no running
            // sum exceeds it.
            if (_currentIndex == -1) return BtreeResult.Finish;
        }
        var result = _nodes[_currentIndex].Execute(entity);
        if (result == BtreeResult.Finish) ResetSelf();
        return result;
    }

    public override void ResetSelf() => _currentIndex = -1;

    public override void CleanUpSelf() => _currentIndex = -1;
}

/// <summary>A weighted random choice among the children whose precondition holds when the choice is made.</summary>
public class BtreeConditionWeightSelector : BtreeNodeBase
{
    protected readonly List<int> _weights = new();
    protected int _currentIndex = -1;
    /// <summary>
    /// Child indices that passed the precondition in the current choice; a position here is not a
    /// child index, so weights must be looked up through it.
    /// </summary>
    protected readonly List<int> _weightIndex = new();

    public override void SetParams(List<int>? values, string? special)
    {
        BtreeWeightSelector.FillWeights(_weights, _nodes.Count, values);
        // Room for every child among the candidates of a choice, made with the tree.
        if (_weightIndex.Capacity < _nodes.Count) _weightIndex.Capacity = _nodes.Count;
        _currentIndex = -1;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        if (_currentIndex == -1)
        {
            _weightIndex.Clear();
            int total = 0;
            for (int i = 0; i < _nodes.Count; i++)
            {
                // Preconditions are asked only while choosing, so a running child keeps its ticks
                // even if its condition stops holding.
                if (!_nodes[i].Precondition(entity)) continue;
                _weightIndex.Add(i);
                total += _weights[i];
            }
            int r = BtreeClock.Range(0, total);
            int sum = 0;
            for (int k = 0; k < _weightIndex.Count; k++)
            {
                // With weights 5, 1, 3 and child 0 refused, the total is 4: draw 0 picks child 1,
                // draws 1 to 3 pick child 2.
                sum += _weights[_weightIndex[k]];
                if (sum > r)
                {
                    _currentIndex = _weightIndex[k];
                    break;
                }
            }
            if (_currentIndex == -1) return BtreeResult.Finish;
        }
        var result = _nodes[_currentIndex].Execute(entity);
        if (result == BtreeResult.Finish) ResetSelf();
        return result;
    }

    public override void ResetSelf()
    {
        _currentIndex = -1;
        _weightIndex.Clear();
    }
}

/// <summary>Runs its single child only on every n-th visit; the count survives the early finishes.</summary>
public class BtreeMarkNum : BtreeNodeBase
{
    protected int _needCount = 10;
    protected int _currentCount;

    public override void SetParams(List<int>? values, string? special)
    {
        _needCount = values != null && values.Count > 0 ? values[0] : 10;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        _currentCount++;
        // Returns a bare Finish because Complete would zero the count. With a need of 3, visits 1
        // and 2 end here and visit 3 reaches the child; while it runs, the count stays at or above
        // 3, so each tick gets through.
        if (_currentCount < _needCount) return BtreeResult.Finish;
        if (_nodes.Count != 1)
        {
            Log.Error(string.Format("nodesCount is {0},only need to be 1 in BtreeMarkNum.", _nodes.Count));
            return Complete();
        }
        return _nodes[0].Execute(entity) == BtreeResult.Running ? BtreeResult.Running : Complete();
    }

    public override void ResetSelf() => _currentCount = 0;

    public override void CleanUpSelf() => _currentCount = 0;
}

/// <summary>Runs its single child with a given chance per activation; the draw is kept while the child runs.</summary>
public class BtreeRandomCall : BtreeNodeBase
{
    protected int _callPercent = 50;
    protected bool _isInit;
    protected int _currentRandom;

    public override void SetParams(List<int>? values, string? special)
    {
        _callPercent = values != null && values.Count > 0 ? values[0] : 50;
        _isInit = false;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        if (!_isInit)
        {
            // The draw is 0 to 99, so a percentage of 30 lets 0 to 29 through; 100 always passes
            // and 0 never does.
            _currentRandom = BtreeClock.Range(0, 100);
            _isInit = true;
        }
        // A failed draw is also cleared, so the next visit draws again.
        if (_currentRandom >= _callPercent) return Complete();
        if (_nodes.Count != 1)
        {
            Log.Info(string.Format("BtreeRandomCall, the count of children nodes is only 1, but it's {0} right now.", _nodes.Count));
            return Complete();
        }
        var result = _nodes[0].Execute(entity);
        if (result == BtreeResult.Finish) ResetSelf();
        return result;
    }

    public override void ResetSelf() => _isInit = false;

    public override void CleanUpSelf() => _isInit = false;
}
