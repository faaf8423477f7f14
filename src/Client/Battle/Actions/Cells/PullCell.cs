using System.Numerics;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 29: a continuous force on the owner's rigid body in every frame of its stage
/// (it has no start gate), held back on every capped axis whose velocity has reached its cap.
/// </summary>
public class PullCell : ActionCell, IExecuteActionCell
{
    private Vector3 _pullDir;
    private float _pullForce;
    private float _damping;
    private bool _loseCtrl;
    private bool _clear;
    private bool _isMaxSpeedX;
    private bool _isMaxSpeedY;
    private bool _isMaxSpeedZ;
    private Vector3 _maxSpeed;

    public void Prepare()
    {
        var owner = entity?.owner;
        if (owner == null || cellData?.attribute is not PullAttribute a) return;
        _pullDir = a.direction;
        _pullForce = a.force;
        _damping = a.damping;
        _loseCtrl = a.loseCtrl;
        _clear = a.clear;
        _isMaxSpeedX = a.isMaxSpeedX;
        _isMaxSpeedY = a.isMaxSpeedY;
        _isMaxSpeedZ = a.isMaxSpeedZ;
        _maxSpeed = a.maxSpeed;
        if (_clear && owner.rigibodyComponent?.rigidbody is { } body) body.Velocity = Vector3.Zero;
        if (_loseCtrl && owner.localControlComponent is { } control) control.Moveable = false;
    }

    public void Execute()
    {
        var body = entity?.owner?.rigibodyComponent?.rigidbody;
        if (body == null) return;
        var v = body.Velocity;
        if (_isMaxSpeedX && v.X >= _maxSpeed.X) return;
        if (_isMaxSpeedY && v.Y >= _maxSpeed.Y) return;
        if (_isMaxSpeedZ && v.Z >= _maxSpeed.Z) return;
        body.AddForce(_pullDir * _pullForce);
    }

    public void Deactivate()
    {
        _pullDir = Vector3.Zero;
        _pullForce = 0;
        _damping = 0;
        var owner = entity?.owner;
        if (_loseCtrl && owner?.localControlComponent is { } control)
        {
            control.Moveable = true;
            if (owner.rigibodyComponent?.rigidbody is { } body) body.Velocity = Vector3.Zero;
        }
        _loseCtrl = false;
        _clear = false;
        _isMaxSpeedX = _isMaxSpeedY = _isMaxSpeedZ = false;
        _maxSpeed = Vector3.Zero;
    }
}

/// <summary>The parameters of a <see cref="PullCell"/>.</summary>
public class PullAttribute : ActionCellAttribute
{
    public Vector3 direction;

    public float force;

    /// <summary>Carried with the parameters; the motion does not use it.</summary>
    public float damping;

    public bool loseCtrl;

    public bool clear;

    public bool isMaxSpeedX;

    public bool isMaxSpeedY;

    public bool isMaxSpeedZ;

    /// <summary>Per-axis cap on the rigid body's signed velocity, for the axes whose flag is set.</summary>
    public Vector3 maxSpeed;
}
