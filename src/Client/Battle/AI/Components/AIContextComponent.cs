using System.Numerics;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>What a bot walks towards.</summary>
public enum NavigationType
{
    Enemy = 0,
    Prop = 1,
    Area = 2,
    Patrol = 3,
    None = 4,
}

/// <summary>The bot's current activities, combined by OR.</summary>
[Flags]
public enum AIActionState : uint
{
    Move = 1,
    Rotation = 2,
    Fire = 4,
    Idle = 8,
    AimEnemy = 16,
    RunAndHit = 32,
    Overlap = 64,
    All = 4294967295,
}

/// <summary>The context of a tree: a random-number generator that scripts may attach.</summary>
public interface IBtreeContext
{
    object? random { get; set; }
}

/// <summary>
/// AI component 1: the bot's blackboard. The nodes keep nothing about the bot's situation in
/// themselves; what one leaf decides and another acts on lives here. It comes back cleared
/// whenever its entity is made or reused.
/// </summary>
public class AIContextComponent : IComponent, IBtreeContext
{
    private object? _random;
    private GameEntity? _target;
    private GameEntity? _navigateTarget;
    private int _wayIndex = -1;
    private NavigationType _navigationType = NavigationType.None;
    private AIActionState _actionState = AIActionState.Move;
    private Vector3 _nextPosition;
    private Vector3 _destination;
    private bool _isNextPosition;
    private int _attackIndex = -1;
    private float _attackTime;
    private bool _canFire = true;
    private AIEntity? _entity;

    // The bot's enemies as seen this tick, shared by every node that asks (made at the first ask).
    internal AINode.EnemyView? enemyView;

    public object? random { get => _random; set => _random = value; }
    public GameEntity? target { get => _target; set => _target = value; }
    public GameEntity? navigateTarget { get => _navigateTarget; set => _navigateTarget = value; }
    public int wayIndex { get => _wayIndex; set => _wayIndex = value; }
    public NavigationType navigationType { get => _navigationType; set => _navigationType = value; }
    public AIActionState actionState { get => _actionState; set => _actionState = value; }
    public Vector3 nextPosition { get => _nextPosition; set => _nextPosition = value; }
    public Vector3 destination { get => _destination; set => _destination = value; }
    public bool isNextPosition { get => _isNextPosition; set => _isNextPosition = value; }
    public int attackIndex { get => _attackIndex; set => _attackIndex = value; }
    public float attackTime { get => _attackTime; set => _attackTime = value; }
    public bool canFire { get => _canFire; set => _canFire = value; }
    public AIEntity? entity => _entity;

    /// <summary>Every field but the generator and the owner back to its cleared value.</summary>
    public void ClearContext()
    {
        _target = null;
        _navigateTarget = null;
        _nextPosition = Vector3.Zero;
        _destination = Vector3.Zero;
        _attackIndex = -1;
        _attackTime = 0;
        _wayIndex = -1;
        _navigationType = NavigationType.None;
        _actionState = AIActionState.Move;
        _isNextPosition = false;
        _canFire = true;
    }

    public void InternalDestroy()
    {
        ClearContext();
        _entity = null;
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as AIEntity;
    }

    /// <summary>True when any bit of the state is set.</summary>
    public bool CheckActionState(AIActionState state) => (_actionState & state) != 0;

    public void SetActionState(AIActionState state) => _actionState |= state;

    public void DisableActionState(AIActionState state) => _actionState &= ~state;

    /// <summary>Clears every flag but Move.</summary>
    public void ResetActionState()
    {
        DisableActionState(AIActionState.All);
        SetActionState(AIActionState.Move);
    }
}
