using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 21: the actor's velocity, composed of a base velocity (joystick or navigation) scaled
/// per axis by its speed factors plus the skill bonus, and an added velocity (jumps, pushes).
/// </summary>
public class VelocityComponent : IComponent
{
    private Vector3 _base_velocity;
    private Vector3 _add_velocity;
    private Vector3 _multiply_velocity = Vector3.One;
    private float _speed_skill;
    private Vector3 _velocity;

    public Vector3 Base_velocity
    {
        get => _base_velocity;
        set
        {
            _base_velocity = value;
            MathVelocity();
        }
    }

    public Vector3 Add_velocity
    {
        get => _add_velocity;
        set
        {
            _add_velocity = value;
            MathVelocity();
        }
    }

    /// <summary>The per-axis speed factor.</summary>
    public Vector3 Multiply_velocity
    {
        get => _multiply_velocity;
        set
        {
            _multiply_velocity = value;
            MathVelocity();
        }
    }

    public float Speed_Skill
    {
        get => _speed_skill;
        set
        {
            _speed_skill = value;
            MathVelocity();
        }
    }

    /// <summary>The composed velocity; a direct write holds until the next input changes.</summary>
    public Vector3 Velocity { get => _velocity; set => _velocity = value; }

    public void MathVelocity()
    {
        var f = _multiply_velocity + new Vector3(_speed_skill);
        _velocity = _base_velocity * f + _add_velocity;
    }

    public float GetRealSpeed() => _velocity.Length();

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        _base_velocity = Vector3.Zero;
        _add_velocity = Vector3.Zero;
        _multiply_velocity = Vector3.One;
        Speed_Skill = 0;
        _velocity = Vector3.Zero;
        MathVelocity();
    }
}
