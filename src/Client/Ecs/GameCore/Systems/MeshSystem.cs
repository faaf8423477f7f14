/*
 * Names component indices 9 and 14 for the base class and joins the per-frame pass.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 12: static meshes of models.</summary>
public class MeshSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public MeshSystem()
    {
        _allOfIndices = new[] { 9, 14 };
    }

    public void Execute()
    {
    }
}
