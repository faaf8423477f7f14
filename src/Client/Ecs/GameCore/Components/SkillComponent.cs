/*
 * Holds no state of its own, so both lifecycle hooks reset nothing.
 */
namespace Korvane.ECS.GameCore;

/// <summary>Component 17: the current skill.</summary>
public class SkillComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
