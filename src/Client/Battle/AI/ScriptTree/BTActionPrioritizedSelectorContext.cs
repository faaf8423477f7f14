namespace Korvane.ECS.GameCore;

/// <summary>The running data of a <see cref="BTActionPrioritizedSelector"/>: the chosen child and the one before.</summary>
public class BTActionPrioritizedSelectorContext : BTActionContext
{
    public int currentSelectedIndex = -1;
    public int lastSelectedIndex = -1;
}
