namespace Korvane.ECS.GameCore;

/// <summary>The running data of a <see cref="BTActionLoop"/>: the runs counted so far.</summary>
public class BTActionLoopContext : BTActionContext
{
    public int currentCount;
}
