namespace Korvane.ECS.GameCore;

/// <summary>System 14: occlusion of models between camera and player.</summary>
public class OcclusionCullingSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public OcclusionCullingSystem()
    {
        _allOfIndices = new[] { 22, 14 };
    }

    public void Initialize()
    {
    }

    public void Execute()
    {
    }
}
