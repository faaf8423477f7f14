namespace Korvane.ECS.Action;

/// <summary>Action cell kind 14; its parameters are parsed into <see cref="SummonAttribute"/>.</summary>
public class SummonCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="SummonCell"/>.</summary>
public class SummonAttribute : ActionCellAttribute
{
}
