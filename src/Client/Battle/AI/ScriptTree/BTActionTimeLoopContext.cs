namespace Korvane.ECS.GameCore;

/// <summary>The running data of a <see cref="BTActionTimeLoop"/>: its two clocks.</summary>
public class BTActionTimeLoopContext : BTActionContext
{
    /// <summary>Seconds since the loop began.</summary>
    public float _loopTime;
    /// <summary>Seconds since the child last ran.</summary>
    public float _loopFrequence;
}
