namespace Korvane.ECS.GameCore;

/// <summary>System 17: follows the logic roots with the render models; ground test.</summary>
public class RenderSyncSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public RenderSyncSystem()
    {
        _allOfIndices = new[] { 14, 20, 24 };
    }

    public void Execute()
    {
    }
}
