namespace Korvane.ECS.GameCore;

/// <summary>System 20: frees and fills the hit-point bar slots at start, uploads them every frame.</summary>
public class BloodUpdateSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public BloodUpdateSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.Mesh, GameComponentIndex.RenderTransform };
    }

    public void Initialize() => BloodValueManager.InitBloodArrary();

    public void Execute() => BloodValueManager.SetBloodShaderValue();
}
