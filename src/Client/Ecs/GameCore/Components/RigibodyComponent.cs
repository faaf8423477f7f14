using System.Numerics;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>Component 15: the physics body.</summary>
public class RigibodyComponent : IComponent
{
    /// <summary>The rigid body on the logic root.</summary>
    public RigidBody? rigidbody { get; set; }

    /// <summary>Movement of the last step.</summary>
    public Vector3 moveDir;

    /// <summary>While set, requests to turn gravity on are ignored.</summary>
    public bool noGravityLock;

    /// <summary>Whether the body falls under gravity; turning it on is refused while the lock is set.</summary>
    public bool IsGravity
    {
        get => rigidbody != null && rigidbody.UseGravity;
        set
        {
            if (rigidbody == null || (value && noGravityLock)) return;
            rigidbody.UseGravity = value;
        }
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        rigidbody = null;
        moveDir = Vector3.Zero;
        noGravityLock = false;
    }
}
