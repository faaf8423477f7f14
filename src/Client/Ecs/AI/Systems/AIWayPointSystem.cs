namespace Korvane.ECS.AI;

/// <summary>AI system 2: loads the move areas of the scene.</summary>
public class AIWayPointSystem : CommonSystem<AIEntity>, IInitializeSystem
{
    public AIWayPointSystem()
    {
        _allOfIndices = new[] { 3 };
    }

    public void Initialize()
    {
    }
}
