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

    // The copy of the members the walk goes over, kept with room for every action reserved.
    private readonly List<ActionEntity> _walk = new();
    private bool _walking;

    public override void ReserveMembers(int members)
    {
        base.ReserveMembers(members);
        _walk.EnsureCapacity(members);
    }

    public void Cleanup()
    {
        // Destroying an entity changes the membership, so the walk goes over a copy: the kept one,
        // or a pooled one should a clean-up start while another runs.
        bool nested = _walking;
        var members = nested ? ActionCache.GetActionEntityList() : _walk;
        _walking = true;
        try
        {
            Walk(members);
        }
        finally
        {
            if (nested)
            {
                ActionCache.PushActionEntityList(members);
            }
            else
            {
                members.Clear();
                _walking = false;
            }
        }
    }

    private void Walk(List<ActionEntity> members)
    {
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
    }

    /// <summary>The lengths of the three phase lists together; only zero versus non-zero matters.</summary>
    public int remainActionCellCount(ActionEntity entity) =>
        (entity.activateComponent?.actionCells?.Count ?? 0)
        + (entity.executeComponent?.actionCells?.Count ?? 0)
        + (entity.deactivateComponent?.actionCells?.Count ?? 0);
}
