/*
 * Gives the base system component indices 33 and 20 and plugs into its start, per-frame and
 * cleanup passes.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 11: moves projectiles and ends spent ones.</summary>
public class BulletSystem : CommonSystem<GameEntity>, IExecuteSystem, ICleanupSystem, IInitializeSystem
{
    public BulletSystem()
    {
        _allOfIndices = new[] { 33, 20 };
    }

    public void Initialize()
    {
    }

    public void Execute()
    {
    }

    public void Cleanup()
    {
    }
}
