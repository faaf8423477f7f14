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

/// <summary>Component 1: the actor's queued and running actions.</summary>
public class ActionContexComponent : IComponent
{
    private readonly List<ActionCommand> _commands = new();
    private readonly Stack<ActionCommand> _freeCommands = new();

    /// <summary>The actor's running actions, in the order they started; the action system keeps it.</summary>
    public List<Korvane.ECS.Action.ActionEntity> actionEntities { get; } = new();

    /// <summary>The queued commands in the order they were added; the action system takes them.</summary>
    public List<ActionCommand> actionCommands => _commands;

    /// <summary>A reset command, already queued on the actor; the caller fills it in.</summary>
    public ActionCommand AddActionCommand()
    {
        var command = _freeCommands.Count > 0 ? _freeCommands.Pop() : new ActionCommand();
        command.Reset();
        _commands.Add(command);
        return command;
    }

    /// <summary>Gives the taken commands back to the actor's free list, for the action system once it has read them.</summary>
    public void RecycleCommands() => DropCommands();

    public void Reactivate(IEntity entity) => DropCommands();

    public void InternalDestroy() => DropCommands();

    private void DropCommands()
    {
        for (int i = 0; i < _commands.Count; i++) _freeCommands.Push(_commands[i]);
        _commands.Clear();
    }
}
