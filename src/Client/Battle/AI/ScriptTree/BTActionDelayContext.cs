namespace Korvane.ECS.GameCore;

/// <summary>The running data of a <see cref="BTActionDelay"/>: the time waited.</summary>
public class BTActionDelayContext : BTActionContext
{
    /// <summary>Milliseconds waited so far.</summary>
    public long TimeMark;
}
