/*
 * Gives the base class component indices 32, 20 and 5 and joins the start and per-frame passes.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 5: weapon state, firing and reloading.</summary>
public class WeaponSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public WeaponSystem()
    {
        _allOfIndices = new[] { 32, 20, 5 };
    }

    public void Initialize()
    {
    }

    public void Execute()
    {
    }
}
