namespace Korvane.ECS.Action;

/// <summary>Action cell kind 36; a marker that templates carry, with no work of its own; its parameters are parsed into <see cref="AddEnergyCellAttribute"/>.</summary>
public class AddEnergyCell : ActionCell, IActivateActionCell
{
    public void Activate()
    {
    }

    public void Deactivate()
    {
    }
}

/// <summary>The parameters of a <see cref="AddEnergyCell"/>.</summary>
public class AddEnergyCellAttribute : ActionCellAttribute
{
    public int num = 1;
}
