namespace Korvane.ECS.Action;

/// <summary>Flags of one cell's life in its stage.</summary>
[Flags]
public enum ActionCellState : byte
{
    Await = 0,

    /// <summary>Its Activate() ran.</summary>
    Activate = 1,

    /// <summary>Its Prepare() ran.</summary>
    Prepare = 2,

    /// <summary>Its life is over; it is taken down in the late frame.</summary>
    Deactivate = 4,

    Break = 8,
}

/// <summary>
/// The contract of an action cell: one timed piece of an action stage. A class named in a cell
/// table that fulfils it is accepted as a cell class.
/// </summary>
public interface IActionCell
{
    int index { get; }

    ActionCellData? cellData { get; }

    ActionEntity? entity { get; set; }

    void Initialize(int index, ActionCellData data);

    void OnRequestDataUpdated(Korvane.ECS.GameCore.ActionRequestData data);

    void AddCellState(ActionCellState state);

    void RemoveCellState(ActionCellState state);

    bool HaveCellState(ActionCellState state);

    bool BeActivate();

    bool BeDeactivate();

    void InternalDestroy();

    bool IsActivate();
}

/// <summary>A cell that undoes its work when it is taken down; every cell kind is one.</summary>
public interface IDeactivateActionCell : IActionCell
{
    void Deactivate();
}

/// <summary>A cell that does its work once, when its start time is reached.</summary>
public interface IActivateActionCell : IDeactivateActionCell
{
    void Activate();
}

/// <summary>A cell that works in every frame of its stage, after one preparation.</summary>
public interface IExecuteActionCell : IDeactivateActionCell
{
    void Prepare();

    void Execute();
}

/// <summary>A cell that answers whether its action may go on; no kind is one yet.</summary>
public interface IPreconditionActionCell : IDeactivateActionCell
{
    bool Establish();
}

/// <summary>
/// A cell kind that keeps per-actor room (a map by actor, say). The action context tells it how
/// many actors there are when it fills the free-cell stacks, so the room is made while the match
/// loads rather than when the cell first runs.
/// </summary>
public interface IReservingActionCell : IActionCell
{
    void Reserve(int actors);
}
