namespace Korvane.ECS.Action;

/// <summary>Condition kind 1: tests the weapon's cool-down; its parameters are parsed into <see cref="WeaponCoolDownConditionAttribute"/>.</summary>
public class WeaponCoolDownCondition : IActionCondition
{
}

/// <summary>The parameters of a <see cref="WeaponCoolDownCondition"/>.</summary>
public class WeaponCoolDownConditionAttribute : ActionConditionAttribute
{
}
