namespace Korvane.ECS.Action;

/// <summary>
/// The contract of a stage condition, tested before an action may start at a stage. A class named
/// in a condition table that fulfils it is accepted as a condition class.
/// </summary>
public interface IActionCondition
{
}
