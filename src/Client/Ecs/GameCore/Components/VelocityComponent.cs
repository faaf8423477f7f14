using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>Component 21: base, additive and multiplicative velocity.</summary>
public class VelocityComponent : IComponent
{
    /// <summary>The per-axis speed factor.</summary>
    public Vector3 Multiply_velocity { get; set; } = Vector3.One;

    public void Reactivate(IEntity entity)
    {
        Multiply_velocity = Vector3.One;
    }

    public void InternalDestroy()
    {
        Multiply_velocity = Vector3.One;
    }
}
