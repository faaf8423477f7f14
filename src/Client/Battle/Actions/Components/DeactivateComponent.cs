namespace Korvane.ECS.Action;

/// <summary>Action component 6: the action's cells with a deactivate step, in the order they were added.</summary>
public class DeactivateComponent : IComponent
{
    public List<IDeactivateActionCell>? actionCells;

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        actionCells = ActionCache.GetIDeactivateActionCellList();
    }

    public void InternalDestroy()
    {
        if (actionCells == null) return;
        ActionCache.PushIDeactivateActionCellList(actionCells);
        actionCells = null;
    }
}
