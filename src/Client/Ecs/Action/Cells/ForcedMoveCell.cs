namespace Korvane.ECS.Action;

/// <summary>Action cell kind 38; its parameters are parsed into <see cref="ForcedMoveAttribute"/>.</summary>
public class ForcedMoveCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="ForcedMoveCell"/>.</summary>
public class ForcedMoveAttribute : ActionCellAttribute
{
}
