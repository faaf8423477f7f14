namespace Korvane.ECS.Action;

/// <summary>Action system 1: activates the cells of entered stages.</summary>
public class ActivateSystem : CommonSystem<ActionEntity>, IExecuteSystem
{
    public ActivateSystem()
    {
        _allOfIndices = new[] { 3, 2, 4 };
    }

    public void Execute()
    {
    }
}
