namespace Korvane.ECS.GameCore;

/// <summary>The running data of a <see cref="BTActionParallel"/>: each child's evaluation and status.</summary>
public class BTActionParallelContext : BTActionContext
{
    public readonly List<bool> evaluationStatus = new();
    public readonly List<int> runningStatus = new();
}
