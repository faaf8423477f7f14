namespace Korvane.ECS.Action;

/// <summary>Action system 2: runs the cells of active stages.</summary>
public class ExecuteSystem : CommonSystem<ActionEntity>, IExecuteSystem
{
    public ExecuteSystem()
    {
        _allOfIndices = new[] { 3, 2, 5 };
    }

    public void Execute()
    {
    }
}
