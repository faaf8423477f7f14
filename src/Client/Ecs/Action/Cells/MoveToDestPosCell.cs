namespace Korvane.ECS.Action;

/// <summary>Action cell kind 30; its parameters are parsed into <see cref="MoveToDestPosCellAttribute"/>.</summary>
public class MoveToDestPosCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="MoveToDestPosCell"/>.</summary>
public class MoveToDestPosCellAttribute : ActionCellAttribute
{
}
