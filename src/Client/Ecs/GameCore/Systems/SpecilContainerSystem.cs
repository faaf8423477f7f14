namespace Korvane.ECS.GameCore;

/// <summary>System 16: timed effects of the actors.</summary>
public class SpecilContainerSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public SpecilContainerSystem()
    {
        _allOfIndices = new[] { 19 };
    }

    public void Execute()
    {
    }
}
