namespace Korvane.ECS.Action;

/// <summary>Action cell kind 0; its parameters are parsed into <see cref="PushAttribute"/>.</summary>
public class PushCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="PushCell"/>.</summary>
public class PushAttribute : ActionCellAttribute
{
}
