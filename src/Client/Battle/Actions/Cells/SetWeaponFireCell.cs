namespace Korvane.ECS.Action;

/// <summary>Action cell kind 35: sets the owner weapon's firing flag while it lives and the opposite when it is taken down.</summary>
public class SetWeaponFireCell : ActionCell, IActivateActionCell
{
    private SetWeaponFireCellAttribute? _attribute;

    public void Activate()
    {
        _attribute = cellData?.attribute as SetWeaponFireCellAttribute;
        var weapon = entity?.owner?.weapon;
        if (weapon != null && _attribute != null) weapon.isFire = _attribute.enable;
    }

    public void Deactivate()
    {
        _attribute = cellData?.attribute as SetWeaponFireCellAttribute;
        var weapon = entity?.owner?.weapon;
        if (weapon != null && _attribute != null) weapon.isFire = !_attribute.enable;
    }
}

/// <summary>The parameters of a <see cref="SetWeaponFireCell"/>.</summary>
public class SetWeaponFireCellAttribute : ActionCellAttribute
{
    public bool enable = true;
}
