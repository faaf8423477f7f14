namespace Korvane.ECS.GameCore;

/// <summary>Component 2: the root of a script-driven behaviour tree; no native code adds it.</summary>
public class ActionTreeComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
