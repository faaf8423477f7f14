using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>The two tests of a weapon cool-down condition.</summary>
public enum WeaponCoolDownType
{
    /// <summary>The weapon's fire interval has passed since its last shot.</summary>
    Interval = 0,

    /// <summary>The current magazine is not full.</summary>
    NotFull = 1,
}

/// <summary>Condition kind 1: tests the actor's weapon: a magazine that is not full, or a fire interval that has passed.</summary>
public class WeaponCoolDownCondition : IActionCondition
{
    public bool Establish(GameEntity entity, ActionConditionData conditionData)
    {
        var weapon = entity.weapon;
        if (weapon == null || conditionData.attribute is not WeaponCoolDownConditionAttribute attribute) return false;
        switch ((WeaponCoolDownType)attribute.type)
        {
            case WeaponCoolDownType.NotFull:
                return weapon.baseData != null && weapon.remainCount < weapon.baseData.magazine;
            case WeaponCoolDownType.Interval:
                return Engine.Time.TimeSinceStart - weapon.preShootTime >= weapon.fireRate;
            default:
                return false;
        }
    }
}

/// <summary>The parameters of a <see cref="WeaponCoolDownCondition"/>.</summary>
public class WeaponCoolDownConditionAttribute : ActionConditionAttribute
{
    /// <summary>A <see cref="WeaponCoolDownType"/>.</summary>
    public int type;
}
