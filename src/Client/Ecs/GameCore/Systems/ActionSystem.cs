namespace Korvane.ECS.GameCore;

/// <summary>System 4: takes the queued action commands and runs the actors' actions.</summary>
public class ActionSystem : CommonSystem<GameEntity>, IFixedExecuteSystem, IInitializeSystem
{
    public ActionSystem()
    {
        _allOfIndices = new[] { 24, 1 };
    }

    public void Initialize()
    {
    }

    public void FixedExecute()
    {
    }
}
