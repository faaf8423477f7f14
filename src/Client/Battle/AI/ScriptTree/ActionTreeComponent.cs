namespace Korvane.ECS.GameCore;

/// <summary>Component 2: the root of a script-driven behaviour tree; no native code adds it.</summary>
public class ActionTreeComponent : IComponent
{
    private BTAction? _btreeRoots;

    public BTAction? BtreeRoots => _btreeRoots;

    public void Reactivate(IEntity entity) => _btreeRoots = null;

    public void InternalDestroy() => _btreeRoots = null;
}
