namespace Korvane.ECS.Action;

/// <summary>Action cell kind 15; its parameters are parsed into <see cref="FreezeAttribute"/>.</summary>
public class FreezeCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="FreezeCell"/>.</summary>
public class FreezeAttribute : ActionCellAttribute
{
}
