namespace Korvane.ECS.GameCore;

public enum ActionCommandOption
{
    None = 0,

    /// <summary>Start the action, or update the running one with the same id and index.</summary>
    Add = 1,

    /// <summary>End the running action.</summary>
    Revove = 2,
}

/// <summary>One queued action request of an actor.</summary>
public class ActionCommand
{
    public readonly ActionRequestData actionRequestData = new();
    public ActionCommandOption option;

    /// <summary>Forced: the action system skips its controllability and stage checks.</summary>
    public bool maejure;

    internal void Reset()
    {
        actionRequestData.Reset();
        option = ActionCommandOption.None;
        maejure = false;
    }
}

/// <summary>
/// Component 1: the actor's queued commands, its free commands and its running actions. Senders
/// queue with <see cref="AddActionCommand"/>; the action system drains the queue every fixed step.
/// </summary>
public class ActionContexComponent : IComponent
{
    private Queue<ActionCommand>? _actionArray;
    private Stack<ActionCommand>? _actionCatch;
    private List<Action.ActionEntity>? _actionEntities;
    private const int RunningActions = 4;

    // Handled commands of every actor, shared: an actor's first death or shot takes one another
    // actor freed instead of a new one. The battle runs on one thread.
    private static readonly Stack<ActionCommand> SharedFree = new();

    // Commands made ahead per actor, and the room of its queue: between two drains of its queue
    // an actor rarely has more queued (a reload, a released trigger and a death in one step are
    // fewer), and the stack is shared, so a burst of one actor takes the others' spare ones.
    private const int CommandsPerActor = 8;

    // Commands made for the shared stack so far, and the components that hold an actor now.
    private static int _made;
    private static int _actors;

    /// <summary>Forgets the shared free commands, as at program start.</summary>
    internal static void ResetShared()
    {
        SharedFree.Clear();
        _made = 0;
        _actors = 0;
        Common.BattleWarmUp.Reset();
    }

    /// <summary>Commands waiting for reuse in the shared stack, for tests.</summary>
    internal static int SharedFreeCount => SharedFree.Count;

    // Makes commands until there are enough for every actor, with room in the stack for all
    // made, so that neither a queued command nor its return allocates in the fight.
    private static void ReserveShared(int total)
    {
        for (; _made < total; _made++) SharedFree.Push(new ActionCommand());
        SharedFree.EnsureCapacity(_made);
    }

    /// <summary>Seconds per action id, for the scripts; the client itself keeps none.</summary>
    public Dictionary<int, float>? actionTimer;

    /// <summary>Actions created for this actor since the component was taken.</summary>
    public int unique;

    /// <summary>Working value of the heal line cell.</summary>
    public float Distance = float.MaxValue;

    /// <summary>Working value of the heal line cell.</summary>
    public ulong HealCycleIndex;

    public GameEntity? gameEntity;

    /// <summary>The commands waiting for the next drain, in the order queued.</summary>
    public Queue<ActionCommand>? actionArray => _actionArray;

    public Stack<ActionCommand>? actionCatch => _actionCatch;

    /// <summary>The running actions in creation order.</summary>
    public List<Action.ActionEntity>? actionEntities => _actionEntities;

    /// <summary>A reset command, already queued on the actor; the caller fills it in.</summary>
    public ActionCommand AddActionCommand()
    {
        _actionArray ??= new Queue<ActionCommand>(CommandsPerActor);
        var command = _actionCatch is { Count: > 0 } ? _actionCatch.Pop() : SharedFree.Count > 0 ? SharedFree.Pop() : MakeCommand();
        command.Reset();
        _actionArray.Enqueue(command);
        return command;
    }

    private static ActionCommand MakeCommand()
    {
        _made++;
        return new ActionCommand();
    }

    /// <summary>Resets a handled command and keeps it for reuse.</summary>
    public void FreeActionCommand(ActionCommand command)
    {
        command.Reset();
        SharedFree.Push(command);
    }

    /// <summary>Marks every running action of the actor to end.</summary>
    public void CancleAll()
    {
        var list = _actionEntities;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i].stateComponent?.AddState(Action.ActionState.Deactivate);
    }

    public void resetHealCycle()
    {
        Distance = float.MaxValue;
        HealCycleIndex = 0;
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _actionArray ??= new Queue<ActionCommand>(CommandsPerActor);
        _actionCatch ??= new Stack<ActionCommand>(5);
        gameEntity = entity as GameEntity;
        if (gameEntity != null)
        {
            _actors++;
            ReserveShared(_actors * CommandsPerActor);
            // The actor's shots, sounds and reports find their pooled copies made.
            Common.BattleWarmUp.ActorArrived(_actors);
        }
        _actionEntities = Action.ActionCache.GetActionEntityList();
        // Room for the actions an actor runs at once is made when the actor arrives, so no action
        // in the fight (its death, a fifth at once) grows the list mid-match: an actor may run
        // every template at once, as the action world reserves for (ActionContext.ReserveForActors).
        int running = Math.Max(RunningActions, Korvane.Manager.GameDataManager.loadedInstance?.actionDataArray?.Length ?? 0);
        if (_actionEntities.Capacity < running) _actionEntities.Capacity = running;
        // A reused component must not carry a heal claim of its previous actor.
        resetHealCycle();
    }

    /// <summary>Drops the queued and free commands and takes down every running action with its cells.</summary>
    public void InternalDestroy()
    {
        // Commands still queued go back to the shared stack, which has room for every one made.
        if (_actionArray != null)
        {
            while (_actionArray.Count > 0) FreeActionCommand(_actionArray.Dequeue());
        }
        _actionCatch?.Clear();
        if (gameEntity != null) _actors--;
        var list = _actionEntities;
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var action = list[i];
                var cells = action.deactivateComponent?.actionCells;
                if (cells != null)
                {
                    for (int c = cells.Count - 1; c >= 0; c--)
                    {
                        if (c < cells.Count) action.RemoveActionCell(cells[c]);
                    }
                }
                action.Destroy();
            }
            Action.ActionCache.PushActionEntityList(list);
        }
        unique = 0;
        _actionEntities = null;
        gameEntity = null;
    }
}
