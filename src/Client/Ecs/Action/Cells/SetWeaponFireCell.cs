namespace Korvane.ECS.Action;

/// <summary>Action cell kind 35; its parameters are parsed into <see cref="SetWeaponFireCellAttribute"/>.</summary>
public class SetWeaponFireCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="SetWeaponFireCell"/>.</summary>
public class SetWeaponFireCellAttribute : ActionCellAttribute
{
}
