namespace Korvane.ECS.GameCore;

/// <summary>System 18: sends the queued hit reports.</summary>
public class DamageInfoSystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    public DamageInfoSystem()
    {
        _allOfIndices = new[] { 34 };
    }

    public void FixedExecute()
    {
    }
}
