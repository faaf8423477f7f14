namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 32: counts the owner weapon's usability and visibility up or down. Both flags
/// are counted, so every false needs a true before the weapon works or shows again; the revert
/// flags undo the cell's own count when it is taken down.
/// </summary>
public class SetWeaponEnableCell : ActionCell, IActivateActionCell
{
    private SetWeaponEnableCellAttribute? _attribute;

    public void Activate()
    {
        _attribute = cellData?.attribute as SetWeaponEnableCellAttribute;
        var weapon = entity?.owner?.weapon;
        if (_attribute == null || weapon == null) return;
        weapon.enable = _attribute.enable;
        weapon.IsAppear = _attribute.appear;
    }

    public void Deactivate()
    {
        var owner = entity?.owner;
        if (owner == null || _attribute == null) return;
        var weapon = owner.weapon;
        if (weapon != null)
        {
            if (_attribute.autoRevert_enable) weapon.enable = !_attribute.enable;
            if (_attribute.autoRevert_appear) weapon.IsAppear = !_attribute.appear;
        }
        _attribute = null;
    }
}

/// <summary>The parameters of a <see cref="SetWeaponEnableCell"/>.</summary>
public class SetWeaponEnableCellAttribute : ActionCellAttribute
{
    public bool enable = true;

    public bool appear = true;

    public bool autoRevert_enable;

    public bool autoRevert_appear;
}
