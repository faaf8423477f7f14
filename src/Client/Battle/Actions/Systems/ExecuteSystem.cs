/*
 * Walks each member action's execute cells in list order, with the cell's Prepare bit separating
 * the one-time set-up from the repeated Execute call.
 */
namespace Korvane.ECS.Action;

/// <summary>Action system 2: prepares each execute cell once, then executes it every frame while it lives.</summary>
public class ExecuteSystem : CommonSystem<ActionEntity>, IExecuteSystem
{
    public ExecuteSystem()
    {
        _allOfIndices = new[]
        {
            ActionComponentIndex.Transition, ActionComponentIndex.ActionState, ActionComponentIndex.Execute
        };
    }

    public void Execute()
    {
        foreach (var member in this)
        {
            // Membership requires the Execute component, whose Reactivate fetches this list and
            // whose InternalDestroy sets it to null.
            var cells = member.executeComponent!.actionCells!;
            for (int c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                if (!cell.IsActivate()) continue;
                if (!cell.HaveCellState(ActionCellState.Prepare))
                {
                    cell.Prepare();
                    cell.AddCellState(ActionCellState.Prepare);
                }
                // Also reached right after Prepare, so a cell's first Execute comes in the same
                // pass.
                cell.Execute();
            }
        }
    }
}
