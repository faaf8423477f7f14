namespace Korvane.ECS.Action;

/// <summary>Action cell kind 7; its parameters are parsed into <see cref="PropertyAttribute"/>.</summary>
public class PropertyCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="PropertyCell"/>.</summary>
public class PropertyAttribute : ActionCellAttribute
{
}
