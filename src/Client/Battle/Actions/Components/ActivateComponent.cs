namespace Korvane.ECS.Action;

/// <summary>Action component 4: the action's cells with an activate step, in the order they were added.</summary>
public class ActivateComponent : IComponent
{
    public List<IActivateActionCell>? actionCells;

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        actionCells = ActionCache.GetIActivateActionCellList();
    }

    public void InternalDestroy()
    {
        if (actionCells == null) return;
        ActionCache.PushIActivateActionCellList(actionCells);
        actionCells = null;
    }
}
