using System.Numerics;

namespace Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> changes the velocity at the next physics step.</summary>
public enum ForceKind
{
    /// <summary>A force acting over one step: velocity += force / mass × step length.</summary>
    Force = 0,

    /// <summary>An impulse: velocity += force / mass.</summary>
    Impulse = 1,

    /// <summary>A velocity change, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration over one step, whatever the mass: velocity += force × step length.</summary>
    Acceleration = 3,
}

/// <summary>
/// Makes its object (and the colliders on it and below it) take part in the simulation. A
/// dynamic body falls under gravity, is pushed by forces and is kept out of static geometry and
/// other bodies by its sphere and capsule colliders; a kinematic body moves only where its
/// transform or <see cref="MovePosition"/> puts it, and pushes dynamic bodies without being pushed.
/// Bodies do not turn: the simulation moves positions only.
/// </summary>
public sealed class RigidBody : Behaviour
{
    /// <summary>The smallest mass a body keeps; callers divide by it.</summary>
    public const float MinimumMass = 1e-7f;

    private Vector3 _velocity;
    private float _mass = 1f;
    private float _drag;

    internal int Index = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingAcceleration;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal Vector3 WorkPosition;
    internal bool WorkMoved;
    internal bool ReportedBadPlacement;

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Moved only by its transform and <see cref="MovePosition"/>; ignores forces, gravity and contacts.</summary>
    public bool IsKinematic { get; set; }

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!Geometry.IsFinite(value))
            {
                Log.Error($"Rigid body on '{Name}': velocity {value} is not finite; the velocity stays {_velocity}.");
                return;
            }
            _velocity = value;
        }
    }

    /// <summary>Mass in kilograms; values at or below 0 (or not finite) become <see cref="MinimumMass"/>.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > MinimumMass ? value : MinimumMass;
    }

    /// <summary>Linear damping per second: the velocity is divided by (1 + drag × step) every step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>The body's position (its object's world position).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>Places the body at <paramref name="position"/> at the next physics step; a dynamic body is then kept out of what it overlaps there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Geometry.IsFinite(position))
        {
            Log.Error($"Rigid body on '{Name}': move target {position} is not finite; the body stays where it is.");
            return;
        }
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Adds a force for the next physics step (see <see cref="ForceKind"/>); a call every frame makes a continuous force.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (!Geometry.IsFinite(force))
        {
            Log.Error($"Rigid body on '{Name}': force {force} is not finite; it is ignored.");
            return;
        }
        switch (kind)
        {
            case ForceKind.Force:
                PendingAcceleration += force / _mass;
                break;
            case ForceKind.Impulse:
                PendingVelocityChange += force / _mass;
                break;
            case ForceKind.VelocityChange:
                PendingVelocityChange += force;
                break;
            default:
                PendingAcceleration += force;
                break;
        }
    }

    protected override void OnEnable() => PhysicsWorld.AddBody(this);

    protected override void OnDisable() => PhysicsWorld.RemoveBody(this);

    protected internal override void OnCloned(Component source)
    {
        Index = -1;
        HasMoveTarget = false;
        PendingAcceleration = PendingVelocityChange = Vector3.Zero;
    }

    internal void SetVelocityUnchecked(Vector3 v) => _velocity = v;

    internal void ClearPending()
    {
        PendingAcceleration = PendingVelocityChange = Vector3.Zero;
        HasMoveTarget = false;
    }
}
