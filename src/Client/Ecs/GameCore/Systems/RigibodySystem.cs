/*
 * Hands the base class five component indices, set in the constructor, and joins the start and
 * per-frame passes.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 1: moves locally simulated bodies.</summary>
public class RigibodySystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public RigibodySystem()
    {
        _allOfIndices = new[] { 15, 21, 8, 24, 20 };
    }

    public void Initialize()
    {
    }

    public void Execute()
    {
    }
}
