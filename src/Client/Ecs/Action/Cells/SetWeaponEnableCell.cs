namespace Korvane.ECS.Action;

/// <summary>Action cell kind 32; its parameters are parsed into <see cref="SetWeaponEnableCellAttribute"/>.</summary>
public class SetWeaponEnableCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="SetWeaponEnableCell"/>.</summary>
public class SetWeaponEnableCellAttribute : ActionCellAttribute
{
}
