using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Condition kind 0: whether the actor has one of the given state bits equals the wanted answer;
/// with establish true it asks for one of the states, with false it forbids all of them.
/// </summary>
public class ActorStateCondition : IActionCondition
{
    public bool Establish(GameEntity entity, ActionConditionData conditionData)
    {
        var state = entity.stateComponent;
        if (state == null || conditionData.attribute is not ActorStateConditionAttribute attribute) return false;
        return state.HaveState((ActorState)attribute.states) == attribute.establish;
    }
}

/// <summary>The parameters of an <see cref="ActorStateCondition"/>.</summary>
public class ActorStateConditionAttribute : ActionConditionAttribute
{
    /// <summary>Actor state bits.</summary>
    public int states;

    public bool establish;
}
