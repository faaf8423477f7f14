namespace Korvane.ECS.Action;

/// <summary>Action component 5: the action's cells with an execute step, in the order they were added.</summary>
public class ExecuteComponent : IComponent
{
    public List<IExecuteActionCell>? actionCells;

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        actionCells = ActionCache.GetIExecuteActionCellList();
    }

    public void InternalDestroy()
    {
        if (actionCells == null) return;
        ActionCache.PushIExecuteActionCellList(actionCells);
        actionCells = null;
    }
}
