namespace Korvane.ECS.Action;

/// <summary>Action cell kind 22; its parameters are parsed into <see cref="UseGrenadeCellAttribute"/>.</summary>
public class UseGrenadeCellCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="UseGrenadeCellCell"/>.</summary>
public class UseGrenadeCellAttribute : ActionCellAttribute
{
}
