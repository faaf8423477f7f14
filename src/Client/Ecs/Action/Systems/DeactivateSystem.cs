namespace Korvane.ECS.Action;

/// <summary>Action system 3: deactivates the cells of left stages.</summary>
public class DeactivateSystem : CommonSystem<ActionEntity>, IExecuteSystem
{
    public DeactivateSystem()
    {
        _allOfIndices = new[] { 3, 2, 6 };
    }

    public void Execute()
    {
    }
}
