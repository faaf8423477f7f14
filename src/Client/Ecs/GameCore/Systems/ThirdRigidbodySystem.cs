namespace Korvane.ECS.GameCore;

/// <summary>System 2: moves remote actors' bodies from their received states.</summary>
public class ThirdRigidbodySystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    public ThirdRigidbodySystem()
    {
        _allOfIndices = new[] { 15, 21, 13, 24, 5 };
    }

    public void FixedExecute()
    {
    }
}
