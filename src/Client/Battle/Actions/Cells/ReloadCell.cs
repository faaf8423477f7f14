namespace Korvane.ECS.Action;

/// <summary>Action cell kind 4: asks the owner's weapon for a reload; the weapon system runs it.</summary>
public class ReloadCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
        var weapon = entity?.owner?.weapon;
        if (weapon != null) weapon.reload = true;
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="ReloadCell"/>: none.</summary>
public class ReloadAttribute : ActionCellAttribute
{
}
