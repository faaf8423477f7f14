/*
 * Walks the actions that have the three listed components and uses each cell's own state bits to
 * remember, between frames, which cells have had their Activate call.
 */
namespace Korvane.ECS.Action;

/// <summary>Action system 1: activates each cell once, in the first frame its start time is reached.</summary>
public class ActivateSystem : CommonSystem<ActionEntity>, IExecuteSystem
{
    public ActivateSystem()
    {
        _allOfIndices = new[]
        {
            ActionComponentIndex.Transition, ActionComponentIndex.ActionState, ActionComponentIndex.Activate
        };
    }

    public void Execute()
    {
        foreach (var member in this)
        {
            var cells = member.activateComponent?.actionCells;
            if (cells == null) continue;
            for (int c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                // The state bit is tested before BeActivate, so a cell that has been activated is
                // not asked about its start again.
                if (!cell.IsActivate() || cell.HaveCellState(ActionCellState.Activate) || !cell.BeActivate()) continue;
                cell.Activate();
                cell.AddCellState(ActionCellState.Activate);
            }
        }
    }
}
