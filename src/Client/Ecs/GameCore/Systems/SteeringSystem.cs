namespace Korvane.ECS.GameCore;

/// <summary>System 3: applies the facing to the logic root.</summary>
public class SteeringSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public SteeringSystem()
    {
        _allOfIndices = new[] { 20, 5 };
    }

    public void Execute()
    {
    }
}
