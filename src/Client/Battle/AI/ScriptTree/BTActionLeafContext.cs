namespace Korvane.ECS.GameCore;

/// <summary>The running data of a <see cref="BTActionLeaf"/>: where it is in enter, execute and exit.</summary>
public class BTActionLeafContext : BTActionContext
{
    public const int ACTION_READY = 0;
    public const int ACTION_RUNNING = 1;
    public const int ACTION_FINISHED = 2;

    public int status;
    public bool needExit;
}
