namespace Korvane.ECS.Action;

/// <summary>Action cell kind 23; its parameters are parsed into <see cref="BoomCellAttribute"/>.</summary>
public class BoomCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="BoomCell"/>.</summary>
public class BoomCellAttribute : ActionCellAttribute
{
}
