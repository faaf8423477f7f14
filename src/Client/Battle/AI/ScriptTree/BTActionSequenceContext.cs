namespace Korvane.ECS.GameCore;

/// <summary>The running data of a <see cref="BTActionSequence"/>: the child that runs.</summary>
public class BTActionSequenceContext : BTActionContext
{
    public int currentSelectedIndex = -1;
}
