namespace Korvane.ECS.GameCore;

/// <summary>Actor state flags; None is a bit like the others.</summary>
[Flags]
public enum ActorState
{
    None = 1,
    Stand = 2,
    Walk = 4,
    Run = 8,
    Attack = 16,
    OnGrounded = 32,
    Dead = 64,
    Hide = 128,
    Immune = 256,
}

/// <summary>
/// Component 24: the actor's state flags. Every change that the listeners must hear raises the
/// actor-state event before the set changes, so listeners see the set as it was.
/// </summary>
public class ActorStateComponent : IComponent
{
    private ActorState _currentState = ActorState.None;
    private GameEntity? _entity;

    public ActorState currentState => _currentState;

    public bool HaveState(ActorState state) => (_currentState & state) != 0;

    /// <summary>Raises the event only when none of the bits is set yet; sets the bits in any case.</summary>
    public void AddState(ActorState state)
    {
        if (!HaveState(state)) GameCoreEvents.Raise(UILocalEvent.Korvane_ECS_UI_Player_ActorStateChange, _entity, (int)state, true);
        _currentState |= state;
    }

    /// <summary>Raises the event when any of the bits is set; clears the bits in any case.</summary>
    public void RemoveState(ActorState state)
    {
        if (HaveState(state)) GameCoreEvents.Raise(UILocalEvent.Korvane_ECS_UI_Player_ActorStateChange, _entity, (int)state, false);
        _currentState &= ~state;
    }

    public void Reactivate(IEntity entity)
    {
        _currentState = ActorState.None;
        _entity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        _currentState = ActorState.None;
    }
}
