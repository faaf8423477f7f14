using System.Numerics;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 15: the rigid body of the actor's logic root, the movement of its last step (which
/// the animation reads) and a lock that keeps gravity off while an action holds it.
/// </summary>
public class RigibodyComponent : IComponent
{
    private RigidBody? _rigidbody;
    public float delayFram;
    public Vector3 moveDir;
    public Vector3 last;
    public bool noGravityLock;

    public RigidBody? rigidbody { get => _rigidbody; set => _rigidbody = value; }

    /// <summary>Whether the body falls under the physics engine's gravity; turning it on is ignored under the lock.</summary>
    public bool IsGravity
    {
        get => _rigidbody != null && _rigidbody.UseGravity;
        set
        {
            if (value && noGravityLock) return;
            if (_rigidbody != null) _rigidbody.UseGravity = value;
        }
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        _rigidbody = null;
        delayFram = 0;
        moveDir = Vector3.Zero;
        noGravityLock = false;
    }
}
