namespace Korvane.ECS.GameCore;

/// <summary>System 8: sends the movement of locally simulated actors.</summary>
public class PhysicSyncSendSystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    public PhysicSyncSendSystem()
    {
        _allOfIndices = new[] { 20, 12, 24, 15 };
    }

    public void FixedExecute()
    {
    }
}
