/*
 * Gives the base class the single component index 35 and joins the per-frame pass.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 19: shrinks the safe zone.</summary>
public class PoisonCircleSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public PoisonCircleSystem()
    {
        _allOfIndices = new[] { 35 };
    }

    public void Execute()
    {
    }
}
