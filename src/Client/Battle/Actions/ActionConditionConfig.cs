namespace Korvane.ECS.Action;

/// <summary>The condition classes; a member's position is the condition kind of the action template.</summary>
public enum ActionConditions
{
    Korvane_ECS_Action_ActorStateCondition = 0,
    Korvane_ECS_Action_WeaponCoolDownCondition = 1,
}

/// <summary>The parameter class of each condition kind, in the order of <see cref="ActionConditions"/>.</summary>
public enum ActionConditionAttributes
{
    Korvane_ECS_Action_ActorStateConditionAttribute = 0,
    Korvane_ECS_Action_WeaponCoolDownConditionAttribute = 1,
}

public enum ActionConditionNetMsgEvent
{
}

/// <summary>
/// The table "ActionConditions" from a condition kind to its class (the component table) and to
/// the class its parameters are parsed into (the system table). It describes no world, so it has
/// no index lists.
/// </summary>
public class ActionConditionConfig : Config<ActionConditions, ActionConditionAttributes, ActionConditionNetMsgEvent>
{
    public ActionConditionConfig()
    {
        name = "ActionConditions";
    }
}
