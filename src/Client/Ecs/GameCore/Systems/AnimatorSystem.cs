namespace Korvane.ECS.GameCore;

/// <summary>System 10: drives the actors' animation controllers.</summary>
public class AnimatorSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public AnimatorSystem()
    {
        _allOfIndices = new[] { 3, 24, 15, 20, 14 };
    }

    public void Execute()
    {
    }
}
