namespace Korvane.ECS.GameCore;

/// <summary>One queued change of a script-driven tree; the meaning of <see cref="op"/> is the scripts'.</summary>
public class ActionAddRemoveCommand
{
    public BTAction? btreeNodeBase;
    public int op;
}

/// <summary>A list of script-driven roots and a queue of add and remove commands, for scripts; in no component table.</summary>
public class ActionTreeComponentTMP : IComponent
{
    private List<BTAction>? _btreeRoots;
    private Queue<ActionAddRemoveCommand>? _options;
    private Stack<ActionAddRemoveCommand>? _optionCatch;

    public List<BTAction>? BtreeRoots => _btreeRoots;
    public Queue<ActionAddRemoveCommand>? options => _options;

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _btreeRoots = new List<BTAction>(5);
        _options = new Queue<ActionAddRemoveCommand>(5);
        _optionCatch = new Stack<ActionAddRemoveCommand>(5);
    }

    public void InternalDestroy()
    {
        _btreeRoots?.Clear();
        _options?.Clear();
        _optionCatch?.Clear();
        _btreeRoots = null;
        _options = null;
        _optionCatch = null;
    }

    public void OpAction(BTAction action, int op)
    {
        var command = CreateOption();
        command.btreeNodeBase = action;
        command.op = op;
        (_options ??= new Queue<ActionAddRemoveCommand>(5)).Enqueue(command);
    }

    public ActionAddRemoveCommand CreateOption() => _optionCatch is { Count: > 0 } ? _optionCatch.Pop() : new ActionAddRemoveCommand();

    public void ReleaseOption(ActionAddRemoveCommand record) => (_optionCatch ??= new Stack<ActionAddRemoveCommand>(5)).Push(record);
}
