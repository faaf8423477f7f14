/*
 * Sets component indices 22, 32 and 24 for the base class and joins the start and per-frame
 * passes.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 13: screen-space aiming and automatic fire.</summary>
public class ScreenAimingSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public ScreenAimingSystem()
    {
        _allOfIndices = new[] { 22, 32, 24 };
    }

    public void Initialize()
    {
    }

    public void Execute()
    {
    }
}
