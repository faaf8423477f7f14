namespace Korvane.ECS.AI;

/// <summary>AI system 0: builds the behaviour trees that are still missing.</summary>
public class AIBuildSystem : CommonSystem<AIEntity>, IExecuteSystem
{
    public AIBuildSystem()
    {
        _allOfIndices = new[] { 2 };
    }

    public void Execute()
    {
    }
}
