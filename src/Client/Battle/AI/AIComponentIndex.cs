namespace Korvane.ECS.AI;

/// <summary>
/// The AI world's component numbers (<see cref="AIComponents"/>) as constants, for the entity
/// calls and system lists that take a slot number.
/// </summary>
public static class AIComponentIndex
{
    public const int Id = (int)AIComponents.Korvane_ECS_IdComponent;
    public const int Context = (int)AIComponents.Korvane_ECS_AI_AIContextComponent;
    public const int Logic = (int)AIComponents.Korvane_ECS_AI_AILogicComponent;
    public const int WayPoint = (int)AIComponents.Korvane_ECS_AI_AIWayPointComponent;
    public const int Switch = (int)AIComponents.Korvane_ECS_AI_AISwitchComponent;
}
