using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// The contract of a stage condition, tested before an action may start at a stage. A class named
/// in a condition table that fulfils it is accepted as a condition class. Conditions hold no
/// state; they are pooled per kind.
/// </summary>
public interface IActionCondition
{
    bool Establish(GameEntity entity, ActionConditionData conditionData);
}
