/*
 * Hands the base class component indices 20, 13, 21 and 15 and joins the fixed-step pass.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 7: applies received movement states.</summary>
public class PhysicSyncReciveSystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    public PhysicSyncReciveSystem()
    {
        _allOfIndices = new[] { 20, 13, 21, 15 };
    }

    public void FixedExecute()
    {
    }
}
