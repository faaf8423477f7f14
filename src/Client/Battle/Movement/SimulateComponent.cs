/*
 * Carries no data, so neither lifecycle method has anything to reset.
 */
namespace Korvane.ECS.GameCore;

/// <summary>Component 16: a marker.</summary>
public class SimulateComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
