namespace Korvane.ECS.GameCore;

/// <summary>The running data of one node, made on the node's first use.</summary>
public class BTActionContext
{
}
