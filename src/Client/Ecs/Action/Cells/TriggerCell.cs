namespace Korvane.ECS.Action;

/// <summary>Action cell kind 5; its parameters are parsed into <see cref="TriggerAttribute"/>.</summary>
public class TriggerCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="TriggerCell"/>.</summary>
public class TriggerAttribute : ActionCellAttribute
{
}
