using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// The base of every cell kind of the action template: its kind number, its template data, its
/// flags and the action it currently serves. Cell objects are pooled per kind and serve any
/// later action once taken down.
/// </summary>
public abstract class ActionCell : IActionCell
{
    private int _index;
    private ActionCellData? _cellData;
    private ActionCellState _cellState;
    private ActionEntity? _entity;

    public int index => _index;

    public ActionCellData? cellData => _cellData;

    public ActionEntity? entity
    {
        get => _entity;
        set => _entity = value;
    }

    public ActionCellState cellState => _cellState;

    public void Initialize(int index, ActionCellData data)
    {
        _index = index;
        _cellData = data;
    }

    void IActionCell.OnRequestDataUpdated(ActionRequestData data) => OnRequestDataUpdated(data);

    public void AddCellState(ActionCellState state) => _cellState |= state;

    public void RemoveCellState(ActionCellState state) => _cellState &= ~state;

    /// <summary>True only when every given bit is set.</summary>
    public bool HaveCellState(ActionCellState state) => (_cellState & state) == state;

    public bool BeActivate()
    {
        var e = _entity;
        var data = _cellData;
        return e != null && data != null && e.tickTime >= data.baseAttribute.startTime;
    }

    public bool BeDeactivate()
    {
        var e = _entity;
        var data = _cellData;
        if (e == null || data == null) return false;
        var b = data.baseAttribute;
        return b.existTime > 0 && e.tickTime - b.startTime >= b.existTime;
    }

    public void InternalDestroy() => _cellState = ActionCellState.Await;

    /// <summary>False once the action or the cell is marked to end.</summary>
    public bool IsActivate()
    {
        if (HaveCellState(ActionCellState.Deactivate)) return false;
        var state = _entity?.stateComponent;
        return state == null || !state.HaveState(ActionState.Deactivate);
    }

    /// <summary>A later request reached the action; no kind reacts to it.</summary>
    public virtual void OnRequestDataUpdated(ActionRequestData data)
    {
    }
}
