namespace Korvane.ECS.Action;

/// <summary>Condition kind 0: tests the actor's state flags; its parameters are parsed into <see cref="ActorStateConditionAttribute"/>.</summary>
public class ActorStateCondition : IActionCondition
{
}

/// <summary>The parameters of an <see cref="ActorStateCondition"/>.</summary>
public class ActorStateConditionAttribute : ActionConditionAttribute
{
}
