/*
 * Holds no data, so reactivating or destroying it resets nothing.
 */
namespace Korvane.ECS.GameCore;

/// <summary>Component 10: a marker.</summary>
public class OcclusionCullingComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
