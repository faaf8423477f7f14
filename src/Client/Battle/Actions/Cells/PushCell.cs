using System.Numerics;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 0: one impulse at activation. The velocity it adds to the owner's added
/// velocity is left for the movement to consume; while the cell lives the owner may lose its
/// joystick control.
/// </summary>
public class PushCell : ActionCell, IActivateActionCell
{
    private Vector3 _pushDir;
    private float _pushForce;
    private float _damping;
    private bool _loseCtrl;
    private bool _clear;
    private Vector3 curSpeed;

    public void Activate()
    {
        if (cellData?.attribute is not PushAttribute a) return;
        _pushDir = a.direction;
        _pushForce = a.force;
        _damping = a.damping;
        _loseCtrl = a.loseCtrl;
        _clear = a.clear;
        var owner = entity?.owner;
        if (owner == null) return;
        var body = owner.rigibodyComponent?.rigidbody;
        if (_clear && body != null) body.Velocity = Vector3.Zero;
        var velocity = owner.velocityComponent;
        if (body != null && velocity != null)
        {
            // The engine keeps every mass above zero, so the division is safe.
            curSpeed = _pushDir * _pushForce / body.Mass;
            velocity.Add_velocity += curSpeed;
        }
        if (_loseCtrl && owner.localControlComponent is { } control) control.Moveable = false;
    }

    public void Deactivate()
    {
        _pushDir = Vector3.Zero;
        curSpeed = Vector3.Zero;
        _pushForce = 0;
        _damping = 0;
        var owner = entity?.owner;
        if (_loseCtrl && owner?.localControlComponent is { } control)
        {
            control.Moveable = true;
            if (owner.rigibodyComponent?.rigidbody is { } body) body.Velocity = Vector3.Zero;
        }
        _loseCtrl = false;
        _clear = false;
    }
}

/// <summary>The parameters of a <see cref="PushCell"/>.</summary>
public class PushAttribute : ActionCellAttribute
{
    /// <summary>World-space direction, not normalised; multiplied by <see cref="force"/>.</summary>
    public Vector3 direction;

    public float force;

    /// <summary>Carried with the parameters; the motion does not use it.</summary>
    public float damping;

    /// <summary>The owner cannot move by joystick while the cell lives.</summary>
    public bool loseCtrl;

    /// <summary>The rigid body's velocity is cleared first.</summary>
    public bool clear;
}
