namespace Korvane.ECS.Action;

/// <summary>Action cell kind 25; its parameters are parsed into <see cref="DoSpecilCellAttribute"/>.</summary>
public class DoSpecilCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="DoSpecilCell"/>.</summary>
public class DoSpecilCellAttribute : ActionCellAttribute
{
}
