namespace Korvane.ECS.AI;

/// <summary>AI system 1: ticks the tree of every active bot.</summary>
public class AIRunSystem : CommonSystem<AIEntity>, IInitializeSystem, IExecuteSystem
{
    public AIRunSystem()
    {
        _allOfIndices = new[] { 0, 2, 1 };
    }

    public void Initialize()
    {
    }

    public void Execute()
    {
    }
}
