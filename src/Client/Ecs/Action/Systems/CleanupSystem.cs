namespace Korvane.ECS.Action;

/// <summary>
/// Action system 4, in the late frame: takes down the cells marked to end and ends the actions
/// that have no cells left or are marked to end.
/// </summary>
public class CleanupSystem : CommonSystem<ActionEntity>, ICleanupSystem
{
    public CleanupSystem()
    {
        _allOfIndices = new[] { ActionComponentIndex.Transition, ActionComponentIndex.ActionState };
    }

    public void Cleanup()
    {
        // Destroying an entity changes the membership, so the walk goes over a pooled copy.
        var members = ActionCache.GetActionEntityList();
        foreach (var member in this) members.Add(member);
        for (int i = 0; i < members.Count; i++)
        {
            var entity = members[i];
            var state = entity.stateComponent;
            if (state == null) continue;
            if (remainActionCellCount(entity) == 0) state.AddState(ActionState.Deactivate);
            var cells = entity.deactivateComponent?.actionCells;
            if (cells != null)
            {
                for (int c = cells.Count - 1; c >= 0; c--)
                {
                    if (c < cells.Count && !cells[c].IsActivate()) entity.RemoveActionCell(cells[c]);
                }
            }
            if (!state.HaveState(ActionState.Deactivate)) continue;
            entity.owner?.actionContexComponent?.actionEntities?.Remove(entity);
            entity.Destroy();
        }
        ActionCache.PushActionEntityList(members);
    }

    /// <summary>The lengths of the three phase lists together; only zero versus non-zero matters.</summary>
    public int remainActionCellCount(ActionEntity entity) =>
        (entity.activateComponent?.actionCells?.Count ?? 0)
        + (entity.executeComponent?.actionCells?.Count ?? 0)
        + (entity.deactivateComponent?.actionCells?.Count ?? 0);
}
