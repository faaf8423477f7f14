using Engine;
using Korvane.ECS.AI;

namespace Korvane.ECS.GameCore;

/// <summary>The running data of one node, made on the node's first use.</summary>
public class BTActionContext
{
}

/// <summary>
/// An action of the script-driven tree, guarded by an optional precondition. A caller asks
/// <see cref="Evaluate"/>; when it is true it calls <see cref="Update"/>; a node left while it runs
/// is told so through <see cref="Transition"/>.
/// </summary>
public abstract class BTAction : BTTreeNode
{
    private static int sUNIQUEKEY;
    private readonly int _uniqueKey;
    private BTPrecondition? _precondition;

    protected BTAction(int maxChildCount)
        : base(maxChildCount) => _uniqueKey = NextKey();

    // The first action gets 1; after the largest key the count starts again at 0.
    private static int NextKey()
    {
        sUNIQUEKEY = sUNIQUEKEY == int.MaxValue ? 0 : sUNIQUEKEY + 1;
        return sUNIQUEKEY;
    }

    /// <summary>Starts the key count again, for a new run of the client in the same process.</summary>
    internal static void ResetKeys() => sUNIQUEKEY = 0;

    public bool Evaluate(GameEntity? entity) => (_precondition == null || _precondition.IsTrue(entity)) && onEvaluate(entity);

    public int Update(GameEntity? entity) => onUpdate(entity);

    public void Transition(GameEntity? entity) => onTransition(entity);

    public BTAction SetPrecondition(BTPrecondition? precondition)
    {
        _precondition = precondition;
        return this;
    }

    public override int GetHashCode() => _uniqueKey;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    protected virtual bool onEvaluate(GameEntity? entity) => true;

    protected virtual int onUpdate(GameEntity? entity) => BTRunningStatus.FINISHED;

    protected virtual void onTransition(GameEntity? entity)
    {
    }

    protected T getContext<T>(ref T? context) where T : BTActionContext, new() => context ??= new T();
}

public class BTActionLeafContext : BTActionContext
{
    public const int ACTION_READY = 0;
    public const int ACTION_RUNNING = 1;
    public const int ACTION_FINISHED = 2;

    public int status;
    public bool needExit;
}

/// <summary>A leaf: enters on its first update, executes until finished, then exits.</summary>
public abstract class BTActionLeaf : BTAction
{
    protected BTActionLeafContext? SelfContext;

    protected BTActionLeaf()
        : base(0)
    {
    }

    protected override int onUpdate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        int s = BTRunningStatus.FINISHED;
        int entry = c.status;
        if (entry == BTActionLeafContext.ACTION_READY)
        {
            onEnter(entity);
            c.status = BTActionLeafContext.ACTION_RUNNING;
            c.needExit = true;
        }
        if (entry is BTActionLeafContext.ACTION_READY or BTActionLeafContext.ACTION_RUNNING)
        {
            s = onExecute(entity);
            if (!BTRunningStatus.IsFinished(s)) return s;
            c.status = BTActionLeafContext.ACTION_FINISHED;
        }
        else if (entry != BTActionLeafContext.ACTION_FINISHED)
        {
            return BTRunningStatus.FINISHED;
        }
        if (c.needExit) onExit(entity, s);
        c.needExit = false;
        c.status = BTActionLeafContext.ACTION_READY;
        return s;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        if (c.needExit) onExit(entity, BTRunningStatus.TRANSITION);
        c.needExit = false;
        c.status = BTActionLeafContext.ACTION_READY;
    }

    protected virtual void onEnter(GameEntity? entity)
    {
    }

    protected virtual int onExecute(GameEntity? entity) => BTRunningStatus.FINISHED;

    protected virtual void onExit(GameEntity? entity, int runningStatus)
    {
    }
}

public class BTActionPrioritizedSelectorContext : BTActionContext
{
    public int currentSelectedIndex = -1;
    public int lastSelectedIndex = -1;
}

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
        if (c.currentSelectedIndex != c.lastSelectedIndex)
        {
            if (IsIndexValid(c.lastSelectedIndex)) GetChild<BTAction>(c.lastSelectedIndex)!.Transition(entity);
            c.lastSelectedIndex = c.currentSelectedIndex;
        }
        int s = BTRunningStatus.FINISHED;
        if (IsIndexValid(c.lastSelectedIndex))
        {
            s = GetChild<BTAction>(c.lastSelectedIndex)!.Update(entity);
            if (BTRunningStatus.IsFinished(s)) c.lastSelectedIndex = -1;
        }
        return s;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        if (IsIndexValid(c.lastSelectedIndex)) GetChild<BTAction>(c.lastSelectedIndex)!.Transition(entity);
        c.lastSelectedIndex = -1;
    }
}

/// <summary>A selector that stays with its running choice while that child's evaluation holds.</summary>
public class BTActionNonPrioritizedSelector : BTActionPrioritizedSelector
{
    protected override bool onEvaluate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        if (IsIndexValid(c.currentSelectedIndex) && GetChild<BTAction>(c.currentSelectedIndex)!.Evaluate(entity)) return true;
        return base.onEvaluate(entity);
    }
}

public class BTActionSequenceContext : BTActionContext
{
    public int currentSelectedIndex = -1;
}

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
        if (!_continueIfErrorOccors && BTRunningStatus.IsError(s))
        {
            c.currentSelectedIndex = -1;
            return s;
        }
        if (!BTRunningStatus.IsFinished(s)) return s;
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

public class BTActionParallelContext : BTActionContext
{
    public readonly List<bool> evaluationStatus = new();
    public readonly List<int> runningStatus = new();
}

/// <summary>Evaluates and updates its children side by side under its two relationships.</summary>
public class BTActionParallel : BTAction
{
    protected BTActionParallelContext? SelfContext;
    private ECHILDREN_RELATIONSHIP _evaluationRelationship = ECHILDREN_RELATIONSHIP.OR;
    private ECHILDREN_RELATIONSHIP _runningStatusRelationship = ECHILDREN_RELATIONSHIP.AND;

    public BTActionParallel(List<int>? vIds, string? vUp)
        : base(defaultChildCount)
    {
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
            if (!r && _evaluationRelationship == ECHILDREN_RELATIONSHIP.AND) return false;
            result |= r;
            c.evaluationStatus[i] = r;
        }
        return result;
    }

    protected override int onUpdate(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        if (c.runningStatus.Count != GetChildCount()) Fill(c.runningStatus, BTRunningStatus.EXECUTING);
        bool anyFinished = false, anyUnfinished = false;
        for (int i = 0; i < GetChildCount(); i++)
        {
            if (i >= c.evaluationStatus.Count || !c.evaluationStatus[i]) continue;
            int s = GetChild<BTAction>(i)!.Update(entity);
            c.runningStatus[i] = s;
            if (BTRunningStatus.IsFinished(s)) anyFinished = true;
            else anyUnfinished = true;
        }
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
        for (int i = 0; i < GetChildCount(); i++) GetChild<BTAction>(i)!.Transition(entity);
        Fill(c.runningStatus, BTRunningStatus.EXECUTING);
    }
}

public class BTActionLoopContext : BTActionContext
{
    public int currentCount;
}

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
            if (_loopCount == INFINITY || c.currentCount < _loopCount) s = BTRunningStatus.EXECUTING;
        }
        return s;
    }

    protected override void onTransition(GameEntity? entity)
    {
        var c = getContext(ref SelfContext);
        GetChild<BTAction>(0)?.Transition(entity);
        c.currentCount = 0;
    }
}

public class BTActionTimeLoopContext : BTActionContext
{
    /// <summary>Seconds since the loop began.</summary>
    public float _loopTime;
    /// <summary>Seconds since the child last ran.</summary>
    public float _loopFrequence;
}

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
        if (_loopTime == 0 || c._loopTime > _loopTime)
        {
            c._loopTime = 0;
            return BTRunningStatus.FINISHED;
        }
        if (c._loopFrequence >= _loopFrequence)
        {
            var child = GetChild<BTAction>(0);
            if (child != null && child.Evaluate(entity)) child.Update(entity);
            c._loopFrequence = 0;
        }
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

public class BTActionDelayContext : BTActionContext
{
    /// <summary>Milliseconds waited so far.</summary>
    public long TimeMark;
}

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
