/*
 * Names Mesh and RenderTransform as the component indices it works from, while Execute does
 * nothing.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 12: static meshes of models.</summary>
public class MeshSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public MeshSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.Mesh, GameComponentIndex.RenderTransform };
    }

    public void Execute()
    {
    }
}
