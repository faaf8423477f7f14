namespace Korvane.ECS.Action;

/// <summary>Action cell kind 36; its parameters are parsed into <see cref="AddEnergyCellAttribute"/>.</summary>
public class AddEnergyCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="AddEnergyCell"/>.</summary>
public class AddEnergyCellAttribute : ActionCellAttribute
{
}
