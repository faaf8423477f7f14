using System.Numerics;

namespace Engine;

/// <summary>One hit of a physics query.</summary>
public struct RayHit
{
    /// <summary>Where the ray (or the swept sphere's centre line) met the shape; for a sphere cast, the contact on the shape.</summary>
    public Vector3 Point;

    /// <summary>The surface normal at the hit, facing the query's origin side.</summary>
    public Vector3 Normal;

    /// <summary>Distance along the query's direction from its origin.</summary>
    public float Distance;

    public Collider? Collider;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    /// <summary>The collider's rigid body, if it has one.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The transform of the rigid body the collider belongs to, else the collider's own.</summary>
    public readonly Transform? Transform => Collider == null ? null : Collider.AttachedRigidBody?.Transform ?? Collider.Transform;
}

/// <summary>A point where two colliders touch; the normal points towards the receiver of the report.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>Distance between the surfaces at the point, negative while they overlap.</summary>
    public float Separation;
}

/// <summary>
/// What a collision report tells its receiver: the other collider and where they touch. One
/// instance is reused for every report; read it during the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    private ContactPoint _contact;

    internal Collision()
    {
    }

    /// <summary>The collider that was touched (not the receiver's own).</summary>
    public Collider Collider { get; private set; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public Transform Transform => Collider.AttachedRigidBody?.Transform ?? Collider.Transform;

    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider OwnCollider { get; private set; } = null!;

    /// <summary>Velocity of the receiver relative to the other at the moment of the report.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>1 while touching (the first contact), 0 in an exit report.</summary>
    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if (index != 0 || ContactCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return _contact;
    }

    /// <summary>Lets go of the colliders of the last report, so the shared record holds no object past its callback.</summary>
    internal void Clear()
    {
        OwnCollider = null!;
        Collider = null!;
        ContactCount = 0;
        _contact = default;
        RelativeVelocity = Vector3.Zero;
    }

    internal void Set(Collider own, Collider other, int contactCount, in ContactPoint contact, Vector3 relativeVelocity)
    {
        OwnCollider = own;
        Collider = other;
        ContactCount = contactCount;
        _contact = contact;
        RelativeVelocity = relativeVelocity;
    }
}

/// <summary>
/// A behaviour told of trigger overlaps of colliders on its object (or, for a rigid body's object,
/// of the colliders that move with it). Reports come at the end of each physics step.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>A behaviour told when a collider of its object starts or stops touching another one in the simulation.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision)
    {
    }

    void OnCollisionExit(Collision collision)
    {
    }
}
