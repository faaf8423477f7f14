namespace Korvane.ECS.Action;

/// <summary>Action cell kind 9; its parameters are parsed into <see cref="StateAttribute"/>.</summary>
public class StateCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="StateCell"/>.</summary>
public class StateAttribute : ActionCellAttribute
{
}
