namespace Korvane.ECS.Action;

/// <summary>Action cell kind 8; its parameters are parsed into <see cref="TransitAttribute"/>.</summary>
public class TransitCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="TransitCell"/>.</summary>
public class TransitAttribute : ActionCellAttribute
{
}
