namespace Korvane.ECS.Action;

/// <summary>Action cell kind 27; its parameters are parsed into <see cref="AddCookeCellAttribute"/>.</summary>
public class AddCookeCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="AddCookeCell"/>.</summary>
public class AddCookeCellAttribute : ActionCellAttribute
{
}
