namespace Korvane.ECS.Action;

/// <summary>Flags of a running action; once Deactivate is set the action is ending.</summary>
[Flags]
public enum ActionState : byte
{
    Await = 0,
    Activate = 1,
    Deactivate = 2,
    Break = 4,
    Transit = 8,
}

/// <summary>Action component 2: the action's state.</summary>
public class ActionStateComponent : IComponent
{
    private ActionState _currentState;
    private ActionEntity? _entity;

    public ActionState currentState => _currentState;

    public ActionEntity? entity => _entity;

    public void AddState(ActionState state) => _currentState |= state;

    public void RemoveState(ActionState state) => _currentState &= ~state;

    /// <summary>True when at least one of the given bits is set.</summary>
    public bool HaveState(ActionState state) => (_currentState & state) != 0;

    public void Reactivate(IEntity entity)
    {
        _currentState = ActionState.Await;
        _entity = entity as ActionEntity;
    }

    public void InternalDestroy() => _currentState = ActionState.Await;
}
