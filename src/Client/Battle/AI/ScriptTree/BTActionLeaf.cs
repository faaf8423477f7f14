/*
 * Gives concrete actions a life cycle of three hooks, onEnter, onExecute and onExit, driven by the
 * status in the leaf's context. An update that finishes, or a transition, puts the status back to
 * ready, so the same leaf can run again.
 */
namespace Korvane.ECS.GameCore;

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
        // The status is read once, before onEnter changes it, so a ready leaf enters and executes
        // within the same update.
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
            // An unfinished leaf stays in ACTION_RUNNING, so the next update goes straight to
            // onExecute.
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
        // needExit is set only after onEnter, so a leaf that was never entered, or has already
        // exited, gets no onExit here.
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
