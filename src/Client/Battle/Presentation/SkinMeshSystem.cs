/*
 * Declares the skin mesh and render transform components as its filter; its per-frame pass changes
 * nothing.
 */
namespace Korvane.ECS.GameCore;

/// <summary>System 15: skinned meshes.</summary>
public class SkinMeshSystem : CommonSystem<GameEntity>, IExecuteSystem
{
    public SkinMeshSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.SkinMesh, GameComponentIndex.RenderTransform };
    }

    public void Execute()
    {
    }
}
