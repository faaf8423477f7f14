namespace Korvane.ECS.Action;

/// <summary>
/// The action world's component numbers (<see cref="ActionComponents"/>) as constants, for the
/// entity calls and system lists that take a slot number.
/// </summary>
public static class ActionComponentIndex
{
    public const int Id = (int)ActionComponents.Korvane_ECS_IdComponent;
    public const int Owner = (int)ActionComponents.Korvane_ECS_Action_OwnerComponent;
    public const int ActionState = (int)ActionComponents.Korvane_ECS_Action_ActionStateComponent;
    public const int Transition = (int)ActionComponents.Korvane_ECS_Action_TransitionComponent;
    public const int Activate = (int)ActionComponents.Korvane_ECS_Action_ActivateComponent;
    public const int Execute = (int)ActionComponents.Korvane_ECS_Action_ExecuteComponent;
    public const int Deactivate = (int)ActionComponents.Korvane_ECS_Action_DeactivateComponent;
}
