namespace Korvane.ECS.Action;

/// <summary>Action cell kind 16; its parameters are parsed into <see cref="AreaTriggerAttribute"/>.</summary>
public class AreaTriggerCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="AreaTriggerCell"/>.</summary>
public class AreaTriggerAttribute : ActionCellAttribute
{
}
