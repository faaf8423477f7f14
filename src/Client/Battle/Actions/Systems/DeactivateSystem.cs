namespace Korvane.ECS.Action;

/// <summary>Action system 3: marks the cells whose time is over; the late frame takes them down.</summary>
public class DeactivateSystem : CommonSystem<ActionEntity>, IExecuteSystem
{
    public DeactivateSystem()
    {
        _allOfIndices = new[]
        {
            ActionComponentIndex.Transition, ActionComponentIndex.ActionState,
            ActionComponentIndex.Deactivate
        };
    }

    public void Execute()
    {
        foreach (var member in this)
        {
            var cells = member.deactivateComponent!.actionCells!;
            for (int c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                if (cell.IsActivate() && cell.BeDeactivate()) cell.AddCellState(ActionCellState.Deactivate);
            }
        }
    }
}
