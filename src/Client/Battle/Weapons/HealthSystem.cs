namespace Korvane.ECS.GameCore;

/// <summary>System 6: declares no component list, so every entity of the world is a member.</summary>
public class HealthSystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    public void FixedExecute()
    {
    }
}
